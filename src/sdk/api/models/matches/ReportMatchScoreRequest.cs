using Orvane.Json;

namespace Orvane.Models;

/// <summary>
/// The score of an issued match with its replay: a <see cref="ReportScoreRequest"/> with two members more, which a
/// leaderboard that verifies its scores needs.
/// </summary>
public class ReportMatchScoreRequest : ReportScoreRequest
{
    /// <summary>The id of the match played (<see cref="MatchTicket.Id"/>).</summary>
    [JsonProperty("match_id")]
    public string? MatchId;
    /// <summary>The moves made in the match, each with its time.</summary>
    [JsonProperty("replay")]
    public MatchReplay? Replay;
}
