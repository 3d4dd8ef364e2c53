namespace Orvane.Server.Storage.Ranking;

/// <summary>
/// A player's place on a board: best score first, then whoever reached it first, then the player id (ordinal),
/// the order of <c>scores_rank</c>. Ids of the form the storage makes (32 lowercase hex digits) are kept as two
/// numbers, whose order is the text's; any other id keeps its text.
/// </summary>
public readonly struct RankKey : IComparable<RankKey>
{
    public readonly double Score;
    public readonly long At;
    private readonly ulong hi, lo;
    private readonly string? text;

    public RankKey(double score, long at, string playerId)
    {
        Score = score;
        At = at;
        if (TryPack(playerId, out hi, out lo)) text = null;
        else { hi = lo = 0; text = playerId; }
    }

    public RankKey(double score, long at, PlayerKey player)
    {
        Score = score;
        At = at;
        (hi, lo, text) = (player.Hi, player.Lo, player.Text);
    }

    public string PlayerId => text ?? Unpack(hi, lo);

    /// <summary>The player part alone, for looking a player up.</summary>
    public PlayerKey Player => new(hi, lo, text);

    /// <summary>Negative when this key ranks ahead of <paramref name="other"/>.</summary>
    public int CompareTo(RankKey other)
    {
        if (Score != other.Score) return Score > other.Score ? -1 : 1;
        if (At != other.At) return At < other.At ? -1 : 1;
        if (text == null && other.text == null)
            return hi != other.hi ? hi.CompareTo(other.hi) : lo.CompareTo(other.lo);
        return string.CompareOrdinal(PlayerId, other.PlayerId);
    }

    public override string ToString() => $"{Score} @{At} {PlayerId}";

    internal static bool TryPack(string id, out ulong hi, out ulong lo)
    {
        hi = lo = 0;
        if (id.Length != 32) return false;
        for (int i = 0; i < 32; i++)
        {
            char c = id[i];
            int v = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : -1;
            if (v < 0) return false;
            if (i < 16) hi = hi << 4 | (uint)v;
            else lo = lo << 4 | (uint)v;
        }
        return true;
    }

    internal static string Unpack(ulong hi, ulong lo) => hi.ToString("x16") + lo.ToString("x16");
}

/// <summary>A player id as <see cref="RankKey"/> keeps it, for dictionaries.</summary>
public readonly record struct PlayerKey(ulong Hi, ulong Lo, string? Text)
{
    public static PlayerKey Of(string playerId) =>
        RankKey.TryPack(playerId, out ulong hi, out ulong lo) ? new(hi, lo, null) : new(0, 0, playerId);
}
