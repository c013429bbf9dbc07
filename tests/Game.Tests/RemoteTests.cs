/*
 * Checks which remote settings apply when the file is absent, partly filled or malformed. A test
 * writes the file into its own data folder, calls Reload and reads the values from DVR and
 * RemoteManager. These are static, so tests that wrote a file delete it and reload, which puts the
 * defaults back for the next test.
 */
using Engine;
using Xunit;
using Zelkit.Remote;

namespace Game.Tests;

public class RemoteTests
{
    /// <summary>
    /// The implementation is dropped before reading, so the values come from the current test's
    /// folder and not from a source set up earlier.
    /// </summary>
    static void Reload() { RemoteConfig.Implementation = null; DVR.Read(); }

    [Fact]
    public void Without_a_remote_file_the_defaults_apply()
    {
        using var data = new TestData();
        Reload();
        Assert.True(RemoteManager.showLimitedOfferGoldenAxe);
        Assert.Equal(90f, RemoteManager.timeBetweenLimitedOffer);
        Assert.False(RemoteManager.showIapBunle2H);
        Assert.True(RemoteManager.showInterstitial);
        Assert.Equal(30f, RemoteManager.timeBetweenInterstitial);
    }

    [Fact]
    public void A_remote_file_overrides_its_keys_and_keeps_the_other_defaults()
    {
        using var data = new TestData();
        File.WriteAllText(Path.Combine(data.Folder, RemoteConfigFile.FileName),
            "{ \"F_TIMEBETWEENLIMITEDOFFERGOLDENAXE\": 45.5, \"B_SHOWIAPBUNDLE2H\": true, \"B_SHOWINTERSTITIAL\": \"no\" }");
        Reload();
        Assert.Equal(45.5, DVR.TIMEBETWEENLIMITEDOFFERGOLDENAXE);
        // DVR holds a double and RemoteManager a float; 45.5 is exact in both, so no tolerance is
        // needed.
        Assert.Equal(45.5f, RemoteManager.timeBetweenLimitedOffer);
        Assert.True(DVR.SHOWIAPBUNDLE2H);
        Assert.True(DVR.SHOWINTERSTITIAL); // a value of another kind gives the default
        Assert.True(DVR.SHOWLIMITEDOFFERGOLDENAXE);
        File.Delete(Path.Combine(data.Folder, RemoteConfigFile.FileName));
        Reload();
    }

    /// <summary>
    /// The first case is an object cut off before its closing brace, the second valid JSON that is
    /// an array and so has no keys to look up.
    /// </summary>
    [Theory]
    [InlineData("{ \"F_TIMEBETWEENLIMITEDOFFERGOLDENAXE\": 45")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_malformed_remote_file_logs_one_warning_and_gives_the_defaults(string content)
    {
        using var data = new TestData();
        File.WriteAllText(Path.Combine(data.Folder, RemoteConfigFile.FileName), content);
        Reload();
        Assert.Equal(90.0, DVR.TIMEBETWEENLIMITEDOFFERGOLDENAXE);
        Assert.True(DVR.SHOWLIMITEDOFFERGOLDENAXE);
        // Single fails on none as well as on two, so the problem must be reported and must not be
        // repeated for each key.
        Assert.Single(Log.Snapshot(), l => l.level == LogLevel.Warning && l.text.Contains("Remote settings"));
        File.Delete(Path.Combine(data.Folder, RemoteConfigFile.FileName));
        Reload();
    }
}
