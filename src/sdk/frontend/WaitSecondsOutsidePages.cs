using Valto;

namespace Orvane;

/// <summary>
/// A routine step like <see cref="WaitSeconds"/> (game time), whose time stands still while a page is shown: what
/// waits on it (a toast's slide and hold, the gap between notifications) goes on where it left off once the page
/// closes.
/// </summary>
internal sealed class WaitSecondsOutsidePages : IWaitInstruction
{
    // As the engine's own waits: float frame times summed in double land a hair short of whole seconds.
    private const double TimeEpsilon = 1e-5;
    private double resumeAt;
    private double lastAsked;

    public WaitSecondsOutsidePages(float seconds)
    {
        lastAsked = Clock.GameTime;
        resumeAt = lastAsked + seconds;
    }

    public bool KeepWaiting
    {
        get
        {
            double now = Clock.GameTime;
            double since = now - lastAsked;
            lastAsked = now;
            if (PageCover.IsPageShown())
            {
                resumeAt += since;
                return true;
            }
            return now < resumeAt - TimeEpsilon;
        }
    }
}
