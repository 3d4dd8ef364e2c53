namespace Orvane.ServerFaults;

/// <summary>One kill -9 of one process and how to bring it back.</summary>
public sealed record Fault(string What, Action Kill, Func<Task> Restart);
