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
    /// <summary>The stored preference that holds the player's token.</summary>
    public const string Token = OrvaneAuthenticationContext.TokenPreferenceKey;
    /// <summary>The stored preference that holds the player's id.</summary>
    public const string CurrentPlayerId = "currentPlayerId";
    /// <summary>The authorization type (and header) of a token of a real account.</summary>
    public const string SuperAuthorization = OrvaneUtil.SuperAuthorizationHeader;
    /// <summary>The authorization type (and header) of every other token.</summary>
    public const string AnonymousAuthorization = OrvaneUtil.AnonymousAuthorizationHeader;

    /// <summary>Name of the template <see cref="OrvaneClientAPI.CreateController"/> builds the controller from.</summary>
    public const string TemplateName = "OrvaneController";

    /// <summary>Receives the player's new picture, or null when there is none.</summary>
    public delegate void AvatarDidChange(Texture? avatar);
    /// <summary>Receives the player id of a completed sign-in.</summary>
    public delegate void DidSignIn(string playerId);
    /// <summary>Receives the player's profile.</summary>
    public delegate void InfoDidChange(PlayerProfileModel profile);
    /// <summary>Told that the player closed a page.</summary>
    public delegate void UserDidClose();
    /// <summary>Receives the amount of a currency conversion a page asked for.</summary>
    public delegate void DidBuyCurrency(int amount);

    /// <summary>The production API base (sign-up, avatars); a deployment setting, see <see cref="OrvaneSettings.ProductionAPIBaseURL"/>.</summary>
    public static string backendURLBase => OrvaneSettings.ProductionAPIBaseURL;

    /// <summary>The web app base every page address starts with; a deployment setting, see <see cref="OrvaneSettings.WebAppBaseURL"/>.</summary>
    public static string frontendURLBase => OrvaneSettings.WebAppBaseURL;

    // Instance state. The template supplies the panel; the controller finds it under its object otherwise.
    /// <summary>The panel between a shown page and the game; part of the controller's template.</summary>
    public TouchBlockerPanel? blockerPanel;
    /// <summary>Raised when the player's picture has been downloaded anew, at every profile refresh.</summary>
    public event AvatarDidChange? avatarDidChange;
    /// <summary>
    /// Raised when a sign-in with a player string, an entity token or the web app's sign-in page has completed.
    /// </summary>
    public event DidSignIn? didSignIn;
    /// <summary>
    /// Raised when the player's profile has arrived (after a sign-up, a sign-in or a profile refresh).
    /// </summary>
    public event InfoDidChange? infoDidChange;
    // Part of the public surface for host apps; nothing in the library raises it.
#pragma warning disable CS0067
    /// <summary>Raised when the player has closed a shown page.</summary>
    public event UserDidClose? userDidClose;
#pragma warning restore CS0067
    /// <summary>Raised when a page asks the game to convert currency; the game carries the purchase out.</summary>
    public event DidBuyCurrency? didBuyCurrency;
    /// <summary>The publishable key the anonymous sign-up sends.</summary>
    protected string sdkKey = "";
    /// <summary>The player's token, "" until one is known. Never log it.</summary>
    protected string? savedToken = "";
    /// <summary>The player id read from the token, "" until known.</summary>
    protected string currentPlayerId = "";
    /// <summary>The signed-in player's last downloaded picture; receivers get copies of it.</summary>
    protected Texture? cachedProfileImage;
    /// <summary>Whether the web sign-in page closes once it reports a completed sign-in.</summary>
    protected bool shouldCloseOnNextSignInNotification;
    /// <summary>
    /// Set when a token arrived from a sign-in while an anonymous sign-up was in flight: that sign-up's answer is
    /// dropped.
    /// </summary>
    protected bool didRequestSigninWithEntityToken;
    /// <summary>The shown page's close callback.</summary>
    protected Action? onViewClose;
    /// <summary>Whether a new web view stays hidden until its first page has loaded.</summary>
    protected readonly bool loadInvisibly = true;

    private bool firstEnableDone;

    /// <summary>Keeps the controller across scenes and reads the key, the stored token and the player id.</summary>
    protected override void OnCreated()
    {
        Object.KeepAcrossScenes();
        sdkKey = OrvaneSettings.staticSettings.PublishableKey ?? "";
        savedToken = Preferences.GetString(Token, "");
        currentPlayerId = Preferences.GetString(CurrentPlayerId, "");
        blockerPanel ??= Object.GetInChildren<TouchBlockerPanel>(includeHidden: true);
        if (blockerPanel != null) blockerPanel.OnCloseClickAction = Hide;
    }

    /// <summary>On first enable: the key hint, then the anonymous sign-up when no token is stored.</summary>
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

    /// <summary>Notes pauses, so a resume after a long one checks for notifications.</summary>
    protected override void OnPauseChanged(bool paused) => NotePauseForNotifications(paused);

    /// <summary>The player id read from the stored token; "" before the first sign-up has finished.</summary>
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
