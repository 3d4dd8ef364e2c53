namespace Valto;

public enum NetworkReachability
{
    NotReachable = 0,
    /// <summary>Through a mobile data connection.</summary>
    ViaCarrierData = 1,
    /// <summary>Through a wired or wireless local network (or a backend on this machine).</summary>
    ViaLocalNetwork = 2,
}
