/*
 * Pins down how UnitPrefix turns counts into short texts and how it cuts a number to its leading
 * digits. The text tests cover rounding, culture, and pairs of counts, and also measure allocated
 * bytes, because a repeated value must come back without a new string. The digit tests check fixed
 * examples first and then the general rules around every power of ten from a thousand up to the
 * top of the long range.
 */
using Xunit;

namespace Game.Tests;

public class UnitPrefixTests
{
    /// <summary>
    /// The unit is chosen before rounding to two decimals, and trailing zeros are dropped: 1004 is
    /// 1.004k and reads "1k", while 999,999 is 999.999k and reads "1000k", not "1M". Values below
    /// 1000, including all the negative ones, are written out as plain digits.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1k")]
    [InlineData(1500L, "1.5k")]
    [InlineData(1234L, "1.23k")]
    [InlineData(1004L, "1k")]
    [InlineData(10_500L, "10.5k")]
    [InlineData(999_999L, "1000k")]
    [InlineData(1_000_000L, "1M")]
    [InlineData(12_345_678L, "12.35M")]
    [InlineData(999_999_999L, "1000M")]
    [InlineData(1_000_000_000L, "1G")]
    [InlineData(2_500_000_000_000L, "2.5T")]
    [InlineData(1_000_000_000_000_000L, "1P")]
    [InlineData(1_000_000_000_000_000_000L, "1E")]
    [InlineData(long.MaxValue, "9.22E")]
    [InlineData(-1L, "-1")]
    [InlineData(-5000L, "-5000")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void Metric_prefix_text(long value, string expected)
    {
        Assert.Equal(expected, UnitPrefix.SetMetricPrefix(value));
    }

    [Fact]
    public void Metric_prefix_ignores_the_current_culture()
    {
        // German formatting uses a decimal comma, so text that followed the culture would read
        // "1,5k". The finally block restores the culture even when an assertion throws, so later
        // code on the thread is not affected.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("1.5k", UnitPrefix.SetMetricPrefix(1500));
            Assert.Equal("12.35M", UnitPrefix.SetMetricPrefix(12_345_678));
            Assert.Equal("1234", 1234L.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData(12_345_678L)]
    [InlineData(1500L)]
    [InlineData(long.MaxValue)]
    [InlineData(987_654_321_987L)]
    public void Metric_prefix_allocates_at_most_the_result_text_and_nothing_when_the_value_is_shown_again(long value)
    {
        string expected = UnitPrefix.SetMetricPrefix(value);
        string Same() => new string('x', expected.Length);
        // A first call outside the measurement, so that one-time costs of running the local
        // function do not count towards the size of a bare string.
        Same();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Same();
        long textOnly = GC.GetAllocatedBytesForCurrentThread() - before;

        // a value next to it, most likely not shown yet: its text at most
        before = GC.GetAllocatedBytesForCurrentThread();
        // The neighbour's text has the same length here, for example 1499 also reads "1.5k", so
        // one string is the whole budget. The extra 8 bytes equal one step of object size
        // alignment on a 64-bit runtime.
        UnitPrefix.SetMetricPrefix(value - 1);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before <= textOnly + 8);

        // The neighbour was formatted in between, so this also shows that it did not push the
        // first value out. Zero bytes and the same reference together mean the text was kept, not
        // rebuilt.
        before = GC.GetAllocatedBytesForCurrentThread();
        string again = UnitPrefix.SetMetricPrefix(value);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(expected, again);
    }

    /// <summary>
    /// Each side follows the single-value rules on its own, so -3 stays plain beside 2.5M. The
    /// first call may build the text; the second, with equal arguments, must allocate nothing.
    /// </summary>
    [Theory]
    [InlineData(12L, " / ", 40L, "12 / 40")]
    [InlineData(1500L, "/", 140L, "1.5k/140")]
    [InlineData(-3L, " / ", 2_500_000L, "-3 / 2.5M")]
    public void Count_pairs_read_as_both_counts_around_the_separator(long a, string separator, long b, string expected)
    {
        Assert.Equal(expected, UnitPrefix.MetricPair(a, separator, b));
        long before = GC.GetAllocatedBytesForCurrentThread();
        UnitPrefix.MetricPair(a, separator, b);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// True keeps three leading digits and false keeps two; the rest become zeros by cutting, not
    /// rounding. So 98,765 gives 98,700 or 98,000, never 98,800 or 99,000.
    /// </summary>
    [Theory]
    // three digits
    [InlineData(999L, true, 999L)]
    [InlineData(1000L, true, 1000L)]
    [InlineData(1234L, true, 1230L)]
    [InlineData(1350L, true, 1350L)]
    [InlineData(98_765L, true, 98_700L)]
    [InlineData(117_250L, true, 117_000L)]
    [InlineData(123_456_789_012L, true, 123_000_000_000L)]
    [InlineData(999_999_999_999_999_999L, true, 999_000_000_000_000_000L)]
    [InlineData(1_000_000_000_000_000_000L, true, 1_000_000_000_000_000_000L)]
    [InlineData(1_234_567_890_123_456_789L, true, 1_230_000_000_000_000_000L)]
    [InlineData(long.MaxValue, true, 9_220_000_000_000_000_000L)]
    // two digits
    [InlineData(99L, false, 99L)]
    [InlineData(100L, false, 100L)]
    [InlineData(123L, false, 120L)]
    [InlineData(98_765L, false, 98_000L)]
    [InlineData(1_234_567_890_123_456_789L, false, 1_200_000_000_000_000_000L)]
    [InlineData(long.MaxValue, false, 9_200_000_000_000_000_000L)]
    // negatives and zero come back unchanged
    [InlineData(0L, true, 0L)]
    [InlineData(-98_765L, true, -98_765L)]
    [InlineData(-123L, false, -123L)]
    [InlineData(long.MinValue, true, long.MinValue)]
    [InlineData(long.MinValue, false, long.MinValue)]
    public void Near_long_order_keeps_the_leading_digits(long value, bool orderThree, long expected)
    {
        Assert.Equal(expected, UnitPrefix.SetNearLongOrder(value, orderThree));
    }

    [Fact]
    public void Near_long_order_never_raises_and_keeps_the_digit_count_across_every_power_of_ten()
    {
        for (long p = 1000; p <= 1_000_000_000_000_000_000L; p *= 10)
        {
            // Values just below, at and just above the power, plus one inside the range: for 1000
            // these are 999, 1000, 1001 and 1023. At the largest power, p * 9 is 9 followed by 18
            // zeros, which still fits in a long.
            foreach (long v in new[] { p - 1, p, p + 1, p * 9 / 10 + 123 })
            {
                foreach (bool three in new[] { true, false })
                {
                    long r = UnitPrefix.SetNearLongOrder(v, three);
                    Assert.True(r <= v && r > v / 2, $"{v} -> {r}");
                    Assert.Equal(v.ToString().Length, r.ToString().Length);
                    string digits = r.ToString();
                    // Everything after the kept digits must be zero. The smallest value has three
                    // digits, so the count of zeros never goes negative.
                    Assert.Equal(new string('0', digits.Length - (three ? 3 : 2)), digits[(three ? 3 : 2)..]);
                }
            }
            // Leaves before p *= 10 would overflow: at the last power the next product no longer
            // fits in a long and would wrap, so the loop condition alone could not be relied on.
            if (p > long.MaxValue / 10) break;
        }
    }
}
