namespace Orvane.Server.Wire;

/// <summary>
/// The error codes this service answers with. The numbers are the client's error-code list, so a
/// client maps them onto its own named codes; only the ones the service actually uses are named here.
/// </summary>
public static class ErrorCodes
{
    public const int InvalidParams = 1000;
    public const int AccountNotFound = 1001;
    public const int InvalidGameId = 1004;
    public const int NameNotAvailable = 1058;
    public const int NoRemainingUses = 1062;
    public const int BodyTooLarge = 1068;
    public const int InvalidTypeInBody = 1070;
    public const int InvalidRequest = 1071;
    public const int NotAuthenticated = 1074;
    public const int InvalidClanId = 1088;
    public const int NotAuthorized = 1089;
    public const int InternalServerError = 1110;
    public const int ServiceUnavailable = 1123;
    public const int FeatureNotConfiguredForTitle = 1177;
    public const int InvalidAPIEndpoint = 1131;
    public const int ItemNotFound = 1047;
    public const int APIClientRequestRateLimitExceeded = 1199;
    public const int InvalidJSONContent = 1200;
    public const int OverLimit = 1214;
    public const int InvalidLeaderboardId = 1222;
    public const int InvalidAuthToken = 1326;
    public const int AuthTokenExpired = 1328;
    public const int MembershipNotFound = 1331;
    public const int EntityTokenInvalid = 1335;
    public const int EntityBlockedByGroup = 1357;
    public const int RoleDoesNotExist = 1358;
    public const int EntityIsAlreadyMember = 1359;
    public const int MatchmakingMatchNotFound = 2017;
    public const int ExpiredGameTicket = 1116;
    public const int MatchmakingTicketNotFound = 2018;
    public const int MatchmakingTicketAlreadyCompleted = 2029;
    public const int MatchmakingUnauthorized = 2056;
}
