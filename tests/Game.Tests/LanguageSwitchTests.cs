/*
 * Checks the English interface from three sides: the texts compiled into the game and the engine
 * against the language table, single labels against their expected wording, and the settings
 * button together with a restart. A label keeps the Chinese text it was given and translates only
 * what it shows, so text and shownText are compared separately. The chosen language is static and
 * outlives a game, so each test has to leave it on Chinese for the next.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The interface in English: every text of the game has its row, the settings switch it, and the choice is kept.</summary>
[Collection("Game")]
public class LanguageSwitchTests
{
    /// <summary>The Chinese texts written in the code of an assembly.</summary>
    static IEnumerable<string> ChineseLiterals(System.Reflection.Assembly assembly)
    {
        using var stream = File.OpenRead(assembly.Location);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        // Walks the assembly's heap of string literals. Offset 0 holds the empty entry, so the
        // first real one is at 1, and the handle turns nil after the last.
        var h = MetadataTokens.UserStringHandle(1);
        var found = new List<string>();
        while (!h.IsNil)
        {
            var s = md.GetUserString(h);
            // One character from 0x2E80 up, where the CJK blocks begin, is enough, and full-width
            // punctuation such as '：' counts as well. The break keeps a text from being added once
            // per character.
            foreach (var c in s) if (c >= 0x2E80) { found.Add(s); break; }
            h = md.GetNextHandle(h);
        }
        return found;
    }

    static string[] ChineseColumn()
    {
        var rows = File.ReadAllLines(AssetPaths.Get(LanguageManager.DefaultFileName));
        // The header row is skipped and the second cell taken, which relies on no comma standing
        // inside the first two cells. A line break is written in the table as a backslash and an
        // n, and has to become a real one to equal the literal in the code.
        return rows.Skip(1).Select(r => r.Split(',')).Where(c => c.Length > 1).Select(c => c[1].Replace("\\n", "\n")).ToArray();
    }

    [Fact]
    public void Every_chinese_text_of_the_game_has_an_english_row()
    {
        using var g = new WholeGame();
        LanguageManager.UseEnglish(true);
        var column = ChineseColumn();
        var missing = new List<string>();
        foreach (var asm in new[] { typeof(GameManager).Assembly, typeof(Runtime).Assembly })
            foreach (var text in ChineseLiterals(asm))
            {
                // The search in the column is still needed after Shown, because a row whose
                // English equals its Chinese comes back unchanged.
                if (TextTranslation.Shown(text) != text || column.Contains(text)) continue;   // a row, or a row's pattern
                // a piece that code puts together with a number or a name ("小岛 ", "今日剩余库存:")
                bool piece = char.IsWhiteSpace(text[0]) || char.IsWhiteSpace(text[^1]) || text[^1] is ':' or '：';
                // Only pieces may match inside a longer cell. Allowing it for whole texts would
                // let a short word without a row pass because some sentence contains it.
                if (piece && column.Any(c => c.Contains(text, StringComparison.Ordinal))) continue;
                missing.Add(text);
            }
        // Switched back before the check, so that a missing row does not leave English on for
        // other tests.
        LanguageManager.UseEnglish(false);
        Assert.True(missing.Count == 0, "no English row for: " + string.Join(" | ", missing));
    }

    /// <summary>
    /// The rows cover a plain match, patterns that carry numbers over, one where the order changes
    /// (the share comes before "bought"), colour tags kept in place, and texts that no row fits,
    /// which come out as they went in.
    /// </summary>
    [Theory]
    [InlineData("设置", "Settings")]
    [InlineData("等级 12", "Level 12")]
    [InlineData("5 秒后获得奖励", "Reward in 5 s")]
    [InlineData("小岛 2 · 已购 37%", "Island 2 · 37% bought")]
    [InlineData("从 1.5k 提升到 <color=green>2.25k</color> ", "From 1.5k to <color=green>2.25k</color> ")]
    [InlineData("<color=red>船坞</color>：可航行到其它岛屿", "<color=red>Dock</color>: sail to other islands")]
    [InlineData("301.84k", "301.84k")]
    [InlineData("没有这一行", "没有这一行")]   // no row: shown as written
    public void A_label_shows_its_row_or_its_pattern_in_english_and_keeps_its_text(string written, string shown)
    {
        using var g = new WholeGame();
        var label = g.Ui.hudLowScreen.worldText;
        LanguageManager.UseEnglish(true);
        label.text = written;
        Assert.Equal(shown, label.shownText);
        // what is drawn: the shown text without its tags
        Assert.Equal(System.Text.RegularExpressions.Regex.Replace(shown, "<[^>]*>", ""), string.Concat(label.Runs.Select(r => r.text)));
        Assert.Equal(written, label.text);
        LanguageManager.UseEnglish(false);
        // The label follows the switch without being given its text again.
        Assert.Equal(written, label.shownText);
    }

    [Fact]
    public void The_settings_switch_the_interface_to_english_and_back_and_a_restart_keeps_the_choice()
    {
        string kept = Path.Combine(Path.GetTempPath(), "timber-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new WholeGame())
            {
                var hudIsland = g.Ui.hudLowScreen.worldText;
                Assert.Equal("小岛 1", hudIsland.shownText);
                g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "SettingsButton"));
                var s = g.Screen<ScreenSettings>();
                // The button names the language it would switch to, so it reads English while the
                // interface is Chinese.
                Assert.Equal("English", s.languageButtonText.shownText);
                g.Click(s.languageButton);
                Assert.True(LanguageManager.IsEnglish);
                Assert.Equal("Island 1", hudIsland.shownText);
                Assert.Equal("小岛 1", hudIsland.text);
                Assert.Equal("中文", s.languageButtonText.shownText);
                Assert.Equal("Music volume", WholeGame.Find<Text>(s.musicVolumeSlider.transform.parent, "Caption").shownText);
                Assert.Equal(LanguageManager.English, PlayerPrefs.GetInt(LanguageManager.PrefKey));
                Directory.CreateDirectory(kept);
                // The data folder is copied while English is chosen. The switch back below then
                // leaves the running program on Chinese, so English in the second game can come
                // only from the copied files.
                foreach (var f in Directory.GetFiles(g.Data.Folder)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)));
                g.Click(s.languageButton);
                Assert.False(LanguageManager.IsEnglish);
                Assert.Equal("小岛 1", hudIsland.shownText);
                Assert.Equal(LanguageManager.Chinese, PlayerPrefs.GetInt(LanguageManager.PrefKey));
            }
            // The callback fills the new game's data folder from the copy. This game is disposed
            // before the finally block runs, so the copy is deleted only after its use.
            using var again = new WholeGame(dataFolder: f =>
            {
                foreach (var file in Directory.GetFiles(kept)) File.Copy(file, Path.Combine(f, Path.GetFileName(file)), true);
            });
            Assert.True(LanguageManager.IsEnglish);
            Assert.Equal("Island 1", again.Ui.hudLowScreen.worldText.shownText);
        }
        finally
        {
            LanguageManager.UseEnglish(false);
            if (Directory.Exists(kept)) Directory.Delete(kept, true);
        }
    }
}
