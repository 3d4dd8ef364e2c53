namespace Orvane.Server.Identity;

/// <summary>What <see cref="PlayerPresence"/> says about a token's player.</summary>
public enum PresenceCheck
{
    /// <summary>The player exists and the token's generation is current.</summary>
    Current,
    /// <summary>The player exists but moved on to a newer token generation.</summary>
    Ended,
    /// <summary>No such player.</summary>
    Unknown,
}
