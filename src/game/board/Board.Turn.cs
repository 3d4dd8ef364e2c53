using System.Collections;
using System.Numerics;
using Valto;

namespace Tavrin;

// The per-frame step: closing turns, reading touches and keys, the move sounds and the mute switch.
public partial class Board
{
    protected override void OnCreated()
    {
        App.RunInBackground = true;
        CreateBoard();
    }

    protected override void OnStarted()
    {
        App.TargetFrameRate = 60;
        dragDistance = SwipeDecision.DragDistanceFor(Screen.Height);
        if (playsMatches) StartSequence();
    }

    protected override void OnUpdate()
    {
        UpdateState();
        // Every touch's start and path are recorded whatever the state: a swipe begun while tiles slide must
        // be read from its own start, not from the last one recorded while the board waited.
        var ended = TrackTouch();
        if (state != State.WAIT || !ReadsMoves) return;
        if (ended) DecideSwipe();
        ReadKeys();
    }

    /// <summary>Follows the single touch into <see cref="fp"/> and <see cref="lp"/>; true when it ended this frame.</summary>
    bool TrackTouch()
    {
        // A second finger makes the gesture ambiguous, so nothing is read until one finger is left.
        if (Input.TouchCount != 1) return false;
        var touch = Input.GetTouch(0);
        var at = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                fp = at;
                lp = at;
                return false;
            case TouchPhase.Moved:
                lp = at;
                return false;
            case TouchPhase.Ended:
                lp = at;
                return true;
            default:
                return false;
        }
    }

    void DecideSwipe()
    {
        var swipe = SwipeDecision.Decide(fp, lp, dragDistance);
        Log.Info(SwipeDecision.LogLine(swipe));
        if (swipe is { } dir) MoveTo(dir);
    }

    void ReadKeys()
    {
        if (Input.KeyReleased(Key.RightArrow)) MoveTo(Node.Direction.RIGHT);
        if (Input.KeyReleased(Key.LeftArrow)) MoveTo(Node.Direction.LEFT);
        if (Input.KeyReleased(Key.UpArrow)) MoveTo(Node.Direction.UP);
        if (Input.KeyReleased(Key.DownArrow)) MoveTo(Node.Direction.DOWN);
        // The space bar deals a new free board; it never wipes a running match.
        if (Input.KeyReleased(Key.Space) && !MatchRunning) ClearBoard();
    }

    /// <summary>The turn cycle: once no tile view is animating, drop merged-away views and close the turn.</summary>
    public void UpdateState()
    {
        if (realNodeList.Any(v => v.target != null))
        {
            if (state == State.END) EndTurn();
            return;
        }
        switch (state)
        {
            case State.PROCESSING:
                foreach (var view in realNodeList.Where(v => v.needDestroy).ToList())
                {
                    realNodeList.Remove(view);
                    view.Object.Destroy();
                }
                state = State.END;
                EndTurn();
                break;
            case State.END:
                EndTurn();
                break;
        }
    }

    void EndTurn()
    {
        foreach (var node in nodeData) node.combined = false;
        state = State.WAIT;
        CreateRandom();
        didHeavyBump = false;
        didLightBump = false;
        didCombineBump = false;
    }

    /// <summary>One bump per move: the first moving tile claims it, the others end at once.</summary>
    internal IEnumerator BumpAfter()
    {
        if (didLightBump) yield break;
        didLightBump = true;
        yield return new WaitSeconds(0.05f);
        audioSource?.Play();
    }

    /// <summary>One clap per merge, as the merging tile arrives.</summary>
    internal IEnumerator CombineBumps()
    {
        yield return new WaitSeconds(0.1f);
        if (clapSound != null) audioSource?.PlayOneShot(clapSound, 0.7f);
    }

    public void ToggleMute()
    {
        var source = audioSource;
        if (source == null) return;
        if (source.Volume != 0f)
        {
            source.Volume = 0f;
            if (muteIcon != null) muteIcon.Picture = muteImage;
        }
        else
        {
            source.Volume = 1f;
            if (muteIcon != null) muteIcon.Picture = unmuteImage;
        }
    }

    internal SoundSource? audioSource => Get<SoundSource>();
}
