using System.Globalization;
using System.Text;

namespace Orvane.Server.Storage;

/// <summary>
/// The stored form of a replay's moves: "move:at" pairs (decimal, at in milliseconds) joined by ";", such as
/// "0:412;3:800". Short, and read back without a JSON parser.
/// </summary>
public static class ReplayMoves
{
    public static string Format(IReadOnlyList<(int Move, int At)> moves)
    {
        var text = new StringBuilder(moves.Count * 8);
        foreach (var (move, at) in moves)
        {
            if (text.Length > 0) text.Append(';');
            text.Append(move.ToString(CultureInfo.InvariantCulture)).Append(':').Append(at.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>The moves of a stored text; null when it is not in the stored form.</summary>
    public static List<(int Move, int At)>? Parse(string text)
    {
        var moves = new List<(int, int)>();
        if (text.Length == 0) return moves;
        foreach (var pair in text.Split(';'))
        {
            int colon = pair.IndexOf(':');
            if (colon <= 0
                || !int.TryParse(pair.AsSpan(0, colon), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int move)
                || !int.TryParse(pair.AsSpan(colon + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int at))
                return null;
            moves.Add((move, at));
        }
        return moves;
    }
}
