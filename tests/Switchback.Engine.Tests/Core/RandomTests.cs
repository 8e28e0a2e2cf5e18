/*
 * Checks the bounds, spread and repeatability of the engine's random numbers. The tests draw many
 * values from a fixed seed, so a statistical check gives the same outcome on each run, and use a
 * seed known to draw exactly 1 to reach the upper edge that sampling could miss. The last test
 * also ties the static Random to the seed given to a host.
 */
namespace Switchback.Engine.Tests.Core;

public class RandomTests
{
    private const int Draws = 20_000;

    // The first draw of this seed is the top of the unit range, exactly 1.
    private const int SeedDrawingOne = 2168589;

    [Theory]
    [InlineData(0, 5, 0, 4)]
    [InlineData(-2, 2, -2, 1)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(3, 3, 3, 3)]
    [InlineData(5, 0, 1, 5)]
    public void An_int_range_leaves_out_its_upper_end_and_gives_the_lower_when_both_are_equal(int min, int max, int lowest, int highest)
    {
        var random = new RandomSource(11);
        var seen = new HashSet<int>();
        for (var i = 0; i < Draws; i++)
        {
            seen.Add(random.Range(min, max));
        }

        // Comparing the whole set catches missing values as well as stray ones. With reversed
        // bounds the first argument is still the included one: (5, 0) gives 1 to 5, never 0.
        Assert.Equal(Enumerable.Range(lowest, highest - lowest + 1), seen.Order());
    }

    [Fact]
    public void The_widest_int_range_stays_inside_it_and_is_spread_over_it()
    {
        var random = new RandomSource(3);
        var negative = 0;
        for (var i = 0; i < Draws; i++)
        {
            // The width of this range is 2^32 - 1, which doesn't fit in an int; a plain int
            // subtraction would wrap to -1.
            var v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative += v < 0 ? 1 : 0;
        }

        // About half of the draws, 10,000, should be negative; 9,000 to 11,000 are accepted.
        Assert.InRange(negative, Draws * 0.45, Draws * 0.55);
    }

    [Theory]
    [InlineData(-0.966527f, 21.615992f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(2f, -3f)]
    [InlineData(4f, 4f)]
    public void A_float_range_includes_both_ends_and_never_passes_them(float a, float b)
    {
        // Sorted only for the range check. With (2, -3) the limits are -3 and 2, while a unit
        // value of 1 must still land on b, here -3.
        var (low, high) = a <= b ? (a, b) : (b, a);
        var random = new RandomSource(5);
        for (var i = 0; i < Draws; i++)
        {
            Assert.InRange(random.Range(a, b), low, high);
        }

        // At the top of the unit range the result is the upper end itself, not a rounding past it.
        Assert.Equal(b, new RandomSource(SeedDrawingOne).Range(a, b));
    }

    [Fact]
    public void Unit_values_and_points_in_the_circle_stay_in_their_shapes_and_fill_them()
    {
        var random = new RandomSource(9);
        var quadrants = new int[4];
        float lowest = 1f, highest = 0f;
        for (var i = 0; i < Draws; i++)
        {
            var v = random.Value;
            Assert.InRange(v, 0f, 1f);
            lowest = MathF.Min(lowest, v);
            highest = MathF.Max(highest, v);

            var p = random.InsideUnitCircle;
            Assert.True(p.SqrMagnitude <= 1f, $"{p} lies outside the unit circle");
            // A negative X adds 1 and a negative Y adds 2, so (-0.5, 0.5) counts in slot 1 and
            // (-0.5, -0.5) in slot 3.
            quadrants[(p.X < 0f ? 1 : 0) + (p.Y < 0f ? 2 : 0)]++;
        }

        Assert.True(lowest < 0.001f && highest > 0.999f);
        Assert.All(quadrants, q => Assert.InRange(q, Draws * 0.22, Draws * 0.28));
        Assert.Equal(1f, new RandomSource(SeedDrawingOne).Value);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_a_reseed_starts_it_again()
    {
        static int[] Sequence(RandomSource r) => [.. Enumerable.Range(0, 16).Select(_ => r.Range(0, 1000))];

        var first = new RandomSource(42);
        var a = Sequence(first);
        Assert.Equal(a, Sequence(new RandomSource(42)));
        Assert.NotEqual(a, Sequence(new RandomSource(43)));

        first.InitState(42);
        Assert.Equal(a, Sequence(first));

        // The host has to exist before the static Random is drawn from, since its seed is what
        // makes the sequence match.
        using var host = new Hosting.HeadlessHost(seed: 42);
        Assert.Equal(a, Enumerable.Range(0, 16).Select(_ => Random.Range(0, 1000)).ToArray());
    }
}
