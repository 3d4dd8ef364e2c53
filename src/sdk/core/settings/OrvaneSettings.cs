using System.Text;
using Valto;

namespace Orvane;

/// <summary>The library's settings facade: the packaged settings asset, the process-wide call settings and credentials, and call addresses.</summary>
public static class OrvaneSettings
{
    /// <summary>The library's version number.</summary>
    public const string SdkVersion = "2.2.4";
    /// <summary>The library build's identifier.</summary>
    public const string BuildIdentifier = "valtosdk224";
    /// <summary>The library's version text, sent as "X-OrvaneSDK" with every call.</summary>
    public const string VersionString = "ValtoSDK-2.2.4";

    /// <summary>The resource name of the settings asset.</summary>
    public const string SettingsAssetName = "OrvaneSDKSettings";

    /// <summary>When set, replaces the asset's API base as it is loaded, so a deployment can point an unchanged build elsewhere.</summary>
    public const string ApiUrlEnvironmentVariable = "ORVANE_API_URL";

    internal const string MissingSettingsMessage = "[Orvane] Publishable Key not set (menu bar OrvaneSDK > Open OrvaneSDK Settings)";

    internal const string NoApiHostMessage =
        "[Orvane] No API host is set (set \"ProductionEnvironmentURL\" or \"DefaultAPIHost\" in the settings asset OrvaneSDKSettings)";

    private const string ApiPath = "/api/v1";
    private const int UrlBufferCapacity = 1000;

    // Declared before staticSettings: the settings object reads the default API base while it is built.
    private static readonly object _assetLock = new();
    private static OrvaneSDKSettings? _settingsAsset;
    private static string? _localAPIServer;
    [ThreadStatic] private static StringBuilder? _urlBuffer;

    /// <summary>The process-wide call settings; they read and write the settings asset.</summary>
    public static readonly OrvaneAPISettings staticSettings = new OrvaneSettingsRedirect(LoadSettingsAsset);

    /// <summary>The credentials every operation uses when the caller passes none.</summary>
    public static readonly OrvaneAuthenticationContext staticPlayer = new();

    /// <summary>
    /// The default API base: the deployment's API host (the asset's "DefaultAPIHost") followed by "/api/v1", without a scheme.
    /// Without a loadable asset the host part is empty.
    /// </summary>
    public static string DefaultOrvaneAPIURL => DefaultApiUrlOf(TryLoadSettingsAsset());

    private static string DefaultApiUrlOf(OrvaneSDKSettings? asset) => (asset?.DefaultAPIHost ?? "").TrimEnd('/') + ApiPath;

    /// <summary>The deployment's production API host (the asset's "DefaultAPIHost"); may name a scheme, such as "http://127.0.0.1:5080".</summary>
    public static string? DefaultAPIHost
    {
        get => LoadSettingsAsset().DefaultAPIHost;
        set => LoadSettingsAsset().DefaultAPIHost = value;
    }

    /// <summary>The deployment's web app host (the asset's "WebAppHost"); may name a scheme.</summary>
    public static string? WebAppHost
    {
        get => LoadSettingsAsset().WebAppHost;
        set => LoadSettingsAsset().WebAppHost = value;
    }

    /// <summary>Where developers sign up for a publishable key (the asset's "SignUpDashboardURL").</summary>
    public static string? SignUpDashboardURL
    {
        get => LoadSettingsAsset().SignUpDashboardURL;
        set => LoadSettingsAsset().SignUpDashboardURL = value;
    }

    /// <summary>The store host of invitation links (the asset's "StoreHost"); "play.google.com" when the asset leaves it out or empty.</summary>
    public static string StoreHost
    {
        get => LoadSettingsAsset().StoreHost is { Length: > 0 } host ? host : "play.google.com";
        set => LoadSettingsAsset().StoreHost = value;
    }

    /// <summary>
    /// The production API base the front end signs up and downloads avatars at: the API host with "https://" unless
    /// it names a scheme, then "/api/v1"; no trailing slash.
    /// </summary>
    public static string ProductionAPIBaseURL => WithScheme(DefaultAPIHost) + ApiPath;

    /// <summary>The web app base: the web app host with "https://" unless it names a scheme; no trailing slash.</summary>
    public static string WebAppBaseURL => WithScheme(WebAppHost);

    private static string WithScheme(string? host)
    {
        string trimmed = (host ?? "").Trim().TrimEnd('/');
        bool hasScheme = trimmed.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || trimmed.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        return hasScheme ? trimmed : "https://" + trimmed;
    }

    /// <summary>The settings asset's dedicated deployment name.</summary>
    public static string? VerticalName
    {
        get => staticSettings.VerticalName;
        set => staticSettings.VerticalName = value;
    }

    /// <summary>The settings asset's publishable key.</summary>
    public static string? PublishableKey
    {
        get => staticSettings.PublishableKey;
        set => staticSettings.PublishableKey = value;
    }

    /// <summary>The settings asset's transport choice; read when the first call initializes the transport.</summary>
    public static WebRequestType RequestType
    {
        get => LoadSettingsAsset().RequestType;
        set => LoadSettingsAsset().RequestType = value;
    }

    /// <summary>Milliseconds; read by the threaded transport on its worker.</summary>
    public static int RequestTimeout
    {
        get => LoadSettingsAsset().RequestTimeout;
        set => LoadSettingsAsset().RequestTimeout = value;
    }

    /// <summary>The settings asset's connection reuse for the background-thread transport.</summary>
    public static bool RequestKeepAlive
    {
        get => LoadSettingsAsset().RequestKeepAlive;
        set => LoadSettingsAsset().RequestKeepAlive = value;
    }

    /// <summary>A development server set by the host app, else the local settings file's "LocalAPIServer".</summary>
    public static string? LocalAPIServer
    {
        get => _localAPIServer ?? OrvaneUtil.GetLocalSettingsFileProperty("LocalAPIServer");
        set => _localAPIServer = value;
    }

    /// <summary>The device's stable identifier as the engine reports it on this platform.</summary>
    public static string DeviceUniqueIdentifier => DeviceInfo.UniqueId;

    /// <summary>The calling thread's address buffer, emptied.</summary>
    public static StringBuilder AcquireStringBuilder()
    {
        StringBuilder sb = _urlBuffer ??= new StringBuilder(UrlBufferCapacity);
        sb.Clear();
        return sb;
    }

    /// <summary>The full address of a call: the API base (with "https://" unless it names a scheme), the path, then the query parameters unescaped.</summary>
    public static string GetFullURL(string apiCall, Dictionary<string, string>? getParams, OrvaneAPISettings? apiSettings = null)
        => ComposeFullURL(apiCall, getParams, apiSettings, LoadSettingsAsset);

    /// <summary>
    /// <see cref="GetFullURL"/> with the asset loader given: a base without a host (the default one of a missing
    /// asset or of an asset without "DefaultAPIHost") raises a set-up error rather than giving "https:///api/v1/…".
    /// </summary>
    internal static string ComposeFullURL(string apiCall, Dictionary<string, string>? getParams, OrvaneAPISettings? apiSettings,
        Func<OrvaneSDKSettings> loadAsset)
    {
        string? baseUrl = null;
        if (apiSettings != null && !string.IsNullOrEmpty(apiSettings.ProductionEnvironmentURL))
            baseUrl = apiSettings.ProductionEnvironmentURL;
        if (string.IsNullOrEmpty(baseUrl))
        {
            // One load serves both the asset's base and the default built from its host.
            OrvaneSDKSettings asset = loadAsset();
            baseUrl = string.IsNullOrEmpty(asset.ProductionEnvironmentURL) ? DefaultApiUrlOf(asset) : asset.ProductionEnvironmentURL;
        }
        if (!HasHost(baseUrl))
        {
            // A missing asset is the documented set-up error; an asset that names no host gets its own.
            loadAsset();
            throw new InvalidOperationException(NoApiHostMessage);
        }

        StringBuilder sb = AcquireStringBuilder();
        if (!baseUrl.StartsWith("http", StringComparison.Ordinal)) sb.Append("https://");
        sb.Append(baseUrl).Append(apiCall);

        if (getParams != null)
        {
            bool first = true;
            foreach (KeyValuePair<string, string> param in getParams)
            {
                sb.Append(first ? '?' : '&').Append(param.Key).Append('=').Append(param.Value);
                first = false;
            }
        }
        return sb.ToString();
    }

    /// <summary>True when the base names a host before its path, with or without a scheme.</summary>
    private static bool HasHost(string baseUrl)
    {
        int scheme = baseUrl.IndexOf("://", StringComparison.Ordinal);
        string rest = scheme >= 0 && baseUrl.StartsWith("http", StringComparison.Ordinal) ? baseUrl[(scheme + 3)..] : baseUrl;
        return rest.Length > 0 && rest[0] != '/';
    }

    /// <summary>The settings asset, loaded on first need; a missing or duplicated asset raises the set-up error.</summary>
    /// <summary>
    /// Configures the library in code, in place of the settings asset (which is then not read): the publishable key,
    /// the API and web app hosts, the transport and its time-out, as the asset's members would give them.
    /// <see cref="ApiUrlEnvironmentVariable"/> still replaces the API base. Call it at start, before the first call;
    /// a later call replaces the settings for the calls after it.
    /// </summary>
    /// <param name="settings">The settings; the library keeps this record and reads it on every call.</param>
    /// <exception cref="ArgumentNullException"><paramref name="settings"/> is null.</exception>
    public static void Configure(OrvaneSDKSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (Environment.GetEnvironmentVariable(ApiUrlEnvironmentVariable) is { Length: > 0 } apiUrl) settings.ProductionEnvironmentURL = apiUrl;
        lock (_assetLock) _settingsAsset = settings;
    }

    /// <summary>The settings record in use, null before the first load (tests put it back with <see cref="Configure"/>).</summary>
    internal static OrvaneSDKSettings? LoadedSettings
    {
        get { lock (_assetLock) return _settingsAsset; }
    }

    internal static OrvaneSDKSettings LoadSettingsAsset()
    {
        lock (_assetLock)
        {
            return _settingsAsset ??= SelectSettingsAsset(Resources.FindAll(SettingsAssetName), Environment.GetEnvironmentVariable(ApiUrlEnvironmentVariable));
        }
    }

    private static OrvaneSDKSettings? TryLoadSettingsAsset()
    {
        // Also reached while the facade itself is being set up, where nothing may escape.
        try { return LoadSettingsAsset(); }
        catch (Exception) { return null; }
    }

    /// <summary>Exactly one asset of the name must exist: a packaged JSON file or a settings record registered in code.</summary>
    internal static OrvaneSDKSettings SelectSettingsAsset(IReadOnlyList<Resource> found, string? apiUrlOverride)
    {
        var assets = new List<Resource>();
        foreach (Resource resource in found)
        {
            if (resource.Asset is OrvaneSDKSettings || resource.Asset == null) assets.Add(resource);
        }
        if (assets.Count != 1)
        {
            // Which files clash is worth a line; the raised message stays the one developers search for.
            if (assets.Count > 1) Log.Error("[Orvane] " + assets.Count + " settings assets found: " + string.Join(", ", assets));
            throw new InvalidOperationException(MissingSettingsMessage);
        }

        Resource only = assets[0];
        OrvaneSDKSettings asset = only.Asset as OrvaneSDKSettings
            ?? OrvaneSerializer.Current.DeserializeObject<OrvaneSDKSettings>(only.ReadText())
            ?? throw new InvalidOperationException(MissingSettingsMessage);
        if (!string.IsNullOrEmpty(apiUrlOverride)) asset.ProductionEnvironmentURL = apiUrlOverride;
        return asset;
    }
}
