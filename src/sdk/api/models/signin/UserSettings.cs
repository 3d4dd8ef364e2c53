namespace Orvane.Models;

/// <summary>The backend's settings for one player.</summary>
public class UserSettings : OrvaneBaseModel
{
    /// <summary>Whether the game should report device facts for this player.</summary>
    public bool GatherDeviceInfo;
    /// <summary>Whether the game should report focus (screen time) for this player.</summary>
    public bool GatherFocusInfo;
    /// <summary>Whether the game should report install attribution for this player.</summary>
    public bool NeedsAttribution;
}
