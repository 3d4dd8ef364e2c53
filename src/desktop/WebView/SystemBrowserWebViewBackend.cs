using System.Numerics;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The web view when no Chromium can draw pages in the window: each page opens in the system browser instead, with
/// one info line per run saying why. Nothing is drawn, so the panel behind the page (and its close button) stays usable.
/// </summary>
public sealed class SystemBrowserWebViewBackend(string why) : IWebViewBackend
{
    static int told;

    public void Load(string url)
    {
        if (Interlocked.Exchange(ref told, 1) == 0) Log.Info($"[Valto] Web pages open in the system browser: {why}");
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
