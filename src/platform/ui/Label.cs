namespace Valto;

/// <summary>
/// A text label. <see cref="FontName"/> is a font file name or path; the built-in "Arial.ttf" resolves to an
/// installed sans font (<see cref="FontResolver"/>). Labels let touches through unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>A label that lets touches through.</summary>
    public Label()
    {
        Color = Color.Black;
        RaycastTarget = false;
    }

    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";
    /// <summary>The font's name, resolved to a file by <see cref="FontResolver"/>.</summary>
    public string FontName { get; set; } = FontResolver.BuiltInFont;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 14;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>
    /// A line wider than the rectangle is drawn smaller, so that it stays inside it: for texts whose length the
    /// game does not choose, such as player names. Off, a line runs past the rectangle's sides.
    /// </summary>
    public bool ShrinkToFit { get; set; }
}
