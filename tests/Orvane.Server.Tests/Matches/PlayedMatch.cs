using System.Text.Json;
using Tavrin.Rules;

namespace Orvane.Server.Tests.Matches;

/// <summary>A match issued by a server and played by the rules: what a report of it carries.</summary>
public sealed record PlayedMatch(string MatchId, ulong Seed, List<(int Move, int At)> Moves, double Total)
{
    public const string Board = "Tavrin.bestScores";

    /// <summary>Asks the server for a match (start_match, with the caller's token) and plays it as a computer player would.</summary>
    public static async Task<PlayedMatch> StartAndPlayAsync(Func<string, Task<JsonElement>> getData, ulong style = 1)
    {
        var data = await getData("/client/leaderboards/" + Board + "/start_match?first_bound=-25&second_bound=25");
        var match = data.GetProperty("match");
        ulong seed = ulong.Parse(match.GetProperty("seed").GetString()!);
        var played = ComputerPlayer.Play(seed, new ComputerSkill(350, 0.7), style);
        return new PlayedMatch(match.GetProperty("id").GetString()!, seed,
            played.Moves.Select(m => ((int)m.Direction, m.AtMs)).ToList(), played.Total);
    }

    /// <summary>The report_score body, as the library sends it.</summary>
    public object Body(string reportId, double? score = null, List<(int Move, int At)>? moves = null, string? matchId = null) => new
    {
        id = reportId,
        leaderboard_id = Board,
        score = score ?? Total,
        sub_section = (string?)null,
        match_id = matchId ?? MatchId,
        replay = new { seed = (string?)null, moves = (moves ?? Moves).Select(m => new { move = m.Move, at = m.At }).ToList() },
    };
}
