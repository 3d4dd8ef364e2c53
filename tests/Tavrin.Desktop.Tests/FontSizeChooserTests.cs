namespace Tavrin.Desktop.Tests;

public class FontSizeChooserTests
{
    [Theory]
    [InlineData(new int[0], 40, 40)]          // nothing loaded yet: load the size itself
    [InlineData(new[] { 40 }, 40, 40)]        // loaded: used as it is
    [InlineData(new[] { 36, 44 }, 40, 44)]    // in between: the larger one, shrunk
    [InlineData(new[] { 36, 60 }, 40, 36)]    // the larger is too far off: the smaller one
    [InlineData(new[] { 20, 80 }, 40, 40)]    // both too far off: load it
    [InlineData(new[] { 42, 48 }, 40, 42)]    // of two larger ones, the closer
    public void A_passing_size_borrows_a_close_loaded_atlas(int[] loaded, int wanted, int chosen)
    {
        Assert.Equal(chosen, new FontSizeChooser().Choose(wanted, loaded, frame: 1));
    }

    [Fact]
    public void A_size_that_stays_on_screen_gets_its_own_atlas_after_it_settles()
    {
        var chooser = new FontSizeChooser();
        var loaded = new[] { 44 };
        for (var frame = 1; frame < FontSizeChooser.SettleFrames; frame++)
        {
            Assert.Equal(44, chooser.Choose(40, loaded, frame));
            Assert.Equal(44, chooser.Choose(40, loaded, frame)); // asked twice in one frame counts once
        }
        Assert.Equal(40, chooser.Choose(40, loaded, FontSizeChooser.SettleFrames));
    }

    [Fact]
    public void A_size_that_comes_and_goes_as_in_a_scale_animation_keeps_borrowing()
    {
        var chooser = new FontSizeChooser();
        var loaded = new[] { 44 };
        for (var frame = 1; frame < 10 * FontSizeChooser.SettleFrames; frame += 2)
            Assert.Equal(44, chooser.Choose(40, loaded, frame));
    }
}
