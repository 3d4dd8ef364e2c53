namespace Orvane;

/// <summary>
/// The settings asset packaged with the app as the resource "OrvaneSDKSettings" (a JSON file).
/// The field defaults are those of an asset that leaves a member out.
/// </summary>
public class OrvaneSDKSettings
{
    /// <summary>The name of a dedicated backend deployment, if the game has one.</summary>
    public string? VerticalName;
    /// <summary>The game's publishable key, sent with every call; public by design.</summary>
    public string? PublishableKey = "";
    /// <summary>The backend API base; empty means <see cref="OrvaneSettings.DefaultOrvaneAPIURL"/>.</summary>
    public string? ProductionEnvironmentURL = "";
    /// <summary>Which transport serves the calls.</summary>
    public WebRequestType RequestType = WebRequestType.EngineWebRequest;
    /// <summary>Milliseconds.</summary>
    public int RequestTimeout = 2000;
    /// <summary>Whether the background-thread transport reuses connections.</summary>
    public bool RequestKeepAlive = true;
    /// <summary>
    /// The deployment's production API host, without a scheme; the default API base is this host followed by "/api/v1".
    /// It lives here rather than in code because each deployment points at its own backend.
    /// </summary>
    public string? DefaultAPIHost = "";
    /// <summary>
    /// The deployment's web app host, without a scheme ("https://" is put in front) or with one; every page of the
    /// web app the front end shows lives there.
    /// </summary>
    public string? WebAppHost = "";
    /// <summary>Where a developer signs up for a publishable key of their own; named in the start-up hint about the built-in key.</summary>
    public string? SignUpDashboardURL = "";
    /// <summary>The app store host of the invitation link's store page ("https://" + host + "/store/apps/details?id=…").</summary>
    public string? StoreHost = "play.google.com";
}
