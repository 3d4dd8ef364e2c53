using System.Globalization;
using System.Numerics;
using Valto;

namespace Tavrin;

/// <summary>
/// The view of one tile: a coloured rounded square with its number. It slides to the cell the board gives
/// it as <see cref="target"/>, hands its value over when it merges, and clears <see cref="target"/> when
/// its animation is over so the board can close the turn.
/// </summary>
public class NodeObject : Component
{
    public Node? from;
    public Node? target;
    public bool combine;
    public int m_value;
    public Image? blockImage;
    public Label? valueText;
    public bool needDestroy;
    float fullTextSize;

    public int value
    {
        get => m_value;
        set
        {
            m_value = value;
            if (valueText != null)
            {
                var digits = value.ToString(CultureInfo.InvariantCulture);
                // Long numbers get a smaller size so they stay inside the square.
                if (fullTextSize <= 0) fullTextSize = valueText.FontSize;
                valueText.FontSize = fullTextSize * (digits.Length <= 3 ? 1f : digits.Length == 4 ? 0.8f : 0.64f);
                valueText.Text = digits;
            }
            SetColor(value);
        }
    }

    internal void SetColor(int value)
    {
        if (blockImage != null) blockImage.Color = ColorFor(value);
    }

    /// <summary>The tile colour of a value; values without a row are black.</summary>
    public static Color ColorFor(int value) => value switch
    {
        2 => new Color(1.0f, 0.8f, 0.31f),
        4 => new Color(1.0f, 0.73f, 0.031f),
        8 => new Color(0.98f, 0.64f, 0.027f),
        16 => new Color(0.96f, 0.55f, 0.025f),
        32 => new Color(0.9f, 0.45f, 0.015f),
        64 => new Color(0.95f, 0.36f, 0.023f),
        128 => new Color(0.86f, 0.18f, 0.007f),
        256 => new Color(0.81f, 0f, 0f),
        512 => new Color(0.61f, 0.007f, 0.03f),
        1024 => new Color(0.41f, 0.015f, 0.058f),
        2048 => new Color(0.21f, 0.023f, 0.09f),
        4096 => new Color(0.011f, 0.027f, 0.11f),
        _ => new Color(0f, 0f, 0f),
    };

    /// <summary>The slide to the target cell (0.1 s) and the pulse of a tile that took a merge (0.15 s).</summary>
    public const float SlideSeconds = Rules.MatchTiming.SlideMs / 1000f;
    public const float MergePulseSeconds = Rules.MatchTiming.MergePulseMs / 1000f;

    /// <summary>A new tile is 2 or 4 with equal odds.</summary>
    public int InitializeFirstValue()
    {
        var v = Rules.SpawnRule.TileValue(Board.Instance.Draw(0, 2));
        value = v;
        return v;
    }

    public void MoveToNode(Node from, Node to)
    {
        combine = false;
        this.from = from;
        target = to;
    }

    public void CombineToNode(Node from, Node to)
    {
        this.from = from;
        target = to;
        combine = true;
    }

    public void StartMoveAnimation()
    {
        if (target == null) return;
        Object.Name = target.point.ToString();
        var rect = blockImage != null ? blockImage.Rect : Rect;
        // The replay check holds a turn to these animations: the two are one setting.
        rect.MoveTo(new Vector3(target.position.X, target.position.Y, 0f), SlideSeconds).OnComplete(OnEndMove);
    }

    public void OnEndMove()
    {
        if (target == null) return;
        if (!combine)
        {
            from = null;
            target = null;
            return;
        }
        // The receiving tile shows the merged value only when this tile reaches it.
        var receiver = target.realNodeObj;
        if (receiver != null)
        {
            receiver.value = m_value * 2;
            receiver.Rect.PunchScale(new Vector3(0.25f, 0.25f, 0.25f), MergePulseSeconds, 3, 1f).OnComplete(FinishHandOver);
        }
        Object.Hide();
        if (receiver == null) FinishHandOver();
    }

    void FinishHandOver()
    {
        needDestroy = true;
        from = null;
        target = null;
    }

    /// <summary>A per-frame alternative to the timed slide; the board uses the timed one.</summary>
    public void UpdateMoveAnimation()
    {
        if (target == null) return;
        Object.Name = target.point.ToString();
        var goal = new Vector3(target.position.X, target.position.Y, 0f);
        var now = Rect.LocalPosition;
        var next = now + (goal - now) * 0.35f;
        Rect.LocalPosition = new Vector3(next.X, next.Y, 0f);
        if (Vector3.Distance(Rect.LocalPosition, goal) < 0.25f) OnEndMove();
    }
}
