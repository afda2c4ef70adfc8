/*
 * Checks that Rng repeats its sequence for a given seed, keeps to its bounds and spreads its draws
 * evenly. Integer ranges leave out the upper bound, while float ranges include both. Fixed seeds
 * make the counting tests give the same result on each run.
 */
using Engine.Randomness;

namespace Engine.Tests.Randomness;

public class RngTests
{
    [Fact]
    public void A_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new Rng(12345);
        var b = new Rng(12345);
        var c = new Rng(12346);

        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1_000_000)).ToArray();
        var second = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1_000_000)).ToArray();
        var other = Enumerable.Range(0, 50).Select(_ => c.Range(0, 1_000_000)).ToArray();

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        // The seed still reads as given after 50 draws, so it can be used to repeat the sequence.
        Assert.Equal(12345, a.Seed);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MinValue + 4)]
    [InlineData(int.MaxValue - 4, int.MaxValue)]
    public void Integer_range_covers_every_value_but_the_upper_bound_evenly(int min, int maxExclusive)
    {
        var rng = new Rng(99);
        var counts = new Dictionary<int, int>();
        const int draws = 20_000;
        for (var i = 0; i < draws; i++)
        {
            var v = rng.Range(min, maxExclusive);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }

        // The subtraction is done in long so that it cannot overflow; the result must fit an int,
        // as with -5 to 5, which gives 10.
        var span = (int)((long)maxExclusive - min);
        // Equal sets mean that no value was missed and none fell outside the range.
        Assert.Equal(Enumerable.Range(0, span).Select(i => min + i).ToHashSet(), counts.Keys.ToHashSet());
        // For a span of 10 this is 2000, so each count must lie between 1800 and 2200.
        var expected = draws / (double)span;
        Assert.All(counts.Values, n => Assert.InRange(n, expected * 0.9, expected * 1.1));
    }

    [Fact]
    public void Integer_range_over_the_full_span_stays_inside()
    {
        var rng = new Rng(3);
        for (var i = 0; i < 10_000; i++)
        {
            // The span of 2^32 - 1 does not fit an int. Any int except the excluded upper bound is
            // a valid answer, so that is the one value to check.
            var v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
        }
    }

    /// <summary>
    /// Both an empty range and a reversed one give the lower bound instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_answers_its_lower_bound(int min, int maxExclusive)
    {
        Assert.Equal(min, new Rng(1).Range(min, maxExclusive));
    }

    /// <summary>
    /// The second pair is hard on rounding: in float, 1e-6 + 1e6 is 1e6, so min + (max - min) would
    /// give 0 and miss the upper bound. The third pair has its bounds reversed.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-1e6f, 1e-6f)]
    [InlineData(3f, -3f)]
    public void Float_range_includes_both_bounds_and_never_leaves_them(float min, float max)
    {
        // the end values of the raw draw map onto the bounds exactly
        Assert.Equal(0f, Rng.UnitFrom(0));
        Assert.Equal(1f, Rng.UnitFrom(uint.MaxValue));
        Assert.Equal(min, Rng.Lerp(min, max, Rng.UnitFrom(0)));
        Assert.Equal(max, Rng.Lerp(min, max, Rng.UnitFrom(uint.MaxValue)));

        var rng = new Rng(5);
        var low = Math.Min(min, max);
        var high = Math.Max(min, max);
        for (var i = 0; i < 100_000; i++)
        {
            Assert.InRange(rng.Range(min, max), low, high);
            Assert.InRange(rng.Value, 0f, 1f);
        }
    }

    [Fact]
    public void Float_range_is_spread_over_the_span()
    {
        var rng = new Rng(11);
        var buckets = new int[10];
        for (var i = 0; i < 50_000; i++)
        {
            var v = rng.Range(-2f, 8f);
            // Adding 2 maps -2..8 onto 0..10, and the cast drops the fraction. A draw of exactly 8
            // gives 10, which Min puts into the last bucket.
            buckets[Math.Min(9, (int)(v + 2f))]++;
        }
        // 50,000 draws over ten buckets average 5,000, with 10 percent allowed either way.
        Assert.All(buckets, n => Assert.InRange(n, 4_500, 5_500));
    }
}
