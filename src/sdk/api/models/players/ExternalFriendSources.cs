namespace Orvane.Models;

/// <summary>Outside services whose friend lists a friend list may include.</summary>
public enum ExternalFriendSources
{
    /// <summary>No outside source.</summary>
    None = 0,
    /// <summary>Steam.</summary>
    Steam = 1,
    /// <summary>Facebook.</summary>
    Facebook = 2,
    /// <summary>Xbox.</summary>
    Xbox = 3,
    /// <summary>PlayStation Network.</summary>
    Psn = 4,
    /// <summary>Every outside source.</summary>
    All = 5,
}
