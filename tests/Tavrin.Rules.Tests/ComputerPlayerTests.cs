/*
 * Plays matches with ComputerPlayer from fixed seeds, checks them with ReplayCheck and the timing
 * limits, and measures how pace turns into score. Each test makes its own seeds or generator, so
 * the results repeat from run to run and do not depend on test order. The averages and the win
 * share do depend on the rules, the player model and the order of the draws, so a change to any of
 * these can move them.
 */
using Tavrin.Rules;
using Xunit.Abstractions;

namespace Tavrin.Rules.Tests;

public class ComputerPlayerTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_computer_match_is_one_the_replay_check_takes_at_its_total_and_a_person_s_pace()
    {
        var seeds = new SpawnGenerator(99);
        for (int i = 0; i < 500; i++)
        {
            ulong seed = seeds.Next();
            var skill = ComputerPlayer.SkillOf(seeds.Next());
            // Each match uses three draws in a fixed order: the match seed, the skill and the
            // player's own seed. Verify below gets only the first, with the moves and the total.
            var match = ComputerPlayer.Play(seed, skill, seeds.Next());

            var check = ReplayCheck.Verify(seed, match.Moves, match.Total);
            Assert.True(check.IsOk, $"match {i}: {check.Reason}");
            Assert.InRange(skill.MeanGapMs, 300, 800);
            Assert.InRange(skill.Care, 0.3, 0.9);
            // Starting from 0 makes the first move wait the shortest gap too, counted from the
            // start of the match.
            int last = 0;
            foreach (var move in match.Moves)
            {
                Assert.True(move.AtMs - last >= ComputerPlayer.FastestGapMs, $"match {i}: a gap of {move.AtMs - last} ms");
                last = move.AtMs;
            }
            Assert.True(last <= MatchTiming.MatchMs);
        }
    }

    [Fact]
    public void The_same_seeds_play_the_same_match_and_others_another()
    {
        var skill = new ComputerSkill(420, 0.6);
        var once = ComputerPlayer.Play(5, skill, 8);
        Assert.Equal(once.Moves, ComputerPlayer.Play(5, skill, 8).Moves);
        Assert.Equal(once.Total, ComputerPlayer.Play(5, skill, 8).Total);
        // Only the last argument differs, so the change in moves comes from the player's seed and
        // not from the match seed.
        Assert.NotEqual(once.Moves, ComputerPlayer.Play(5, skill, 9).Moves);
    }

    [Fact]
    public void A_quicker_player_makes_more_moves_and_so_scores_more()
    {
        // The total is the first tile and every spawn since (merges keep the sum), so pace is most of a score.
        var quick = Enumerable.Range(0, 200).Select(i => ComputerPlayer.Play((ulong)i, new ComputerSkill(300, 0.6), (ulong)i + 1000)).ToList();
        // The same seed pairs as for the quick player, so only the mean gap differs between the
        // two groups.
        var slow = Enumerable.Range(0, 200).Select(i => ComputerPlayer.Play((ulong)i, new ComputerSkill(800, 0.6), (ulong)i + 1000)).ToList();
        // The ranges agree with each other: about 29 moves at 300 ms and 11 at 800 ms both fill
        // nearly 9 seconds.
        Assert.InRange(quick.Average(m => m.Moves.Length), 27, 31);
        Assert.InRange(slow.Average(m => m.Moves.Length), 10, 12);
        Assert.True(quick.Average(m => m.Total) > 2 * slow.Average(m => m.Total));
    }

    /// <summary>
    /// A new player who moves about every 0.4 s (the same model: ±25 % on each gap, a plausible direction half the
    /// time) against a computer player drawn at random, as the server seeds them: they should win about half.
    /// </summary>
    [Fact]
    public void A_player_moving_about_every_0_4_s_wins_about_half_against_a_random_computer_player()
    {
        var draws = new SpawnGenerator(2027);
        int wins = 0, ties = 0, losses = 0;
        const int matches = 20_000;
        var person = new ComputerSkill(400, 0.5);
        for (int i = 0; i < matches; i++)
        {
            var computer = ComputerPlayer.Play(draws.Next(), ComputerPlayer.SkillOf(draws.Next()), draws.Next());
            var mine = ComputerPlayer.Play(draws.Next(), person, draws.Next());
            if (mine.Total > computer.Total) wins++;
            else if (mine.Total == computer.Total) ties++;
            else losses++;
        }
        // A tie counts half, so 9,000 wins and 2,000 ties give 0.5. Dividing by 2.0 keeps the half
        // of an odd number of ties.
        double share = (wins + ties / 2.0) / matches;
        output.WriteLine($"{matches} matches: won {wins}, tied {ties}, lost {losses}; share {share:P1} (ties counted half)");
        // Chance moves a share over 20,000 matches by only about 0.0035 (one standard error), so
        // leaving this band points to a change in the balance.
        Assert.InRange(share, 0.42, 0.58);
    }
}
