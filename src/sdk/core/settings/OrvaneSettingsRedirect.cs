namespace Orvane;

/// <summary>Settings that read and write the settings asset; the process-wide settings are one of these.</summary>
public class OrvaneSettingsRedirect : OrvaneAPISettings
{
    /// <summary>Gives the settings asset the properties read and write.</summary>
    public Func<OrvaneSDKSettings?> GetSO;

    /// <summary>Call settings that read and write the asset <paramref name="getSO"/> gives.</summary>
    public OrvaneSettingsRedirect(Func<OrvaneSDKSettings?> getSO)
    {
        GetSO = getSO;
    }

    /// <summary>Reads and writes the settings asset's API base.</summary>
    public override string? ProductionEnvironmentURL
    {
        get => GetSO() is { } so ? so.ProductionEnvironmentURL : base.ProductionEnvironmentURL;
        set
        {
            if (GetSO() is { } so) so.ProductionEnvironmentURL = value;
            base.ProductionEnvironmentURL = value;
        }
    }

    /// <summary>Reads and writes the settings asset's deployment name.</summary>
    public override string? VerticalName
    {
        get => GetSO() is { } so ? so.VerticalName : base.VerticalName;
        set
        {
            if (GetSO() is { } so) so.VerticalName = value;
            base.VerticalName = value;
        }
    }

    /// <summary>Reads and writes the settings asset's publishable key.</summary>
    public override string? PublishableKey
    {
        get => GetSO() is { } so ? so.PublishableKey : base.PublishableKey;
        set
        {
            if (GetSO() is { } so) so.PublishableKey = value;
            base.PublishableKey = value;
        }
    }
}
