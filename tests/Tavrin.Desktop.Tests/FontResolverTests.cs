/*
 * Checks how FontResolver turns a font name from the game into an installed font file, using
 * fontconfig's fc-match, and how it derives the family name to ask for. The first test depends on
 * the machine's fonts and is skipped without fc-match.
 */
using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

public class FontResolverTests
{
    [SkippableFact]
    public void Arial_resolves_to_an_installed_outline_font()
    {
        Requires.That(Requires.FindOnPath("fc-match") != null, "fontconfig (fc-match)");
        var path = FontResolver.Resolve("Arial.ttf");
        Assert.NotNull(path);
        Assert.True(File.Exists(path), path);
        Assert.True(FontResolver.IsLoadableFontFile(path!), path);
        // TrueType files start with 0x00010000 or "true"; OpenType with "OTTO".
        var magic = File.ReadAllBytes(path!).AsSpan(0, 4).ToArray();
        Assert.True(magic.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || "OTTOtrue".Contains(System.Text.Encoding.ASCII.GetString(magic)), path);
    }

    /// <summary>
    /// Folders and the extension are removed, whatever the extension's case; ".ttf" leaves nothing,
    /// so the generic "sans-serif" is used.
    /// </summary>
    [Theory]
    [InlineData("Arial.ttf", "Arial")]
    [InlineData("fonts/Liberation Sans-Bold.OTF", "Liberation Sans-Bold")]
    [InlineData("DejaVu Sans", "DejaVu Sans")]
    [InlineData(".ttf", "sans-serif")]
    public void Family_is_the_file_name_without_its_font_extension(string name, string family)
    {
        Assert.Equal(family, FontResolver.FamilyOf(name));
    }

    [Fact]
    public void A_font_name_never_reaches_a_shell()
    {
        // fc-match gets the name as one argument; a name with shell syntax just fails to match exactly.
        var marker = Path.Combine(Path.GetTempPath(), "tavrin-font-" + Guid.NewGuid().ToString("N"));
        // Tries a command separator and then a command substitution; a shell running either would
        // create the marker file.
        FontResolver.Resolve($"x; touch {marker}");
        FontResolver.Resolve($"$(touch {marker})");
        Assert.False(File.Exists(marker));
    }
}
