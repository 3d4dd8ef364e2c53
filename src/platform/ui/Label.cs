namespace Valto;

/// <summary>
/// A text label. <see cref="FontName"/> is a font file name or path; the built-in "Arial.ttf" resolves to an
/// installed sans font (<see cref="FontResolver"/>). Labels let touches through unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    public Label()
    {
        Color = Color.Black;
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";
    public string FontName { get; set; } = FontResolver.BuiltInFont;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 14;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
}
