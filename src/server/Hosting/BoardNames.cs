using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Hosting;

/// <summary>
/// Leaderboard ids as the client sends them: "current" stands for the default board. Also each board's highest score
/// and order: the storage ranks the highest stored score first, so a board that ranks the lowest first stores each
/// score negated (<see cref="Stored"/>) and shows it back (<see cref="Shown"/>) at the edge of the service.
/// </summary>
public sealed class BoardNames(string defaultBoard, IReadOnlyDictionary<string, double> maxScores, double defaultMaxScore,
    IReadOnlySet<string>? lowestFirst = null)
{
    /// <summary>The highest score the board takes.</summary>
    public double MaxScore(string board) => maxScores.TryGetValue(board, out double max) ? max : defaultMaxScore;

    public bool LowestFirst(string board) => lowestFirst?.Contains(board) == true;

    /// <summary>A reported score as the storage keeps it.</summary>
    public double Stored(string board, double score) => LowestFirst(board) && score != 0 ? -score : score;

    /// <summary>A stored score as players see it.</summary>
    public double Shown(string board, double stored) => LowestFirst(board) && stored != 0 ? -stored : stored;

    public LeaderboardEntry Shown(string board, LeaderboardEntry entry) =>
        LowestFirst(board) ? entry with { Score = Shown(board, entry.Score) } : entry;

    public string Resolve(string id)
    {
        if (id == "current") return defaultBoard;
        if (id.Length is 0 or > 64 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            throw new ApiException(400, ErrorCodes.InvalidLeaderboardId,
                "A leaderboard id is 1 to 64 letters, digits, dots, dashes or underscores.");
        return id;
    }
}
