using Orvane.Server.Wire;

namespace Orvane.Server.Hosting;

/// <summary>Leaderboard ids as the client sends them: "current" stands for the default board.</summary>
public sealed class BoardNames(string defaultBoard, IReadOnlyDictionary<string, double> maxScores, double defaultMaxScore)
{
    /// <summary>The highest score the board takes.</summary>
    public double MaxScore(string board) => maxScores.TryGetValue(board, out double max) ? max : defaultMaxScore;

    public string Resolve(string id)
    {
        if (id == "current") return defaultBoard;
        if (id.Length is 0 or > 64 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            throw new ApiException(400, ErrorCodes.InvalidLeaderboardId,
                "A leaderboard id is 1 to 64 letters, digits, dots, dashes or underscores.");
        return id;
    }
}
