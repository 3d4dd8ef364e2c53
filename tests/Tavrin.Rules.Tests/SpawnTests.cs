using Tavrin.Rules;

namespace Tavrin.Rules.Tests;

public class SpawnTests
{
    /// <summary>Hands out the draws it was given and checks each bound asked for.</summary>
    struct Scripted : ITileDraw
    {
        public Queue<(int Bound, int Value)> Draws;
        public int Below(int bound)
        {
            var (expected, value) = Draws.Dequeue();
            Assert.Equal(expected, bound);
            return value;
        }
    }

    [Fact]
    public void A_spawn_takes_the_drawn_empty_cell_in_index_order_then_the_drawn_value()
    {
        var grid = Grid.FromLines("0 0 0 0", "0 0 0 0", "0 0 0 0", "0 8 0 0");
        var draw = new Scripted { Draws = new(new[] { (15, 3), (2, 1), (14, 0), (2, 0) }) };
        // Empty cells line by line from the bottom, skipping (1,0): the fourth is (0,1), index 4.
        Assert.Equal(4, grid.Spawn(ref draw));
        Assert.Equal(4, grid[0, 1]);
        Assert.Equal(0, grid.Spawn(ref draw));
        Assert.Equal(2, grid[0, 0]);
        Assert.Equal(14, grid.Total);
        Assert.Empty(draw.Draws);
    }

    [Fact]
    public void A_full_grid_takes_no_spawn_and_no_draw()
    {
        var grid = Grid.FromLines("2 4", "4 2");
        var draw = new Scripted { Draws = new() };
        Assert.Equal(-1, grid.Spawn(ref draw));
        Assert.Equal(12, grid.Total);
    }

    // Known answers. Seed 1234567 is the reference implementation's own test vector; the others were worked out
    // with an independent implementation (arbitrary-precision integers) of the algorithm written in the type.
    [Theory]
    [InlineData(1234567UL, new[] { 6457827717110365317UL, 3203168211198807973UL, 9817491932198370423UL, 4593380528125082431UL, 16408922859458223821UL })]
    [InlineData(0UL, new[] { 16294208416658607535UL, 7960286522194355700UL, 487617019471545679UL })]
    public void The_generator_gives_the_known_outputs(ulong seed, ulong[] expected)
    {
        var generator = new SpawnGenerator(seed);
        Assert.Equal(expected, expected.Select(_ => generator.Next()).ToArray());
    }

    [Theory]
    [InlineData(42UL, 16, new[] { 11, 2, 4, 5, 0, 13, 3, 12 })]
    [InlineData(42UL, 2, new[] { 1, 0, 0, 0, 0, 1, 0, 1 })]
    [InlineData(ulong.MaxValue, 7, new[] { 6, 6, 1, 2, 4, 5, 6, 1 })]
    public void Draws_below_a_bound_give_the_known_values(ulong seed, int bound, int[] expected)
    {
        var generator = new SpawnGenerator(seed);
        Assert.Equal(expected, expected.Select(_ => generator.Below(bound)).ToArray());
    }

    [Fact]
    public void Draws_are_spread_evenly()
    {
        var generator = new SpawnGenerator(99);
        var counts = new int[16];
        for (var i = 0; i < 160_000; i++) counts[generator.Below(16)]++;
        // Each bucket expects 10,000; five standard deviations (about 480) is far outside chance.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        var fours = 0;
        for (var i = 0; i < 100_000; i++) if (SpawnRule.TileValue(generator.Below(2)) == 4) fours++;
        Assert.InRange(fours, 49_200, 50_800);
    }
}
