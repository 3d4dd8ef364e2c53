namespace Orvane.Models;

public class LoginResult : OrvaneLoginResultCommon
{
    public EntityTokenResponse? EntityToken;
    public DateTime? LastLoginTime;
    public bool NewlyCreated;
    public string? OrvaneId;
    public string? SessionTicket;
    public UserSettings? SettingsForUser;
}
