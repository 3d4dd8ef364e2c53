using Orvane.Models;
using Valto;

namespace Orvane;

/// <summary>
/// The front-end component: one per app, created on demand from the template "OrvaneController" and kept
/// across scene changes. It holds the player's identity (the token the backend issued and the player id read
/// from it), signs the player up and in, downloads avatars, checks notifications and owns the touch blocker.
/// Each concern lives in its own partial file.
/// </summary>
public partial class OrvaneController : Component
{
    /// <summary>The built-in publishable key of apps that configured none; public by design.</summary>
    public const string DefaultKey = "5b7e2c90-d1f6-4a38-9ec5-0f3a6b8d2e71";
    public const string Token = OrvaneAuthenticationContext.TokenPreferenceKey;
    public const string CurrentPlayerId = "currentPlayerId";
    public const string SuperAuthorization = OrvaneUtil.SuperAuthorizationHeader;
    public const string AnonymousAuthorization = OrvaneUtil.AnonymousAuthorizationHeader;

    /// <summary>Name of the template <see cref="OrvaneClientAPI.CreateController"/> builds the controller from.</summary>
    public const string TemplateName = "OrvaneController";

    public delegate void AvatarDidChange(Texture? avatar);
    public delegate void DidSignIn(string playerId);
    public delegate void InfoDidChange(PlayerProfileModel profile);
    public delegate void UserDidClose();
    public delegate void DidBuyCurrency(int amount);

    /// <summary>The production API base (sign-up, avatars); a deployment setting, see <see cref="OrvaneSettings.ProductionAPIBaseURL"/>.</summary>
    public static string backendURLBase => OrvaneSettings.ProductionAPIBaseURL;

    /// <summary>The web app base every page address starts with; a deployment setting, see <see cref="OrvaneSettings.WebAppBaseURL"/>.</summary>
    public static string frontendURLBase => OrvaneSettings.WebAppBaseURL;

    // Instance state. The template supplies the panel; the controller finds it under its object otherwise.
    public TouchBlockerPanel? blockerPanel;
    public event AvatarDidChange? avatarDidChange;
    public event DidSignIn? didSignIn;
    public event InfoDidChange? infoDidChange;
    // Part of the public surface for host apps; nothing in the library raises it.
#pragma warning disable CS0067
    public event UserDidClose? userDidClose;
#pragma warning restore CS0067
    public event DidBuyCurrency? didBuyCurrency;
    protected string sdkKey = "";
    protected string? savedToken = "";
    protected string currentPlayerId = "";
    protected Texture? cachedProfileImage;
    protected bool shouldCloseOnNextSignInNotification;
    protected bool didRequestSigninWithEntityToken;
    protected Action? onViewClose;
    protected readonly bool loadInvisibly = true;

    private bool firstEnableDone;

    protected override void OnCreated()
    {
        Object.KeepAcrossScenes();
        sdkKey = OrvaneSettings.staticSettings.PublishableKey ?? "";
        savedToken = Preferences.GetString(Token, "");
        currentPlayerId = Preferences.GetString(CurrentPlayerId, "");
        blockerPanel ??= Object.GetInChildren<TouchBlockerPanel>(includeHidden: true);
        if (blockerPanel != null) blockerPanel.OnCloseClickAction = Hide;
    }

    protected override void OnEnabled()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        if (string.IsNullOrWhiteSpace(sdkKey) || sdkKey == DefaultKey)
        {
            Log.Info("[Orvane] You're using an anonymous Publishable Key! Replace it with your won in menu bar OrvaneSDK > Open OrvaneSDK Settings");
            // A settings asset without a dashboard address has nowhere to send the developer ("... for free at .").
            if (!string.IsNullOrWhiteSpace(OrvaneSettings.SignUpDashboardURL))
                Log.Info("[Orvane] If you don't have your own Publishable Key, you can sign up for free at " + OrvaneSettings.SignUpDashboardURL + ".");
        }
        if (string.IsNullOrWhiteSpace(savedToken)) StartAnonymousSignUp();
        else CheckNotificationsOnce();
    }

    protected override void OnPauseChanged(bool paused) => NotePauseForNotifications(paused);

    public string GetPlayerID() => currentPlayerId;

    /// <summary>Raises one event: every subscriber runs, and one that throws is logged without stopping the rest.</summary>
    private static void Raise<TDelegate>(TDelegate? handlers, Action<TDelegate> call) where TDelegate : Delegate
    {
        if (handlers == null) return;
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try { call((TDelegate)handler); }
            catch (Exception e) { Log.Error("[Orvane] An event subscriber failed: " + e); }
        }
    }

    private void RaiseDidSignIn(string playerId) => Raise(didSignIn, h => h(playerId));
    private void RaiseAvatarDidChange(Texture? avatar) => Raise(avatarDidChange, h => h(avatar));
    private void RaiseInfoDidChange(PlayerProfileModel profile) => Raise(infoDidChange, h => h(profile));
    /// <summary>For the page actions: tells the host app about a currency conversion.</summary>
    protected void RaiseDidBuyCurrency(int amount) => Raise(didBuyCurrency, h => h(amount));
}
