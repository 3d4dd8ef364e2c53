using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Features.Matches;

/// <summary>
/// Issues and checks match ids without storing them, so an opponent search costs no write. An id is
/// "issued.nonce.player.mac": the issue time (Unix seconds), 16 random hex digits, the player it was issued to, and an
/// HMAC-SHA256 (first 16 bytes, Base64url) over those and the board and section, under a key derived from the token
/// secret. The match's seed is another HMAC of the id under a second derived key: a client can neither choose a seed
/// nor make an id the server would take, and servers that share the token secret issue and accept the same matches.
/// Whether an id was already used is recorded when its score is stored.
/// </summary>
public sealed class MatchTickets
{
    private const int MacBytes = 16;
    // A server whose clock runs a little ahead of another's may issue an id "in the future" of the one checking it.
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);

    private readonly byte[] idKey;
    private readonly byte[] seedKey;
    private readonly TimeProvider clock;

    public MatchTickets(byte[] tokenSecret, TimeSpan lifetime, TimeProvider? clock = null)
    {
        // Keys of their own, so nothing signed for matches could pass as a token signature or the other way round.
        idKey = HMACSHA256.HashData(tokenSecret, "orvane match ids v1"u8);
        seedKey = HMACSHA256.HashData(tokenSecret, "orvane match seeds v1"u8);
        Lifetime = lifetime;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>How long after its issue a match's score is still taken.</summary>
    public TimeSpan Lifetime { get; }

    /// <summary>A new match for the player on the board's section.</summary>
    public IssuedMatch Issue(string playerId, string board, string section)
    {
        long issued = clock.GetUtcNow().ToUnixTimeSeconds();
        string nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        string payload = issued.ToString(CultureInfo.InvariantCulture) + "." + nonce + "." + playerId;
        string id = payload + "." + Identity.TokenService.Base64Url(Mac(payload, board, section));
        return new IssuedMatch(id, SeedOf(id), DateTimeOffset.FromUnixTimeSeconds(issued) + Lifetime);
    }

    /// <summary>
    /// Checks an id reported by <paramref name="playerId"/> to the board's section: issued by a server with this secret
    /// for this board and section, to this player, and not expired. The seed is given only when the id holds.
    /// </summary>
    public MatchCheck Check(string? matchId, string playerId, string board, string section)
    {
        if (string.IsNullOrEmpty(matchId) || matchId.Length > 256) return new MatchCheck(MatchCheckOutcome.Unknown, 0);
        int first = matchId.IndexOf('.'), second = first < 0 ? -1 : matchId.IndexOf('.', first + 1), last = matchId.LastIndexOf('.');
        if (first <= 0 || second <= first || last <= second + 1) return new MatchCheck(MatchCheckOutcome.Unknown, 0);
        string payload = matchId[..last];
        // The one spelling of the MAC only, compared in constant time.
        byte[] expected = Encoding.ASCII.GetBytes(Identity.TokenService.Base64Url(Mac(payload, board, section)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(matchId[(last + 1)..]), expected)
            || !long.TryParse(matchId.AsSpan(0, first), NumberStyles.None, CultureInfo.InvariantCulture, out long issued))
            return new MatchCheck(MatchCheckOutcome.Unknown, 0);
        if (!string.Equals(matchId[(second + 1)..last], playerId, StringComparison.Ordinal))
            return new MatchCheck(MatchCheckOutcome.OtherPlayer, 0);
        var now = clock.GetUtcNow();
        if (issued > now.ToUnixTimeSeconds() + (long)ClockSkew.TotalSeconds) return new MatchCheck(MatchCheckOutcome.Unknown, 0);
        if (now >= DateTimeOffset.FromUnixTimeSeconds(issued) + Lifetime) return new MatchCheck(MatchCheckOutcome.Expired, 0);
        return new MatchCheck(MatchCheckOutcome.Valid, SeedOf(matchId));
    }

    /// <summary>
    /// What tells a checked id's match from every other: its issue time and nonce (the id up to its second dot). Short
    /// and in issue order, so storing it as used appends to its index rather than landing at random places in it (the
    /// whole id made verified reports about a third slower on SQLite).
    /// </summary>
    public static string KeyOf(string matchId) => matchId[..matchId.IndexOf('.', matchId.IndexOf('.') + 1)];

    /// <summary>The seed of a match id (whether or not the id holds).</summary>
    public ulong SeedOf(string matchId) =>
        BinaryPrimitives.ReadUInt64LittleEndian(HMACSHA256.HashData(seedKey, Encoding.UTF8.GetBytes(matchId)));

    private byte[] Mac(string payload, string board, string section) =>
        HMACSHA256.HashData(idKey, Encoding.UTF8.GetBytes(payload + "\n" + board + "\n" + section)).AsSpan(0, MacBytes).ToArray();
}
