using System.Numerics;

namespace Tavrin.Desktop;

/// <summary>
/// Raylib on a desktop reports the held left mouse button as touch point as well. The mouse is already fed as
/// the engine's mouse touch, so a touch point sitting on the held mouse is its echo and is left out.
/// </summary>
public static class TouchEcho
{
    public static List<(int Id, Vector2 Position)> RealPoints(IEnumerable<(int Id, Vector2 Position)> points, Vector2 mouse, bool mouseDown)
    {
        var real = new List<(int, Vector2)>();
        RealPoints(points.ToList(), mouse, mouseDown, real);
        return real;
    }

    /// <summary>The same into <paramref name="real"/> (cleared first), for a caller that reuses its lists every frame.</summary>
    public static void RealPoints(List<(int Id, Vector2 Position)> points, Vector2 mouse, bool mouseDown, List<(int Id, Vector2 Position)> real)
    {
        real.Clear();
        foreach (var p in points)
        {
            if (mouseDown && Vector2.DistanceSquared(p.Position, mouse) < 0.25f) continue;
            real.Add(p);
        }
    }
}
