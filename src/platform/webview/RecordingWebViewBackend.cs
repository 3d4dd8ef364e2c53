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

    public RecordingWebViewBackend(IWebViewHost host) => Host = host;

    public IWebViewHost Host { get; }
    public IReadOnlyList<string> Calls => calls;
    public bool IsDisposed { get; private set; }
    public string? LastLoaded { get; private set; }
    public string? LastScript { get; private set; }

    public void Load(string url) { LastLoaded = url; Record("Load " + url); }
    public void EvaluateScript(string script) { LastScript = script; Record("Script " + script); }
    public void SetTextZoom(int percent) => Record("TextZoom " + percent.ToString(CultureInfo.InvariantCulture));
    public void SetVisible(bool visible) => Record(visible ? "Visible true" : "Visible false");
    public void SetSize(int width, int height) => Record(FormattableString.Invariant($"Size {width}x{height}"));
    public void Pointer(WebViewPointer kind, Vector2 point) => Record(FormattableString.Invariant($"Pointer {kind} {point.X:0.#},{point.Y:0.#}"));
    public void Wheel(Vector2 point, float notches) => Record(FormattableString.Invariant($"Wheel {point.X:0.#},{point.Y:0.#} {notches:0.##}"));
    public void Key(Key key) => Record("Key " + key);
    public void Text(string text) => Record("Text " + text);
    public void Dispose() { IsDisposed = true; Record("Dispose"); }

    public void ClearCalls() => calls.Clear();

    // What the page would report; these run the view's callbacks at once, as on the main thread.
    public void RaiseStarted(string url) => Host.Started(url);
    public void RaiseLoaded(string url) => Host.Loaded(url);
    public void RaiseLoadError(string message) => Host.LoadError(message);
    public void RaiseHttpError(string message) => Host.HttpError(message);
    public void RaiseMessage(string message) => Host.Message(message);
    public void RaiseHooked(string url) => Host.Hooked(url);
    public void RaiseFrame(Picture frame) => Host.ShowFrame(frame);

    void Record(string call) => calls.Add(call);
}
