namespace Valto;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still under way.</summary>
    InProgress = 0,
    /// <summary>A reply with a status below 400.</summary>
    Success = 1,
    /// <summary>No answer: the host could not be resolved or reached, the connection broke, the time-out passed, or the request was aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an HTTP error status (400 or above).</summary>
    ProtocolError = 3,
    /// <summary>An answer arrived but could not be processed (too large, not an image when one was asked for).</summary>
    DataProcessingError = 4,
}
