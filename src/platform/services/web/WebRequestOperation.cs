namespace Valto;

/// <summary>A sent request, as a routine step: the routine resumes in the frame in which the request is done.</summary>
public sealed class WebRequestOperation : IWaitInstruction
{
    internal WebRequestOperation(ValtoWebRequest request) => Request = request;

    /// <summary>The request.</summary>
    public ValtoWebRequest Request { get; }

    /// <summary>Whether the request has ended.</summary>
    public bool IsDone => Request.IsDone;

    /// <summary>True until the request has ended; a routine that yields the operation waits that long.</summary>
    public bool KeepWaiting => !Request.IsDone;

    /// <summary>Raised on the main thread once, when the request is done (at once if it already is).</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (Request.IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    Action<WebRequestOperation>? completed;

    internal void RaiseCompleted()
    {
        var handlers = completed;
        completed = null;
        if (handlers == null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(this); }
            catch (Exception e) { Log.Error("a web request's completion handler failed: " + e); }
        }
    }
}
