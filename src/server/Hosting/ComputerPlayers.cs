using Orvane.Server.Storage;

namespace Orvane.Server.Hosting;

/// <summary>
/// The computer players put on an empty board, so the very first player finds an opponent at once.
/// Their scores look like real short matches: the board's tile sum grows by 2 or 4 (even odds) with every move, and
/// nine seconds hold somewhere between a handful and about a hundred moves.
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

    public static IReadOnlyList<(NewPlayer Player, double Score)> Make(int count = 40, int seed = 7)
    {
        var random = new Random(seed);
        var list = new List<(NewPlayer, double)>(count);
        for (int i = 0; i < count; i++)
        {
            // Moves in nine seconds: mostly 15–60, a few very quick players up to ~100.
            int moves = Math.Clamp((int)Math.Round(Gaussian(random, 36, 18)), 6, 99);
            double score = 2;
            for (int m = 0; m < moves; m++) score += random.Next(2) == 0 ? 4 : 2;
            string name = Names[i % Names.Length] + (i >= Names.Length ? " " + (i / Names.Length + 1) : "");
            score = Math.Clamp(score, 20, 300);
            list.Add((new NewPlayer(name, Anonymous: false, IdentityKind: "computer", IdentityValue: "computer-" + (i + 1),
                IsComputer: true), score));
        }
        return list;
    }

    private static double Gaussian(Random random, double mean, double deviation)
    {
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        return mean + deviation * Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }
}
