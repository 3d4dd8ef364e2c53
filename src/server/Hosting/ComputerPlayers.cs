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
        var draws = new SpawnGenerator((ulong)seed);
        var list = new SeededPlayer[count];
        for (int i = 0; i < count; i++)
        {
            ulong matchSeed = draws.Next(), skillDraw = draws.Next(), styleSeed = draws.Next();
            var match = ComputerPlayer.Play(matchSeed, ComputerPlayer.SkillOf(skillDraw), styleSeed);
            var moves = new (int Move, int At)[match.Moves.Length];
            for (int m = 0; m < moves.Length; m++) moves[m] = ((int)match.Moves[m].Direction, match.Moves[m].AtMs);
            string name = Names[i % Names.Length] + (i >= Names.Length ? " " + (i / Names.Length + 1) : "");
            list[i] = new SeededPlayer(
                new NewPlayer(name, Anonymous: false, IdentityKind: "computer", IdentityValue: "computer-" + (i + 1), IsComputer: true),
                match.Total,
                new StoredReplay(match.Total, matchSeed.ToString(CultureInfo.InvariantCulture), ReplayMoves.Format(moves)));
        }
        return list;
    }
}
