namespace Orvane;

/// <summary>Progress of one call inside the threaded transport.</summary>
public enum HttpRequestState
{
    /// <summary>Handed to the network, waiting for the reply.</summary>
    Sent = 0,
    /// <summary>The reply has arrived.</summary>
    Received = 1,
    /// <summary>Not sent yet.</summary>
    Idle = 2,
    /// <summary>The transport failed.</summary>
    Error = 3,
}
