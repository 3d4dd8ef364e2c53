using System.Numerics;

namespace Valto;

/// <summary>
/// This frame's touches and keys. The host (desktop or test) feeds raw events between frames — mouse button and
/// position, touch points, key presses and releases — and the frame turns them into touch phases. The mouse's
/// left button is touch finger 0; fed touch points keep their own ids (offset by 1, so they never clash with the mouse).
/// A press and a release fed before the same frame still give a Began frame and then an Ended frame.
/// </summary>
public sealed class InputState
{
    enum MouseEventKind { Press, Move, Release, Cancel }
    readonly record struct MouseEvent(MouseEventKind Kind, Vector2 Position);

    readonly Queue<MouseEvent> mouseEvents = new();
    bool mouseFedDown;
    Vector2 mouseFedPosition;

    // The mouse touch as of the current frame.
    bool mouseDown;
    bool mouseTouchVisible;
    TouchPhase mousePhase;
    Vector2 mousePosition;
    Vector2 mousePreviousPosition;

    List<TouchPoint>? fedPoints;
    readonly List<TouchPoint> fedPointsBuffer = new();
    readonly List<int> pointsEnded = new();
    readonly Dictionary<int, Vector2> pointsDown = new();
    readonly List<(int Id, Vector2 Position)> pointsCanceled = new();
    readonly List<Touch> touches = new();
    readonly HashSet<int> seenIds = new();

    readonly HashSet<Key> keysHeld = new();
    readonly HashSet<Key> pressedQueue = new();
    readonly HashSet<Key> releasedQueue = new();
    readonly HashSet<Key> pressedThisFrame = new();
    readonly HashSet<Key> releasedThisFrame = new();

    readonly HashSet<object> overlays = new();

    float wheelQueued;
    readonly System.Text.StringBuilder textQueued = new();

    /// <summary>The number of touches this frame.</summary>
    public int TouchCount => touches.Count;
    /// <summary>This frame's touches.</summary>
    public IReadOnlyList<Touch> Touches => touches;
    /// <summary>One of this frame's touches.</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>The mouse pointer's last fed position, whether or not the button is down.</summary>
    public Vector2 MousePosition => mouseFedPosition;

    /// <summary>Whether the key went up in this frame.</summary>
    public bool KeyReleased(Key key) => releasedThisFrame.Contains(key);
    /// <summary>Whether the key went down in this frame.</summary>
    public bool KeyPressed(Key key) => pressedThisFrame.Contains(key);
    /// <summary>Whether the key is down.</summary>
    public bool KeyHeld(Key key) => keysHeld.Contains(key);
    /// <summary>The keys that went up in this frame.</summary>
    public IReadOnlyCollection<Key> KeysReleasedThisFrame => releasedThisFrame;
    /// <summary>The keys that went down in this frame.</summary>
    public IReadOnlyCollection<Key> KeysPressedThisFrame => pressedThisFrame;

    /// <summary>
    /// True while something laid over the game (a shown web page) takes the player's touches and keys. The
    /// <see cref="Input"/> facade, which game code reads, then reports none; the engine's buttons and the overlay
    /// itself read this state directly and still get them.
    /// </summary>
    public bool HeldByOverlay => overlays.Count > 0;

    /// <summary>Starts or ends one overlay's hold on the player's input (see <see cref="HeldByOverlay"/>).</summary>
    public void HoldForOverlay(object owner, bool hold)
    {
        if (hold) overlays.Add(owner);
        else overlays.Remove(owner);
    }

    /// <summary>Mouse-wheel turn this frame, in notches; positive away from the player (scroll up).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame, in order (key repeats included), for text fields.</summary>
    public string TextEntered { get; private set; } = "";

    internal bool HasFinger(int fingerId)
    {
        foreach (var t in touches)
            if (t.FingerId == fingerId) return true;
        return false;
    }

    // ---- feeding (host side) ----

    /// <summary>The mouse as the host sees it now: call once per frame before stepping.</summary>
    public void FeedMouse(Vector2 position, bool leftButtonDown) => FeedMouse(position, leftButtonDown, 0, 0);

    /// <summary>
    /// The mouse as the host sees it now, with the left button's presses and releases the window system reported since
    /// the last feed. A host that only samples the button's state once a frame loses a click that went down and up
    /// between two samples (a tap-to-click touchpad sends such clicks); the counts bring it back as a press and a release.
    /// </summary>
    public void FeedMouse(Vector2 position, bool leftButtonDown, int pressesSinceLastFeed, int releasesSinceLastFeed)
    {
        if (leftButtonDown && !mouseFedDown)
        {
            // Up before and down now: a whole click may have come first.
            if (releasesSinceLastFeed > 0 && pressesSinceLastFeed > 1) { PressMouse(position); ReleaseMouse(position); }
            PressMouse(position);
        }
        else if (!leftButtonDown && mouseFedDown)
        {
            ReleaseMouse(position);
            if (pressesSinceLastFeed > 0 && releasesSinceLastFeed > 1) { PressMouse(position); ReleaseMouse(position); }
        }
        else if (!leftButtonDown && pressesSinceLastFeed > 0 && releasesSinceLastFeed > 0)
        {
            // Up at both samples, yet it went down and up between them: a click shorter than a frame.
            PressMouse(position);
            ReleaseMouse(position);
        }
        else if (leftButtonDown && pressesSinceLastFeed > 0 && releasesSinceLastFeed > 0)
        {
            // Down at both samples, with a release and a new press between them: two touches, not one.
            ReleaseMouse(position);
            PressMouse(position);
        }
        else if (position != mouseFedPosition) MoveMouse(position);
    }

    /// <summary>Feeds a press of the mouse (finger 0) at a pixel, origin bottom left.</summary>
    public void PressMouse(Vector2 position)
    {
        mouseEvents.Enqueue(new MouseEvent(MouseEventKind.Press, position));
        mouseFedDown = true;
        mouseFedPosition = position;
    }

    /// <summary>Feeds a move of the pressed mouse.</summary>
    public void MoveMouse(Vector2 position)
    {
        mouseEvents.Enqueue(new MouseEvent(MouseEventKind.Move, position));
        mouseFedPosition = position;
    }

    /// <summary>Feeds the release of the mouse.</summary>
    public void ReleaseMouse(Vector2 position)
    {
        mouseEvents.Enqueue(new MouseEvent(MouseEventKind.Release, position));
        mouseFedDown = false;
        mouseFedPosition = position;
    }

    /// <summary>The touch points down now (replaces the previous set); points missing from it have ended.</summary>
    public void FeedTouchPoints(IEnumerable<TouchPoint> points)
    {
        // Copied into a list kept from frame to frame: the host feeds every frame.
        fedPointsBuffer.Clear();
        if (points is List<TouchPoint> list) foreach (var p in list) fedPointsBuffer.Add(p);
        else fedPointsBuffer.AddRange(points);
        fedPoints = fedPointsBuffer;
    }

    /// <summary>Feeds a key press; the next frame sees it go down.</summary>
    public void PressKey(Key key)
    {
        pressedQueue.Add(key);
        keysHeld.Add(key);
    }

    /// <summary>A key let go; one not held (never seen pressed, or dropped by <see cref="CancelAll"/>) reports nothing.</summary>
    public void ReleaseKey(Key key)
    {
        if (keysHeld.Remove(key)) releasedQueue.Add(key);
    }

    /// <summary>Presses and releases a key before the next frame: that frame reports it pressed and released.</summary>
    public void TapKey(Key key)
    {
        pressedQueue.Add(key);
        releasedQueue.Add(key);
    }

    /// <summary>A wheel turn, in notches (positive scrolls up); turns fed before one frame add up.</summary>
    public void FeedWheel(float notches) => wheelQueued += notches;

    /// <summary>Typed characters, as the keyboard layout made them.</summary>
    public void FeedText(string text) => textQueued.Append(text);

    /// <summary>Drops every held touch and key, e.g. when the window loses focus; held touches end as canceled.</summary>
    public void CancelAll()
    {
        // A press or release still queued is dropped too; the cancel ends whatever the frame last saw as down.
        mouseEvents.Clear();
        mouseEvents.Enqueue(new MouseEvent(MouseEventKind.Cancel, mouseFedPosition));
        mouseFedDown = false;
        foreach (var (id, position) in pointsDown) pointsCanceled.Add((id, position));
        pointsDown.Clear();
        fedPoints = null;
        keysHeld.Clear();
    }

    // ---- frame side ----

    internal void BeginFrame(int frame)
    {
        touches.Clear();
        UpdateMouse();
        if (mouseTouchVisible) touches.Add(new Touch(0, mousePhase, mousePosition, mousePosition - mousePreviousPosition));
        UpdatePoints();

        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        foreach (var k in pressedQueue) pressedThisFrame.Add(k);
        foreach (var k in releasedQueue) releasedThisFrame.Add(k);
        pressedQueue.Clear();
        releasedQueue.Clear();

        WheelDelta = wheelQueued;
        wheelQueued = 0;
        TextEntered = textQueued.Length == 0 ? "" : textQueued.ToString();
        textQueued.Clear();
    }

    void UpdateMouse()
    {
        var previousPhaseEnded = mouseTouchVisible && mousePhase is TouchPhase.Ended or TouchPhase.Canceled;
        if (previousPhaseEnded) mouseTouchVisible = false;
        mousePreviousPosition = mousePosition;
        var pressed = false;
        var released = false;
        var endPhase = TouchPhase.Ended;
        while (mouseEvents.Count > 0)
        {
            var e = mouseEvents.Peek();
            if (e.Kind == MouseEventKind.Press)
            {
                // A new press after a release waits for the next frame, so the Ended frame is seen.
                if (released || pressed) break;
                if (mouseDown) { mouseEvents.Dequeue(); continue; }
                mouseEvents.Dequeue();
                mouseDown = true;
                pressed = true;
                mousePosition = e.Position;
                mousePreviousPosition = e.Position;
            }
            else if (e.Kind == MouseEventKind.Move)
            {
                if (released) break;
                mouseEvents.Dequeue();
                mousePosition = e.Position;
            }
            else
            {
                // A release in the frame of its press waits, so the Began frame is seen.
                if (pressed) break;
                mouseEvents.Dequeue();
                if (!mouseDown) continue;
                mouseDown = false;
                released = true;
                endPhase = e.Kind == MouseEventKind.Cancel ? TouchPhase.Canceled : TouchPhase.Ended;
                mousePosition = e.Position;
            }
        }
        if (pressed) { mouseTouchVisible = true; mousePhase = TouchPhase.Began; }
        else if (released) { mouseTouchVisible = true; mousePhase = endPhase; }
        else if (mouseDown)
        {
            mouseTouchVisible = true;
            mousePhase = mousePosition != mousePreviousPosition ? TouchPhase.Moved : TouchPhase.Stationary;
        }
    }

    void UpdatePoints()
    {
        foreach (var (id, position) in pointsCanceled) touches.Add(new Touch(id + 1, TouchPhase.Canceled, position, Vector2.Zero));
        pointsCanceled.Clear();
        var current = fedPoints;
        var seen = seenIds;
        seen.Clear();
        if (current is not null)
        {
            foreach (var p in current)
            {
                if (!seen.Add(p.Id)) continue;
                var finger = p.Id + 1;
                if (pointsDown.TryGetValue(p.Id, out var before))
                    touches.Add(new Touch(finger, p.Position != before ? TouchPhase.Moved : TouchPhase.Stationary, p.Position, p.Position - before));
                else
                    touches.Add(new Touch(finger, TouchPhase.Began, p.Position, Vector2.Zero));
                pointsDown[p.Id] = p.Position;
            }
            pointsEnded.Clear();
            foreach (var id in pointsDown.Keys)
                if (!seen.Contains(id)) pointsEnded.Add(id);
            foreach (var id in pointsEnded)
            {
                touches.Add(new Touch(id + 1, TouchPhase.Ended, pointsDown[id], Vector2.Zero));
                pointsDown.Remove(id);
            }
            fedPoints = null;
        }
        else
        {
            // Nothing fed since the last frame: the points are where they were.
            foreach (var (id, pos) in pointsDown) touches.Add(new Touch(id + 1, TouchPhase.Stationary, pos, Vector2.Zero));
        }
    }
}
