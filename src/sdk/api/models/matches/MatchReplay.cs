using Orvane.Json;

namespace Orvane.Models;

/// <summary>
/// A played match: the seed its random events were dealt from and its moves in order. The backend replays it through
/// the game's rules to check a reported score, and hands it out as an opponent's match.
/// </summary>
public class MatchReplay : OrvaneBaseModel
{
    /// <summary>
    /// The match's seed: an unsigned 64-bit number as decimal text (JSON numbers lose precision above 2^53). In a report
    /// it may be left null: the backend replays from the seed it issued with the match.
    /// </summary>
    [JsonProperty("seed")]
    public string? Seed;
    /// <summary>The moves in the order they were made.</summary>
    [JsonProperty("moves")]
    public List<MatchMove>? Moves;
}
