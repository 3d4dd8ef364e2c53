using System.Collections;

namespace Valto;

/// <summary>Advances every routine of one engine once per frame, in the order they were started.</summary>
internal sealed class RoutineRunner
{
    // Float frame times summed in double still land a hair short of whole seconds; this keeps
    // "wait 1 s" at exactly 60 frames of 1/60 s.
    const double TimeEpsilon = 1e-5;

    readonly Engine engine;
    readonly List<Routine> routines = new();
    readonly List<Routine> buffer = new();
    bool anyEnded;

    public RoutineRunner(Engine engine) => this.engine = engine;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (routine.OwnerGone)
        {
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        // The first steps run now, and the routine is not stepped again in this frame.
        routine.LastStepFrame = engine.FrameCount;
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
        anyEnded = true;
    }

    public void AdvanceAll()
    {
        buffer.Clear();
        buffer.AddRange(routines);
        var frame = engine.FrameCount;
        foreach (var r in buffer)
        {
            if (!r.IsRunning) { anyEnded = true; continue; }
            if (r.OwnerGone) { r.Stop(); anyEnded = true; continue; }
            if (r.LastStepFrame == frame) continue;
            if (!IsReady(r)) continue;
            r.LastStepFrame = frame;
            Advance(r);
            if (!r.IsRunning) anyEnded = true;
        }
        buffer.Clear();
        if (anyEnded)
        {
            routines.RemoveAll(r => !r.IsRunning);
            anyEnded = false;
        }
    }

    bool IsReady(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return true;
            case WaitSeconds: return engine.GameTime >= r.ResumeAt - TimeEpsilon;
            case WaitRealSeconds: return engine.RealTime >= r.ResumeAt - TimeEpsilon;
            case IWaitInstruction w:
                try { return !w.KeepWaiting; }
                catch (Exception e)
                {
                    Log.Error($"a wait step of a routine on \"{r.Owner.ObjectOrNull?.Name}\" failed: {e}");
                    r.Stop();
                    return false;
                }
            default: return true; // any other yielded value waits one frame
        }
    }

    void Advance(Routine r)
    {
        r.Waiting = null;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine on \"{r.Owner.ObjectOrNull?.Name}\" failed: {e}");
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                continue; // the enclosing routine resumes at once
            }
            var step = top.Current;
            switch (step)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitSeconds s:
                    r.ResumeAt = engine.GameTime + s.Seconds;
                    break;
                case WaitRealSeconds s:
                    r.ResumeAt = engine.RealTime + s.Seconds;
                    break;
            }
            r.Waiting = step;
            // A wait that is already over (a finished routine, a met condition) still costs one frame.
            return;
        }
        if (r.Stack.Count == 0) r.Stop();
    }
}
