namespace Valto;

/// <summary>What a web view backend reports to its view. Call on the main thread only.</summary>
public interface IWebViewHost
{
    /// <summary>False once the view is destroyed; reports after that are dropped.</summary>
    bool IsAlive { get; }
    /// <summary>Whether the view is shown.</summary>
    bool IsShown { get; }
    /// <summary>A page started to load.</summary>
    void Started(string url);
    /// <summary>A page finished loading.</summary>
    void Loaded(string url);
    /// <summary>A page failed to load.</summary>
    void LoadError(string message);
    /// <summary>A page answered with an HTTP error.</summary>
    void HttpError(string message);
    /// <summary>The page sent a message.</summary>
    void Message(string message);
    /// <summary>The page went to an address the view is told about.</summary>
    void Hooked(string url);
    /// <summary>The page as it looks now, decoded, at the view's pixel size or near it.</summary>
    void ShowFrame(Picture frame);
}
