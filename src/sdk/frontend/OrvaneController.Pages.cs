using System.Collections;
using System.Globalization;
using System.Text;
using Orvane.Models;
using Valto;

namespace Orvane;

// The web app's pages in the embedded web view, and the bridge through which the pages talk to the game.
public partial class OrvaneController
{
    /// <summary>The web view of the shown page; made on the first page shown.</summary>
    protected WebView? webView;
    /// <summary>The routine that loads the first page into a new web view.</summary>
    protected Routine? loadWebViewRoutine;

    /// <summary>The web view showing a page, or null while none is shown.</summary>
    public WebView? CurrentWebView => webView;

    // ---- display operations ----

    /// <summary>Shows the leaderboard page in its combined form, with the close button at the given position.</summary>
    public void Show(string leaderboardId, string levelId, int closePosition, Action? onClose) =>
        OpenLeaderboard(leaderboardId, levelId, new ViewOptions { CloseButtonPosition = closePosition, OnClose = onClose, Combo = true });

    /// <summary>
    /// Shows a leaderboard page with margins in pixels; the same as <see cref="OpenLeaderboard"/> with these options.
    /// </summary>
    public void ShowLeaderboard(string leaderboardId, int leftMargin = 0, int topMargin = 0, int rightMargin = 0, int bottomMargin = 0,
        bool hideCloseButton = false, int closeButtonPosition = 0, bool combo = false, string levelId = "", Action? onClose = null) =>
        OpenLeaderboard(leaderboardId, levelId, Options(leftMargin, topMargin, rightMargin, bottomMargin, hideCloseButton, closeButtonPosition, onClose, combo));

    /// <summary>
    /// Shows a clan page with margins in pixels; the same as <see cref="OpenClan"/> with these options.
    /// </summary>
    public void ShowClan(string clanId, string leaderboardId, int leftMargin = 0, int topMargin = 0, int rightMargin = 0, int bottomMargin = 0,
        bool hideCloseButton = false, int closeButtonPosition = 0, Action? onClose = null) =>
        OpenClan(leaderboardId, clanId, Options(leftMargin, topMargin, rightMargin, bottomMargin, hideCloseButton, closeButtonPosition, onClose));

    /// <summary>
    /// Shows a channel page with margins in pixels; the same as <see cref="OpenChannel"/> with these options.
    /// </summary>
    public void ShowChannel(string channelId, int leftMargin = 0, int topMargin = 0, int rightMargin = 0, int bottomMargin = 0,
        bool hideCloseButton = false, int closeButtonPosition = 0, Action? onClose = null) =>
        OpenChannel(channelId, Options(leftMargin, topMargin, rightMargin, bottomMargin, hideCloseButton, closeButtonPosition, onClose));

    /// <summary>
    /// Shows a player's profile page with margins in pixels; the same as <see cref="OpenProfile"/> with these options.
    /// </summary>
    public void ShowProfile(string playerId, int leftMargin = 0, int topMargin = 0, int rightMargin = 0, int bottomMargin = 0,
        bool hideCloseButton = false, int closeButtonPosition = 0, Action? onClose = null) =>
        OpenProfile(playerId, Options(leftMargin, topMargin, rightMargin, bottomMargin, hideCloseButton, closeButtonPosition, onClose));

    /// <summary>
    /// Shows the avatar editor with margins in pixels; the same as <see cref="OpenAvatarEditor"/> with these options.
    /// </summary>
    public void ShowAvatarEditor(int leftMargin = 0, int topMargin = 0, int rightMargin = 0, int bottomMargin = 0,
        bool hideCloseButton = false, int closeButtonPosition = 0, Action? onClose = null) =>
        OpenAvatarEditor(Options(leftMargin, topMargin, rightMargin, bottomMargin, hideCloseButton, closeButtonPosition, onClose));

    private static ViewOptions Options(int left, int top, int right, int bottom, bool hideCloseButton, int closeButtonPosition,
        Action? onClose, bool combo = false) => new()
    {
        Left = left, Top = top, Right = right, Bottom = bottom,
        HideCloseButton = hideCloseButton, CloseButtonPosition = closeButtonPosition, Combo = combo, OnClose = onClose,
    };

    /// <summary>
    /// Shows a leaderboard page of the web app over the game (a level id narrows it to one section); nothing without
    /// network.
    /// </summary>
    public void OpenLeaderboard(string leaderboardId, string levelId, ViewOptions? options = null)
    {
        options ??= new ViewOptions();
        if (!IsConnectedToInternet()) return;
        var suffix = HandleCloseButtonUrl("", options);
        if (options.Combo) suffix += "&combo=true";
        if (!string.IsNullOrWhiteSpace(levelId)) suffix += "&sub_section=" + ApiPath.QueryValue(levelId);
        var page = frontendURLBase + "/leaderboards/" + ApiPath.Segment(leaderboardId) + "?token=";
        Log.Info("[Orvane] Opening " + page + suffix);   // the token's value is left out
        SetupWebview(page + savedToken + suffix, options, false);
    }

    /// <summary>Shows a clan's page, within a leaderboard when one is named; nothing without network.</summary>
    public void OpenClan(string leaderboardId, string clanId, ViewOptions? options = null)
    {
        options ??= new ViewOptions();
        if (!IsConnectedToInternet()) return;
        var board = leaderboardId == "" ? "" : "/leaderboards/" + ApiPath.Segment(leaderboardId);
        var url = frontendURLBase + board + "/clans/" + ApiPath.Segment(clanId) + "?token=" + savedToken + "&replaceWithClose=true";
        SetupWebview(HandleCloseButtonUrl(url, options), options, false);
    }

    /// <summary>Shows a channel's page; nothing without network.</summary>
    public void OpenChannel(string channelId, ViewOptions? options = null)
    {
        options ??= new ViewOptions();
        if (!IsConnectedToInternet()) return;
        var url = frontendURLBase + "/channels/" + ApiPath.Segment(channelId) + "?token=" + savedToken;
        SetupWebview(HandleCloseButtonUrl(url, options), options, false);
    }

    /// <summary>Shows a player's profile page ("" is the signed-in player); nothing without network.</summary>
    public void OpenProfile(string playerId, ViewOptions? options = null)
    {
        options ??= new ViewOptions();
        if (!IsConnectedToInternet()) return;
        var id = playerId == "" ? currentPlayerId : playerId;
        var url = frontendURLBase + "/players/" + ApiPath.Segment(id) + "?token=" + savedToken;
        SetupWebview(HandleCloseButtonUrl(url, options), options, false);
    }

    /// <summary>Shows the signed-in player's avatar editor; nothing without network.</summary>
    public void OpenAvatarEditor(ViewOptions? options = null)
    {
        options ??= new ViewOptions();
        if (!IsConnectedToInternet()) return;
        var url = frontendURLBase + "/players/" + ApiPath.Segment(currentPlayerId) + "/edit?token=" + savedToken;
        SetupWebview(HandleCloseButtonUrl(url, options), options, false);
    }

    /// <summary>The web app's sign-in page; when it reports "signed_in" the page closes if <paramref name="shouldCloseOnCompletion"/>.</summary>
    public void SignIn(bool shouldCloseOnCompletion)
    {
        shouldCloseOnNextSignInNotification = shouldCloseOnCompletion;
        SetupWebview(frontendURLBase + "/sign_in", new ViewOptions { Top = 70 }, false);
    }

    /// <summary>The address of a leaderboard page for the signed-in player.</summary>
    public string GetLeaderboardURL(string leaderboardId) =>
        frontendURLBase + "/leaderboards/" + ApiPath.Segment(leaderboardId) + "?token=" + savedToken;

    /// <summary>Hides the shown page: the web view goes, the touch blocker goes, and the page's close callback runs
    /// (again on every later call, until a new display replaces it).</summary>
    public void Hide()
    {
        if (webView != null)
        {
            webView.Object.Destroy();
            webView = null;
        }
        blockerPanel?.SetActive(false);
        if (onViewClose == null) return;
        try { onViewClose(); }
        catch (Exception e) { Log.Error("[Orvane] The page's close callback failed: " + e); }
    }

    /// <summary>The same as <see cref="Hide"/>.</summary>
    public void HideLeaderboard() => Hide();

    // ---- showing a page ----

    /// <summary>Adds the close button's parameter to a page address: hidden, or its position.</summary>
    protected string HandleCloseButtonUrl(string url, ViewOptions options) =>
        url + (options.HideCloseButton
            ? "&hideCloseButton=true"
            : string.Format(CultureInfo.InvariantCulture, "&closeButtonPosition={0}", options.CloseButtonPosition));

    /// <summary>
    /// Shows a page address in the web view (made on first use) with the options' margins, and the touch blocker behind
    /// it.
    /// </summary>
    protected void SetupWebview(string viewUrl, ViewOptions options, bool skipTouchBlocker)
    {
        onViewClose = options.OnClose;
        if (webView == null) InitWebView(viewUrl, options);
        else
        {
            webView.EvaluateJS(NavigationScript(viewUrl));
            webView.SetMargins(options.Left, options.Top, options.Right, options.Bottom);
            webView.SetVisibility(true);
        }
        if (skipTouchBlocker || blockerPanel == null) return;
        // The dimming lies behind the page over the whole window. Sized to the screen less the margins, it stays
        // centred and so missed half of each margin's width at both ends (35 pixels at the top and the bottom for the
        // sign-in page's 70), leaving the game bright and touchable there.
        blockerPanel.SetBackgroundScale(0, 0, 0, 0);
        blockerPanel.SetCloseButtonPosition(options.CloseButtonPosition);
        blockerPanel.SetActive(true);
    }

    /// <summary>Navigates the page unless it is already at the address; the address is a string literal, so no
    /// character of it can end the string and run as script.</summary>
    public static string NavigationScript(string url)
    {
        var literal = "\"" + cleanForJSON(url) + "\"";
        return "if(window.location != " + literal + ") { window.location = " + literal + "; }";
    }

    /// <summary>Makes the web view with the controller's callbacks and starts loading the first page.</summary>
    protected void InitWebView(string resourceUrl, ViewOptions options)
    {
        var holder = new SceneObject("OrvaneWebView", Object);
        webView = holder.Add<WebView>();
        webView.Init(new WebViewCallbacks
        {
            OnMessage = OnWebViewCallback,
            OnLoadError = OnWebViewError,
            OnHttpError = OnWebViewHttpError,
            OnLoaded = OnWebViewLoaded,
            OnStarted = OnWebViewStarted,
            OnHooked = OnWebViewHooked,
        }, new WebViewSettings { TransparentBackground = true, Zoom = false, UserAgent = "", CornerRadius = 0, ForceDarkMode = 1 });
        StopRoutine(loadWebViewRoutine);
        loadWebViewRoutine = StartRoutine(LoadWebViewRoutine(resourceUrl, loadInvisibly));
        webView.SetMargins(options.Left, options.Top, options.Right, options.Bottom);
    }

    /// <summary>Loads an address into the web view, invisibly until it has loaded when asked.</summary>
    protected IEnumerator LoadWebViewRoutine(string url, bool invisibly)
    {
        if (webView == null) yield break;
        webView.SetMargins(0, 0, 0, 0);
        webView.SetTextZoom(100);
        webView.SetVisibility(!invisibly);
        webView.LoadURL(url.Replace(" ", "%20"));
    }

    /// <summary>Whether the network is reachable; logs an error line when it is not.</summary>
    public bool IsConnectedToInternet()
    {
        if (Network.Reachability != NetworkReachability.NotReachable) return true;
        Log.Error("[Orvane]: No internet connection");
        return false;
    }

    // ---- the web view's callbacks ----

    /// <summary>A message from the page; the page bridge goes through addresses instead.</summary>
    protected void OnWebViewCallback(string message) { }

    /// <summary>A hooked message from the page; not used.</summary>
    protected void OnWebViewHooked(string message) { }

    /// <summary>
    /// An address the page starts to load: closes, stays, carries page actions or opens outside the app.
    /// </summary>
    protected void OnWebViewStarted(string address)
    {
        if (address.Contains("close_window"))
        {
            Hide();
            return;
        }
        if (StaysInApp(address)) return;
        SystemOpener.Open(address);
        Hide();
    }

    /// <summary>
    /// A page finished loading: the web view is shown, and a web app address's token or page actions are taken.
    /// </summary>
    protected void OnWebViewLoaded(string address)
    {
        webView?.SetVisibility(true);
        if (!IsOnWebAppHost(address)) return;
        if (address.Contains("save_token")) SaveToken(address);
        if (address.Contains("sdk_action")) HandleSdkAction(address);
    }

    /// <summary>A page failed to load: logged and reported as the analytics event "webview_error_1".</summary>
    protected void OnWebViewError(string message) => ReportWebViewError("[Orvane] Reported Webview Error 1 to team: ", "webview_error_1", message);

    /// <summary>
    /// A page answered with an HTTP error: logged and reported as the analytics event "webview_error_2".
    /// </summary>
    protected void OnWebViewHttpError(string message) => ReportWebViewError("[Orvane] Reported Webview Error 2 to team: ", "webview_error_2", message);

    private void ReportWebViewError(string logPrefix, string key, string message)
    {
        Log.Info(logPrefix + message);
        Hide();
        try
        {
            OrvaneClientAPI.ReportEvent(new ReportEventRequest { Key = key, Value = message + " PID:" + currentPlayerId }, _ => { }, _ => { });
        }
        catch (OrvaneException e)
        {
            Log.Error("[Orvane] The web view error could not be reported: " + e.Message);
        }
    }

    /// <summary>Runs each page action the message names, in this order.</summary>
    public void HandleSdkAction(string message)
    {
        if (message.Contains("request_contacts")) GetContacts();
        if (message.Contains("signed_in"))
        {
            if (shouldCloseOnNextSignInNotification)
            {
                shouldCloseOnNextSignInNotification = false;
                Hide();
            }
            RaiseDidSignIn(currentPlayerId);
            CheckNotificationsOnce();
        }
        if (message.Contains("avatar_edited")) CallPlayerChangeDelegate();
        if (message.Contains("invite_friend")) InviteFriend(message);
        if (message.Contains("convert_currency")) ConvertCurrency(message);
    }

    // ---- address rules ----

    /// <summary>
    /// Whether an address the page navigates to stays in the web view: an http or https address on the web app's own
    /// origin (scheme, host and port). Anything else, even an address that names the web app somewhere in its query,
    /// leaves the app, so no page elsewhere is shown inside the game under the game's trust.
    /// </summary>
    public static bool StaysInApp(string address) => IsOnWebAppOrigin(address);

    /// <summary>
    /// Whether the address is on the web app's origin: the pages that may send bridge actions. The same exact test as
    /// <see cref="StaysInApp"/>, so another service on the web app's host (another port, the other scheme) can neither
    /// hand the game a token nor trigger its actions.
    /// </summary>
    public static bool IsOnWebAppHost(string address) => IsOnWebAppOrigin(address);

    private static bool IsOnWebAppOrigin(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        if (!Uri.TryCreate(frontendURLBase, UriKind.Absolute, out var app)) return false;
        return uri.Scheme == app.Scheme && uri.Host.Equals(app.Host, StringComparison.OrdinalIgnoreCase) && uri.Port == app.Port;
    }

    /// <summary>Escapes a text for a JSON string (without the quotes); blank text gives "".</summary>
    public static string cleanForJSON(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return "";
        var sb = new StringBuilder(s.Length + 4);
        foreach (var c in s)
        {
            switch (c)
            {
                case '"' or '\\' or '/': sb.Append('\\').Append(c); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                case < ' ': sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}
