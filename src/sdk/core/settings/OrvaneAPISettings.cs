namespace Orvane;

/// <summary>The settings one call is made with; <see cref="OrvaneSettings.staticSettings"/> unless the caller passes another.</summary>
public class OrvaneAPISettings
{
    // Fields and properties cannot share a name here, so the fields carry a leading underscore.
    /// <summary>The stored API base behind <see cref="ProductionEnvironmentURL"/>.</summary>
    public string? _ProductionEnvironmentURL = OrvaneSettings.DefaultOrvaneAPIURL;
    /// <summary>Query parameters added to every address built with these settings.</summary>
    public Dictionary<string, string> _requestGetParams = new();
    /// <summary>The stored name behind <see cref="VerticalName"/>.</summary>
    public string? _VerticalName;
    /// <summary>The stored publishable key behind <see cref="PublishableKey"/>.</summary>
    public string? _PublishableKey;

    /// <summary>Query parameters appended to every call's address; open to the host app.</summary>
    public virtual Dictionary<string, string> RequestGetParams => _requestGetParams;

    /// <summary>The API base calls go to; empty means the default built from the API host.</summary>
    public virtual string? ProductionEnvironmentURL
    {
        get => _ProductionEnvironmentURL;
        set => _ProductionEnvironmentURL = value;
    }

    /// <summary>The name of a dedicated backend deployment, if the game has one.</summary>
    public virtual string? VerticalName
    {
        get => _VerticalName;
        set => _VerticalName = value;
    }

    /// <summary>The key sent as "Publishable-Key" with every call.</summary>
    public virtual string? PublishableKey
    {
        get => _PublishableKey;
        set => _PublishableKey = value;
    }

    /// <summary>The full address of a call with these settings and the settings' own query parameters.</summary>
    public virtual string GetFullURL(string apiCall, Dictionary<string, string>? getParams)
        => OrvaneSettings.GetFullURL(apiCall, getParams, this);
}
