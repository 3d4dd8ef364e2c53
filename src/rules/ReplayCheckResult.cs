using System.Globalization;

namespace Tavrin.Rules;

/// <summary>
/// A replay check's answer: the verdict, the move it concerns (−1 for none), and the total the replay reached
/// (up to that move).
/// </summary>
public readonly record struct ReplayCheckResult(ReplayVerdict Verdict, int MoveIndex, int ReplayedTotal)
{
    public bool IsOk => Verdict == ReplayVerdict.Ok;

    /// <summary>A short reason for a log line or an error message.</summary>
    public string Reason => Verdict switch
    {
        ReplayVerdict.Ok => "ok",
        ReplayVerdict.BadDirection => "move " + Index + " has no valid direction",
        ReplayVerdict.TimesNotIncreasing => "move " + Index + " is timed before the move before it",
        ReplayVerdict.TooSoon => "move " + Index + " comes sooner than the game's turn allows",
        ReplayVerdict.AfterEnd => "move " + Index + " comes after the match's end",
        ReplayVerdict.NoEffect => "move " + Index + " changes nothing",
        ReplayVerdict.TotalDiffers => "the replay gives a total of " + ReplayedTotal.ToString(CultureInfo.InvariantCulture) + ", not the one reported",
        _ => Verdict.ToString(),
    };

    string Index => MoveIndex.ToString(CultureInfo.InvariantCulture);
}
