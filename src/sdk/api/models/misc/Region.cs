namespace Orvane.Models;

/// <summary>A region the backend runs in.</summary>
public enum Region
{
    /// <summary>The central United States.</summary>
    USCentral = 0,
    /// <summary>The eastern United States.</summary>
    USEast = 1,
    /// <summary>Western Europe.</summary>
    EUWest = 2,
    /// <summary>Singapore.</summary>
    Singapore = 3,
    /// <summary>Japan.</summary>
    Japan = 4,
    /// <summary>Brazil.</summary>
    Brazil = 5,
    /// <summary>Australia.</summary>
    Australia = 6,
}
