using System.Numerics;

namespace Valto;

/// <summary>
/// Places the visible children of its object in a grid of equal cells: the first child in
/// <see cref="StartCorner"/>, filling along x, <see cref="ColumnCount"/> cells a line, then the next line away
/// from the start corner. Children get anchors at the container's lower-left corner, the cell size and the cell's
/// position; their pivot and scale are kept. The layout runs every frame before drawing, and at once through
/// <see cref="LayoutNow"/>.
/// </summary>
public sealed class GridLayout : Component
{
    /// <summary>The size each child gets.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>The space between cells.</summary>
    public Vector2 Spacing { get; set; }
    /// <summary>The space inside the container's edges.</summary>
    public Padding Padding { get; set; }
    /// <summary>The corner the first child goes to.</summary>
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    /// <summary>Cells per line; 0 or less fits as many as the width allows.</summary>
    public int ColumnCount { get; set; } = 4;

    /// <summary>Starts laying out the children every frame.</summary>
    protected internal override void OnEnabled() => Engine.Ui.RegisterGrid(this);
    /// <summary>Stops laying out the children.</summary>
    protected internal override void OnDisabled() => Engine.Ui.UnregisterGrid(this);

    /// <summary>Lays the children out now instead of at the end of the frame.</summary>
    public void LayoutNow()
    {
        var area = Rect.LocalRect;
        var columns = ColumnCount;
        if (columns <= 0)
        {
            var usable = area.Width - Padding.Left - Padding.Right + Spacing.X;
            var step = CellSize.X + Spacing.X;
            columns = step > 0 ? Math.Max(1, (int)Math.Floor(usable / step)) : 1;
        }
        var fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromTop = StartCorner is GridCorner.UpperLeft or GridCorner.UpperRight;
        var index = 0;
        foreach (var child in Object.ChildList)
        {
            if (!child.IsVisibleSelf || child.IsDestroyed || child.IsDestroyPending) continue;
            var column = index % columns;
            var line = index / columns;
            index++;
            var x = fromRight
                ? area.Width - Padding.Right - CellSize.X - column * (CellSize.X + Spacing.X)
                : Padding.Left + column * (CellSize.X + Spacing.X);
            var y = fromTop
                ? area.Height - Padding.Top - CellSize.Y - line * (CellSize.Y + Spacing.Y)
                : Padding.Bottom + line * (CellSize.Y + Spacing.Y);
            var r = child.Rect;
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.Size = CellSize;
            r.AnchoredPosition = new Vector2(x, y) + CellSize * r.Pivot;
        }
    }
}
