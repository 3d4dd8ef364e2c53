namespace Orvane;

/// <summary>Which HTTP transport serves the calls.</summary>
public enum WebRequestType
{
    /// <summary>The engine's web requests, driven by the frame loop.</summary>
    EngineWebRequest = 0,
    /// <summary>The background-thread HTTP client.</summary>
    HttpWebRequest = 1,
}
