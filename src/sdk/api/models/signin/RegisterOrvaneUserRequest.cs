namespace Orvane.Models;

public class RegisterOrvaneUserRequest : OrvaneRequestCommon
{
    public Dictionary<string, string?>? CustomTags;
    public string? DisplayName;
    public string? Email;
    public string? EncryptedRequest;
    public string? Password;
    public string? PlayerSecret;
    public bool? RequireBothUsernameAndEmail;
    public string? GameId;
    public string? Username;
}
