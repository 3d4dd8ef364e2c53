using System.Numerics;
using Raylib_cs;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// Draws the engine's draw list with Raylib, back to front as listed (canvases by sorting order, each in
/// hierarchy order): filled and rounded rectangles, pictures (rounded through a shader), aligned text.
/// It opens the frame (BeginDrawing) only when there is something to draw; the host ends it.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    readonly FontCache fonts;
    readonly GpuTextures textures = new();
    readonly RoundedPictureShader roundedPictures = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, string> unusable = new();
    Vector2 dpi = Vector2.One;

    public RaylibRenderer(FontCache fonts) => this.fonts = fonts;

    /// <summary>The frame number of the last list drawn, so the host can tell a frame the engine skipped.</summary>
    public int LastRenderedFrame { get; private set; } = -1;

    /// <summary>Logical-to-pixel scale of the window, set by the host each frame.</summary>
    public Vector2 Dpi
    {
        get => dpi;
        set => dpi = value.X > 0 && value.Y > 0 ? value : Vector2.One;
    }

    /// <summary>Opens the window's frame and draws the list; the host shows it with EndDrawing.</summary>
    public void Render(DrawList frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ScreenMapping.ToRaylib(frame.BackgroundColor with { A = 1 }));
        fonts.BeginFrame();
        var height = frame.ScreenHeight;
        var textDpi = dpi.Y;
        foreach (var command in frame.Commands)
        {
            var window = ScreenMapping.ToWindow(command.ScreenRect, height, dpi);
            var tint = ScreenMapping.ToRaylib(command.Color);
            switch (command.Kind)
            {
                case DrawKind.Rectangle:
                    Draw2D.FillRect(window, command.CornerRadius / dpi.Y, tint);
                    break;
                case DrawKind.Picture when command.Picture is { IsDisposed: false } picture && !unusable.TryGetValue(picture, out _):
                    try
                    {
                        roundedPictures.Draw(textures.Get(picture), window, command.ScreenRect, command.CornerRadius, tint);
                    }
                    catch (InvalidOperationException e)
                    {
                        // Said once per picture; the rest of the frame still draws.
                        unusable.AddOrUpdate(picture, e.Message);
                        Log.Error($"picture \"{picture.Name}\" ({picture.Width}×{picture.Height}) cannot be drawn: {e.Message}");
                    }
                    break;
                case DrawKind.Text when command.Text is { Length: > 0 } text:
                    var (h, v) = ScreenMapping.Split(command.Alignment);
                    Draw2D.DrawText(fonts, command.FontName ?? FontResolver.BuiltInFont, text, command.FontSize / textDpi,
                        window, h, v, tint, textDpi, command.ShrinkToFit);
                    break;
            }
        }
        LastRenderedFrame = frame.FrameCount;
    }

    /// <summary>Called by the host after the frame is shown.</summary>
    public void EndFrame() => textures.EndFrame();

    public void Dispose()
    {
        roundedPictures.Dispose();
        textures.Dispose();
    }
}
