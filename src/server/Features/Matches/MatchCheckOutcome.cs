namespace Orvane.Server.Features.Matches;

/// <summary>
/// A reported match id: issued here for this board and player and still open (<see cref="Valid"/>), not one this
/// server issued for the board (<see cref="Unknown"/>: made up, altered, or for another board), issued to someone else,
/// or past its lifetime.
/// </summary>
public enum MatchCheckOutcome { Valid, Unknown, OtherPlayer, Expired }
