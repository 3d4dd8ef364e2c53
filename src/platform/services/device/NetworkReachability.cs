namespace Valto;

/// <summary>How the network can be reached.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable = 0,
    /// <summary>Through a mobile data connection.</summary>
    ViaCarrierData = 1,
    /// <summary>Through a wired or wireless local network (or a backend on this machine).</summary>
    ViaLocalNetwork = 2,
}
