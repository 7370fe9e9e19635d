/*
 * Seeds the shared static generator and checks the numbers it draws: repeatability, bounds, spread
 * and allocation. The state is global, so a test that depends on a sequence calls InitState first.
 */
namespace Engine.Tests.Core;

/// <summary>The shared generator: repeatable per seed, inside its bounds, allocation-free.</summary>
public class GameRandomTests
{
    /// <summary>
    /// Mixes the three kinds of draw in one loop, so equal results also show that each kind uses up
    /// the same amount of state on every run.
    /// </summary>
    static (int[] Ints, float[] Floats, float[] Values) Draw(int seed, int n = 200)
    {
        GameRandom.InitState(seed);
        var ints = new int[n]; var floats = new float[n]; var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            ints[i] = GameRandom.Range(0, 1000);
            floats[i] = GameRandom.Range(-2.5f, 2.5f);
            values[i] = GameRandom.value;
        }
        return (ints, floats, values);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12345)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void A_seed_gives_the_same_sequence_every_time_and_another_seed_another(int seed)
    {
        var a = Draw(seed);
        var b = Draw(seed);
        Assert.Equal(a.Ints, b.Ints);
        Assert.Equal(a.Floats, b.Floats);
        Assert.Equal(a.Values, b.Values);
        // Flips the lowest bit, giving a neighbouring seed without overflow, even for
        // int.MaxValue: 12345 becomes 12344.
        var c = Draw(seed ^ 1);
        Assert.NotEqual(a.Ints, c.Ints);
        Assert.True(a.Ints.Distinct().Count() > 150, "spread over the range");
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(7, 2)] // reversed: counts down from 7, never 2
    public void Whole_numbers_stay_inside_the_range_and_never_reach_the_second_bound(int min, int max)
    {
        GameRandom.InitState(99);
        // Held as long because the span from int.MinValue to int.MaxValue does not fit in an int.
        long lo = Math.Min(min, max), hi = Math.Max(min, max);
        var seen = new HashSet<int>();
        for (int i = 0; i < 4000; i++)
        {
            int v = GameRandom.Range(min, max);
            Assert.InRange(v, lo, hi);
            Assert.NotEqual(max, v);
            seen.Add(v);
        }
        // The second bound is excluded, so the number of values equals the distance: -5 to 5 has
        // 10, and 7 down to 2 has 5 (7, 6, 5, 4, 3).
        if (hi - lo <= 10) Assert.Equal((int)(hi - lo), seen.Count); // every value of a short range comes up
    }

    [Fact]
    public void Fractions_include_both_bounds_and_degenerate_ranges_give_their_bound()
    {
        GameRandom.InitState(3);
        float least = 1f, most = 0f;
        for (int i = 0; i < 200_000; i++)
        {
            float v = GameRandom.value;
            Assert.InRange(v, 0f, 1f);
            least = MathF.Min(least, v); most = MathF.Max(most, v);
            Assert.InRange(GameRandom.Range(1f, 1.5f), 1f, 1.5f);
            // Reversed float bounds are accepted and cover the same interval.
            Assert.InRange(GameRandom.Range(4f, -4f), -4f, 4f);
        }
        Assert.True(least < 1e-4f && most > 1f - 1e-4f);
        // Equal bounds give that bound, even for whole numbers, where the second one is otherwise
        // excluded.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(2.5f, GameRandom.Range(2.5f, 2.5f));
        // NaN and infinite bounds are refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameRandom.Range(float.NaN, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameRandom.Range(0f, float.PositiveInfinity));
    }

    [Fact]
    public void Drawing_allocates_nothing()
    {
        // Runs each kind of draw once before measuring, so first-call costs stay outside the
        // window.
        Draw(1, 10);
        long before = Allocations.Start();
        float sum = 0;
        for (int i = 0; i < 10_000; i++) sum += GameRandom.Range(0, 10) + GameRandom.Range(0f, 1f) + GameRandom.value;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }
}
