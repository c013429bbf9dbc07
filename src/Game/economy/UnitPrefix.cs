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
        if (_value < 1000) return _value.ToString(CultureInfo.InvariantCulture);

        float divisor;
        char suffix;
        if (_value <= 999_999L) { divisor = 1e3f; suffix = 'k'; }
        else if (_value <= 999_999_999L) { divisor = 1e6f; suffix = 'M'; }
        else if (_value <= 999_999_999_999L) { divisor = 1e9f; suffix = 'G'; }
        else if (_value <= 999_999_999_999_999L) { divisor = 1e12f; suffix = 'T'; }
        else if (_value <= 999_999_999_999_999_999L) { divisor = 1e15f; suffix = 'P'; }
        else { divisor = 1e18f; suffix = 'E'; }

        float quotient = (float)_value / divisor;
        Span<char> buffer = stackalloc char[48];
        if (!quotient.TryFormat(buffer, out int written, "0.##", CultureInfo.InvariantCulture))
            return quotient.ToString("0.##", CultureInfo.InvariantCulture) + suffix;
        buffer[written++] = suffix;
        return new string(buffer[..written]);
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
