namespace Orvane;

/// <summary>Which credential header a call carries.</summary>
public enum AuthType
{
    None = 0,
    PreLoginSession = 1,
    LoginSession = 2,
    PublishableKey = 3,
    EntityToken = 4,
}
