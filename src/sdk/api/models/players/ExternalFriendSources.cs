namespace Orvane.Models;

public enum ExternalFriendSources
{
    None = 0,
    Steam = 1,
    Facebook = 2,
    Xbox = 3,
    Psn = 4,
    All = 5,
}
