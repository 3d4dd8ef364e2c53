namespace Valto;

/// <summary>
/// One thing to draw, already laid out: <see cref="ScreenRect"/> is in screen pixels with the origin at the
/// bottom left and y up (a renderer with a top-left origin flips it: top = screen height − YMax).
/// <see cref="CornerRadius"/> and <see cref="FontSize"/> are in pixels. <see cref="ShrinkToFit"/> is the label's
/// (<see cref="Label.ShrinkToFit"/>).
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect ScreenRect,
    Color Color,
    Texture? Picture,
    float CornerRadius,
    string? Text,
    string? FontName,
    float FontSize,
    TextAlignment Alignment,
    int SortingOrder,
    Graphic Source,
    bool ShrinkToFit = false);
