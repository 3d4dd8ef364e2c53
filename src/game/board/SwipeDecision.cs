using System.Numerics;

namespace Tavrin;

/// <summary>How a finished touch reads: a tap, or a swipe in one of four directions.</summary>
public static class SwipeDecision
{
    /// <summary>
    /// A drag longer than <paramref name="dragDistance"/> on either axis is a swipe along the longer axis;
    /// an equal drag on both axes counts as vertical. Returns null for a tap.
    /// </summary>
    public static Node.Direction? Decide(Vector3 fp, Vector3 lp, float dragDistance)
    {
        var dx = Math.Abs(lp.X - fp.X);
        var dy = Math.Abs(lp.Y - fp.Y);
        if (!(dx > dragDistance) && !(dy > dragDistance)) return null;
        if (dx > dy) return lp.X > fp.X ? Node.Direction.RIGHT : Node.Direction.LEFT;
        return lp.Y > fp.Y ? Node.Direction.UP : Node.Direction.DOWN;
    }

    /// <summary>The info line written for a decision.</summary>
    public static string LogLine(Node.Direction? swipe) => swipe switch
    {
        null => "Tap",
        Node.Direction.RIGHT => "Right Swipe",
        Node.Direction.LEFT => "Left Swipe",
        Node.Direction.UP => "Up Swipe",
        _ => "Down Swipe",
    };

    /// <summary>The swipe threshold: 6 % of the screen height, in whole pixels.</summary>
    public static float DragDistanceFor(int screenHeight) => 6 * screenHeight / 100;
}
