/*
 * Turns one engine's scene tree into screen rectangles, draw commands and button clicks. RunLayout
 * is the base step: it places grid children, resolves the visible rectangles from the roots down
 * and leaves the enabled canvases sorted from lowest to highest. BuildDrawList reads those stored
 * results and so needs a layout before it, while HitTest runs the layout itself.
 * DispatchPointerEvents passes touch positions through HitTest to find buttons, remembers between
 * frames which finger holds which button, and runs click handlers last.
 */
using System.Numerics;

namespace Valto;

/// <summary>Layout, draw-list building, hit-testing and button presses for one engine.</summary>
internal sealed class UiSystem
{
    readonly Engine engine;
    readonly List<GridLayout> grids = new();
    readonly List<Canvas> canvases = new();
    readonly List<Graphic> hitOrder = new();
    /// <summary>
    /// Holds an entry from the touch that pressed a button until that finger ends, is cancelled or
    /// vanishes. Two fingers can map to the same button.
    /// </summary>
    readonly Dictionary<int, Button> pressedByFinger = new();
    readonly List<Button> clicks = new();

    public UiSystem(Engine engine) => this.engine = engine;

    public void RegisterGrid(GridLayout grid)
    {
        // A grid registered twice is still laid out once per pass.
        if (!grids.Contains(grid)) grids.Add(grid);
    }

    public void UnregisterGrid(GridLayout grid) => grids.Remove(grid);

    /// <summary>Grid containers lay out their children (outer containers first), then every rectangle is resolved top-down.</summary>
    public void RunLayout()
    {
        if (grids.Count > 0)
        {
            // Outer containers first, so an inner grid sees the cell size its parent grid gave it.
            if (grids.Count > 1) grids.Sort((a, b) => Depth(a.Object).CompareTo(Depth(b.Object)));
            for (var i = 0; i < grids.Count; i++)
                if (grids[i].IsActiveAndEnabled) grids[i].LayoutNow();
        }
        canvases.Clear();
        var roots = engine.World.Roots;
        for (var i = 0; i < roots.Count; i++) Resolve(roots[i], null);
        // Insertion sort: stable (equal orders keep discovery order), no allocation, and canvases are few.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            // The strict comparison keeps equal orders in place: orders 5, 0, 5 become 0, 5, 5
            // with the first 5 still ahead of the second.
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static int Depth(SceneObject o)
    {
        var d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>
    /// The parent must be computed before its children, which read its layout fields. A hidden
    /// object is skipped with its whole subtree and keeps its old layout values, so the drawing and
    /// hit-test walks skip the same objects.
    /// </summary>
    void Resolve(SceneObject obj, UiRect? parent)
    {
        if (obj.IsDestroyed || !obj.IsVisibleSelf) return;
        obj.Rect.ComputeLayout(parent, engine);
        var canvas = obj.Get<Canvas>();
        // A disabled canvas is left out here, and its graphics are then drawn and hit as part of
        // the nearest enabled canvas above.
        if (canvas is { Enabled: true }) canvases.Add(canvas);
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) Resolve(children[i], obj.Rect);
    }

    /// <summary>
    /// Draw commands for the laid-out scene (call after <see cref="RunLayout"/>). With <paramref name="includeEmptyLabels"/>
    /// a shown label without text gets a text command too (with its empty text), for a renderer that readies its
    /// fonts for text still to come.
    /// </summary>
    public void BuildDrawList(DrawList list, bool includeEmptyLabels = false)
    {
        list.Commands.Clear();
        list.ScreenWidth = engine.ScreenWidth;
        list.ScreenHeight = engine.ScreenHeight;
        list.BackgroundColor = engine.BackgroundColor;
        list.FrameCount = engine.FrameCount;
        foreach (var canvas in canvases) Emit(canvas.Object, canvas, list.Commands, null, includeEmptyLabels);
    }

    /// <summary>
    /// Adds an object's own graphics before those of its children, so children paint over their
    /// parent and later siblings over earlier ones.
    /// </summary>
    void Emit(SceneObject obj, Canvas canvas, List<DrawCommand> into, Button? pressedAbove, bool includeEmptyLabels)
    {
        if (obj.IsDestroyed || !obj.IsVisibleSelf) return;
        var components = obj.ComponentList;
        var pressed = pressedAbove;
        // A pressed button here replaces the one inherited from above, so nested pressed buttons
        // tint a graphic once, not twice.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Button { IsPressed: true, Interactable: true } b) pressed = b;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true, IsDestroyed: false } g) continue;
            var color = g.Color;
            if (pressed is not null) color = Multiply(color, pressed.PressedTint);
            var rect = obj.Rect.LayoutScreenRect;
            var scale = obj.Rect.LayoutScale;
            switch (g)
            {
                case Image image:
                    // The smaller axis scale keeps corners round under uneven scaling: radius 10
                    // at scale (2, 3) gives 20 pixels. Abs covers mirrored, negative scales.
                    var radius = image.CornerRadius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                    if (image.Picture is { IsDisposed: false } picture)
                        into.Add(new DrawCommand(DrawKind.Picture, image.PreserveAspect ? Fit(rect, picture) : rect, color, picture, radius,
                            null, null, 0, TextAlignment.MiddleCenter, canvas.SortingOrder, g));
                    else
                        into.Add(new DrawCommand(DrawKind.Rectangle, rect, color, null, radius,
                            null, null, 0, TextAlignment.MiddleCenter, canvas.SortingOrder, g));
                    break;
                case Label label when label.Text.Length > 0 || includeEmptyLabels:
                    // Text size follows the vertical scale only: size 14 at a Y scale of 2 is
                    // drawn at 28 pixels.
                    into.Add(new DrawCommand(DrawKind.Text, rect, color, null, 0, label.Text, label.FontName,
                        label.FontSize * MathF.Abs(scale.Y), label.Alignment, canvas.SortingOrder, g, label.ShrinkToFit));
                    break;
            }
        }
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            // A canvas below another canvas draws as its own canvas, in its own order.
            if (children[i].Get<Canvas>() is { Enabled: true }) continue;
            Emit(children[i], canvas, into, pressed, includeEmptyLabels);
        }
    }

    static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Centres the largest rectangle of the picture's shape: a 50x50 picture in a 200x100 rectangle
    /// scales by min(4, 2) = 2, giving 100x100 moved 50 to the right.
    /// </summary>
    static Rect Fit(Rect rect, Texture picture)
    {
        var scale = MathF.Min(rect.Width / picture.Width, rect.Height / picture.Height);
        var w = picture.Width * scale;
        var h = picture.Height * scale;
        return new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    /// <summary>The topmost touch-taking graphic at the pixel: highest canvas first, then last drawn first.</summary>
    public Graphic? HitTest(Vector2 screenPixel)
    {
        // Objects may have moved or been hidden since the last layout, so rectangles and canvas
        // order are refreshed for each test.
        RunLayout();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!canvas.ReceivesTouches) continue;
            hitOrder.Clear();
            CollectTargets(canvas.Object, hitOrder);
            for (var i = hitOrder.Count - 1; i >= 0; i--)
                if (hitOrder[i].Object.Rect.LayoutScreenRect.Contains(screenPixel)) return hitOrder[i];
        }
        return null;
    }

    /// <summary>
    /// Must visit objects in the same order as Emit, because HitTest takes the last match as the
    /// topmost.
    /// </summary>
    void CollectTargets(SceneObject obj, List<Graphic> into)
    {
        if (obj.IsDestroyed || !obj.IsVisibleSelf) return;
        foreach (var component in obj.ComponentList)
            if (component is Graphic { Enabled: true, RaycastTarget: true, IsDestroyed: false } g) into.Add(g);
        foreach (var child in obj.ChildList)
            if (child.Get<Canvas>() is not { Enabled: true }) CollectTargets(child, into);
    }

    /// <summary>Presses and clicks buttons from this frame's touches; click handlers run here, before component updates.</summary>
    public void DispatchPointerEvents()
    {
        var input = engine.Input;
        // With no touches left, the method must still go on while a finger is recorded, so that
        // its button gets released.
        if (input.TouchCount == 0 && pressedByFinger.Count == 0) return;
        clicks.Clear();
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (ButtonAt(touch.Position) is { } pressed)
                    {
                        pressedByFinger[touch.FingerId] = pressed;
                        pressed.IsPressed = true;
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    // A finger that did not go down on a button has no entry, so sliding onto one
                    // and lifting does nothing.
                    if (!pressedByFinger.Remove(touch.FingerId, out var held)) break;
                    // The button stays pressed while another finger still holds it.
                    held.IsPressed = pressedByFinger.ContainsValue(held);
                    // A click needs the finger to lift over the button it pressed; a cancelled
                    // touch only releases it.
                    if (touch.Phase == TouchPhase.Ended && ReferenceEquals(ButtonAt(touch.Position), held)) clicks.Add(held);
                    break;
            }
        }
        // A finger that vanished without an end (fed input reset) releases its button.
        foreach (var finger in pressedByFinger.Keys.ToArray())
        {
            if (input.HasFinger(finger)) continue;
            var b = pressedByFinger[finger];
            pressedByFinger.Remove(finger);
            b.IsPressed = pressedByFinger.ContainsValue(b);
        }
        // Handlers wait until the touches are processed, so one that hides or destroys objects
        // cannot change what another touch of this frame hits.
        foreach (var b in clicks) b.Click();
        clicks.Clear();
    }

    /// <summary>
    /// Only the topmost graphic counts: one lying over a button without belonging to it blocks the
    /// press. If the nearest button is not usable the result is null, with no search further up.
    /// </summary>
    Button? ButtonAt(Vector2 position)
    {
        var hit = HitTest(position);
        if (hit is null) return null;
        var button = hit.Object.GetInParents<Button>();
        return button is { Interactable: true, IsActiveAndEnabled: true } ? button : null;
    }
}
