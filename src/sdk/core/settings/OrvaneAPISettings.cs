namespace Orvane;

/// <summary>The settings one call is made with; <see cref="OrvaneSettings.staticSettings"/> unless the caller passes another.</summary>
public class OrvaneAPISettings
{
    // Fields and properties cannot share a name here, so the fields carry a leading underscore.
    public string? _ProductionEnvironmentURL = OrvaneSettings.DefaultOrvaneAPIURL;
    public Dictionary<string, string> _requestGetParams = new();
    public string? _VerticalName;
    public string? _PublishableKey;

    /// <summary>Query parameters appended to every call's address; open to the host app.</summary>
    public virtual Dictionary<string, string> RequestGetParams => _requestGetParams;

    public virtual string? ProductionEnvironmentURL
    {
        get => _ProductionEnvironmentURL;
        set => _ProductionEnvironmentURL = value;
    }

    public virtual string? VerticalName
    {
        get => _VerticalName;
        set => _VerticalName = value;
    }

    public virtual string? PublishableKey
    {
        get => _PublishableKey;
        set => _PublishableKey = value;
    }

    public virtual string GetFullURL(string apiCall, Dictionary<string, string>? getParams)
        => OrvaneSettings.GetFullURL(apiCall, getParams, this);
}
