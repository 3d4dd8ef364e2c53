using System.Globalization;
using Orvane.Server.Storage;
using Tavrin.Rules;

namespace Orvane.Server.Hosting;

/// <summary>
/// The computer players put on an empty board, so the very first player finds an opponent at once. Each has played a
/// real match by the game's rules at a person's pace (<see cref="ComputerPlayer"/>): its score is one a person can
/// reach, and its replay, kept with the score, verifies and plays back as an opponent.
/// </summary>
public static class ComputerPlayers
{
    private static readonly string[] Names =
    [
        "Maren", "Tobiah", "Ilse", "Quentin", "Saoirse", "Bruno", "Keiko", "Anselm", "Odile", "Rafael",
        "Yara", "Lukas", "Priya", "Mateo", "Ingrid", "Dario", "Noor", "Felix", "Hana", "Caspar",
        "Lena", "Omar", "Sunniva", "Teodor", "Amaia", "Jonas", "Mirela", "Kofi", "Elin", "Viktor",
        "Zofia", "Aurelio", "Freya", "Nikhil", "Greta", "Emeric", "Lucia", "Stellan", "Ayumi", "Bastian",
    ];

    /// <summary>
    /// <paramref name="count"/> players; the same <paramref name="seed"/> gives the same players, matches and scores.
    /// </summary>
    public static IReadOnlyList<SeededPlayer> Make(int count = 40, int seed = 7)
    {
        var list = new SeededPlayer[count];
        // Each player's draws come from its own place in the sequence, so the players can be played side by side.
        if (count >= 1_000) Parallel.For(0, count, i => list[i] = Player(i, seed));
        else for (int i = 0; i < count; i++) list[i] = Player(i, seed);
        return list;
    }

    private static SeededPlayer Player(int i, int seed)
    {
        var draws = new SpawnGenerator(unchecked(((ulong)(uint)seed << 32) + (ulong)i * 0x9E3779B97F4A7C15UL));
        ulong matchSeed = draws.Next(), skillDraw = draws.Next(), styleSeed = draws.Next();
        var match = ComputerPlayer.Play(matchSeed, ComputerPlayer.SkillOf(skillDraw), styleSeed);
        var moves = new (int Move, int At)[match.Moves.Length];
        for (int m = 0; m < moves.Length; m++) moves[m] = ((int)match.Moves[m].Direction, match.Moves[m].AtMs);
        string name = Names[i % Names.Length] + (i >= Names.Length ? " " + (i / Names.Length + 1) : "");
        return new SeededPlayer(
            new NewPlayer(name, Anonymous: false, IdentityKind: "computer", IdentityValue: "computer-" + (i + 1), IsComputer: true),
            match.Total,
            new StoredReplay(match.Total, matchSeed.ToString(CultureInfo.InvariantCulture), ReplayMoves.Format(moves)));
    }
}
