using Tavrin.Rules;
using Valto;

namespace Tavrin;

// A match's replay: the spawns dealt from the seed the backend issued, and each move that changed the board with
// its time, so the backend can play the match again and check the score.
public partial class Board
{
    // Draws from the issued seed while a match deals from one; otherwise randomRange serves.
    SpawnGenerator matchDraw;
    bool dealsFromSeed;
    bool recording;
    double recordingSince;

    /// <summary>The moves of the match being played (or last played): only moves that changed the board.</summary>
    internal readonly List<ReplayMove> recordedMoves = new();

    /// <summary>The seed the match's spawns are dealt from, or none when they come from the board's own generator.</summary>
    internal ulong? MatchSeed { get; private set; }

    /// <summary>
    /// Starts recording a match whose clock starts now (game time, so a pause does not count); with a seed every
    /// spawn from here on is dealt from it, the first tile included.
    /// </summary>
    internal void BeginRecording(ulong? seed)
    {
        recordedMoves.Clear();
        MatchSeed = seed;
        dealsFromSeed = seed is not null;
        matchDraw = new SpawnGenerator(seed ?? 0);
        recordingSince = Clock.GameTime;
        recording = true;
    }

    /// <summary>Stops recording; the moves stay for the report, and spawns come from the board's own generator again.</summary>
    internal void EndRecording()
    {
        recording = false;
        dealsFromSeed = false;
    }

    /// <summary>Whole milliseconds of game time since the match started, rounded down.</summary>
    internal int MatchMilliseconds => (int)Math.Floor((Clock.GameTime - recordingSince) * 1000.0);

    // Moves of one frame read the same clock, which is how the replay knows they share a turn.
    void RecordMove(Node.Direction dir)
    {
        if (recording) recordedMoves.Add(new ReplayMove((Direction)dir, MatchMilliseconds));
    }
}
