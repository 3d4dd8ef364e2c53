/*
 * Tests of scores reported together with the match they came from, run on the storage that each
 * derived class supplies. They report or seed scores, then read back the entry, its verified mark
 * and its replay, which must agree on which report set the best. Outcomes depend on both the
 * report id and the match id, so the ids reused between calls are deliberate.
 */
using Orvane.Server.Storage;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests.Storage;

public abstract partial class StorageSuite
{
    private const string Verified = "Tavrin.bestScores";

    [SkippableFact]
    public async Task A_match_counts_for_one_report_only_and_its_re_send_is_answered_as_done()
    {
        var p = await Store.CreatePlayerAsync(new NewPlayer("M", false));
        // The last two values come back in the StoredReplay, after the score.
        var m1 = new MatchUse("match-1", "11", "0:300;1:700");

        Assert.Equal(ScoreReportOutcome.NewBest, await Store.ReportMatchScoreAsync(new ScoreReport(Verified, "", p.Id, "r1", 40), m1));
        // The same report again (a lost reply): done, counted once.
        Assert.Equal(ScoreReportOutcome.AlreadyReported, await Store.ReportMatchScoreAsync(new ScoreReport(Verified, "", p.Id, "r1", 40), m1));
        // The same match under another report id: refused, and nothing of it is stored.
        Assert.Equal(ScoreReportOutcome.MatchUsed, await Store.ReportMatchScoreAsync(new ScoreReport(Verified, "", p.Id, "r2", 90), m1));
        // Still 40, not 90: the refused report did not touch the best.
        Assert.Equal(40, (await Store.GetEntryAsync(Verified, "", p.Id))!.Score);
        // Report id r2 is used again with a fresh match and counts, which shows that a refusal
        // does not record the report id. Otherwise this would be AlreadyReported.
        Assert.Equal(ScoreReportOutcome.NewBest,
            await Store.ReportMatchScoreAsync(new ScoreReport(Verified, "", p.Id, "r2", 50), new MatchUse("match-2", "12", "2:400")));

        Assert.Equal(50, (await Store.GetEntryAsync(Verified, "", p.Id))!.Score);
        Assert.True(await Store.IsScoreVerifiedAsync(Verified, "", p.Id));
        Assert.Equal(new StoredReplay(50, "12", "2:400"), await Store.GetReplayAsync(Verified, "", p.Id));
        // Two accepted reports from one player still make one entry.
        Assert.Equal(1, await Store.CountEntriesAsync(Verified, ""));
    }

    [SkippableFact]
    public async Task A_match_score_below_the_best_leaves_the_best_and_its_replay_and_an_unchecked_best_is_marked_so()
    {
        var p = await Store.CreatePlayerAsync(new NewPlayer("M", false));
        await Store.ReportMatchScoreAsync(new ScoreReport(Verified, "", p.Id, "r1", 70), new MatchUse("match-1", "21", "0:300"));

        // 30 is below the stored 70, so neither the entry nor the replay may change, though the
        // match is spent.
        Assert.Equal(ScoreReportOutcome.NotBetter,
            await Store.ReportMatchScoreAsync(new ScoreReport(Verified, "", p.Id, "r2", 30), new MatchUse("match-2", "22", "1:300")));
        Assert.Equal(new StoredReplay(70, "21", "0:300"), await Store.GetReplayAsync(Verified, "", p.Id));
        // The second match is used all the same: its score was judged.
        Assert.Equal(ScoreReportOutcome.MatchUsed,
            await Store.ReportMatchScoreAsync(new ScoreReport(Verified, "", p.Id, "r3", 30), new MatchUse("match-2", "22", "1:300")));

        // A best taken without a replay (a board no longer verified) is not marked verified, and its replay no longer adds up.
        Assert.Equal(ScoreReportOutcome.NewBest, await Store.ReportScoreAsync(new ScoreReport(Verified, "", p.Id, "r4", 99)));
        // The best is now 99 and came without a match, so the mark from the earlier 70 must not
        // carry over.
        Assert.False(await Store.IsScoreVerifiedAsync(Verified, "", p.Id));
        // The old replay is kept, and its 70 no longer equals the best of 99; comparing the two
        // scores reveals that.
        Assert.Equal(70, (await Store.GetReplayAsync(Verified, "", p.Id))!.Score);
        // An unknown player gives null, which is distinct from false for an entry that exists but
        // is unverified.
        Assert.Null(await Store.IsScoreVerifiedAsync(Verified, "", "nobody"));
        Assert.Null(await Store.GetReplayAsync(Verified, "", "nobody"));
    }

    [SkippableFact]
    public async Task Players_seeded_with_a_replay_are_verified_and_the_others_are_not()
    {
        // A's replay carries the same 64 as the seeded score, while B is given none.
        Assert.True(await Store.SeedIfEmptyAsync(Verified,
        [
            new SeededPlayer(new NewPlayer("A", false, IsComputer: true), 64, new StoredReplay(64, "5", "0:400;2:900")),
            new SeededPlayer(new NewPlayer("B", false, IsComputer: true), 32),
        ]));
        var entries = await Store.GetEntriesAsync(Verified, "", 0, 10);
        // The higher score comes first, so the indexes below stand for A and then B.
        Assert.Equal(["A", "B"], entries.Select(e => e.Player.Nickname));
        Assert.True(await Store.IsScoreVerifiedAsync(Verified, "", entries[0].Player.Id));
        Assert.Equal(new StoredReplay(64, "5", "0:400;2:900"), await Store.GetReplayAsync(Verified, "", entries[0].Player.Id));
        Assert.False(await Store.IsScoreVerifiedAsync(Verified, "", entries[1].Player.Id));
        // A seeded score without a replay still makes an entry, but it has no replay to return.
        Assert.Null(await Store.GetReplayAsync(Verified, "", entries[1].Player.Id));
    }
}
