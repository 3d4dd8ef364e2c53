using Orvane.Json;

namespace Orvane.Models;

/// <summary>The opponent found, as <see cref="FindOpponentResult"/> gives it, and the match issued against them.</summary>
public class StartMatchResult : FindOpponentResult
{
    /// <summary>The match; null from a backend that issues none (its scores are taken without a replay).</summary>
    [JsonProperty("match")]
    public MatchTicket? Match;
}
