/*
 * Checks the saved-preferences store and the static Application services: data folder, system
 * language, link opening, quitting and log file. The state under test is static, so it outlives a
 * test, and the classes undo their changes in Dispose or in finally blocks. The preference tests
 * point the data folder at a temporary directory of their own. They imitate a restart by opening a
 * new HeadlessHost or calling PlayerPrefs.Reload, after which a value can come back only if Save
 * had written it.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ti-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsTests()
    {
        // The folder is set before Reload, so whatever the store reads from then on comes from
        // this test's own directory.
        Application.persistentDataPath = dir;
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        // Drops the values held in memory before the data folder goes back to its default, so they
        // cannot show up in a later test.
        PlayerPrefs.Reload();
        Application.ResetToDefaults();
        // DirectoryNotFoundException derives from IOException, so a folder that was not created
        // does not fail the test either.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Saved_values_come_back_in_a_fresh_runtime_and_unsaved_ones_do_not()
    {
        // Quotes, a backslash, a slash, non-ASCII text and a newline in one key: it survives only
        // if writing and reading escape in the same way.
        const string odd = "island_shopIdSkin_3 \"quoted\" \\ / 伐木 \n";
        using (new HeadlessHost())
        {
            Assert.Equal(0, PlayerPrefs.GetInt("island_coinBuyRoad"));
            Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
            PlayerPrefs.SetInt("island_coinBuyRoad", 1);
            PlayerPrefs.SetInt(odd, -42);
            PlayerPrefs.SetInt("gone", 3);
            PlayerPrefs.DeleteKey("gone");
            PlayerPrefs.Save();
            PlayerPrefs.SetInt("island_LoginTime", 17); // never flushed
            Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
        }
        using (new HeadlessHost())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("island_coinBuyRoad"));
            Assert.Equal(-42, PlayerPrefs.GetInt(odd));
            Assert.False(PlayerPrefs.HasKey("gone"));
            Assert.False(PlayerPrefs.HasKey("island_LoginTime"));
            // Deleting changes only the values in memory; the Save that follows is what lets the
            // third host see an empty store.
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
        }
        using (new HeadlessHost())
            Assert.False(PlayerPrefs.HasKey("island_coinBuyRoad"));
    }

    /// <summary>
    /// The rows fail in different ways: broken syntax, an array where an object is needed, a string
    /// value, a fraction, and 99999999999, which is above the int limit of 2147483647. One bad
    /// value is enough to reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"island_shopId\": \"five\"}")]
    [InlineData("{\"island_shopId\": 1.5}")]
    [InlineData("{\"a\": 99999999999}")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(dir);
        // Written after the constructor's Reload and before the host starts, so the first lookup
        // has to deal with the damaged content.
        File.WriteAllText(PlayerPrefs.FilePath, content);
        using var host = new HeadlessHost();
        Assert.Equal(0, PlayerPrefs.GetInt("island_shopId"));
        Assert.False(File.Exists(PlayerPrefs.FilePath));
        var aside = Directory.GetFiles(dir, PlayerPrefs.FileName + ".damaged-*");
        Assert.Single(aside);
        // The content must be unchanged under the new name, so a player's data can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(Log.Contains(LogLevel.Warning, "damaged"));
        // Setting the file aside must leave a working store: a new value is saved to the normal
        // path and read back.
        PlayerPrefs.SetInt("island_shopId", 2);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(2, PlayerPrefs.GetInt("island_shopId"));
    }

    [Fact]
    public void A_key_that_is_not_valid_text_is_refused()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => PlayerPrefs.SetInt("bad\uD800key", 1));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.GetInt(null));
        PlayerPrefs.SetInt("pair\uD83C\uDF32", 5);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("pair\uD83C\uDF32"));
    }
}

public sealed class ApplicationServicesTests : IDisposable
{
    /// <summary>
    /// Runs after every test case, because overrides on the static Application would otherwise
    /// carry over into later tests.
    /// </summary>
    public void Dispose() => Application.ResetToDefaults();

    [Fact]
    public void The_data_folder_follows_the_desktop_convention_unless_the_host_overrides_it()
    {
        // The XDG variable is a Unix convention, so on Windows the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-data");
            Assert.Equal("/tmp/xdg-data/TimberIsland", Application.persistentDataPath);
            // A relative XDG_DATA_HOME is ignored in favour of ~/.local/share. The changed result
            // also shows that the variable is read again on later calls, until an explicit path
            // takes over.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "TimberIsland"), Application.persistentDataPath);
            Application.persistentDataPath = "/tmp/other-data";
            Assert.Equal("/tmp/other-data", Application.persistentDataPath);
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    /// <summary>
    /// For Chinese, the region or script decides between simplified and traditional, and a bare
    /// "zh" stays general. The empty name is .NET's invariant culture, which has no language and
    /// gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_system_language_comes_from_the_culture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, Application.LanguageOf(new System.Globalization.CultureInfo(culture)));
    }

    [Fact]
    public void The_system_language_can_be_overridden()
    {
        Application.systemLanguage = SystemLanguage.French;
        Assert.Equal(SystemLanguage.French, Application.systemLanguage);
    }

    [Theory]
    [InlineData("https://example.org/app?id=1&x=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///tmp/readme.txt", true)]
    [InlineData("market://details?id=com.x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_web_and_file_links_reach_the_host(string url, bool opened)
    {
        var services = new HeadlessPlatformServices();
        Application.platformServices = services;
        Assert.Equal(opened, Application.OpenURL(url));
        // The return value and the host must agree: a refused link leaves the list of opened links
        // empty.
        Assert.Equal(opened ? 1 : 0, services.Opened.Count);
    }

    [Fact]
    public void Quit_asks_the_running_engine_to_stop()
    {
        using var host = new HeadlessHost();
        int raised = 0;
        Application.quitting += () => raised++;
        Assert.False(host.Runtime.QuitRequested);
        // Quit raises the event before it returns and sets a request flag on the runtime; no step
        // is needed for either.
        Application.Quit();
        Assert.True(host.Runtime.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void The_log_can_be_sent_to_a_file_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ti-log-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = dir;
        try
        {
            var path = Application.StartLogFile();
            Log.Info("hello log file");
            // Detaches the log from the file before the text is read back, so the read does not
            // compete with an open writer.
            Log.SetFile(null);
            Assert.Equal(Path.Combine(dir, "player.log"), path);
            Assert.Contains("hello log file", File.ReadAllText(path));
            // A name that climbs out of the data folder is refused with an exception.
            Assert.Throws<ArgumentException>(() => Application.StartLogFile("../escape.log"));
        }
        finally { Log.SetFile(null); Directory.Delete(dir, true); }
    }
}
