using Valto;

namespace Tavrin;

/// <summary>
/// The two pictures of the mute control, drawn in code: a speaker with sound waves, and a speaker with a cross.
/// White on transparent, so the image colour tints them.
/// </summary>
public static class SpeakerIcons
{
    const int Size = 96;
    const int Samples = 4; // per axis, for smooth edges

    public static Texture Unmuted() => Draw(muted: false);
    public static Texture Muted() => Draw(muted: true);

    static Texture Draw(bool muted)
    {
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Unit coordinates, y up, centre of the picture at (0.5, 0.5).
                        var u = (x + (sx + 0.5f) / Samples) / Size;
                        var v = 1f - (y + (sy + 0.5f) / Samples) / Size;
                        if (Inside(u, v, muted)) hits++;
                    }
                var i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * hits / (Samples * Samples));
            }
        }
        var texture = Texture.FromPixels(Size, Size, px);
        texture.Name = muted ? "speaker-muted" : "speaker";
        return texture;
    }

    internal static bool Inside(float u, float v, bool muted)
    {
        var dy = Math.Abs(v - 0.5f);
        // Speaker box and cone.
        if (u >= 0.14f && u <= 0.30f && dy <= 0.11f) return true;
        if (u > 0.30f && u <= 0.50f && dy <= 0.11f + (u - 0.30f) * 1.1f) return true;
        if (muted)
        {
            // A cross to the right of the cone.
            var cu = u - 0.72f;
            var cv = v - 0.5f;
            if (Math.Abs(cu) > 0.15f || Math.Abs(cv) > 0.15f) return false;
            return Math.Abs(cu - cv) < 0.045f || Math.Abs(cu + cv) < 0.045f;
        }
        // Two arcs around the cone's mouth.
        var du = u - 0.46f;
        var dv = v - 0.5f;
        var r = MathF.Sqrt(du * du + dv * dv);
        var angle = MathF.Abs(MathF.Atan2(dv, du));
        if (du <= 0 || angle > 0.85f) return false;
        return (r >= 0.14f && r <= 0.2f) || (r >= 0.27f && r <= 0.33f);
    }
}
