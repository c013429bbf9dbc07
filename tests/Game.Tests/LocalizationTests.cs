/*
 * Checks how a parsed table and the device language decide which text an id yields, from small
 * inline tables up to the shipped file and the booted game scenes. Load sets the device language,
 * parses the table for it and publishes the component as LanguageManager.Instance, so later static
 * GetText calls answer from that table. The scene test skips Load and relies on what booting the
 * scenes sets up. The device language and the instance are static, so each test sets the language
 * before it looks anything up.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class LocalizationTests
{
    /// <summary>
    /// The language goes in twice: into Application.systemLanguage for code that asks the device,
    /// and as the argument that Parse chooses by.
    /// </summary>
    static LanguageManager Load(string table, SystemLanguage device)
    {
        Application.systemLanguage = device;
        var m = new GameObject("Lang").AddComponent<LanguageManager>();
        m.localizationText = table;
        m.Parse(device);
        LanguageManager.Instance = m;
        return m;
    }

    [Fact]
    public void An_id_column_then_english_then_french_on_a_french_device_gives_two_languages_and_french()
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        var m = Load("id,English,French\n1,Hello,Bonjour\n2,Bye,Salut\n", SystemLanguage.French);
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.French }, m.languagesSupported.Select(l => l.language));
        // languageID indexes languagesSupported, not the file's columns: French is the third
        // column, but the id column is not kept, so French lands at index 1.
        Assert.Equal(1, m.languageID);
        // the empty last row has no cell at a language column and is skipped
        Assert.Equal(new[] { "French", "Bonjour", "Salut" }, m.languagesSupported[1].texts);
        // The header cell sits at texts[0], which lets an id serve directly as the index: id 2
        // reads texts[2], Salut.
        Assert.Equal("Salut", LanguageManager.GetText(2));
    }

    [Theory]
    [InlineData("notes,more\n1,x\n")]
    [InlineData("1,2\na,b\n")]
    [InlineData("")]
    public void Without_a_language_header_nothing_is_kept_and_every_lookup_is_empty(string table)
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        var m = Load(table, SystemLanguage.English);
        Assert.Empty(m.languagesSupported);
        Assert.Equal(0, m.languageID);
        Assert.Equal("", LanguageManager.GetText(1));
    }

    [Fact]
    public void Ids_beyond_the_chosen_column_fall_back_to_the_first_language_then_to_empty_with_one_warning()
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        // The second data row has only one cell, so English has nothing for id 2 and the lookup
        // takes 再见 from the first language. Id 9 lies beyond both columns and ends as an empty
        // string.
        Load("ChineseSimplified,English\r\n你好,Hello\r\n再见\r\n", SystemLanguage.English);
        Assert.Equal("Hello", LanguageManager.GetText(1));
        Assert.Equal("再见", LanguageManager.GetText(2));
        Assert.Equal("", LanguageManager.GetText(9));
        Assert.Equal("", LanguageManager.GetText(-1));
        Assert.True(Log.Contains(LogLevel.Warning, "No localized text with id 9."));
    }

    /// <summary>
    /// German has no text of its own here, so its row expects the same Chinese string as a
    /// ChineseSimplified device.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, 53, "胜利")]
    [InlineData(SystemLanguage.ChineseSimplified, 54, "失败")]
    [InlineData(SystemLanguage.ChineseSimplified, 15, "领取")]
    [InlineData(SystemLanguage.ChineseSimplified, 19, "重试")]
    [InlineData(SystemLanguage.German, 53, "胜利")]
    [InlineData(SystemLanguage.English, 53, "Victory")]
    [InlineData(SystemLanguage.English, 19, "Retry")]
    public void The_shipped_table_answers_the_end_screen_ids(SystemLanguage device, int id, string text)
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        Load(File.ReadAllText(AssetPaths.Get("localization.csv")), device);
        Assert.Equal(text, LanguageManager.GetText(id));
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "世界 3")]
    [InlineData(SystemLanguage.English, "World 3")]
    public void The_world_label_is_a_format_with_one_placeholder(SystemLanguage device, string text)
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        Load(File.ReadAllText(AssetPaths.Get("localization.csv")), device);
        Assert.Equal(text, string.Format(LanguageManager.GetText(74), 3));
    }

    [Fact]
    public void A_client_takes_its_text_on_its_first_frame_with_underscores_as_line_breaks()
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        Load("id,English\n1,Tap_to_play\n", SystemLanguage.English);
        var c = new GameObject("label").AddComponent<LanguageClient>();
        // The id, the underscore switch and both labels must be in place before the step below,
        // because the client fills in its text on its first frame. The labels are children of the
        // client's object, which is what makes them its own.
        c.id = 1;
        c.isReplaceUnderscores = true;
        var label = new GameObject("Text", c.transform, ui: true).AddComponent<Text>();
        var world = new GameObject("WorldText", c.transform).AddComponent<WorldText>();
        host.Step();
        Assert.Equal("Tap\nto\nplay", c.text);
        Assert.Equal("Tap\nto\nplay", label.text);   // its own labels show it
        Assert.Equal("Tap\nto\nplay", world.text);
    }

    [Fact]
    public void The_game_scenes_load_the_shipped_table()
    {
        using var data = new TestData();
        // Set before the host boots, so that the scenes already find the Chinese device language
        // when their own objects wake and read the table.
        Application.systemLanguage = SystemLanguage.ChineseSimplified;
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        host.Step();
        Assert.Equal("失败", LanguageManager.GetText(54));
    }
}
