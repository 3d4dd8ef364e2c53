namespace Valto;

/// <summary>What a web view backend reports to its view. Call on the main thread only.</summary>
public interface IWebViewHost
{
    /// <summary>False once the view is destroyed; reports after that are dropped.</summary>
    bool IsAlive { get; }
    bool IsShown { get; }
    void Started(string url);
    void Loaded(string url);
    void LoadError(string message);
    void HttpError(string message);
    void Message(string message);
    void Hooked(string url);
    /// <summary>The page as it looks now, decoded, at the view's pixel size or near it.</summary>
    void ShowFrame(Picture frame);
}
