namespace Valto;

/// <summary>
/// What a <see cref="WebView"/> tells its owner, each with one text, always on the main thread. "Started" and
/// "Loaded" carry the page's address; the error texts never carry an address's query (it may hold a token).
/// </summary>
public sealed record WebViewCallbacks
{
    /// <summary>A message the page's script posted (desktop: <c>valtoPost(text)</c>).</summary>
    public Action<string>? OnMessage;
    /// <summary>The main page could not be loaded (e.g. "net::ERR_CONNECTION_REFUSED").</summary>
    public Action<string>? OnLoadError;
    /// <summary>The main page's document came back with a status of 400 or more.</summary>
    public Action<string>? OnHttpError;
    /// <summary>The main page finished loading (not for the browser's own error page).</summary>
    public Action<string>? OnLoaded;
    /// <summary>The main page is about to navigate to the address, also when the page's script asked for it.</summary>
    public Action<string>? OnStarted;
    /// <summary>An address of a hooked scheme was caught instead of being loaded.</summary>
    public Action<string>? OnHooked;
}
