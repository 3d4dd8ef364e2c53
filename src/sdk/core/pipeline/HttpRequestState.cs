namespace Orvane;

/// <summary>Progress of one call inside the threaded transport.</summary>
public enum HttpRequestState
{
    Sent = 0,
    Received = 1,
    Idle = 2,
    Error = 3,
}
