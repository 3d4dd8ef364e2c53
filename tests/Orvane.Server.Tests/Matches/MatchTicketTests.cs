/*
 * Ids from MatchTickets.Issue are handed to Check, as issued or altered, to pin down which outcome
 * each mistake gets. The table-driven test issues one id, moves a hand-set clock on, applies the
 * row's change to the id and compares outcome and seed. The second test runs three MatchTickets,
 * two with the same secret and one with another, to show that an id needs nothing but the secret
 * to be recognised. Both tests use a lifetime of 14 days and start from the same fixed moment.
 */
using Orvane.Server.Features.Matches;

namespace Orvane.Server.Tests.Matches;

/// <summary>Match ids are checked without storage: only an id issued here, for this board, player and time, holds.</summary>
public class MatchTicketTests
{
    private static readonly byte[] Secret = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private static readonly DateTimeOffset Start = new(2027, 1, 3, 21, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Time stands still here unless a test sets Now, so an id can be made to age by an exact
    /// amount between Issue and Check.
    /// </summary>
    private sealed class HandClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Each row gives the label, the change made to the issued id, the reporting player, board and
    /// section, the time passed since issue and the expected outcome. The id is issued for p-1,
    /// Tavrin.bestScores and an empty section, so a row that differs in one of these tests that
    /// part alone.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string, string, string, TimeSpan, MatchCheckOutcome> Cases => new()
    {
        { "as issued", id => id, "p-1", "Tavrin.bestScores", "", TimeSpan.Zero, MatchCheckOutcome.Valid },
        { "a day before it ends", id => id, "p-1", "Tavrin.bestScores", "", TimeSpan.FromDays(13), MatchCheckOutcome.Valid },
        { "at its end", id => id, "p-1", "Tavrin.bestScores", "", TimeSpan.FromDays(14), MatchCheckOutcome.Expired },
        { "reported by another player", id => id, "p-2", "Tavrin.bestScores", "", TimeSpan.Zero, MatchCheckOutcome.OtherPlayer },
        { "renamed to another player", id => id.Replace(".p-1.", ".p-2."), "p-2", "Tavrin.bestScores", "", TimeSpan.Zero, MatchCheckOutcome.Unknown },
        { "for another board", id => id, "p-1", "Other.board", "", TimeSpan.Zero, MatchCheckOutcome.Unknown },
        { "for another section", id => id, "p-1", "Tavrin.bestScores", "level-2", TimeSpan.Zero, MatchCheckOutcome.Unknown },
        { "with its time moved on", id => (long.Parse(id[..id.IndexOf('.')]) + 86_400) + id[id.IndexOf('.')..], "p-1", "Tavrin.bestScores", "", TimeSpan.Zero, MatchCheckOutcome.Unknown },
        { "with one letter of the MAC changed", id => id[..^1] + (id[^1] == 'A' ? 'B' : 'A'), "p-1", "Tavrin.bestScores", "", TimeSpan.Zero, MatchCheckOutcome.Unknown },
        { "with its MAC padded", id => id + "=", "p-1", "Tavrin.bestScores", "", TimeSpan.Zero, MatchCheckOutcome.Unknown },
        { "made up", _ => "1767474000.0000000000000000.p-1.AAAAAAAAAAAAAAAAAAAAAA", "p-1", "Tavrin.bestScores", "", TimeSpan.Zero, MatchCheckOutcome.Unknown },
        { "empty", _ => "", "p-1", "Tavrin.bestScores", "", TimeSpan.Zero, MatchCheckOutcome.Unknown },
        { "without dots", _ => "match", "p-1", "Tavrin.bestScores", "", TimeSpan.Zero, MatchCheckOutcome.Unknown },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_reported_id_holds_only_as_issued(string why, Func<string, string> change, string reporter, string board, string section,
        TimeSpan later, MatchCheckOutcome expected)
    {
        var clock = new HandClock(Start);
        var tickets = new MatchTickets(Secret, TimeSpan.FromDays(14), clock);
        var issued = tickets.Issue("p-1", "Tavrin.bestScores", "");
        // The clock moves only after Issue, so the added time is the id's age. With a lifetime of
        // 14 days, 13 days later is still Valid, while exactly 14 days later is already Expired.
        clock.Now += later;

        var check = tickets.Check(change(issued.Id), reporter, board, section);

        // The row's label goes into the message, so a failure tells which change was judged
        // wrongly.
        Assert.True(expected == check.Outcome, why + ": " + check.Outcome);
        // The seed is handed back for a Valid id only; with the other outcomes it must be 0.
        Assert.Equal(expected == MatchCheckOutcome.Valid ? issued.Seed : 0, check.Seed);
    }

    [Fact]
    public void Servers_with_one_secret_agree_on_every_match_and_others_know_none()
    {
        var clock = new HandClock(Start);
        var one = new MatchTickets(Secret, TimeSpan.FromDays(14), clock);
        var other = new MatchTickets(Secret, TimeSpan.FromDays(14), clock);
        var stranger = new MatchTickets(Enumerable.Repeat((byte)7, 32).ToArray(), TimeSpan.FromDays(14), clock);

        var issued = Enumerable.Range(0, 200).Select(_ => one.Issue("p-1", "Tavrin.bestScores", "")).ToList();

        Assert.Equal(200, issued.Select(m => m.Id).Distinct().Count());
        // Player, board, section and clock are the same for all 200, so neither ids nor seeds may
        // depend on these alone.
        Assert.Equal(200, issued.Select(m => m.Seed).Distinct().Count());
        Assert.All(issued, m => Assert.Equal(new MatchCheck(MatchCheckOutcome.Valid, m.Seed), other.Check(m.Id, "p-1", "Tavrin.bestScores", "")));
        Assert.All(issued, m => Assert.Equal(MatchCheckOutcome.Unknown, stranger.Check(m.Id, "p-1", "Tavrin.bestScores", "").Outcome));
        Assert.All(issued, m => Assert.Equal(Start + TimeSpan.FromDays(14), m.ExpiresAt));
        // A used match is recorded by its issue time and nonce: one key a match, in issue order.
        Assert.Equal(200, issued.Select(m => MatchTickets.KeyOf(m.Id)).Distinct().Count());
        // The key keeps the issue time in seconds, 1799010000 for Start, followed by a dot and 16
        // lower-case hex digits.
        Assert.All(issued, m => Assert.Matches("^" + Start.ToUnixTimeSeconds() + "\\.[0-9a-f]{16}$", MatchTickets.KeyOf(m.Id)));
    }
}
