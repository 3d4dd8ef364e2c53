namespace Orvane;

/// <summary>The kinds of plugin the library looks up.</summary>
public enum PluginContract
{
    /// <summary>The JSON encoder and decoder.</summary>
    Orvane_Serializer = 0,
    /// <summary>The HTTP transport.</summary>
    Orvane_Transport = 1,
}
