using System.Numerics;

namespace Valto;

/// <summary>
/// The browser behind one <see cref="WebView"/>. Called on the main thread; it may work elsewhere, but it reports
/// back only through <see cref="IWebViewHost"/> and only on the main thread (post through
/// <see cref="MainThreadDispatcher"/>). Points are in the view's own pixels, origin at its top-left corner.
/// </summary>
public interface IWebViewBackend : IDisposable
{
    /// <summary>Loads an address.</summary>
    void Load(string url);
    /// <summary>Runs a script in the page.</summary>
    void EvaluateScript(string script);
    /// <summary>Sets the page's text size in percent.</summary>
    void SetTextZoom(int percent);
    /// <summary>A new backend's view is shown until told otherwise.</summary>
    void SetVisible(bool visible);
    /// <summary>The view's size in screen pixels; the backend picks the page's size in CSS pixels from it.</summary>
    void SetSize(int width, int height);
    /// <summary>A pointer move, press or release at a point of the view.</summary>
    void Pointer(WebViewPointer kind, Vector2 point);
    /// <summary>A wheel turn in notches over the point (positive scrolls up).</summary>
    void Wheel(Vector2 point, float notches);
    /// <summary>A key typed into the page (editing and moving keys).</summary>
    void Key(Key key);
    /// <summary>Text typed into the page.</summary>
    void Text(string text);
}
