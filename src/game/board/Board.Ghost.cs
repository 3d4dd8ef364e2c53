using System.Collections;
using System.Globalization;
using Orvane.Models;
using Tavrin.Rules;
using Valto;

namespace Tavrin;

// The opponent as a ghost: during a match their score rises on the badge as it rose in their own match, their
// replay played through the rules in step with this match's clock.
public partial class Board
{
    /// <summary>The opponent badge's score during a match against a replay; hidden otherwise.</summary>
    public Label? currentOpponentScoreText;

    TimelinePoint[]? ghost;
    Routine? ghostRoutine;
    // The score and colour last written to the badge: the text is made again only when the score moves.
    int? shownGhostScore;

    /// <summary>The opponent's score at this moment of the match, or none when the match has no replay of theirs.</summary>
    internal int? GhostScore => ghost is { Length: > 0 } points
        // Their stored score is what the result compares with; the replay's last spawn may not have come in their match.
        ? (int)Math.Min(ReplayTimeline.TotalAt(points, MatchMilliseconds), Math.Max(scoreToBeat, 0))
        : null;

    /// <summary>Once the match's first tile is down: the opponent's replay of the match played, if it came with one.</summary>
    void StartGhost() => StartGhost(playedTicket?.OpponentReplay);

    void StartGhost(MatchReplay? replay)
    {
        StopGhost();
        if (replay == null || !MatchTicket.TryParseSeed(replay.Seed, out var seed) || MovesOf(replay) is not { } moves) return;
        ghost = ReplayTimeline.Build(seed, moves);
        ShowGhost();
        currentOpponentScoreText?.Object.Show();
        ghostRoutine = StartRoutine(FollowGhost());
    }

    void StopGhost()
    {
        StopRoutine(ghostRoutine);
        ghostRoutine = null;
        ghost = null;
        shownGhostScore = null;
        currentOpponentScoreText?.Object.Hide();
    }

    // Every frame, so a spawn of theirs shows in the frame it happened in their match.
    IEnumerator FollowGhost()
    {
        while (ghost != null)
        {
            ShowGhost();
            yield return null;
        }
    }

    // In the warning colour while they are ahead of the player, so a glance tells who leads.
    void ShowGhost()
    {
        if (GhostScore is not { } score || currentOpponentScoreText == null) return;
        if (score != shownGhostScore)
        {
            SetText(currentOpponentScoreText, score.ToString(CultureInfo.InvariantCulture));
            shownGhostScore = score;
        }
        currentOpponentScoreText.Color = score > total ? Palette.Warning : Palette.CardText;
    }
}
