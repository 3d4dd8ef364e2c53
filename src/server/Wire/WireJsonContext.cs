using System.Text.Json;
using System.Text.Json.Serialization;
using Orvane.Server.Features;
using Orvane.Server.Features.Common;

namespace Orvane.Server.Wire;

/// <summary>
/// The JSON code of every request and reply record, generated at build time: no reflection over the records at run
/// time, which the game compiled fully ahead of time (linux-x64-aot) could not do. A record an endpoint reads
/// (<c>JsonBody&lt;T&gt;</c>), answers with (<c>Envelope.Ok</c>) or stores as JSON is listed here; one left out
/// fails its first request with NotSupportedException, in tests as well.
/// </summary>
[JsonSourceGenerationOptions(
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    NumberHandling = JsonNumberHandling.Strict,
    AllowTrailingCommas = false,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    MaxDepth = 32)]
// Request records.
[JsonSerializable(typeof(SignupEndpoints.AnonymousSignupRequest))]
[JsonSerializable(typeof(SignupEndpoints.SignInRequest))]
[JsonSerializable(typeof(ClanEndpoints.AssignRoleRequest))]
[JsonSerializable(typeof(ClanEndpoints.CreateClanRequest))]
[JsonSerializable(typeof(ClanEndpoints.EditClanRequest))]
[JsonSerializable(typeof(ClanEndpoints.JoinClanRequest))]
[JsonSerializable(typeof(ClanEndpoints.LeaveClanRequest))]
[JsonSerializable(typeof(ClanEndpoints.PlayersRequest))]
[JsonSerializable(typeof(PlayerEndpoints.AwardPrizeRequest))]
[JsonSerializable(typeof(PlayerEndpoints.SaveStateRequest))]
[JsonSerializable(typeof(PlayerEndpoints.UpdateProfileRequest))]
[JsonSerializable(typeof(AnalyticsEndpoints.GetValueRequest))]
[JsonSerializable(typeof(AnalyticsEndpoints.ReportAdRequest))]
[JsonSerializable(typeof(AnalyticsEndpoints.ReportEventRequest))]
[JsonSerializable(typeof(AnalyticsEndpoints.ReportRevenueRequest))]
[JsonSerializable(typeof(AnalyticsEndpoints.ReportSessionRequest))]
[JsonSerializable(typeof(AnalyticsEndpoints.SessionWire))]
[JsonSerializable(typeof(DeepLinkEndpoints.ProcessDeepLinkRequest))]
[JsonSerializable(typeof(LeaderboardEndpoints.ReportScoreRequest))]
[JsonSerializable(typeof(UserEndpoints.UploadContactsRequest))]
// Replies, each in the success envelope, and the error envelope.
[JsonSerializable(typeof(Envelope.SuccessBody<EmptyWire>))]
[JsonSerializable(typeof(Envelope.SuccessBody<AnalyticsEndpoints.GetValueResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<SignupEndpoints.SignInResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<LeaderboardEndpoints.GetLeaderboardResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<LeaderboardEndpoints.RecordResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<MatchEndpoints.StartMatchResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<ClanEndpoints.ClanResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<PlayerEndpoints.GetProfileResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<PlayerEndpoints.UpdateProfileResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<PlayerEndpoints.FriendsResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<PlayerEndpoints.NotificationsResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<PlayerEndpoints.StateResult>))]
[JsonSerializable(typeof(Envelope.SuccessBody<PlayerEndpoints.PrizesResult>))]
[JsonSerializable(typeof(Envelope.ErrorBody))]
internal sealed partial class WireJsonContext : JsonSerializerContext;
