using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Valto;

/// <summary>
/// Internet reachability, judged from the network interfaces alone (no probe request): an interface that is up,
/// is not the loopback and has a routable address means a network. When the backend runs on this machine the
/// loopback counts as a local network, so an offline laptop still reaches a server embedded in the game.
/// <see cref="OfflineVariable"/> or <see cref="ForceOffline"/> (a host's "offline" option sets it) makes it report
/// not reachable.
/// </summary>
public static class Network
{
    /// <summary>The environment variable that, set to 1, makes the app see no network: the app's prefix + "_OFFLINE".</summary>
    public static string OfflineVariable => AppInfo.EnvironmentVariable("OFFLINE");

    static bool? forceOffline;

    static readonly AsyncLocal<NetworkReachability?> simulated = new();
    static readonly string[] virtualBridgePrefixes = ["docker", "veth", "virbr", "br-", "lxcbr", "cni", "flannel"];

    /// <summary>Reports not reachable whatever the interfaces say.</summary>
    /// <remarks>Until set it follows <see cref="OfflineVariable"/>, read under the app's prefix as it is then.</remarks>
    public static bool ForceOffline
    {
        get => forceOffline ?? Environment.GetEnvironmentVariable(OfflineVariable) is "1" or "true";
        set => forceOffline = value;
    }

    /// <summary>Back to following the environment variable (tests).</summary>
    internal static void ClearForceOffline() => forceOffline = null;

    /// <summary>The backend's host name or address, set by the app from its settings; decides whether loopback counts.</summary>
    public static string? BackendHost { get; set; }

    /// <summary>Makes this flow (a test and what it starts) see the given reachability until disposed.</summary>
    public static IDisposable Simulate(NetworkReachability reachability)
    {
        var previous = simulated.Value;
        simulated.Value = reachability;
        return new Restore(previous);
    }

    /// <summary>How the network can be reached now, or a simulated or forced value.</summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (simulated.Value is { } chosen) return chosen;
            if (ForceOffline) return NetworkReachability.NotReachable;
            return Classify(ReadInterfaces(), IsLoopbackHost(BackendHost));
        }
    }

    /// <summary>The reachability the interfaces give; mobile data only when no local network is up.</summary>
    public static NetworkReachability Classify(IEnumerable<NetworkInterfaceFact> interfaces, bool backendOnLoopback)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var nic in interfaces)
        {
            if (!nic.IsUp) continue;
            if (nic.IsLoopback)
            {
                if (backendOnLoopback) return NetworkReachability.ViaLocalNetwork;
                continue;
            }
            if (!nic.HasRoutableAddress) continue;
            // Container and VM bridges are up on machines without any network; they reach nothing outside.
            if (virtualBridgePrefixes.Any(p => nic.Name.StartsWith(p, StringComparison.Ordinal))) continue;
            if (!nic.IsMobile) return NetworkReachability.ViaLocalNetwork;
            result = NetworkReachability.ViaCarrierData;
        }
        return result;
    }

    /// <summary>"localhost", names under ".localhost", 127.0.0.0/8 and ::1, with or without a port or brackets.</summary>
    public static bool IsLoopbackHost(string? host)
    {
        if (string.IsNullOrWhiteSpace(host)) return false;
        var text = host.Trim();
        if (text.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
            text = uri.Host;
        }
        else
        {
            var slash = text.IndexOf('/');
            if (slash >= 0) text = text[..slash];
            if (!text.StartsWith('[') && text.Count(c => c == ':') == 1) text = text[..text.IndexOf(':')];
        }
        if (text.StartsWith('[')) text = text[1..Math.Max(1, text.IndexOf(']'))];
        if (text.Equals("localhost", StringComparison.OrdinalIgnoreCase) || text.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(text, out var address) && IPAddress.IsLoopback(address);
    }

    static IEnumerable<NetworkInterfaceFact> ReadInterfaces()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return []; }
        return all.Select(nic =>
        {
            var type = nic.NetworkInterfaceType;
            var addresses = SafeAddresses(nic);
            return new NetworkInterfaceFact(
                nic.Name,
                // Some virtual links (VPN tunnels, ppp) report Unknown while they carry traffic.
                nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown,
                type == NetworkInterfaceType.Loopback,
                type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 || nic.Name.StartsWith("wwan", StringComparison.Ordinal) || nic.Name.StartsWith("rmnet", StringComparison.Ordinal),
                addresses.Any(IsRoutable));
        }).ToArray();
    }

    static IEnumerable<IPAddress> SafeAddresses(NetworkInterface nic)
    {
        try { return nic.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToArray(); }
        catch (NetworkInformationException) { return []; }
    }

    static bool IsRoutable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address)) return false;
        if (address.AddressFamily == AddressFamily.InterNetworkV6) return !address.IsIPv6LinkLocal;
        // 169.254.0.0/16: a self-assigned address, there is no network behind it.
        var bytes = address.GetAddressBytes();
        return address.AddressFamily == AddressFamily.InterNetwork && !(bytes[0] == 169 && bytes[1] == 254);
    }

    sealed class Restore(NetworkReachability? previous) : IDisposable
    {
        public void Dispose() => simulated.Value = previous;
    }
}
