namespace Valto;

/// <summary>A filled rectangle in <see cref="Graphic.Color"/>, showing <see cref="Picture"/> tinted by that colour when set.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture shown; null fills the rectangle with the colour.</summary>
    public Texture? Picture { get; set; }

    /// <summary>Corner radius in the rectangle's own units (0: square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the picture's aspect ratio, fitting it inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
