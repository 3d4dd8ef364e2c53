using System.Numerics;

namespace Valto;

/// <summary>
/// The main camera: an orthographic view centred on <see cref="Position"/> whose half height is
/// <see cref="OrthographicSize"/> world units. Screen points map linearly onto that view.
/// </summary>
public sealed class Camera
{
    readonly Engine engine;

    internal Camera(Engine engine) => this.engine = engine;

    /// <summary>The engine's camera.</summary>
    public static Camera Main => Engine.Current.MainCamera;

    /// <summary>Half the screen's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Where the camera is in the world; it looks along z.</summary>
    public Vector3 Position { get; set; } = new(0, 0, -10);

    /// <summary>A screen pixel (bottom-left origin) as a world point; z is kept as the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = (Math.Max(1, engine.ScreenWidth), Math.Max(1, engine.ScreenHeight));
        var unitsPerPixel = 2f * OrthographicSize / h;
        return new Vector3(
            Position.X + (screen.X - w / 2f) * unitsPerPixel,
            Position.Y + (screen.Y - h / 2f) * unitsPerPixel,
            Position.Z + screen.Z);
    }

    /// <summary>
    /// The pixel (origin bottom left) a world point appears at; z becomes the distance in front of the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = (Math.Max(1, engine.ScreenWidth), Math.Max(1, engine.ScreenHeight));
        var pixelsPerUnit = h / (2f * OrthographicSize);
        return new Vector3(
            (world.X - Position.X) * pixelsPerUnit + w / 2f,
            (world.Y - Position.Y) * pixelsPerUnit + h / 2f,
            world.Z - Position.Z);
    }
}
