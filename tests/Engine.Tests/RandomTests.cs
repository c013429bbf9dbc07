/*
 * Pins down what callers may expect of Rand: which ends a range includes, what empty ranges
 * return, and that a seed fixes the sequence. The generator is static, so the tests that depend on
 * many draws call InitState first to get the same numbers on each run.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class RandomTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void Whole_number_draws_cover_min_but_never_reach_max(int min, int max)
    {
        Rand.InitState(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = Rand.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The ranges are at most 6 wide, so 5000 draws must hit every value; the count of distinct
        // values then equals max - min.
        Assert.Equal(Math.Min(max - min, 5000), seen.Count);
    }

    [Fact]
    public void An_empty_whole_number_range_gives_its_min()
    {
        Assert.Equal(4, Rand.Range(4, 4));
        // A reversed range counts as empty too and gives min instead of throwing.
        Assert.Equal(4, Rand.Range(4, 1));
    }

    [Fact]
    public void Real_draws_stay_inside_and_come_close_to_both_ends()
    {
        Rand.InitState(5);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float v = Rand.Range(-1f, 1f);
            Assert.InRange(v, -1f, 1f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        // About 50 of the 200,000 draws should fall in the outer 0.0005 at either end, since
        // 0.0005 / 2 * 200,000 = 50.
        Assert.True(lo < -0.9995f, lo.ToString());
        Assert.True(hi > 0.9995f, hi.ToString());
        Assert.Equal(3f, Rand.Range(3f, 3f));
    }

    [Fact]
    public void The_same_seed_repeats_the_same_draws_and_another_seed_does_not()
    {
        static List<float> Draw(int seed)
        {
            Rand.InitState(seed);
            var r = new List<float>();
            for (int i = 0; i < 50; i++) { r.Add(Rand.Range(0, 1000)); r.Add(Rand.value); }
            return r;
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }
}
