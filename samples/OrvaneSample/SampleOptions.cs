namespace OrvaneSample;

/// <summary>The sample's command line.</summary>
public sealed record SampleOptions(string? Server, int Score, string Leaderboard)
{
    public const string Usage = "usage: OrvaneSample [--server http://HOST:PORT] [--score N] [--leaderboard ID]";

    /// <summary>The options, or null when the arguments make no sense.</summary>
    public static SampleOptions? Parse(string[] args)
    {
        var options = new SampleOptions(null, Random.Shared.Next(100, 5000), "OrvaneSample.bestScores");
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--server": options = options with { Server = args[i + 1] }; break;
                case "--score" when int.TryParse(args[i + 1], out var score) && score >= 0: options = options with { Score = score }; break;
                case "--leaderboard": options = options with { Leaderboard = args[i + 1] }; break;
                default: return null;
            }
        }
        return args.Length % 2 == 0 ? options : null;
    }
}
