namespace Orvane;

public enum PluginContract
{
    Orvane_Serializer = 0,
    Orvane_Transport = 1,
}
