using Orvane.Server.Hosting;
using Orvane.Server.Storage;
using Tavrin.Rules;

namespace Orvane.Server.Tests.Matches;

public class ComputerPlayersTests
{
    [Fact]
    public void Seeded_computer_players_have_replays_that_verify_at_their_scores_and_the_same_seed_gives_the_same_players()
    {
        var many = ComputerPlayers.Make(2_000);
        var few = ComputerPlayers.Make(40);

        // Played side by side or one by one, each player is the same.
        Assert.Equal(few, many.Take(40));
        Assert.Equal(many, ComputerPlayers.Make(2_000));
        Assert.Equal(2_000, many.Select(p => p.Player.IdentityValue).Distinct().Count());
        foreach (var p in many)
        {
            var replay = p.Replay!;
            Assert.Equal(p.Score, replay.Score);
            var moves = ReplayMoves.Parse(replay.Moves)!.Select(m => new ReplayMove((Direction)m.Move, m.At)).ToArray();
            var check = ReplayCheck.Verify(ulong.Parse(replay.Seed), moves, p.Score);
            Assert.True(check.IsOk, p.Player.Nickname + ": " + check.Reason);
        }
        // Reachable: a person managing about 11-30 moves in nine seconds scores in this range.
        Assert.InRange(many.Min(p => p.Score), 16, 60);
        Assert.InRange(many.Max(p => p.Score), 80, 140);
    }
}
