using Orvane;
using Orvane.Json;
using Orvane.Models;
using Orvane.Server.Storage;
using Tavrin.Rules;
using Valto;

namespace Tavrin.Game.Tests.Match;

/// <summary>Matches the server issues: spawns dealt from the issued seed, the moves recorded and reported, the opponent as a ghost.</summary>
public class VerifiedMatchTests : MatchFixture
{
    readonly List<string> reportBodies = new();

    public VerifiedMatchTests() => OrvaneHTTP.APIProcessingEventHandler += KeepReportBody;

    public override void Dispose()
    {
        OrvaneHTTP.APIProcessingEventHandler -= KeepReportBody;
        base.Dispose();
    }

    void KeepReportBody(APIProcessingEventArgs e)
    {
        if (e.EventType == APIProcessingEventType.Pre && e.APIEndpoint?.Contains("report_score") == true)
            lock (reportBodies) reportBodies.Add(new SimpleJsonInstance().SerializeObject(e.Request) ?? "");
    }

    /// <summary>An opponent whose stored best comes with the replay of the match that made it, a move every <paramref name="everyMs"/>.</summary>
    (string Id, ulong Seed, ReplayMove[] Moves, int Total) SeedWithReplay(string nickname, ulong seed, int everyMs)
    {
        var grid = new Grid();
        var draw = new SpawnGenerator(seed);
        grid.Spawn(ref draw);
        var moves = new List<ReplayMove>();
        for (var at = everyMs; at <= MatchTiming.MatchMs; at += everyMs)
        {
            var dir = Enum.GetValues<Rules.Direction>().Where(d => grid.Clone().Move(d)).DefaultIfEmpty((Rules.Direction)(-1)).First();
            if (dir < 0) break;
            grid.Move(dir);
            grid.EndTurn();
            grid.Spawn(ref draw);
            moves.Add(new ReplayMove(dir, at));
        }
        var player = Run(() => Server.Storage.CreatePlayerAsync(new NewPlayer(nickname, Anonymous: false, IdentityKind: "test", IdentityValue: Guid.NewGuid().ToString())));
        var stored = ReplayMoves.Format(moves.Select(m => ((int)m.Direction, m.AtMs)).ToList());
        Run(() => Server.Storage.ReportMatchScoreAsync(new ScoreReport(Board, "", player.Id, Guid.NewGuid().ToString(), grid.Total),
            new MatchUse("seeded-" + nickname, seed.ToString(), stored)));
        return (player.Id, seed, moves.ToArray(), grid.Total);
    }

    [Fact]
    public void An_issued_match_deals_from_its_seed_and_its_report_carries_the_match_id_and_the_moves()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        Assert.NotNull(Screen.MatchSeed);
        var seed = Screen.MatchSeed!.Value;
        // The first tile is the rules' first spawn from that seed.
        var first = new Grid();
        var draw = new SpawnGenerator(seed);
        first.Spawn(ref draw);
        Assert.Equal(first.ToLines(), Enumerable.Range(0, 4).Reverse().Select(y => string.Join(' ', Enumerable.Range(0, 4).Select(x => Screen.nodeMap[new GridPoint(x, y)].value ?? 0))));

        foreach (var key in new[] { Key.LeftArrow, Key.DownArrow, Key.RightArrow, Key.UpArrow, Key.LeftArrow })
        {
            Release(key);
            Engine.StepSeconds(0.4f);
        }
        // A pause does not count in the match's clock.
        Engine.SetPaused(true);
        Engine.StepSeconds(2f);
        Engine.SetPaused(false);
        var moves = Screen.recordedMoves.ToArray();
        Assert.InRange(moves.Length, 1, 5); // the issued seed puts the first tile anywhere; some keys may move nothing
        Engine.StepSeconds(9f);
        var final = double.Parse(Screen.myScore!.Text);

        var check = ReplayCheck.Verify(seed, moves, final);
        Assert.True(check.IsOk, check.Reason);
        Assert.All(moves, m => Assert.InRange(m.AtMs, 0, 2_500));
        StepUntil(() => CallsTo("report_score") == 1 && RepliesFrom("report_score") == 1, "the report");
        var body = Assert.Single(reportBodies);
        Assert.Contains("\"match_id\":\"", body);
        Assert.Contains("\"moves\":[{\"move\":" + (int)moves[0].Direction + ",\"at\":" + moves[0].AtMs + "}", body);
        Assert.Equal(final, MyEntry()!.Score);
    }

    [Fact]
    public void The_opponent_s_score_rises_on_the_badge_as_it_rose_in_their_match()
    {
        var (_, seed, moves, total) = SeedWithReplay("Maren", 20270103, 450);
        var points = ReplayTimeline.Build(seed, moves);
        Open();
        StartMatch();
        var badge = Screen.currentOpponentScoreText!;
        Assert.True(badge.Object.IsVisible);
        var shown = new List<int>();
        for (var step = 0; step < 16; step++)
        {
            var expected = Math.Min(ReplayTimeline.TotalAt(points, Screen.MatchMilliseconds), total);
            Assert.Equal(expected.ToString(), badge.Text);
            Assert.Equal(expected > Screen.total ? Palette.Warning : Palette.CardText, badge.Color);
            shown.Add(int.Parse(badge.Text));
            Engine.StepSeconds(0.5f);
        }
        Assert.True(shown[^1] > shown[0] + 20, $"the ghost's score hardly moved: {string.Join(", ", shown)}");
        Assert.Equal(shown.OrderBy(s => s), shown);
        Engine.StepSeconds(2f);
        // The result shows both final scores as before, and the badge's ghost is gone.
        Assert.Equal("TIME'S UP", Standing);
        Assert.Equal(total.ToString(), Screen.theirScore!.Text);
        Assert.False(badge.Object.IsVisible);
    }

    [Fact]
    public void Without_a_stored_replay_there_is_no_ghost_and_a_match_started_without_a_search_reports_as_before()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        Assert.NotNull(Screen.MatchSeed);
        // No ghost: the badge's large figures show the stored score to beat, still.
        Assert.Null(Screen.GhostScore);
        Assert.Equal("100", Screen.currentOpponentScoreText!.Text);
        Engine.StepSeconds(9.5f);
        StepUntil(() => RepliesFrom("report_score") == 1, "the first report");

        var first = MyEntry()!.Score;

        // Started again from code, without a new search: the issued match was used, so this one deals from the
        // board's own generator and reports without a match, which the verifying board refuses.
        Screen.ResetGame();
        Assert.Null(Screen.MatchSeed);
        Engine.StepSeconds(9.5f);
        StepUntil(() => CallsTo("report_score") == 2, "the second report");
        Assert.DoesNotContain("match_id", reportBodies[1]);
        StepUntil(() => Log.Errors.Any(l => l.Contains("was refused", StringComparison.Ordinal)), "the refusal");
        Assert.Equal(1, RepliesFrom("report_score"));
        Assert.Equal(first, MyEntry()!.Score);
    }
}
