namespace Orvane.Models;

public class UserSettings : OrvaneBaseModel
{
    public bool GatherDeviceInfo;
    public bool GatherFocusInfo;
    public bool NeedsAttribution;
}
