/*
 * Checks that RandomSource repeats its draws for a seed and keeps to its ranges. Draws turns a
 * mixed run of 20 numbers into one string, so two sources can be compared at once. Seeds are fixed
 * throughout, so a result does not change from run to run.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public class RandomTests
{
    /// <summary>
    /// Cycles through whole numbers, floats and indexes, so a difference in any of the three kinds
    /// shows up. The "R" format keeps floats exact, and the invariant culture keeps the text the
    /// same on every machine.
    /// </summary>
    static string Draws(RandomSource r) => string.Join(" ",
        Enumerable.Range(0, 20).Select(i => (i % 3) switch
        {
            0 => r.Range(0, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            1 => r.Range(-5f, 5f).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => r.Index(7).ToString(System.Globalization.CultureInfo.InvariantCulture),
        }));

    [Theory]
    [InlineData(0)]
    [InlineData(12345)]
    [InlineData(-7)]
    public void A_seed_repeats_its_draws_and_seeding_again_starts_over(int seed)
    {
        var a = new RandomSource(seed);
        var first = Draws(a);
        Assert.Equal(first, Draws(new RandomSource(seed)));
        // The source has moved on by 20 draws, so it must give something else until Seed puts it
        // back to the start.
        Assert.NotEqual(first, Draws(a));
        a.Seed(seed);
        Assert.Equal(first, Draws(a));
        Assert.NotEqual(first, Draws(new RandomSource(seed + 1)));
    }

    [Theory]
    [InlineData(0, 25)]
    [InlineData(-3, 3)]
    [InlineData(0, 1)]
    public void Whole_numbers_cover_their_range_and_never_reach_the_top(int min, int max)
    {
        var r = new RandomSource(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The top is exclusive, so -3 to 3 must yield exactly the six values -3 to 2. With 5000
        // draws even the 25-value range is covered.
        Assert.Equal(max - min, seen.Count);
    }

    /// <summary>
    /// Both equal and reversed bounds count as empty and return min without throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 2, 5)]
    public void An_empty_whole_number_range_gives_its_low_end(int min, int max, int expected) =>
        Assert.Equal(expected, new RandomSource(3).Range(min, max));

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 1e-3f)]
    public void Floats_stay_within_their_range(float min, float max)
    {
        var r = new RandomSource(9);
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Range(min, max), min, max);
            // 0.99999994 is the largest float below 1, so this states that Value never reaches 1.
            Assert.InRange(r.Value, 0f, 0.99999994f);
        }
    }

    [Fact]
    public void Extreme_ranges_and_indexes_into_nothing()
    {
        var r = new RandomSource(4);
        // The width of this range does not fit in an int, so a plain max - min would overflow to
        // -1.
        for (var i = 0; i < 100; i++) Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        Assert.Equal(0, r.Index(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Index(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Index(-1));
    }

    [Fact]
    public void Headless_worlds_with_one_seed_draw_alike_through_the_current_source()
    {
        string Run(int seed)
        {
            // The host's seed sets up RandomSource.Current, and disposing the host before the next
            // run keeps the worlds apart.
            using var host = new HeadlessHost(seed: seed);
            return Draws(RandomSource.Current);
        }
        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
    }
}
