using Valto;

namespace Orvane;

/// <summary>
/// The front-end component: one per app, created on demand from the template "OrvaneController" and kept
/// across scene changes. It holds the player's identity as stored by the sign-in flows.
/// </summary>
public partial class OrvaneController : Component
{
    public const string Token = OrvaneAuthenticationContext.TokenPreferenceKey;
    public const string CurrentPlayerId = "currentPlayerId";
    public const string SuperAuthorization = OrvaneUtil.SuperAuthorizationHeader;
    public const string AnonymousAuthorization = OrvaneUtil.AnonymousAuthorizationHeader;

    /// <summary>Name of the template <see cref="OrvaneClientAPI.CreateController"/> builds the controller from.</summary>
    public const string TemplateName = "OrvaneController";

    protected string sdkKey = "";
    protected string? savedToken = "";
    protected string currentPlayerId = "";

    /// <summary>The library's default template; an app may register a richer one under the same name first.</summary>
    internal static SceneObject BuildDefault()
    {
        var obj = new SceneObject(TemplateName);
        obj.Add<OrvaneController>();
        return obj;
    }

    protected override void OnCreated()
    {
        Object.KeepAcrossScenes();
        sdkKey = OrvaneSettings.staticSettings.PublishableKey ?? "";
        savedToken = Preferences.GetString(Token, "");
        currentPlayerId = Preferences.GetString(CurrentPlayerId, "");
    }

    public string GetPlayerID() => currentPlayerId;
}
