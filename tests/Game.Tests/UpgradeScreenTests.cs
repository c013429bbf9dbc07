/*
 * Plays the upgrade screen by taps in a headless game and checks row texts, coins, experience,
 * levels and the save file. PanelGame boots the game, lets a test edit the save before StartGame
 * and gives short access to the static instances, so it must be built before they are read. Most
 * purchases add coins, call OpenUpgrades to refresh the rows, tap a row's button and compare with
 * values read beforehand. UpgradeTableTests does this for the whole upgrade table with distinct
 * levels and prices, so that crossed fields show.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The whole game in the headless host, past its loading screen, with the window's mouse as the finger.</summary>
sealed class PanelGame : IDisposable
{
    /// <summary>
    /// Created by its initializer, before the constructor body boots the host, and released after
    /// the host in Dispose.
    /// </summary>
    public readonly TestData Data = new();
    public readonly HeadlessHost Host;

    public PanelGame(Action<SaveContainer> prepare = null)
    {
        // Set before the boot so that the layout is built for this size; drags given in pixels
        // depend on it.
        Screen.SetSize(720, 1280);
        Host = new HeadlessHost(GameScenes.All()).Boot();
        Host.Step();
        // Runs once the boot has produced the save container and before StartGame, so the game
        // starts on the edited values.
        prepare?.Invoke(Save);
        Host.StepSeconds(3.5f); // the loading screen goes
        GameManager.Instance.StartGame();
        Host.Step();
    }

    /// <summary>
    /// These properties look up the static instances on each call, so they follow the running game
    /// and hold no copy of their own.
    /// </summary>
    public SaveContainer Save => SaveManager.saveContainer;
    public SaveContainer.Progression P => Save.progression;
    public GameBalancing Balancing => GameManager.Instance.gameBalancing;
    public ScreenUpgrade Upgrades => ScreenUpgrade.Instance;

    /// <summary>
    /// Null when no row has this name.
    /// </summary>
    public UpgradeButton Row(string name) => Upgrades.upgradeButtons.Find(r => r.upgradeName == name);

    /// <summary>Opens the upgrade screen as the hut does and waits for its pop-in.</summary>
    public void OpenUpgrades()
    {
        Upgrades.ShowScreenUpgrades(true);
        Host.StepSeconds(0.5f);
    }

    /// <summary>Scrolls the list until the row is inside the view.</summary>
    public void ScrollTo(UpgradeButton row)
    {
        var sr = Upgrades.scrollRect;
        int index = Upgrades.upgradeButtons.IndexOf(row);
        // The scroll position is 1 at the top and 0 at the bottom, so the index is turned round:
        // of eight rows, row 0 gives 1, row 3 about 0.57 and row 7 gives 0. The list needs at
        // least two rows for the division.
        sr.verticalNormalizedPosition = 1f - index / (float)(Upgrades.upgradeButtons.Count - 1);
        Host.Step();
    }

    /// <summary>
    /// Taps the element's place on the screen and does not call its handler, so what lies on top or
    /// outside the view matters. Scroll to a row low in the list first.
    /// </summary>
    public void Click(Component c) => Host.Tap((RectTransform)c.transform);
    public void Click(GameObject go) => Host.Tap((RectTransform)go.transform);

    /// <summary>The record as the save file holds it.</summary>
    public SaveContainer.Progression Saved() => SaveFile.Read(Data.SavePath).progression;

    /// <summary>
    /// The host goes first, so the game has stopped before its test data is removed.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Data.Dispose();
    }
}

/// <summary>
/// Classes of one xunit collection do not run in parallel, which the static instances behind
/// PanelGame require.
/// </summary>
[Collection("Game")]
public class UpgradeScreenTests
{
    /// <summary>
    /// Pairs an upgrade's name with a reader of the level it raises, covering player, sawmill and
    /// lumberjack upgrades.
    /// </summary>
    public static TheoryData<string, Func<SaveContainer.Progression, int>> CoinUpgrades => new()
    {
        { "PlayerForce", p => p.playerForceLevel },
        { "PlayerPullRange", p => p.playerPullDropLevel },
        { "SawmillStock", p => p.sawmillStockLevel },
        { "LumberSpeed", p => p.lumberSpeedLevel },
    };

    [Theory]
    [MemberData(nameof(CoinUpgrades))]
    public void Buying_with_coins_takes_the_price_raises_the_saved_level_and_grants_experience(string name, Func<SaveContainer.Progression, int> level)
    {
        // Both builds are unlocked because the sawmill and lumberjack rows are covered, and cannot
        // be bought, without them.
        using var g = new PanelGame(s => { s.progression.sawmillUnlocked = true; s.progression.loggersHouseUnlocked = true; });
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 10_000);
        g.OpenUpgrades();
        var row = g.Row(name);
        // Price and experience depend on the current level, so they are read before the purchase
        // raises it.
        long price = g.Balancing.GetUpgradeCurrentPrice(name);
        long xp = g.Balancing.GetExperienceUpgrade(name);
        int before = level(g.P);
        long expBefore = g.P.playerExp;
        Assert.True(row.upgradeUnlockedButton.gameObject.activeInHierarchy);
        Assert.Equal(UnitPrefix.SetMetricPrefix(price), row.priceTexts[0].text);

        g.ScrollTo(row);
        g.Click(row.upgradeUnlockedButton);

        Assert.Equal(before + 1, level(g.P));
        // Holds because a new game starts without coins, so the 10,000 added above are the whole
        // balance.
        Assert.Equal(10_000 - price, ResourceManager.Instance.coinCount);
        Assert.Equal(expBefore + xp, g.P.playerExp);
        // Read back from disk, which proves that the purchase itself wrote the save; no save is
        // asked for here.
        var saved = g.Saved();
        Assert.Equal(before + 1, level(saved));
        Assert.Equal(10_000 - price, saved.coins);
        // the row shows the new level and the next price
        Assert.Equal("等级 " + (before + 1), row.levelText.text);
        // Asked again after the purchase, so this is the price for the raised level.
        Assert.Equal(UnitPrefix.SetMetricPrefix(g.Balancing.GetUpgradeCurrentPrice(name)), row.priceTexts[0].text);
    }

    [Fact]
    public void Opening_the_screen_again_keeps_the_row_texts_while_nothing_changed_and_a_purchase_still_shows()
    {
        using var g = new PanelGame(s => { s.progression.sawmillUnlocked = true; s.progression.loggersHouseUnlocked = true; });
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 10_000);
        g.OpenUpgrades();
        g.Upgrades.ShowScreenUpgrades(false);
        g.Host.StepSeconds(0.5f);
        g.OpenUpgrades();
        var row = g.Row("PlayerForce");
        // Keeps the string objects themselves, since the Same checks below compare references; an
        // equal text formatted anew would fail them.
        string level = row.levelText.text, stat = row.statText.text, xp = row.experienceText.text;
        g.OpenUpgrades();
        // the same strings: nothing formatted again, and the labels have nothing to lay out anew
        Assert.Same(level, row.levelText.text);
        Assert.Same(stat, row.statText.text);
        Assert.Same(xp, row.experienceText.text);

        // Worked out before the tap, so the expected level does not move with the purchase.
        int bought = g.P.playerForceLevel + 1;
        g.ScrollTo(row);
        g.Click(row.upgradeUnlockedButton);
        // Showing the screen once more checks that the shortcut for unchanged rows does not hold
        // on to the texts from before the purchase.
        g.Upgrades.ShowScreenUpgrades(true);
        Assert.Equal(bought, g.P.playerForceLevel);
        Assert.Equal("等级 " + bought, row.levelText.text);
        Assert.NotEqual(level, row.levelText.text);
        // False asks for the stat at the current level and true for the next, both taken after the
        // purchase.
        Assert.Equal(ScreenUpgrade.StatText(g.Balancing.GeStatPlayerForce(false, 0f), g.Balancing.GeStatPlayerForce(true, 0f)), row.statText.text);
    }

    [Fact]
    public void A_bought_pick_up_range_reaches_the_player()
    {
        using var g = new PanelGame();
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 1000);
        g.OpenUpgrades();
        // The trigger is the live collider on the player, so its radius shows whether the new
        // range was applied and not merely saved.
        var trigger = Player.Instance.resourceDropTrigger;
        float before = trigger.radius;
        g.Click(g.Row("PlayerPullRange").upgradeUnlockedButton);
        // False means the level now owned, which is the one just bought.
        Assert.Equal(g.Balancing.GetStatPullRange(false), trigger.radius, 4);
        Assert.True(trigger.radius > before);
    }

    [Theory]
    [InlineData("SawmillSpeed", "需要解锁锯木厂")]
    [InlineData("SawmillStock", "需要解锁锯木厂")]
    [InlineData("LumberCount", "需解锁随从锯木厂")]
    [InlineData("LumberForce", "需解锁随从锯木厂")]
    public void A_row_of_a_build_not_yet_built_is_covered_and_cannot_be_bought(string name, string hint)
    {
        using var g = new PanelGame();
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 10_000);
        g.OpenUpgrades();
        var row = g.Row(name);
        g.ScrollTo(row);
        // A covered row gives away neither name nor price, shows level 0 whatever the save holds,
        // and names the missing build instead.
        Assert.Equal("???", row.upgradeNameText.text);
        Assert.Equal("等级 0", row.levelText.text);
        Assert.Equal("", row.statText.text);
        Assert.Equal("", row.experienceText.text);
        Assert.All(row.priceTexts, t => Assert.Equal("???", t.text));
        Assert.Equal(hint, row.needBuildText.text);
        Assert.True(row.noAccessCover.activeInHierarchy);
        Assert.False(row.upgradeUnlockedButton.gameObject.activeSelf);
        Assert.False(row.upgradeAddButton.gameObject.activeSelf);

        // A local function, so that the levels are read afresh on each call and can be compared
        // before and after the taps.
        int[] Levels() => new[] { g.P.sawmillSpeedLevel, g.P.sawmillStockLevel, g.P.lumberCountLevel, g.P.lumberForceLevel };
        var before = Levels();
        // Taps both the locked button and the cover, as neither may lead to a purchase.
        g.Click(row.upgradeLockedButtonObject);
        g.Click(row.noAccessCover);
        Assert.Equal(10_000, ResourceManager.Instance.coinCount);
        Assert.Equal(before, Levels());

        // once the build exists the row opens on the next showing
        g.P.sawmillUnlocked = true;
        g.P.loggersHouseUnlocked = true;
        // The screen is closed and opened again because the rows take up the new flags when it is
        // shown.
        g.Upgrades.ShowScreenUpgrades(false);
        g.OpenUpgrades();
        Assert.False(row.noAccessCover.activeSelf);
        Assert.True(row.upgradeUnlockedButton.gameObject.activeSelf);
        Assert.NotEqual("???", row.upgradeNameText.text);
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void The_coin_button_is_greyed_until_the_coins_reach_the_price(long coins, bool active)
    {
        using var g = new PanelGame();
        // The player starts at level 1, where the level factor is 1, so the price is the base of
        // 100 itself: 99 coins fall one short and 100 are just enough.
        g.Balancing.basePlayerForcePrice = 100;
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, coins);
        g.OpenUpgrades();
        var row = g.Row("PlayerForce");
        Assert.Equal(active, row.upgradeUnlockedButton.gameObject.activeSelf);
        Assert.Equal(!active, row.upgradeLockedButtonObject.activeSelf);
        // Taps whichever of the two buttons is showing; the greyed one must leave level and coins
        // as they were.
        g.Click(active ? row.upgradeUnlockedButton.gameObject : row.upgradeLockedButtonObject);
        Assert.Equal(active ? 2 : 1, g.P.playerForceLevel);
        Assert.Equal(active ? 0 : coins, ResourceManager.Instance.coinCount);
    }

    [Fact]
    public void The_lumberjack_count_stops_at_its_maximum()
    {
        using var g = new PanelGame(s => s.progression.loggersHouseUnlocked = true);
        // Level 2 of 3 leaves exactly one purchase. Both values are set before the screen opens,
        // so the row is built from them.
        g.Balancing.maxCountAI = 3;
        g.P.lumberCountLevel = 2;
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 10_000);
        g.OpenUpgrades();
        var row = g.Row("LumberCount");
        g.ScrollTo(row);
        Assert.Equal("从 2 提升到 <color=green>3</color> ", row.statText.text);
        g.Click(row.upgradeUnlockedButton);
        Assert.Equal(3, g.P.lumberCountLevel);
        Assert.Equal(3, g.Saved().lumberCountLevel);

        // At the maximum the row shows the full-level text in place of a stat change, and the
        // cover goes on without a hint about a missing build.
        Assert.Equal("<color=green>满级</color>", row.statText.text);
        Assert.Equal("", row.experienceText.text);
        Assert.Equal("", row.needBuildText.text);
        Assert.True(row.noAccessCover.activeSelf);
        Assert.False(row.upgradeUnlockedButton.gameObject.activeSelf);
        Assert.False(row.upgradeLockedButtonObject.activeSelf);
        Assert.False(row.upgradeAddButton.gameObject.activeSelf);
        long coins = ResourceManager.Instance.coinCount;
        // Coins are still plentiful, so an unchanged level and balance here come from the maximum
        // and not from a lack of money.
        g.Click(row.noAccessCover);
        Assert.Equal(3, g.P.lumberCountLevel);
        Assert.Equal(coins, ResourceManager.Instance.coinCount);
    }

    [Fact]
    public void A_watched_video_gives_the_level_and_the_experience_for_no_coins()
    {
        using var g = new PanelGame();
        // A small balance that must come out untouched, since the video pays for the level.
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 30);
        g.OpenUpgrades();
        var row = g.Row("PlayerForce");
        // Read at the old level, because the experience granted belongs to the level being left.
        long xp = g.Balancing.GetExperienceUpgrade("PlayerForce");
        Assert.True(row.upgradeAddButton.gameObject.activeSelf);
        g.Click(row.upgradeAddButton);
        Assert.Equal(1, g.P.playerForceLevel); // not before the video has run
        g.Host.StepSeconds(6f);
        Assert.Equal(2, g.P.playerForceLevel);
        Assert.Equal(30, ResourceManager.Instance.coinCount);
        Assert.Equal(xp, g.P.playerExp);
        Assert.Equal(2, g.Saved().playerForceLevel);
    }

    [Fact]
    public void The_video_button_is_hidden_when_no_video_is_loaded()
    {
        using var g = new PanelGame();
        ((DesktopChannelSdk)ChannelSdk.Implementation).Settings.NotReady.Add("level_up_mfzs");
        // The video is marked as not ready before the screen opens, because showing the screen
        // decides which buttons a row offers.
        g.OpenUpgrades();
        Assert.False(g.Row("PlayerForce").upgradeAddButton.gameObject.activeSelf);
    }

    [Fact]
    public void Open_screen_holds_the_player_and_shows_the_push_video_the_exit_button_releases_both()
    {
        using var g = new PanelGame();
        var sdk = (DesktopChannelSdk)ChannelSdk.Implementation;
        Assert.True(Player.Instance.canMove);
        g.OpenUpgrades();
        Assert.True(g.Upgrades.parentGO.activeSelf);
        // The pop-in has to end at exactly full scale.
        Assert.Equal(Vec3.one, g.Upgrades.objectToBounceParent.localScale);
        Assert.False(Player.Instance.canMove);
        Assert.NotNull(sdk.Find("mini_video"));

        g.Click(GameObject.Find("ExitButton"));
        // Closing takes a moment, so the screen is checked after a short wait.
        g.Host.StepSeconds(0.3f);
        Assert.False(g.Upgrades.parentGO.activeSelf);
        Assert.True(Player.Instance.canMove);
        Assert.Null(sdk.Find("mini_video"));

        // the hut closing it when the player walks off does the same
        g.OpenUpgrades();
        g.Upgrades.ShowScreenUpgrades(false);
        g.Host.StepSeconds(0.3f);
        Assert.False(g.Upgrades.parentGO.activeSelf);
        Assert.True(Player.Instance.canMove);
    }

    [Fact]
    public void Scroll_arrows_show_where_the_list_goes_on()
    {
        using var g = new PanelGame();
        g.OpenUpgrades();
        var up = g.Upgrades.upArrowImage.gameObject;
        var down = g.Upgrades.bottomArrowImage.gameObject;
        // The list opens at its top, so there is nothing above to point to.
        Assert.False(up.activeSelf);
        Assert.True(down.activeSelf);
        var view = (RectTransform)g.Upgrades.scrollRect.transform;
        // The drags start and end around the middle of the view, so the finger lands on the list.
        var centre = RectTransformUtility.CenterInPixels(view);
        // pixels count from the bottom: the finger pushes the list up, twice, to its end
        g.Host.Drag(centre - new Vec2(0, 300), centre + new Vec2(0, 350), 20);
        g.Host.Drag(centre - new Vec2(0, 300), centre + new Vec2(0, 350), 20);
        // Lets the list come to rest before the arrows are read.
        g.Host.StepSeconds(1f);
        Assert.True(up.activeSelf);
        Assert.False(down.activeSelf);
    }

    /// <summary>
    /// Small values drop trailing zeros (1, 1.2, 3.75), while 1000 and 1500 become 1k and 1.5k. The
    /// space at the end belongs to the text.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 3.75f, "从 3.5 提升到 <color=green>3.75</color> ")]
    [InlineData(1f, 1.2f, "从 1 提升到 <color=green>1.2</color> ")]
    [InlineData(0.5f, 0.6f, "从 0.5 提升到 <color=green>0.6</color> ")]
    [InlineData(1000f, 1500f, "从 1k 提升到 <color=green>1.5k</color> ")]
    [InlineData(100f, 400f, "从 100 提升到 <color=green>400</color> ")]
    public void Stat_change_keeps_two_decimals_or_goes_through_the_metric_writer(float now, float next, string text)
        => Assert.Equal(text, ScreenUpgrade.StatText(now, next));
}

/// <summary>
/// Shares the collection with the other game tests, so it does not run beside them on the same
/// static instances.
/// </summary>
[Collection("Game")]
public class UpgradeTableTests
{
    // Each upgrade with the saved field it raises and the balancing fields of its price.
    public static TheoryData<string, string, string, string> Upgrades => new()
    {
        { "PlayerForce", "playerForceLevel", "basePlayerForcePrice", "factorPlayerForcePrice" },
        { "PlayerPullRange", "playerPullDropLevel", "basePlayerPullDropPrice", "factorPlayerPullDropPrice" },
        { "SawmillSpeed", "sawmillSpeedLevel", "baseSawmillSpeedPrice", "factorSawmillSpeedPrice" },
        { "SawmillStock", "sawmillStockLevel", "baseSawmillStockPrice", "factorSawmillStockPrice" },
        { "LumberCount", "lumberCountLevel", "baseLumberCountPrice", "factorLumberCountPrice" },
        { "LumberStock", "lumberStockLevel", "baseLumberStockPrice", "factorLumberStockPrice" },
        { "LumberSpeed", "lumberSpeedLevel", "baseLumberSpeedPrice", "factorLumberSpeedPrice" },
        { "LumberForce", "lumberForceLevel", "baseLumberForcePrice", "factorLumberForcePrice" },
    };

    // A different level in every field, so an upgrade reading or raising another's shows.
    static readonly (string field, int level)[] levels =
    {
        ("playerForceLevel", 7), ("playerPullDropLevel", 3), ("sawmillSpeedLevel", 4), ("sawmillStockLevel", 5),
        ("lumberCountLevel", 2), ("lumberStockLevel", 6), ("lumberSpeedLevel", 8), ("lumberForceLevel", 9),
    };

    /// <summary>
    /// Reads by field name, so the name must match a public int field of the record exactly; a
    /// misspelt one throws here.
    /// </summary>
    static int Field(SaveContainer.Progression p, string field) => (int)typeof(SaveContainer.Progression).GetField(field).GetValue(p);

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void Each_upgrade_shows_its_saved_level_price_and_stat_and_a_purchase_raises_that_level_alone(string name, string field, string baseField, string factorField)
    {
        using var g = new PanelGame(s =>
        {
            s.progression.sawmillUnlocked = true;
            s.progression.loggersHouseUnlocked = true;
            // Written before StartGame, so the game starts with eight different levels.
            foreach (var (f, level) in levels) typeof(SaveContainer.Progression).GetField(f).SetValue(s.progression, level);
        });
        // a different price base for every upgrade too
        int k = 0;
        // Entry 2 is the name of the base price field. The bases run 40, 50 and so on up to 110,
        // and are long values because the fields are.
        foreach (var entry in Upgrades)
            typeof(GameBalancing).GetField((string)entry[2]).SetValue(g.Balancing, 40L + 10L * k++);
        var upgrade = UpgradeDescriptor.Find(name);
        Assert.NotNull(upgrade);
        Assert.Equal(field, upgrade.levelField);
        // The lookups by name and by level field must lead to the same descriptor.
        Assert.Equal(upgrade, UpgradeDescriptor.FindByLevelField(field));
        int before = Field(g.P, field);
        Assert.Equal(before, upgrade.Level(g.P));

        long basePrice = (long)typeof(GameBalancing).GetField(baseField).GetValue(g.Balancing);
        float factor = (float)typeof(GameBalancing).GetField(factorField).GetValue(g.Balancing);
        // The power of the level is cut to a whole number before it is multiplied, then the
        // product is rounded. PlayerForce has base 40 and level 7: with a factor of 1.5, say,
        // 18.52 becomes 18 and the product is 720 before rounding.
        long price = UnitPrefix.SetNearLongOrder(basePrice * (long)MathF.Pow(before, factor), true);
        // The same shape as the price, but with one base and factor shared by the upgrades and no
        // rounding of the product.
        long xp = g.Balancing.baseExperienceUpgrade * (long)MathF.Pow(before, g.Balancing.factorExperienceUpgrade);
        Assert.Equal(price, g.Balancing.GetUpgradeCurrentPrice(name));
        Assert.Equal(xp, g.Balancing.GetExperienceUpgrade(name));

        // The price plus a surplus, so the coin button is active for any row of the table.
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, price + 1000);
        g.OpenUpgrades();
        var row = g.Row(name);
        Assert.Equal(upgrade.displayName, row.upgradeNameText.text);
        Assert.Equal(upgrade.buildNeedToAccess, row.buildNeedToAccess);
        Assert.Equal("等级 " + before, row.levelText.text);
        Assert.Equal(price, row.price);
        Assert.Equal(UnitPrefix.SetMetricPrefix(price), row.priceTexts[0].text);
        Assert.Equal("+" + xp + " 经验", row.experienceText.text);
        // The stat text is compared through the descriptor, which ties the row to the stat of its
        // own upgrade.
        Assert.Equal(ScreenUpgrade.StatText(upgrade.Stat(g.Balancing, g.P, false), upgrade.Stat(g.Balancing, g.P, true)), row.statText.text);

        long coins = ResourceManager.Instance.coinCount;
        g.ScrollTo(row);
        g.Click(row.upgradeUnlockedButton);

        Assert.Equal(coins - price, ResourceManager.Instance.coinCount);
        var saved = g.Saved();
        // Goes through the eight levels in the save file: the bought one is up by one, and the
        // other seven keep their starting numbers, so raising a neighbour's field fails here.
        foreach (var (f, level) in levels)
            Assert.Equal(f == field ? before + 1 : level, Field(saved, f));
        Assert.Equal(before + 1, upgrade.Level(g.P));
        Assert.Equal("等级 " + (before + 1), row.levelText.text);
        Assert.Equal(UnitPrefix.SetMetricPrefix(g.Balancing.GetUpgradeCurrentPrice(name)), row.priceTexts[0].text);
    }

    [Fact]
    public void The_screen_lists_every_upgrade_once_in_the_table_order()
    {
        using var g = new PanelGame();
        // Equal lengths together with equal names at each index rule out missing, extra and
        // reordered rows.
        Assert.Equal(UpgradeDescriptor.All.Length, g.Upgrades.upgradeButtons.Count);
        for (int i = 0; i < UpgradeDescriptor.All.Length; i++)
            Assert.Equal(UpgradeDescriptor.All[i].upgradeName, g.Upgrades.upgradeButtons[i].upgradeName);
        // A fixed count, so adding an upgrade means changing this number, and the Upgrades and
        // levels tables above need an entry for it too.
        Assert.Equal(8, UpgradeDescriptor.All.Length);
    }
}
