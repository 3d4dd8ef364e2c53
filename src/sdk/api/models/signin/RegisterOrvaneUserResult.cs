namespace Orvane.Models;

/// <summary>The result of registering an account.</summary>
public class RegisterOrvaneUserResult : OrvaneLoginResultCommon
{
    /// <summary>The player's entity token.</summary>
    public EntityTokenResponse? EntityToken;
    /// <summary>The player's id.</summary>
    public string? OrvaneId;
    /// <summary>The session ticket. Never log it.</summary>
    public string? SessionTicket;
    /// <summary>The backend's settings for this player.</summary>
    public UserSettings? SettingsForUser;
    /// <summary>The username.</summary>
    public string? Username;
}
