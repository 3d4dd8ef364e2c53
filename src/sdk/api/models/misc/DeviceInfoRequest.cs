namespace Orvane.Models;

public class DeviceInfoRequest : OrvaneRequestCommon
{
    public Dictionary<string, object?>? Info;
}
