namespace Valto;

/// <summary>What reachability needs to know of one network interface.</summary>
public readonly record struct NetworkInterfaceFact(string Name, bool IsUp, bool IsLoopback, bool IsMobile, bool HasRoutableAddress);
