namespace Orvane;

/// <summary>Settings that read and write the settings asset; the process-wide settings are one of these.</summary>
public class OrvaneSettingsRedirect : OrvaneAPISettings
{
    public Func<OrvaneSDKSettings?> GetSO;

    public OrvaneSettingsRedirect(Func<OrvaneSDKSettings?> getSO)
    {
        GetSO = getSO;
    }

    public override string? ProductionEnvironmentURL
    {
        get => GetSO() is { } so ? so.ProductionEnvironmentURL : base.ProductionEnvironmentURL;
        set
        {
            if (GetSO() is { } so) so.ProductionEnvironmentURL = value;
            base.ProductionEnvironmentURL = value;
        }
    }

    public override string? VerticalName
    {
        get => GetSO() is { } so ? so.VerticalName : base.VerticalName;
        set
        {
            if (GetSO() is { } so) so.VerticalName = value;
            base.VerticalName = value;
        }
    }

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
