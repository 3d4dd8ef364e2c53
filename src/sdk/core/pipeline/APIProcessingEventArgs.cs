using Orvane.Models;

namespace Orvane;

/// <summary>What the before and after events tell their subscribers about one call.</summary>
public class APIProcessingEventArgs
{
    /// <summary>The path of the call.</summary>
    public string? APIEndpoint;
    /// <summary>Whether the call is about to be sent or has completed.</summary>
    public APIProcessingEventType EventType;
    /// <summary>The request record of the call.</summary>
    public OrvaneRequestCommon? Request;
    /// <summary>Absent for the before event.</summary>
    public OrvaneResultCommon? Result;

    /// <summary>The request record as <typeparamref name="TRequest"/>, or null when it is another type.</summary>
    public TRequest? GetRequest<TRequest>() where TRequest : OrvaneRequestCommon => Request as TRequest;
}

/// <summary>A subscriber of the before/after event.</summary>
public delegate void APIProcessingEvent<in TEventArgs>(TEventArgs e);

/// <summary>A subscriber of the error event.</summary>
public delegate void APIProcessErrorEvent(OrvaneRequestCommon? request, OrvaneError error);
