namespace Orvane.Models;

public class RegionInfo : OrvaneBaseModel
{
    public bool Available;
    public string? Name;
    public string? PingURL;
    public Region? Region;
}
