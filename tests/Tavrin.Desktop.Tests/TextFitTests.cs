/*
 * Checks how a text size is reduced until its line fits a box, with simple width functions in
 * place of a real font. The result must be the largest fitting size that is a whole number of
 * pixels once multiplied by the dpi.
 */
namespace Tavrin.Desktop.Tests;

public class TextFitTests
{
    // Line widths as a function of the size: proportional, with fixed spacing between glyphs, and in whole-pixel steps.
    static readonly Dictionary<string, Func<float, float>> Measures = new()
    {
        ["proportional"] = s => 12 * s,
        ["with spacing"] = s => 10 * s + 40,
        ["whole pixels"] = s => MathF.Ceiling(s * 0.6f) * 20,
    };

    [Theory]
    [InlineData("proportional", 60, 400, 1)]
    [InlineData("proportional", 60, 400, 2)]
    [InlineData("with spacing", 38, 185, 1)]
    [InlineData("with spacing", 38, 185, 1.5f)]
    [InlineData("whole pixels", 60, 333, 1)]
    public void A_line_too_wide_gets_the_largest_whole_pixel_size_that_fits(string measure, float size, float box, float dpi)
    {
        var widthAt = Measures[measure];
        Assert.True(widthAt(size) > box, "the case must start too wide");
        var fitted = TextFit.Size(size, box, dpi, widthAt);
        Assert.True(fitted < size);
        Assert.True(widthAt(fitted) <= box, $"{fitted} is still {widthAt(fitted)} wide");
        // One pixel is 1 / dpi in size units, so the next step up must be too wide. With box 400
        // and dpi 2, size 33 is 396 wide and 33.5 is 402.
        Assert.True(widthAt(fitted + 1 / dpi) > box, $"{fitted + 1 / dpi} would fit too");
        Assert.Equal(fitted * dpi, MathF.Round(fitted * dpi), 3);
    }

    [Theory]
    [InlineData(60, 720)]    // fits exactly
    [InlineData(60, 1000)]   // room to spare
    [InlineData(60, 0)]      // a box with no width: nothing to fit to
    [InlineData(0, 100)]
    public void A_line_that_fits_or_has_nothing_to_fit_to_keeps_its_size(float size, float box)
    {
        Assert.Equal(size, TextFit.Size(size, box, 1, Measures["proportional"]));
    }

    [Fact]
    public void A_line_that_fits_at_no_size_is_drawn_at_one_pixel()
    {
        // Even size 0 would measure 40 against a box of 5, so the result is the floor of one
        // pixel, which is 0.5 at dpi 2.
        Assert.Equal(0.5f, TextFit.Size(30, 5, 2, s => 10 * s + 40));
    }
}
