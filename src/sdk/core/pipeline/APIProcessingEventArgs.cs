using Orvane.Models;

namespace Orvane;

/// <summary>What the before and after events tell their subscribers about one call.</summary>
public class APIProcessingEventArgs
{
    public string? APIEndpoint;
    public APIProcessingEventType EventType;
    public OrvaneRequestCommon? Request;
    /// <summary>Absent for the before event.</summary>
    public OrvaneResultCommon? Result;

    public TRequest? GetRequest<TRequest>() where TRequest : OrvaneRequestCommon => Request as TRequest;
}

/// <summary>A subscriber of the before/after event.</summary>
public delegate void APIProcessingEvent<in TEventArgs>(TEventArgs e);

/// <summary>A subscriber of the error event.</summary>
public delegate void APIProcessErrorEvent(OrvaneRequestCommon? request, OrvaneError error);
