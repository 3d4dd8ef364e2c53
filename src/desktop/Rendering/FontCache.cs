using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// Raylib fonts by file and pixel size. A size that stays on screen gets its own glyph atlas rasterised at exactly
/// that size, so text is drawn 1:1 and stays sharp (see <see cref="FontSizeChooser"/>); Raylib's built-in font
/// stands in when no file can be loaded.
/// </summary>
public sealed class FontCache : IDisposable
{
    // Latin-1 plus the typographic marks and arrows our screens use.
    static readonly int[] codepoints = BuildCodepoints();
    readonly Dictionary<(string Path, int Size), Font> loaded = new();
    readonly HashSet<string> failed = new();
    readonly Dictionary<string, (FontSizeChooser Chooser, HashSet<int> Sizes)> sizes = new();
    // Glyph atlases rasterised ahead (see Prepare), waiting for their upload to the GPU.
    readonly Dictionary<(string Path, int Size), Rasterised> prepared = new();
    int frame;

    unsafe struct Rasterised
    {
        public GlyphInfo* Glyphs;
        public int GlyphCount;
        public Rectangle* Recs;
        public Image Atlas;
    }

    // Atlases rasterised ahead that no frame has asked for by then are let go: a label that stayed empty.
    const int KeepPreparedFrames = 120;

    /// <summary>Called once a frame, so passing sizes can be told from sizes that stay.</summary>
    public void BeginFrame()
    {
        if (++frame == KeepPreparedFrames) FreePrepared();
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605 });
        return list.ToArray();
    }

    /// <summary>
    /// Rasterises the glyph atlas that <see cref="Get"/> would load for <paramref name="fontName"/> at
    /// <paramref name="pixelSize"/>, without the GPU, so it can run on another thread while the window opens; the
    /// first Get that loads this size then only uploads it. Call before the first frame, not while frames run.
    /// </summary>
    public unsafe void Prepare(string fontName, float pixelSize)
    {
        var size = PixelSize(pixelSize);
        if (OutlineFontFile(fontName) is not { } path || prepared.ContainsKey((path, size))) return;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; /* Get says so, once */ }
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        prepared[(path, size)] = new Rasterised { Glyphs = glyphs, GlyphCount = codepoints.Length, Recs = recs, Atlas = atlas };
    }

    // The padding Raylib's own font loading puts around each glyph in the atlas.
    const int GlyphPadding = 4;

    static int PixelSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 4, 512);

    // Raylib reads TrueType and OpenType outlines, not bitmap fonts or font collections.
    static string? OutlineFontFile(string fontName) => Valto.FontResolver.Resolve(fontName) is { } path && IsOutlineFontFile(path) ? path : null;

    /// <summary>A font for <paramref name="fontName"/> at <paramref name="pixelSize"/>; IsDefault tells the caller to use default spacing.</summary>
    public (Font Font, bool IsDefault) Get(string fontName, float pixelSize)
    {
        var size = PixelSize(pixelSize);
        var path = OutlineFontFile(fontName);
        if (path == null || failed.Contains(path)) return (Raylib.GetFontDefault(), true);
        if (!sizes.TryGetValue(path, out var known)) sizes[path] = known = (new FontSizeChooser(), new HashSet<int>());
        // A size rasterised ahead is taken as it is (it costs an upload only), not stood in for by a near one.
        if (!prepared.ContainsKey((path, size))) size = known.Chooser.Choose(size, known.Sizes, frame);
        if (loaded.TryGetValue((path, size), out var font)) return (font, false);
        font = prepared.Remove((path, size), out var ahead) ? Upload(ahead, size) : Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            failed.Add(path);
            Valto.Log.Warning($"font \"{path}\" could not be loaded; using the built-in font");
            return (Raylib.GetFontDefault(), true);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphPictures(font);
        loaded[(path, size)] = font;
        known.Sizes.Add(size);
        return (font, false);
    }

    static unsafe Font Upload(Rasterised ahead, int size)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = ahead.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = ahead.Glyphs,
            Recs = ahead.Recs,
            Texture = Raylib.LoadTextureFromImage(ahead.Atlas),
        };
        Raylib.UnloadImage(ahead.Atlas);
        return font;
    }

    /// <summary>
    /// Frees the picture Raylib keeps of each glyph beside the atlas: text is drawn from the atlas and measured from the
    /// glyphs' advances and rectangles, so nothing reads them again, yet each size in use would keep them.
    /// </summary>
    static unsafe void DropGlyphPictures(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    public static bool IsOutlineFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        foreach (var font in loaded.Values) Raylib.UnloadFont(font);
        loaded.Clear();
        FreePrepared();
    }

    unsafe void FreePrepared()
    {
        foreach (var ahead in prepared.Values)
        {
            Raylib.UnloadFontData(ahead.Glyphs, ahead.GlyphCount);
            Raylib.MemFree(ahead.Recs);
            Raylib.UnloadImage(ahead.Atlas);
        }
        prepared.Clear();
    }
}
