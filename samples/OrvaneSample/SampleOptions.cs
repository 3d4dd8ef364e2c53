/*
 * Reads name and value pairs into an immutable record, copied with one change per pair, so the
 * last of a repeated option wins.
 */
namespace OrvaneSample;

/// <summary>The sample's command line.</summary>
public sealed record SampleOptions(string? Server, int Score, int? OfflineScore, string Leaderboard)
{
    public const string Usage = "usage: OrvaneSample [--server http://HOST:PORT] [--score N] [--offline-score N] [--leaderboard ID]";

    /// <summary>The options, or null when the arguments make no sense.</summary>
    public static SampleOptions? Parse(string[] args)
    {
        // An odd count leaves some option without its value.
        if (args.Length % 2 != 0) return null;
        // The random upper bound is exclusive, so the default score is 100 to 4999.
        var options = new SampleOptions(null, Random.Shared.Next(100, 5000), null, "OrvaneSample.bestScores");
        for (var i = 0; i < args.Length; i += 2)
        {
            var (name, value) = (args[i], args[i + 1]);
            // Null for negative or non-numeric text, so "--score -5" misses its guarded arm and
            // ends in null.
            var number = int.TryParse(value, out var n) && n >= 0 ? n : (int?)null;
            options = name switch
            {
                "--server" => options with { Server = value },
                "--score" when number != null => options with { Score = number.Value },
                "--offline-score" when number != null => options with { OfflineScore = number },
                "--leaderboard" => options with { Leaderboard = value },
                _ => null,
            };
            if (options == null) return null;
        }
        return options;
    }
}
