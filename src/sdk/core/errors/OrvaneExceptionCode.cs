namespace Orvane;

public enum OrvaneExceptionCode
{
    AuthContextRequired = 0,
    BuildError = 1,
    PublishableKeyNotSet = 2,
    EntityTokenNotSet = 3,
    NotLoggedIn = 4,
    TitleNotSet = 5,
}
