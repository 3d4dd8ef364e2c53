namespace Orvane.Models;

public class RegisterOrvaneUserResult : OrvaneLoginResultCommon
{
    public EntityTokenResponse? EntityToken;
    public string? OrvaneId;
    public string? SessionTicket;
    public UserSettings? SettingsForUser;
    public string? Username;
}
