using System.Globalization;
using System.Numerics;

namespace Valto;

/// <summary>
/// The headless web view: loads nothing, records every call as a line ("Load URL", "Script TEXT", "TextZoom 100",
/// "Visible true", "Size 540x960", "Pointer Press 10,20", "Wheel 10,20 -1", "Key Backspace", "Text abc"), and lets
/// a test raise each report as the browser would.
/// </summary>
public sealed class RecordingWebViewBackend : IWebViewBackend
{
    readonly List<string> calls = new();

    /// <summary>A backend that reports to <paramref name="host"/>.</summary>
    public RecordingWebViewBackend(IWebViewHost host) => Host = host;

    /// <summary>The view the backend reports to.</summary>
    public IWebViewHost Host { get; }
    /// <summary>Every call so far as one line each, in order.</summary>
    public IReadOnlyList<string> Calls => calls;
    /// <summary>Whether the view ended the backend.</summary>
    public bool IsDisposed { get; private set; }
    /// <summary>The address loaded last.</summary>
    public string? LastLoaded { get; private set; }
    /// <summary>The script run last.</summary>
    public string? LastScript { get; private set; }

    /// <summary>Records "Load URL".</summary>
    public void Load(string url) { LastLoaded = url; Record("Load " + url); }
    /// <summary>Records "Script TEXT".</summary>
    public void EvaluateScript(string script) { LastScript = script; Record("Script " + script); }
    /// <summary>Records "TextZoom N".</summary>
    public void SetTextZoom(int percent) => Record("TextZoom " + percent.ToString(CultureInfo.InvariantCulture));
    /// <summary>Records "Visible true" or "Visible false".</summary>
    public void SetVisible(bool visible) => Record(visible ? "Visible true" : "Visible false");
    /// <summary>Records "Size WxH".</summary>
    public void SetSize(int width, int height) => Record(FormattableString.Invariant($"Size {width}x{height}"));
    /// <summary>Records "Pointer KIND X,Y".</summary>
    public void Pointer(WebViewPointer kind, Vector2 point) => Record(FormattableString.Invariant($"Pointer {kind} {point.X:0.#},{point.Y:0.#}"));
    /// <summary>Records "Wheel X,Y NOTCHES".</summary>
    public void Wheel(Vector2 point, float notches) => Record(FormattableString.Invariant($"Wheel {point.X:0.#},{point.Y:0.#} {notches:0.##}"));
    /// <summary>Records "Key NAME".</summary>
    public void Key(Key key) => Record("Key " + key);
    /// <summary>Records "Text TEXT".</summary>
    public void Text(string text) => Record("Text " + text);
    /// <summary>Records "Dispose".</summary>
    public void Dispose() { IsDisposed = true; Record("Dispose"); }

    /// <summary>Forgets the recorded calls.</summary>
    public void ClearCalls() => calls.Clear();

    // What the page would report; these run the view's callbacks at once, as on the main thread.
    /// <summary>Reports, as a browser would, that a page started to load.</summary>
    public void RaiseStarted(string url) => Host.Started(url);
    /// <summary>Reports, as a browser would, that a page finished loading.</summary>
    public void RaiseLoaded(string url) => Host.Loaded(url);
    /// <summary>Reports, as a browser would, that a page failed to load.</summary>
    public void RaiseLoadError(string message) => Host.LoadError(message);
    /// <summary>Reports, as a browser would, an HTTP error of a page.</summary>
    public void RaiseHttpError(string message) => Host.HttpError(message);
    /// <summary>Reports, as a browser would, a message from the page.</summary>
    public void RaiseMessage(string message) => Host.Message(message);
    /// <summary>Reports, as a browser would, a hooked address.</summary>
    public void RaiseHooked(string url) => Host.Hooked(url);
    /// <summary>Hands the view a picture of the page, as a browser would.</summary>
    public void RaiseFrame(Picture frame) => Host.ShowFrame(frame);

    void Record(string call) => calls.Add(call);
}
