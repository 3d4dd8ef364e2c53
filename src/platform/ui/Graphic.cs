namespace Valto;

/// <summary>Something a canvas draws on its object's rectangle: an <see cref="Image"/> or a <see cref="Label"/>.</summary>
public abstract class Graphic : Component
{
    /// <summary>The colour (a picture's tint).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether touches stop at this graphic (it takes them from whatever lies beneath).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The canvas this graphic is drawn on: the nearest canvas above it, or null (not drawn).</summary>
    public Canvas? Canvas => Object.GetInParents<Canvas>();
}
