namespace Orvane;

/// <summary>
/// Set-up faults that stop a call before it is sent; raised at once as <see cref="OrvaneException"/>.
/// </summary>
public enum OrvaneExceptionCode
{
    /// <summary>The call needs the credentials of a player and none were given; not raised by this library.</summary>
    AuthContextRequired = 0,
    /// <summary>The call could not be prepared; not raised by this library.</summary>
    BuildError = 1,
    /// <summary>The settings give no publishable key.</summary>
    PublishableKeyNotSet = 2,
    /// <summary>The call needs an entity token and the credentials hold none; not raised by this library.</summary>
    EntityTokenNotSet = 3,
    /// <summary>The call needs a signed-in player; not raised by this library.</summary>
    NotLoggedIn = 4,
    /// <summary>The settings name no game; not raised by this library.</summary>
    TitleNotSet = 5,
    /// <summary>An async call failed or could not start (<see cref="OrvaneException.Error"/> says why).</summary>
    CallFailed = 6,
}
