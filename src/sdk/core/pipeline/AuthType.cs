namespace Orvane;

/// <summary>Which credential header a call carries.</summary>
public enum AuthType
{
    /// <summary>No authentication header.</summary>
    None = 0,
    /// <summary>No header of its own; for calls made before a session exists.</summary>
    PreLoginSession = 1,
    /// <summary>The session ticket of the credentials, in "X-Authorization".</summary>
    LoginSession = 2,
    /// <summary>
    /// The publishable key of the settings, in "Publishable-Key"; every operation of the library uses it.
    /// </summary>
    PublishableKey = 3,
    /// <summary>The entity token of the credentials, in "X-EntityToken".</summary>
    EntityToken = 4,
}
