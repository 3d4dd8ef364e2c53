/*
 * Builds the options by replacing an immutable record with a changed copy per argument, so the
 * last of a repeated option wins and one bad argument makes the whole result null.
 */
namespace OrvaneSample;

/// <summary>The sample's command line.</summary>
public sealed record SampleOptions(string? Server, int Score, int? OfflineScore, string Leaderboard, string? Key, bool FrameLoop)
{
    public const string Usage =
        "usage: OrvaneSample [--server http://HOST:PORT] [--score N] [--offline-score N] [--leaderboard ID] [--key KEY] [--frame-loop]";

    /// <summary>The options, or null when the arguments make no sense.</summary>
    public static SampleOptions? Parse(string[] args)
    {
        // The upper bound is exclusive: without --score the score is 100 to 4999.
        var options = new SampleOptions(null, Random.Shared.Next(100, 5000), null, "OrvaneSample.bestScores", null, false);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frame-loop")
            {
                options = options with { FrameLoop = true };
                continue;
            }
            if (i + 1 >= args.Length) return null;
            // Evaluated left to right: the name is read before ++i steps onto its value, even a
            // value that starts with "--".
            var (name, value) = (args[i], args[++i]);
            var number = int.TryParse(value, out var n) && n >= 0 ? n : (int?)null;
            // A failed guard falls to the last arm: "--score -5" leaves number null, so it is
            // rejected like an unknown name.
            options = name switch
            {
                "--server" => options with { Server = value },
                "--score" when number != null => options with { Score = number.Value },
                "--offline-score" when number != null => options with { OfflineScore = number },
                "--leaderboard" => options with { Leaderboard = value },
                "--key" => options with { Key = value },
                _ => null,
            };
            if (options == null) return null;
        }
        return options;
    }
}
