namespace Orvane.Models;

/// <summary>Facts about the device, for the backend's device reports.</summary>
public class DeviceInfoRequest : OrvaneRequestCommon
{
    /// <summary>The facts by name.</summary>
    public Dictionary<string, object?>? Info;
}
