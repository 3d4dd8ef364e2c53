using Valto;

namespace Orvane;

/// <summary>The credentials of one player. Shared by reference; the session itself rests on the stored "token".</summary>
public class OrvaneAuthenticationContext
{
    public string? ClientSessionTicket;
    public string? OrvaneId;
    public string? EntityToken;
    public string? EntityId;
    public string? EntityType;

    public OrvaneAuthenticationContext() { }

    // The argument order (token second, player id third) differs from the field order on purpose:
    // callers build it from a login result in this order.
    public OrvaneAuthenticationContext(string? clientSessionTicket, string? entityToken, string? orvaneId, string? entityId, string? entityType)
    {
        ClientSessionTicket = clientSessionTicket;
        EntityToken = entityToken;
        OrvaneId = orvaneId;
        EntityId = entityId;
        EntityType = entityType;
    }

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
