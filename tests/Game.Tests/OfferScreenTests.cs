/*
 * Runs the whole game and checks what the special-item offers and the offline earnings screen
 * grant, once and no more. The offer tests put a pooled item beside the player through DropBy,
 * which steps the game until the item's screen opens, then press a button found by ButtonOn and
 * let time pass for the video and the item. The offline tests start the game on a save that
 * OfflineStock has written into its data folder beforehand. Player, pool, level and save are
 * reached through statics, so a WholeGame must exist before they are read.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The special-item offers and the offline earnings in the running game.</summary>
[Collection("Game")]
public class OfferScreenTests
{
    /// <summary>A special item dropped right by the lumberjack; it is picked up within a second.</summary>
    static ResourceDrop DropBy(WholeGame g, string item)
    {
        var player = Player.Instance;
        var drop = (ResourceDrop)PoolManager.Instance.GetFromPool(item);
        // Half a unit to the side is near enough for the pick-up to happen by itself; the bridge
        // test below uses 4 units to prevent it.
        drop.transform.position = player.transform.position + new Vec3(0.5f, 0.3f, 0f);
        drop.platform = Level.Instance.GetComponentInChildren<Platform>();
        drop.PlayResourceControllerDrop();
        // Polls for up to 300 steps and stops at the first one that shows the screen, so callers
        // go on from the moment of opening. The assert after it turns a pick-up that never came
        // into a failure here instead of at a later button press.
        for (int i = 0; i < 300 && !g.IsShown(item + "Screen"); i++) g.Host.Step();
        Assert.True(g.IsShown(item + "Screen"));
        return drop;
    }

    /// <summary>
    /// Searches below the one screen only, because names such as SkipButton occur on several
    /// screens.
    /// </summary>
    static Button ButtonOn(WholeGame g, string screen, string name) => WholeGame.Find<Button>(g.Screen(screen).transform, name);

    [Theory]
    [InlineData("SkipButton")]
    [InlineData("CloseButton")]
    public void A_picked_up_axe_opens_its_offer_and_skipping_or_closing_grants_nothing_and_clears_the_ground(string way)
    {
        using var g = new WholeGame();
        var drop = DropBy(g, "GoldenAxe");
        Assert.True(g.IsShown("GoldenAxeScreen"));
        Assert.False(Player.Instance.canMove);
        Assert.Same(drop, Player.Instance.currentResourceDrop);

        g.Click(ButtonOn(g, "GoldenAxeScreen", way));
        Assert.False(g.IsShown("GoldenAxeScreen"));
        Assert.True(Player.Instance.canMove);
        Assert.Null(Player.Instance.currentResourceDrop);
        Assert.Null(Player.Instance.currentGoldenAxe);
        // Both ways out end the same for the player, but only the skip leaves a "level_win" entry
        // with the channel; closing must leave none.
        Assert.Equal(way == "SkipButton", g.Sdk.Find("level_win") != null);
        g.Seconds(1.5f);
        Assert.False(drop.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Watching_the_axe_video_grants_a_minute_of_golden_axe_and_the_item_flies_to_the_player()
    {
        using var g = new WholeGame(channel: c => c.RewardedSeconds = 1f);
        var drop = DropBy(g, "GoldenAxe");
        g.Click(ButtonOn(g, "GoldenAxeScreen", "VideoButton"));
        Assert.True(g.IsShown("GoldenAxeScreen")); // open while the video runs
        g.Seconds(1.3f);
        Assert.False(g.IsShown("GoldenAxeScreen"));
        Assert.True(Player.Instance.canMove);
        Assert.NotNull(Player.Instance.currentGoldenAxe);
        g.Seconds(1.5f);
        Assert.False(drop.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_failed_video_keeps_the_offer_open_with_the_item_waiting_and_skip_still_frees_it()
    {
        using var g = new WholeGame();
        var drop = DropBy(g, "GreatAxe");
        g.Click(ButtonOn(g, "GreatAxeScreen", "VideoButton"));
        // Closing the ad view early makes the video fail: no reward may come, and the offer has to
        // stay open.
        g.Click(WholeGame.Find<Button>(DesktopAdView.Current.ViewOf("extra_mfzs"), DesktopAdView.CloseButtonName));
        g.Seconds(0.2f);
        Assert.True(g.IsShown("GreatAxeScreen"));
        Assert.False(Player.Instance.canMove);
        g.Click(ButtonOn(g, "GreatAxeScreen", "SkipButton"));
        Assert.True(Player.Instance.canMove);
        Assert.Null(Player.Instance.currentGreatAxe);
        g.Seconds(1.5f);
        Assert.False(drop.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData("SkipButton", 1)]
    [InlineData("VideoButton", 2)]
    public void The_coin_bag_shows_its_amount_and_pays_it_once_skipped_or_twice_after_the_video(string button, int times)
    {
        using var g = new WholeGame(channel: c => c.RewardedSeconds = 1f);
        // Set before the drop, so the amount fixed when the screen opens and the one asked for
        // below rest on the same maxCoins.
        g.Save.progression.maxCoins = 1000;
        DropBy(g, "CoinBag");
        var bag = ScreenSpecialDropCoinBag.Instance;
        long amount = ResourceManager.Instance.GetCoinOnCoinBag();
        Assert.Equal(amount, bag.coinOnReward);
        Assert.Equal(UnitPrefix.SetMetricPrefix(amount), bag.coinCountText.text);
        long before = g.Save.progression.coins;
        g.Click(ButtonOn(g, "CoinBagScreen", button));
        g.Seconds(1.5f);
        Assert.Equal(before + times * amount, g.Save.progression.coins);
        Assert.False(g.IsShown("CoinBagScreen"));
    }

    [Fact]
    public void A_video_that_is_not_loaded_keeps_its_button_hidden()
    {
        using var g = new WholeGame(channel: c => c.NotReady.Add("buff_mfzs"));
        DropBy(g, "GoldenAxe");
        // activeSelf asks for the button's own flag, so the test does not pass merely because a
        // parent is off; the skip button must be visible through all its parents.
        Assert.False(ButtonOn(g, "GoldenAxeScreen", "VideoButton").gameObject.activeSelf);
        Assert.True(ButtonOn(g, "GoldenAxeScreen", "SkipButton").gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_bridge_reward_leaves_a_drop_lying_on_the_ground_where_it_lies()
    {
        using var g = new WholeGame(channel: c => c.RewardedSeconds = 1f);
        var player = Player.Instance;
        var drop = (ResourceDrop)PoolManager.Instance.GetFromPool("GreatAxe");
        drop.transform.position = player.transform.position + new Vec3(4f, 0.3f, 0f);
        drop.platform = Level.Instance.GetComponentInChildren<Platform>();
        drop.PlayResourceControllerDrop();
        g.Seconds(1.5f);
        Assert.False(g.IsShown("GreatAxeScreen"));
        var lying = drop.transform.position;
        // Names the distant item as the current one by hand, so a reward that pulled in the
        // current drop without asking how the offer was opened would move it.
        player.currentResourceDrop = drop;

        ScreenSpecialDrop.Instance.ShowScreenSpecialDrop(true, "GoldenAxeScreen", true);
        g.Click(ButtonOn(g, "GoldenAxeScreen", "VideoButton"));
        // One second for the video plus the 1.5 seconds that the other tests allow a claimed item
        // to vanish, so a wrongly attracted drop would have moved by now.
        g.Seconds(2.5f);
        Assert.False(g.IsShown("GoldenAxeScreen"));
        Assert.NotNull(player.currentGoldenAxe);
        Assert.False(drop.isAttracted);
        Assert.True(drop.gameObject.activeInHierarchy);
        Assert.True(Vec3.Distance(lying, drop.transform.position) < 0.05f);
    }

    /// <summary>A saved stock of the built sawmill, written just before this start (nothing grew since).</summary>
    static Action<string> OfflineStock(long count, long woods = 0) => folder =>
    {
        // The save is built when this is called with the data folder, so Clock.Now below is read
        // right at the start and no offline time has to be added to count.
        var record = new SaveContainer();
        record.isFirstLaunch = false;
        record.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "WoodGenerator", isUnlock = true });
        record.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", canRewardOffline = true, count = count, maxGeneration = 100, speedGeneration = 0.5f });
        record.progression.woods = record.progression.maxWoods = woods;
        record.progression.lastDateConnection = Clock.Now;
        record.Save(Path.Combine(folder, SaveManager.filename));
    };

    [Fact]
    public void No_offline_wood_opens_nothing()
    {
        using var g = new WholeGame(start: false, dataFolder: OfflineStock(0));
        Assert.False(g.IsShown(ScreenOffline.Name));
    }

    [Theory]
    [InlineData("ExitButton", 1)]
    [InlineData("RewardButton", 2)]
    public void Offline_wood_is_taken_from_the_sawmill_once_and_paid_once_or_twice(string button, int times)
    {
        using var g = new WholeGame(start: false, channel: c => c.RewardedSeconds = 1f, dataFolder: OfflineStock(80));
        Assert.True(g.IsShown(ScreenOffline.Name));
        var s = g.Screen<ScreenOffline>();
        Assert.Equal(80, s.woodOnReward);
        Assert.Equal("80", s.woodCountText.text);
        // Shown, not yet taken: the wood stays in the stock.
        Assert.Equal(80, g.Save.generatorInfos[0].count);
        Assert.False(g.Ui.hudHighScreen.virtualStick.virtualStick.activeSelf);
        long before = g.Save.progression.woods;
        g.Click(WholeGame.Find<Button>(s.transform, button));
        g.Seconds(1.5f);
        Assert.False(g.IsShown(ScreenOffline.Name));
        // The balance starts at 0 here, so the stock of 80 becomes 80 through the exit and 160
        // through the video.
        Assert.Equal(before + times * 80, g.Save.progression.woods);
        Assert.Equal(0, g.Save.FindGenerator("WoodGenerator").count);
        // A second way out after the first pays nothing more.
        s.OnClick_ExitButton();
        s.OnRewardSuccess();
        Assert.Equal(before + times * 80, g.Save.progression.woods);
    }

    /// <summary>Quits the game as closing the window does and reads back what the quit wrote.</summary>
    static SaveContainer QuitAndReadBack(WholeGame g)
    {
        Application.Quit();
        // The step gives the host the chance to carry out the quit, which writes the save, before
        // the file is read.
        g.Host.Step();
        return SaveContainer.Load(g.Data.SavePath);
    }

    [Fact]
    public void Wood_shown_on_the_offline_screen_stays_owed_through_a_quit_and_is_paid_once_on_the_next_start()
    {
        string saved;
        using (var g = new WholeGame(start: false, dataFolder: OfflineStock(100, woods: 65)))
        {
            Assert.True(g.IsShown(ScreenOffline.Name));
            Assert.Equal(100, g.Screen<ScreenOffline>().woodOnReward);
            // The sawmill works on behind the screen, and a save falls within it.
            g.Seconds(6f);
            SaveManager.Save(true);
            var meanwhile = SaveContainer.Load(g.Data.SavePath);
            // The owed 100 must still be in the file's stock and not yet in the balance, or
            // quitting now would lose it or pay it twice.
            Assert.Equal(100, meanwhile.FindGenerator("WoodGenerator").count);
            Assert.Equal(65, meanwhile.progression.woods);

            var back = QuitAndReadBack(g);
            Assert.Equal(100, back.FindGenerator("WoodGenerator").count);
            Assert.Equal(65, back.progression.woods);
            // Kept as raw text so the second start reads exactly the file that this quit left
            // behind.
            saved = File.ReadAllText(g.Data.SavePath);
        }

        using (var g = new WholeGame(start: false, dataFolder: folder => File.WriteAllText(Path.Combine(folder, SaveManager.filename), saved)))
        {
            Assert.True(g.IsShown(ScreenOffline.Name));
            var s = g.Screen<ScreenOffline>();
            Assert.Equal(100, s.woodOnReward);
            g.Click(WholeGame.Find<Button>(s.transform, "ExitButton"));
            Assert.Equal(165, g.Save.progression.woods);
            // A video that reports success after the screen closed pays nothing more.
            s.OnRewardSuccess();
            var back = QuitAndReadBack(g);
            Assert.Equal(165, back.progression.woods);
            // The 100 are gone from the stock; a single piece may have grown between the payment
            // and the quit.
            Assert.InRange(back.FindGenerator("WoodGenerator").count, 0, 1);
        }
    }
}
