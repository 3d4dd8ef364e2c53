namespace Valto;

/// <summary>What one draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle (an image without a picture).</summary>
    Rectangle,
    /// <summary>A picture stretched over the rectangle, tinted by the colour.</summary>
    Picture,
    /// <summary>A text label.</summary>
    Text,
}
