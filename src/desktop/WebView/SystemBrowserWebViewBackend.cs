using System.Numerics;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The web view when no Chromium can draw pages in the window: each page opens in the system browser instead, with
/// one info line per run saying why. The player's token never goes with it: the opener gets the address as an
/// argument (seen by every user of the computer in the process list) and the browser keeps it in its history, so
/// the address goes without its token and the page shows as to a visitor (one line says so). A one-time code in its
/// place would be seen there just as well, and whoever used it first would have the player's session. Nothing is
/// drawn, so the panel behind the page (and its close button) stays usable.
/// </summary>
public sealed class SystemBrowserWebViewBackend(string why) : IWebViewBackend
{
    public const string TokenLeftOutLine = "[Valto] Pages in the system browser go without the player's sign-in token, which the system opener would show to every user of this computer and the browser would keep in its history: they show as to a visitor. Install Chromium to see them in the game as the player";

    static int told, toldToken;

    public void Load(string url)
    {
        if (Interlocked.Exchange(ref told, 1) == 0) Log.Info($"[Valto] Web pages open in the system browser: {why}");
        if (PageAddress.CarriesToken(url))
        {
            if (Interlocked.Exchange(ref toldToken, 1) == 0) Log.Warning(TokenLeftOutLine);
            url = PageAddress.WithoutToken(url);
        }
        SystemOpener.Open(url);
    }

    public void EvaluateScript(string script) { }
    public void SetTextZoom(int percent) { }
    public void SetVisible(bool visible) { }
    public void SetSize(int width, int height) { }
    public void Pointer(WebViewPointer kind, Vector2 point) { }
    public void Wheel(Vector2 point, float notches) { }
    public void Key(Key key) { }
    public void Text(string text) { }
    public void Dispose() { }
}
