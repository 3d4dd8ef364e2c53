namespace Valto;

/// <summary>How a <see cref="WebView"/> is set up when it is initialised; a fresh record has every option off.</summary>
public sealed record WebViewSettings
{
    /// <summary>The page's own background may let the game show through where the page paints nothing.</summary>
    public bool TransparentBackground;
    /// <summary>Pinch zoom of the page by the player.</summary>
    public bool Zoom;
    /// <summary>User agent the page sees; "" keeps the web view's own.</summary>
    public string UserAgent = "";
    /// <summary>Rounded corners of the view, in pixels.</summary>
    public int CornerRadius;
    /// <summary>Dark-mode forcing of the page: 0 never, 1 follow the system, 2 always. The desktop view follows the page.</summary>
    public int ForceDarkMode;
    /// <summary>Address schemes (such as a game's own "mygame") caught and reported as hooked instead of being loaded.</summary>
    public IReadOnlyList<string> HookedSchemes = [];
}
