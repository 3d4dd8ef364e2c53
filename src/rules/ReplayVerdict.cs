namespace Tavrin.Rules;

/// <summary>What a replay check found; everything but <see cref="Ok"/> refuses the report.</summary>
public enum ReplayVerdict
{
    Ok = 0,
    /// <summary>A direction outside 0 … 3.</summary>
    BadDirection,
    /// <summary>A time below 0 or below the move before it.</summary>
    TimesNotIncreasing,
    /// <summary>A move sooner after the turn before than its animations allow, or more moves in one frame than input gives.</summary>
    TooSoon,
    /// <summary>A move after the match's end and its allowance.</summary>
    AfterEnd,
    /// <summary>A move that changed nothing (the game records none).</summary>
    NoEffect,
    /// <summary>The replay plays to another total than the one reported.</summary>
    TotalDiffers,
}
