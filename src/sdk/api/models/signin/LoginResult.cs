namespace Orvane.Models;

/// <summary>The result of a login.</summary>
public class LoginResult : OrvaneLoginResultCommon
{
    /// <summary>The player's entity token.</summary>
    public EntityTokenResponse? EntityToken;
    /// <summary>When the player logged in before this login.</summary>
    public DateTime? LastLoginTime;
    /// <summary>Whether this login made the account.</summary>
    public bool NewlyCreated;
    /// <summary>The player's id.</summary>
    public string? OrvaneId;
    /// <summary>The session ticket. Never log it.</summary>
    public string? SessionTicket;
    /// <summary>The backend's settings for this player.</summary>
    public UserSettings? SettingsForUser;
}
