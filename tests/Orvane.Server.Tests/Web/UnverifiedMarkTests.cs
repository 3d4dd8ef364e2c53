using System.Text.RegularExpressions;
using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Web;

/// <summary>The leaderboard page marks the scores of a verified board that were stored without a checked replay.</summary>
public class UnverifiedMarkTests(WebAppFixture web) : IClassFixture<WebAppFixture>
{
    private static string RowOf(string page, string playerId) =>
        Regex.Match(page, "<li[^>]*data-player=\"" + playerId + "\".*?</li>", RegexOptions.Singleline).Value;

    [Fact]
    public async Task Only_scores_stored_without_a_checked_replay_are_marked_and_only_on_a_verified_board()
    {
        // As a score stored before the board checked replays: kept, and marked.
        var (old, token) = await web.NewPlayerAsync("Oldtimer", 290);
        var checkedPlayer = await web.Storage.CreatePlayerAsync(new NewPlayer("Checked", false));
        await web.Storage.ReportMatchScoreAsync(new ScoreReport("Tavrin.bestScores", "", checkedPlayer.Id, "r", 280),
            new MatchUse("m-checked", "1", "0:300"));
        await web.Storage.ReportScoreAsync(new ScoreReport("Other.board", "", old.Id, "o", 50));

        var page = await web.Http.GetStringAsync("/leaderboards/Tavrin.bestScores?token=" + token);
        var other = await web.Http.GetStringAsync("/leaderboards/Other.board?token=" + token);

        Assert.Contains(">unverified</span>", RowOf(page, old.Id));
        Assert.NotEqual("", RowOf(page, checkedPlayer.Id));
        Assert.DoesNotContain("unverified", RowOf(page, checkedPlayer.Id));
        // The seeded computer players played their matches by the rules.
        var computers = Regex.Matches(page, "<li[^>]*data-player=\"[0-9a-f]+\".*?</li>", RegexOptions.Singleline)
            .Select(m => m.Value).Where(r => !r.Contains(old.Id) && !r.Contains(checkedPlayer.Id)).ToList();
        Assert.NotEmpty(computers);
        Assert.All(computers, r => Assert.DoesNotContain("unverified", r));
        // A board that takes scores as reported marks nothing.
        Assert.NotEqual("", RowOf(other, old.Id));
        Assert.DoesNotContain("unverified", other);
    }
}
