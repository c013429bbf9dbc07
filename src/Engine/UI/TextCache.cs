namespace Engine;

/// <summary>
/// One string per label text: a text formatted into a span (a count, "12 / 40") comes back as the
/// string made the first time those characters appeared, so a counter that goes back and forth
/// between values it has shown allocates nothing. Holds at most <see cref="Capacity"/> texts; past
/// that it starts afresh (the strings already handed out stay valid).
/// </summary>
public static class TextCache
{
    public const int Capacity = 16384;

    static readonly object gate = new();
    static readonly HashSet<string> texts = new(Capacity, StringComparer.Ordinal);
    static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> byChars = texts.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The string of <paramref name="chars"/>, made once.</summary>
    public static string Get(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty) return "";
        lock (gate)
        {
            if (byChars.TryGetValue(chars, out var known)) return known;
            if (texts.Count >= Capacity) texts.Clear();
            var s = new string(chars);
            texts.Add(s);
            return s;
        }
    }

    /// <summary>The text of <paramref name="value"/> in invariant digits.</summary>
    public static string Of(long value)
    {
        Span<char> buf = stackalloc char[24];
        value.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        return Get(buf[..n]);
    }

    public static int Count { get { lock (gate) return texts.Count; } }

    /// <summary>Forgets every text (those handed out stay valid): a new game starts with the whole room.</summary>
    public static void Clear() { lock (gate) texts.Clear(); }
}
