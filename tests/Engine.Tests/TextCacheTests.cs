/*
 * Checks that TextCache returns one shared string for equal characters, without allocating on a
 * repeat, and that it stays correct after it has filled up.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class TextCacheTests
{
    [Fact]
    public void The_same_characters_give_the_same_string_without_allocating_and_other_characters_their_own()
    {
        Span<char> a = stackalloc char[] { '4', '2', ' ', '/', ' ', '9', '9' };
        string first = TextCache.Get(a);
        Assert.Equal("42 / 99", first);

        // The counter covers only this thread, and the text is already cached, so the lookup must
        // add exactly 0 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string again = TextCache.Get(a);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, again);
        Assert.Equal(0L, used);

        // Reusing the buffer must not alter the string handed out earlier.
        a[1] = '3';
        string other = TextCache.Get(a);
        Assert.Equal("43 / 99", other);
        Assert.Equal("42 / 99", first);
        Assert.Same(TextCache.Of(-7), TextCache.Of(-7));
        Assert.Equal("-7", TextCache.Of(-7));
        Assert.Same("", TextCache.Get(ReadOnlySpan<char>.Empty));
    }

    [Fact]
    public void A_full_cache_starts_afresh_and_keeps_giving_right_texts()
    {
        Span<char> buf = stackalloc char[16];
        // The <= gives one more distinct text than Capacity, which forces the cache to start over.
        for (int i = 0; i <= TextCache.Capacity; i++)
        {
            i.TryFormat(buf[1..], out int n);
            buf[0] = '#';
            Assert.Equal(n + 1, TextCache.Get(buf[..(n + 1)]).Length);
        }
        Assert.InRange(TextCache.Count, 1, TextCache.Capacity);
        Assert.Equal("#5", TextCache.Get("#5"));
    }
}
