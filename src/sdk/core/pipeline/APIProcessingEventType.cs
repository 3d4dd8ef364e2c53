namespace Orvane;

/// <summary>When a pipeline event is raised.</summary>
public enum APIProcessingEventType
{
    /// <summary>Before the call is handed to the transport.</summary>
    Pre = 0,
    /// <summary>After the result was decoded, before the result callback.</summary>
    Post = 1,
}
