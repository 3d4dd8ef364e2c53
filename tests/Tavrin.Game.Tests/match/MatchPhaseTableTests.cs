namespace Tavrin.Game.Tests.Match;

/// <summary>The match screen's phases as a table: from a path of events, where the screen is and what the last event did with a search's answer.</summary>
public class MatchPhaseTableTests
{
    // Events, one word each: menu, search, found, fail, stale-found (the answer to a search replaced since), cancel,
    // start, end, take (play again with the opponent found during the match), pause, resume.
    [Theory]
    [InlineData("", MatchPhase.Menu, null)]
    [InlineData("search", MatchPhase.Searching, null)]
    [InlineData("search found", MatchPhase.Found, SearchAnswer.Show)]
    [InlineData("search fail", MatchPhase.Menu, SearchAnswer.Show)]
    [InlineData("search cancel", MatchPhase.Menu, null)]
    [InlineData("search cancel found", MatchPhase.Menu, SearchAnswer.Ignore)]
    [InlineData("search cancel fail", MatchPhase.Menu, SearchAnswer.Ignore)]
    [InlineData("search search stale-found", MatchPhase.Searching, SearchAnswer.Ignore)]
    [InlineData("search found found", MatchPhase.Found, SearchAnswer.Ignore)]
    [InlineData("search found start", MatchPhase.Playing, null)]
    [InlineData("search found start end", MatchPhase.Result, null)]
    // During a match a search runs behind it: the match keeps its opponent, the one found is held for the next.
    [InlineData("search found start search", MatchPhase.Playing, null)]
    [InlineData("search found start search found", MatchPhase.Playing, SearchAnswer.Hold)]
    [InlineData("search found start search fail", MatchPhase.Playing, SearchAnswer.Show)]
    [InlineData("search found start search cancel", MatchPhase.Playing, null)]
    [InlineData("search found start search end found", MatchPhase.Result, SearchAnswer.Hold)]
    [InlineData("search found start search end fail", MatchPhase.Result, SearchAnswer.Ignore)]
    [InlineData("search found start search found end menu take", MatchPhase.Found, null)]
    [InlineData("search found start end menu take", MatchPhase.Menu, null)]
    [InlineData("search found start search found end menu search found", MatchPhase.Found, SearchAnswer.Show)]
    // A menu asked for during a match leaves the match to end with its result.
    [InlineData("search found start menu", MatchPhase.Playing, null)]
    [InlineData("search found start menu end", MatchPhase.Result, null)]
    [InlineData("search found start end end", MatchPhase.Result, null)]
    [InlineData("end", MatchPhase.Menu, null)]
    // Start straight from the menu (the control is scene data), and over a running match.
    [InlineData("start", MatchPhase.Playing, null)]
    [InlineData("start start end", MatchPhase.Result, null)]
    [InlineData("search start found", MatchPhase.Playing, SearchAnswer.Hold)]
    public void A_path_of_events_leads_to_its_phase(string path, MatchPhase phase, SearchAnswer? lastAnswer)
    {
        var (flow, answer) = Walk(path);
        Assert.Equal(phase, flow.Phase);
        Assert.Equal(lastAnswer, answer);
    }

    [Theory]
    [InlineData("", false, false, 0)]
    [InlineData("search found", false, false, 0)]
    [InlineData("search found start", true, true, 1)]
    [InlineData("search found start pause", false, true, 1)]
    [InlineData("search found start pause resume", true, true, 1)]
    [InlineData("search found start end", false, false, 1)]
    [InlineData("search found start end pause resume", false, false, 1)]
    [InlineData("pause resume", false, false, 0)]
    [InlineData("start end menu search found start", true, true, 2)]
    public void The_game_is_active_only_while_a_match_runs_unpaused(string path, bool active, bool readsMoves, int matches)
    {
        var (flow, _) = Walk(path);
        Assert.Equal(active, flow.GameActive);
        Assert.Equal(readsMoves, flow.ReadsMoves);
        Assert.Equal(matches, flow.MatchesStarted);
    }

    [Fact]
    public void A_search_held_for_the_backend_goes_out_once_unless_a_later_one_replaced_it()
    {
        var flow = new MatchFlow();
        var first = flow.StartSearch(waitForBackend: true);
        Assert.True(flow.SearchWaitsForBackend);
        Assert.True(flow.BackendAnswered(first));
        Assert.False(flow.BackendAnswered(first));

        var replaced = flow.StartSearch(waitForBackend: true);
        var latest = flow.StartSearch(waitForBackend: true);
        Assert.False(flow.BackendAnswered(replaced));
        Assert.True(flow.BackendAnswered(latest));

        // Cancelled while it waited: it never goes out.
        var cancelled = flow.StartSearch(waitForBackend: true);
        flow.CancelSearch();
        Assert.False(flow.BackendAnswered(cancelled));
    }

    static (MatchFlow, SearchAnswer?) Walk(string path)
    {
        var flow = new MatchFlow();
        SearchAnswer? answer = null;
        var previous = 0;
        foreach (var step in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            answer = null;
            switch (step)
            {
                case "menu": flow.ShowMenu(); break;
                case "search": previous = flow.LatestSearch; flow.StartSearch(); break;
                case "found": answer = flow.Found(flow.LatestSearch); break;
                case "stale-found": answer = flow.Found(previous); break;
                case "fail": answer = flow.Failed(flow.LatestSearch); break;
                case "cancel": flow.CancelSearch(); break;
                case "start": flow.StartMatch(); break;
                case "end": flow.EndMatch(); break;
                case "take": flow.TakeHeldOpponent(); break;
                case "pause": flow.SetPaused(true); break;
                case "resume": flow.SetPaused(false); break;
                default: throw new ArgumentException("unknown step " + step);
            }
        }
        return (flow, answer);
    }
}
