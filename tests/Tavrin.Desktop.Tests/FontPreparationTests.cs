using System.Numerics;
using Raylib_cs;
using Tavrin.TestSupport;
using FontResolver = Valto.FontResolver;

namespace Tavrin.Desktop.Tests;

/// <summary>
/// A glyph atlas rasterised ahead (on another thread while the window opens) must draw exactly what the font
/// loaded the usual way draws. Opens a hidden Raylib window of its own; nothing else in this process uses Raylib.
/// </summary>
public class FontPreparationTests
{
    const string Sample = "Ranked #12 · Find opponent…";

    [SkippableFact]
    public void A_font_prepared_ahead_draws_the_same_pixels_as_one_loaded_at_first_use() => InHiddenWindow(() =>
    {
        using var direct = new FontCache();
        using var ahead = new FontCache();
        // Prepared on another thread, as at start-up; the sizes are those of two menu lines.
        Task.Run(() => { ahead.Prepare(FontResolver.BuiltInFont, 24); ahead.Prepare(FontResolver.BuiltInFont, 17); }).Wait();
        foreach (var size in new[] { 24, 17 })
        {
            var (loaded, loadedIsDefault) = direct.Get(FontResolver.BuiltInFont, size);
            var (prepared, preparedIsDefault) = ahead.Get(FontResolver.BuiltInFont, size);
            Assert.False(loadedIsDefault || preparedIsDefault, "the built-in font did not load");
            Assert.Equal(loaded.GlyphCount, prepared.GlyphCount);
            var expected = Draw(loaded, size);
            Assert.True(expected.Distinct().Count() > 2, "the sample text drew nothing");
            Assert.Equal(expected, Draw(prepared, size));
        }
    });

    [SkippableTheory]
    // Sizes prepared ahead are drawn with their own atlas at once (a near loaded one would stand in for them
    // otherwise, as for text that only passes by); a size nobody prepared still borrows the near one for a while.
    [InlineData(30, 30)]
    [InlineData(25, 25)]
    [InlineData(27, 30)]
    public void A_size_prepared_ahead_is_drawn_with_its_own_atlas_from_its_first_frame(int asked, int drawnWith) => InHiddenWindow(() =>
    {
        using var fonts = new FontCache();
        foreach (var size in new[] { 24, 30, 25 }) fonts.Prepare(FontResolver.BuiltInFont, size);
        fonts.BeginFrame();
        Assert.Equal(24, fonts.Get(FontResolver.BuiltInFont, 24).Font.BaseSize);
        Assert.Equal(30, fonts.Get(FontResolver.BuiltInFont, 30).Font.BaseSize);
        fonts.BeginFrame();
        Assert.Equal(drawnWith, fonts.Get(FontResolver.BuiltInFont, asked).Font.BaseSize);
    });

    static void InHiddenWindow(Action test)
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "needs a display (run under xvfb-run)");
        Requires.That(Requires.FindOnPath("fc-match") != null, "fontconfig (fc-match)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 120, "font preparation");
        try { test(); }
        finally { Raylib.CloseWindow(); }
    }

    static byte[] Draw(Font font, int size)
    {
        var target = Raylib.LoadRenderTexture(320, 120);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.White);
            Raylib.DrawTextEx(font, Sample, new Vector2(4, 30), size, 0, Color.Black);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var pixels = new byte[image.Width * image.Height];
                for (var y = 0; y < image.Height; y++)
                    for (var x = 0; x < image.Width; x++)
                        pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y).R;
                return pixels;
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
