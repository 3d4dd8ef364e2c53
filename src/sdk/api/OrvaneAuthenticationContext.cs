using Valto;

namespace Orvane;

/// <summary>The credentials of one player. Shared by reference; the session itself rests on the stored "token".</summary>
public class OrvaneAuthenticationContext
{
    /// <summary>
    /// The session ticket, sent as "X-Authorization" by calls that authenticate with it. Never log it.
    /// </summary>
    public string? ClientSessionTicket;
    /// <summary>The player's id.</summary>
    public string? OrvaneId;
    /// <summary>The entity token, sent as "X-EntityToken" by calls that authenticate with it. Never log it.</summary>
    public string? EntityToken;
    /// <summary>The id of the entity the token belongs to.</summary>
    public string? EntityId;
    /// <summary>The kind of that entity, such as "title_player_account".</summary>
    public string? EntityType;

    /// <summary>Empty credentials.</summary>
    public OrvaneAuthenticationContext() { }

    // The argument order (token second, player id third) differs from the field order on purpose:
    // callers build it from a login result in this order.
    /// <summary>Credentials built from a login result, in the order such a result gives them.</summary>
    public OrvaneAuthenticationContext(string? clientSessionTicket, string? entityToken, string? orvaneId, string? entityId, string? entityType)
    {
        ClientSessionTicket = clientSessionTicket;
        EntityToken = entityToken;
        OrvaneId = orvaneId;
        EntityId = entityId;
        EntityType = entityType;
    }

    /// <summary>Takes every field of <paramref name="other"/>.</summary>
    public void CopyFrom(OrvaneAuthenticationContext other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ClientSessionTicket = other.ClientSessionTicket;
        OrvaneId = other.OrvaneId;
        EntityToken = other.EntityToken;
        EntityId = other.EntityId;
        EntityType = other.EntityType;
    }

    /// <summary>The preference key of the session token the front end stores.</summary>
    public const string TokenPreferenceKey = "token";

    /// <summary>True when a non-empty session token is stored; the record's own fields play no part.</summary>
    public bool IsClientLoggedIn() => !string.IsNullOrEmpty(Preferences.GetString(TokenPreferenceKey, ""));

    /// <summary>Whether the record holds an entity token.</summary>
    public bool IsEntityLoggedIn() => !string.IsNullOrEmpty(EntityToken);

    /// <summary>Clears the record only; the stored "token" is the front end's to delete.</summary>
    public void ForgetAllCredentials()
    {
        ClientSessionTicket = null;
        OrvaneId = null;
        EntityToken = null;
        EntityId = null;
        EntityType = null;
    }
}
