namespace Tavrin.Game.Tests;

public class StatusBarFitTests
{
    [Theory]
    [InlineData(-100f, 0f, 5f, 20f)]  // the board reaches 100 units above the bar's top: lowered by 100 / 5
    [InlineData(-480f, 170f, 5f, 130f)]
    [InlineData(0f, 0f, 5f, 0f)]      // level with it: stays
    [InlineData(10f, 0f, 5f, 0f)]     // below it: stays
    [InlineData(-100f, 0f, 0f, 0f)]   // a camera that gives no height: nothing to divide by
    public void The_board_is_lowered_only_when_it_reaches_above_the_bar(float boardBottom, float barTop, float worldTop, float drop) =>
        Assert.Equal(drop, StatusBarFit.Drop(boardBottom, barTop, worldTop), 3);
}
