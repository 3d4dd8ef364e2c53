namespace Orvane.Models;

/// <summary>An entity token with its entity and expiry.</summary>
public class EntityTokenResponse : OrvaneBaseModel
{
    /// <summary>The entity the token belongs to.</summary>
    public EntityKey? Entity;
    /// <summary>The token. Never log it.</summary>
    public string? EntityToken;
    /// <summary>When the token expires.</summary>
    public DateTime? TokenExpiration;
}
