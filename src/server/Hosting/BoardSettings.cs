using System.Globalization;
using System.Text.Json;

namespace Orvane.Server.Hosting;

/// <summary>
/// One board as an operator configures it (<c>--board</c> or a <c>--boards</c> file): its name, the highest score it
/// takes, which way it ranks, whether a score needs a verified match, and whether computer players start on it.
/// </summary>
public sealed record BoardSettings(string Name, double? MaxScore = null, bool LowestFirst = false, bool Verified = false,
    bool ComputerPlayers = false)
{
    /// <summary>Today's board, the default: Tavrin's, verified, with its computer players, scores up to 10^6.</summary>
    public static readonly BoardSettings Tavrin = new("Tavrin.bestScores", 1e6, LowestFirst: false, Verified: true, ComputerPlayers: true);

    /// <summary>
    /// "NAME[:max=N][:lowest-first][:verified][:computer-players]", such as "Racer.laps:max=600000:lowest-first".
    /// </summary>
    public static BoardSettings Parse(string spec)
    {
        var parts = spec.Split(':');
        var board = new BoardSettings(CheckName(parts[0]));
        foreach (var part in parts.Skip(1))
        {
            if (part.StartsWith("max=", StringComparison.Ordinal)) board = board with { MaxScore = ParseMax(part[4..], spec) };
            else
                board = part switch
                {
                    "lowest-first" => board with { LowestFirst = true },
                    "highest-first" => board with { LowestFirst = false },
                    "verified" => board with { Verified = true },
                    "computer-players" => board with { ComputerPlayers = true },
                    _ => throw new ArgumentException("--board takes NAME[:max=N][:lowest-first][:verified][:computer-players]; \"" + part + "\" is none of these."),
                };
        }
        return board.Checked();
    }

    /// <summary>
    /// A boards file: {"boards": [{"name": "…", "max_score": N, "order": "highest_first" | "lowest_first",
    /// "verified": true|false, "computer_players": true|false}, …]}; only "name" is required.
    /// </summary>
    public static List<BoardSettings> ParseFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("The boards file " + path + " cannot be read: " + e.Message);
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("boards", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ArgumentException("The boards file " + path + " holds {\"boards\": [ … ]}.");
            var boards = new List<BoardSettings>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) throw new ArgumentException("Each board in " + path + " is an object with a \"name\".");
                var board = new BoardSettings("");
                foreach (var member in item.EnumerateObject())
                {
                    board = member.Name switch
                    {
                        "name" when member.Value.ValueKind == JsonValueKind.String => board with { Name = CheckName(member.Value.GetString()!) },
                        "max_score" when member.Value.ValueKind == JsonValueKind.Number =>
                            board with { MaxScore = ParseMax(member.Value.GetRawText(), path) },
                        "order" when member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() is "highest_first" or "lowest_first" =>
                            board with { LowestFirst = member.Value.GetString() == "lowest_first" },
                        "verified" when member.Value.ValueKind is JsonValueKind.True or JsonValueKind.False =>
                            board with { Verified = member.Value.GetBoolean() },
                        "computer_players" when member.Value.ValueKind is JsonValueKind.True or JsonValueKind.False =>
                            board with { ComputerPlayers = member.Value.GetBoolean() },
                        _ => throw new ArgumentException("In " + path + ", \"" + member.Name + "\" is not a board setting or has the wrong kind of value " +
                            "(name: text, max_score: a number, order: \"highest_first\" or \"lowest_first\", verified and computer_players: true or false)."),
                    };
                }
                if (board.Name.Length == 0) throw new ArgumentException("Each board in " + path + " needs a \"name\".");
                boards.Add(board.Checked());
            }
            if (boards.Count == 0) throw new ArgumentException("The boards file " + path + " names no board.");
            return boards;
        }
        catch (JsonException e)
        {
            throw new ArgumentException("The boards file " + path + " is not valid JSON (line " + (e.LineNumber + 1) + ").");
        }
    }

    /// <summary>
    /// Makes <paramref name="boards"/> the server's boards: the first is the one "current" stands for, each gets its
    /// highest score (else <see cref="OrvaneServerOptions.DefaultMaxScore"/>), order, verification and computer players.
    /// Boards not named take scores as before: highest first, unverified, up to the default highest score.
    /// </summary>
    public static void Apply(IReadOnlyList<BoardSettings> boards, OrvaneServerOptions options)
    {
        CheckAll(boards);
        options.DefaultLeaderboard = boards[0].Name;
        options.MaxScores = boards.Where(b => b.MaxScore != null).ToDictionary(b => b.Name, b => b.MaxScore!.Value, StringComparer.Ordinal);
        options.LowestFirstBoards = new HashSet<string>(boards.Where(b => b.LowestFirst).Select(b => b.Name), StringComparer.Ordinal);
        options.ComputerPlayersBoard = boards.FirstOrDefault(b => b.ComputerPlayers)?.Name;
        options.VerifiedBoards = new HashSet<string>(boards.Where(b => b.Verified).Select(b => b.Name), StringComparer.Ordinal);
    }

    /// <summary>Checks a whole configuration: each name once, computer players on one board at most.</summary>
    public static void CheckAll(IReadOnlyList<BoardSettings> boards)
    {
        if (boards.GroupBy(b => b.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new ArgumentException("The board " + twice.Key + " is configured twice.");
        if (boards.Count(b => b.ComputerPlayers) > 1)
            throw new ArgumentException("Computer players start on one board only; more than one board asks for them.");
    }

    /// <summary>
    /// The computer players and verified matches play by Tavrin's rules, whose score only grows: a board that ranks the
    /// lowest score first can have neither.
    /// </summary>
    private BoardSettings Checked()
    {
        if (LowestFirst && (Verified || ComputerPlayers))
            throw new ArgumentException("The board " + Name + " ranks the lowest score first, so it can be neither verified nor have computer players " +
                "(both play by Tavrin's rules, where the higher score is better).");
        return this;
    }

    private static string CheckName(string name)
    {
        if (name.Length is 0 or > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-') || name == "current")
            throw new ArgumentException("A board name is 1 to 64 letters, digits, dots, dashes or underscores (and not \"current\"); \"" + name + "\" is not.");
        return name;
    }

    private static double ParseMax(string text, string where) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double max) && double.IsFinite(max) && max >= 0
            ? max
            : throw new ArgumentException("A board's highest score is a number, 0 or more (in " + where + ").");
}
