using System.Numerics;

namespace Valto;

/// <summary>One touch in this frame. <see cref="Position"/> is in screen pixels, origin at the bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);
