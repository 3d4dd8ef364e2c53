namespace Orvane.Models;

/// <summary>One region of the backend and whether it can be used.</summary>
public class RegionInfo : OrvaneBaseModel
{
    /// <summary>Whether the region can be used.</summary>
    public bool Available;
    /// <summary>The region's name.</summary>
    public string? Name;
    /// <summary>An address to measure the round trip to the region with.</summary>
    public string? PingURL;
    /// <summary>The region.</summary>
    public Region? Region;
}
