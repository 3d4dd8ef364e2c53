namespace Orvane.Models;

/// <summary>Registers a player account with a username and password.</summary>
public class RegisterOrvaneUserRequest : OrvaneRequestCommon
{
    /// <summary>Values that go with the request into the backend's logs.</summary>
    public Dictionary<string, string?>? CustomTags;
    /// <summary>The name other players see.</summary>
    public string? DisplayName;
    /// <summary>The e-mail address.</summary>
    public string? Email;
    /// <summary>The request encrypted, for games that require it.</summary>
    public string? EncryptedRequest;
    /// <summary>The password. Never log it.</summary>
    public string? Password;
    /// <summary>A secret of the player's for signing requests.</summary>
    public string? PlayerSecret;
    /// <summary>Whether both a username and an e-mail address are needed.</summary>
    public bool? RequireBothUsernameAndEmail;
    /// <summary>The game's id.</summary>
    public string? GameId;
    /// <summary>The username.</summary>
    public string? Username;
}
