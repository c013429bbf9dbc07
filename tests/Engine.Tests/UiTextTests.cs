/*
 * Checks rich text parsing, the caching of parsed runs and layouts, and the listing of world
 * labels. Parsing is tested directly through RichText.Parse and through the Runs of Text and
 * WorldText. The caching tests rely on order: a label is first read or laid out, then its text is
 * changed, and the result is compared by reference or by bytes allocated.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Tags nest, and closing one restores the style outside it. An unknown colour, a bad size or a
/// closing tag without an opener stays as plain text, while an unclosed tag styles the rest of the
/// string.
/// </summary>
public class UiTextTests
{
    // Each run as text|color|size|b|i (color "-" when the label's colour applies, size 0 when the label's size).
    [Theory]
    [InlineData("plain", "plain|-|0||")]
    [InlineData("从 5 提升到 <color=green>6</color> ", "从 5 提升到 |-|0|| ; 6|#008000FF|0|| ;  |-|0||")]
    [InlineData("<color=red>兑换商店</color>：可将木头", "兑换商店|#FF0000FF|0|| ; ：可将木头|-|0||")]
    [InlineData("<color=#11223344>a</color>", "a|#11223344|0||")]
    [InlineData("<color=\"blue\">a</color>", "a|#0000FFFF|0||")]
    [InlineData("<b>x<i>y</i></b>z", "x|-|0|b| ; y|-|0|b|i ; z|-|0||")]
    [InlineData("<size=60>big</size>small", "big|-|60|| ; small|-|0||")]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>", "a|#FF0000FF|0|| ; b|#00FF00FF|0|| ; c|#FF0000FF|0||")]
    [InlineData("<color=nosuch>a</color>", "<color=nosuch>a</color>|-|0||")]
    [InlineData("a</b>b", "a</b>b|-|0||")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|-|0||")]
    [InlineData("<b>open", "open|-|0|b|")]
    [InlineData("<size=x>a", "<size=x>a|-|0||")]
    [InlineData("", "")]
    public void Rich_text_becomes_styled_runs(string input, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(input, runs);
        var parts = new List<string>();
        foreach (var r in runs)
        {
            // The expected strings carry eight digits, so alpha is appended as two hex digits:
            // opaque red is #FF0000FF, and #11223344 keeps its 44.
            string col = r.hasColor ? "#" + r.color.ToHtml() + ((int)MathF.Round(r.color.a * 255)).ToString("X2") : "-";
            parts.Add($"{r.text}|{col}|{r.size}|{(r.bold ? "b" : "")}|{(r.italic ? "i" : "")}");
        }
        // Empty input must yield no runs, which joins to an empty string.
        Assert.Equal(expected, string.Join(" ; ", parts));
    }

    [Fact]
    public void Without_rich_text_tags_stay_as_written()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t", null, ui: true).AddComponent<Text>();
        t.supportRichText = false;
        t.text = "<b>x</b>";
        Assert.Single(t.Runs);
        Assert.Equal("<b>x</b>", t.Runs[0].text);
    }

    [Fact]
    public void A_label_parses_again_only_when_its_text_changes()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t", null, ui: true).AddComponent<Text>();
        t.text = "<b>x</b>";
        var first = t.Runs[0].text;
        // A separate instance with equal content, so the label has to compare by value.
        // Assert.Same then compares references, and a fresh parse that built a new run string
        // would fail it.
        t.text = new string("<b>x</b>".ToCharArray());        // equal text, new string
        Assert.Same(first, t.Runs[0].text);
        t.text = "<b>y</b>";
        Assert.Equal("y", t.Runs[0].text);
    }
}

public class TextLayoutAllocationTests
{
    // Texts that fit their rect on one line: each lays out as one segment holding the whole string.
    [Theory]
    [InlineData("加载中....", "加载中...")]
    [InlineData("木材 12", "木材 13")]
    [InlineData("Loading", "Loaded!")]
    public void Laying_out_a_changed_one_line_label_allocates_nothing(string first, string second)
    {
        using var host = new HeadlessHost();
        // Seven characters at size 40 take about 280 units even if each is as wide as the size, so
        // a width of 2000 rules out wrapping.
        var go = new GameObject("t", null, ui: true);
        ((RectTransform)go.transform).sizeDelta = new Vec2(2000f, 200f);
        var t = go.AddComponent<Text>();
        t.supportRichText = false;
        t.fontSize = 40;
        // Both texts are laid out once before measuring, which keeps one-time allocations out of
        // the count.
        t.text = first;
        t.EnsureLayout();
        t.text = second;
        t.EnsureLayout();
        t.text = first;
        // The counter covers this thread only and does not drop on a collection, so neither
        // parallel tests nor the collector disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.EnsureLayout();
        t.text = second;
        t.EnsureLayout();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class WorldTextTests
{
    [Fact]
    public void World_labels_are_listed_for_the_host_while_active()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("price");
        go.transform.position = new Vec3(1, 2, 3);
        var w = go.AddComponent<WorldText>();
        w.text = "<color=#FFCC00>120</color>";
        // No step has run: adding the component lists the label at once, and deactivating its
        // object removes it just as promptly.
        Assert.Contains(w, UiSystem.Current.WorldTexts);
        Assert.Equal(new Vec3(1, 2, 3), w.worldPosition);
        Assert.Equal("120", w.Runs[0].text);
        go.SetActive(false);
        Assert.DoesNotContain(w, UiSystem.Current.WorldTexts);
    }
}
