using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// Draws a picture with rounded, anti-aliased corners: the fragment shader fades coverage out past a rounded
/// rectangle given in framebuffer pixels. Without GL 3.3 the pictures are drawn square instead.
/// </summary>
public sealed class RoundedPictureShader : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 rect;      // x, y, width, height in framebuffer pixels, origin bottom left
        uniform float radius;   // corner radius in pixels
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 halfSize = rect.zw * 0.5;
            vec2 q = abs(gl_FragCoord.xy - (rect.xy + halfSize)) - (halfSize - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            finalColor = vec4(texel.rgb, texel.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    readonly Shader shader;
    readonly int rectLocation, radiusLocation;
    public bool IsAvailable { get; }

    public unsafe RoundedPictureShader()
    {
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return;
        // No vertex shader of our own: Raylib's default one passes texture coordinates and colour through.
        var source = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fs = source) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Valto.Log.Warning("the rounded-picture shader did not compile; pictures are drawn with square corners");
            return;
        }
        rectLocation = Raylib.GetShaderLocation(shader, "rect");
        radiusLocation = Raylib.GetShaderLocation(shader, "radius");
        IsAvailable = true;
    }

    /// <summary>Draws <paramref name="texture"/> over <paramref name="window"/> (window units) clipped to <paramref name="pixels"/> with rounded corners.</summary>
    public void Draw(Texture2D texture, Rectangle window, Valto.Rect pixels, float radius, Color tint)
    {
        if (!IsAvailable || radius < 0.5f) { Draw2D.DrawTexture(texture, window, tint); return; }
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, rectLocation, new System.Numerics.Vector4(pixels.X, pixels.Y, pixels.Width, pixels.Height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, radiusLocation, MathF.Min(radius, MathF.Min(pixels.Width, pixels.Height) / 2), ShaderUniformDataType.Float);
        Draw2D.DrawTexture(texture, window, tint);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (IsAvailable) Raylib.UnloadShader(shader);
    }
}
