/*
 * Feeds damaged, marked and shipped localization tables to a LanguageManager and checks what Parse
 * warns about or keeps. Each test opens a TestData and a HeadlessHost before it calls Load, which
 * parses for English and installs the component as LanguageManager.Instance, the object the static
 * GetText is read through. The log is shared state: Load clears it just before parsing, so a
 * warning found afterwards stems from that parse.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Damaged localization tables are reported by file and row.</summary>
public class LocalizationTableTests
{
    static LanguageManager Load(string table)
    {
        var m = new GameObject("Lang").AddComponent<LanguageManager>();
        m.localizationText = table;
        Log.ClearRecent(); // outside a scene build the component woke with an empty table
        m.Parse(SystemLanguage.English);
        LanguageManager.Instance = m;
        return m;
    }

    /// <summary>
    /// Rows count by position with the header as row 0, not by id: in the sixth case the second
    /// data row carries id 3 and is reported as row 2.
    /// </summary>
    [Theory]
    [InlineData("", "row 0: the table is empty")]
    [InlineData("id,Chinesisch,Englsh\n1,开始,Play\n", "row 0: no column of the header names a language")]
    [InlineData("id,ChineseSimplified,English\n1,开始,Play\n2,设置\n3,音效,Sound\n", "row 2: has 2 cells where the header has 3")]
    [InlineData("id,ChineseSimplified,English\n1,开始,Play, now\n", "row 1: has 4 cells where the header has 3")]
    [InlineData("id,ChineseSimplified,English\n1,开始,Play\n\n3,音效,Sound\n", "row 2: is empty")]
    [InlineData("id,ChineseSimplified,English\n1,开始,Play\n3,音效,Sound\n", "row 2: has the id \"3\"")]
    [InlineData("id,ChineseSimplified,English\n1,开\uFFFD始,Play\n", "row 1: holds characters that are no text")]
    [InlineData("id,ChineseSimplified,English\n1,开始,Pl\0ay\n", "row 1: holds characters that are no text")]
    [InlineData("id,ChineseSimplified,English\n1,,Play\n", "row 1: has no ChineseSimplified text")]
    [InlineData("id,English,English\n1,Play,Go\n", "row 0: the language English heads two columns")]
    public void A_damaged_table_is_reported_with_its_file_and_row(string table, string report)
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        Load(table);
        Assert.True(Log.Contains(LogLevel.Warning, "localization.csv: " + report), report);
    }

    [Fact]
    public void A_byte_order_mark_does_not_hide_the_first_language()
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        // There is no id column here, so Play answers to id 1 by its row. If the mark stayed glued
        // to the first cell, English would not be recognised and ChineseSimplified would stand at
        // index 0.
        var m = Load("\uFEFFEnglish,ChineseSimplified\nPlay,开始\n");
        Assert.Equal(SystemLanguage.English, m.languagesSupported[0].language);
        Assert.Equal("Play", LanguageManager.GetText(1));
    }

    [Fact]
    public void The_shipped_table_reads_without_a_report()
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        Load(File.ReadAllText(AssetPaths.Get(LanguageManager.DefaultFileName)));
        Assert.False(Log.Contains(LogLevel.Warning, "localization.csv"));
    }
}
