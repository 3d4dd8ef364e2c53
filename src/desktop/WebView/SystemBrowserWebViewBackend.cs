using System.Numerics;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The web view when no Chromium can draw pages in the window: each page opens in the system browser instead, with
/// one info line per run saying why. A page whose address carries the player's token is not opened: the opener gets
/// the address as an argument (seen by every local user in the process list) and the browser keeps it in its
/// history, so such a page is left out with a line saying why. Nothing is drawn, so the panel behind the page (and
/// its close button) stays usable.
/// </summary>
public sealed class SystemBrowserWebViewBackend(string why) : IWebViewBackend
{
    public const string TokenWithheldLine = "[Valto] This page is not shown outside the game: its address carries the player's sign-in token, which the system opener would show to every user of this computer and the browser would keep in its history. Install Chromium to see pages in the game";

    static int told;

    public void Load(string url)
    {
        if (Interlocked.Exchange(ref told, 1) == 0) Log.Info($"[Valto] Web pages open in the system browser: {why}");
        if (PageAddress.CarriesToken(url))
        {
            Log.Warning(TokenWithheldLine + " (" + PageAddress.WithoutQuery(url) + ")");
            return;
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
