using System.Globalization;

/// <summary>Short texts for large counts ("1.5k", "12.35M") and round prices.</summary>
public static class UnitPrefix
{
    // 10^0 .. 10^18: every power of ten that fits in a long.
    static readonly long[] Pow10 =
    {
        1L, 10L, 100L, 1_000L, 10_000L, 100_000L, 1_000_000L, 10_000_000L, 100_000_000L,
        1_000_000_000L, 10_000_000_000L, 100_000_000_000L, 1_000_000_000_000L,
        10_000_000_000_000L, 100_000_000_000_000L, 1_000_000_000_000_000L,
        10_000_000_000_000_000L, 100_000_000_000_000_000L, 1_000_000_000_000_000_000L,
    };

    /// <summary>The count as shown on counters and labels: plain below 1000, else a quotient with a metric suffix.</summary>
    public static string SetMetricPrefix(long _value)
    {
        Span<char> buffer = stackalloc char[MaxChars];
        return Engine.TextCache.Get(buffer[..WriteMetricPrefix(_value, buffer)]);
    }

    /// <summary>Makes the texts of the counts below 1000 (prices, stocks, the first coins) at the game's start, so
    /// a counter showing one for the first time in play allocates nothing.</summary>
    public static void WarmSmallCounts()
    {
        for (int v = 0; v < 1000; v++) SetMetricPrefix(v);
    }

    /// <summary>Longest text <see cref="WriteMetricPrefix"/> writes.</summary>
    public const int MaxChars = 48;

    /// <summary>Writes <see cref="SetMetricPrefix"/>'s text into <paramref name="_dest"/> (at least <see cref="MaxChars"/> long) and returns its length.</summary>
    public static int WriteMetricPrefix(long _value, Span<char> _dest)
    {
        int written;
        if (_value < 1000)
        {
            _value.TryFormat(_dest, out written, default, CultureInfo.InvariantCulture);
            return written;
        }

        float divisor;
        char suffix;
        if (_value <= 999_999L) { divisor = 1e3f; suffix = 'k'; }
        else if (_value <= 999_999_999L) { divisor = 1e6f; suffix = 'M'; }
        else if (_value <= 999_999_999_999L) { divisor = 1e9f; suffix = 'G'; }
        else if (_value <= 999_999_999_999_999L) { divisor = 1e12f; suffix = 'T'; }
        else if (_value <= 999_999_999_999_999_999L) { divisor = 1e15f; suffix = 'P'; }
        else { divisor = 1e18f; suffix = 'E'; }

        float quotient = (float)_value / divisor;
        quotient.TryFormat(_dest[..(MaxChars - 1)], out written, "0.##", CultureInfo.InvariantCulture);
        _dest[written++] = suffix;
        return written;
    }

    /// <summary>"a{separator}b" with both counts as <see cref="SetMetricPrefix"/> shows them ("12 / 40", "3/140").</summary>
    public static string MetricPair(long _a, string _separator, long _b)
    {
        Span<char> buffer = stackalloc char[2 * MaxChars + 16];
        int n = WriteMetricPrefix(_a, buffer);
        _separator.AsSpan().CopyTo(buffer[n..]);
        n += _separator.Length;
        n += WriteMetricPrefix(_b, buffer[n..]);
        return Engine.TextCache.Get(buffer[..n]);
    }

    /// <summary>
    /// Rounds down to the three (<paramref name="_orderThree"/>) or two most significant decimal
    /// digits; amounts below 1000 (or 100) and negative amounts come back unchanged.
    /// </summary>
    public static long SetNearLongOrder(long _value, bool _orderThree)
    {
        int keep = _orderThree ? 3 : 2;
        if (_value < Pow10[keep]) return _value;

        int digits = keep + 1;
        while (digits < Pow10.Length && _value >= Pow10[digits]) digits++;
        // digits is now the count of decimal digits (19 for the top of the range).
        return _value - _value % Pow10[digits - keep];
    }
}
