/*
 * Checks that font lookup and the loader's file filter agree: the built-in name must resolve to an
 * existing file that the filter accepts and whose first four bytes mark an outline font. The
 * filter is also tested alone, on plain path strings.
 */
using Tavrin.TestSupport;
using Valto;

namespace Tavrin.Desktop.Tests;

public class FontTests
{
    [SkippableFact]
    public void The_built_in_font_name_resolves_to_an_outline_font_file_the_renderer_can_load()
    {
        Requires.That(Requires.FindOnPath("fc-match") != null, "fontconfig (fc-match)");
        var path = FontResolver.Resolve(FontResolver.BuiltInFont);
        Assert.NotNull(path);
        Assert.True(File.Exists(path), path);
        Assert.True(FontCache.IsOutlineFontFile(path!), path);
        // TrueType files start with 0x00010000 or "true"; OpenType with "OTTO".
        var magic = File.ReadAllBytes(path!).AsSpan(0, 4).ToArray();
        Assert.True(magic.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || System.Text.Encoding.ASCII.GetString(magic) is "OTTO" or "true", path);
    }

    [Theory]
    [InlineData("/usr/share/fonts/a.ttf", true)]
    [InlineData("/usr/share/fonts/a.OTF", true)]
    [InlineData("/usr/share/fonts/a.ttc", false)]
    [InlineData("/usr/share/fonts/a.pcf.gz", false)]
    public void Only_outline_font_files_are_handed_to_the_loader(string path, bool outline)
    {
        // The cases pin that letter case is ignored (.OTF passes) and that a .ttc collection is
        // refused.
        Assert.Equal(outline, FontCache.IsOutlineFontFile(path));
    }
}
