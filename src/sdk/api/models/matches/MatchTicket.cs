using System.Globalization;
using Orvane.Json;

namespace Orvane.Models;

/// <summary>
/// A match the backend issued: its id, the seed the game deals the match's random events from, when a score for it can
/// no longer be reported, and the opponent's own match to play against.
/// </summary>
public class MatchTicket : OrvaneBaseModel
{
    /// <summary>The match's id, sent back with its score (<see cref="ReportMatchScoreRequest.MatchId"/>).</summary>
    [JsonProperty("id")]
    public string? Id;
    /// <summary>The seed, an unsigned 64-bit number as decimal text; chosen by the backend, not the player.</summary>
    [JsonProperty("seed")]
    public string? Seed;
    /// <summary>Unix time in seconds after which the backend no longer takes a score for this match.</summary>
    [JsonProperty("expires_at")]
    public long ExpiresAt;
    /// <summary>The opponent's stored match (their seed and moves), or null when they have none.</summary>
    [JsonProperty("opponent_replay")]
    public MatchReplay? OpponentReplay;

    /// <summary>The seed as a number; false when it is missing or not an unsigned 64-bit number.</summary>
    public bool TryGetSeed(out ulong seed) => TryParseSeed(Seed, out seed);

    /// <summary>Reads a seed in its wire form (decimal text).</summary>
    public static bool TryParseSeed(string? text, out ulong seed) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seed);

    /// <summary>A seed in its wire form (decimal text).</summary>
    public static string FormatSeed(ulong seed) => seed.ToString(CultureInfo.InvariantCulture);
}
