using System.Numerics;

namespace Valto;

/// <summary>A raw touch point from the device: an id that stays the same while the finger is down, and its pixel position (bottom-left origin).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
