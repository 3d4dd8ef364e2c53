namespace Valto;

/// <summary>The corner of a grid container where its first cell sits.</summary>
public enum GridCorner
{
    /// <summary>Start at the upper-left corner.</summary>
    UpperLeft,
    /// <summary>Start at the upper-right corner.</summary>
    UpperRight,
    /// <summary>Start at the lower-left corner.</summary>
    LowerLeft,
    /// <summary>Start at the lower-right corner.</summary>
    LowerRight,
}
