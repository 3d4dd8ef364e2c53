using Tavrin.Desktop;

namespace Tavrin.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(540, 960, 1366, 768, 405, 720)]    // a laptop screen: scaled down, the same shape
    [InlineData(540, 960, 1280, 1024, 540, 960)]   // fits with room to spare
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    [InlineData(540, 960, 318, 2000, 270, 480)]    // a narrow display: the width decides
    [InlineData(540, 960, 0, 0, 540, 960)]         // a display of unknown size
    public void The_first_window_fits_the_display_keeping_its_shape(int w, int h, int displayW, int displayH, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), WindowFit.Fit(w, h, displayW, displayH));
}
