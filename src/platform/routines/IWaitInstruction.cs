namespace Valto;

/// <summary>
/// A step a routine can yield: the routine stays suspended while <see cref="KeepWaiting"/> is true.
/// It is asked once per frame, on the main thread, so implementations need no locks.
/// </summary>
public interface IWaitInstruction
{
    /// <summary>Whether the routine still waits; asked once a frame.</summary>
    bool KeepWaiting { get; }
}
