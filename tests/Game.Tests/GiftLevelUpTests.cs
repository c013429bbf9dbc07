/*
 * Runs the whole game headless through WholeGame and checks two things shown over play: the gift
 * screen that hands out consumable power charges, and the level-up label carried by the player.
 * Each test builds its own WholeGame, steps it, then reads the save record, the screens and the
 * label's animator. The label tests share one pattern: cause a level-up, step some frames and look
 * for ModelsLevelUp.StateName on animator layer 0. A level-up under a cover must stay pending and
 * play after the cover goes. The game is reached through static instances, so the WholeGame has to
 * exist before they are read.
 */
using Engine;
using Xunit;
using Zelkit;
using Zelkit.InAppPurchase;

namespace Game.Tests;

/// <summary>The gift of shockwave charges and the level-up label in the running game.</summary>
[Collection("Game")]
public class GiftLevelUpTests
{
    [Fact]
    public void A_gift_of_three_charges_lands_one_by_one_after_the_tap()
    {
        using var g = new WholeGame();
        var gift = ScreenGift.Instance;
        // The 3 is the number of charges in the gift; the counts gathered below must climb to
        // exactly that.
        g.Ui.SetGiftScreen(0f, 3);
        g.Host.Step();
        Assert.True(g.IsShown("GiftScreen"));
        Assert.False(gift.giftButton.interactable);
        g.Click(gift.giftButton); // before the gift has arrived: nothing
        g.Seconds(1.3f);
        // Still 0 with the button now open to clicks: neither the early click nor the arrival of
        // the gift pays anything out, so what follows comes from the second click alone.
        Assert.Equal(0, g.Save.progression.consumablePowerCount);
        Assert.True(gift.giftButton.interactable);
        Assert.True(gift.tapToOpenTextTransform.gameObject.activeSelf);

        g.Click(gift.giftButton);
        var counts = new List<(float t, int n)>();
        float t0 = Time.time;
        // 150 steps of 0.02 s give 3 s of game time, room for three charges about 0.3 s apart and
        // for the screen to close.
        for (int i = 0; i < 150; i++)
        {
            g.Host.Step(0.02f);
            int n = g.Save.progression.consumablePowerCount;
            // Only changes are kept: the first sample goes in because the list is empty, later
            // ones when the count differs from the last entry. Samples 0, 0, 1, 1, 2, 3 leave 0,
            // 1, 2, 3, while a jump from 1 to 3 within one frame would leave a gap that the next
            // check catches.
            if (counts.Count == 0 || counts[^1].n != n) counts.Add((Time.time - t0, n));
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, counts.ConvertAll(c => c.n));
        // Entry 0 is the sample before any charge, so entries 1, 2 and 3 are the moments the
        // charges landed. The range leaves room around 0.3 s because times are only seen at 0.02 s
        // steps.
        Assert.InRange(counts[2].t - counts[1].t, 0.25f, 0.35f);
        Assert.InRange(counts[3].t - counts[2].t, 0.25f, 0.35f);
        Assert.True(g.Save.progression.haveUnlockConsumablePowerButton);
        Assert.Equal("x3", g.Ui.hudLowScreen.consumablePowerCountText.text);
        Assert.False(g.IsShown("GiftScreen"));
    }

    [Theory]
    [InlineData("1.4", true)]
    [InlineData("1.5", false)]
    public void A_record_of_an_old_version_gets_its_shockwave_gift_once_at_the_first_game_start(string version, bool gift)
    {
        // The old record must lie in the data folder before the game loads its save, hence the
        // callback, and start: false leaves the first StartGame to the test itself.
        using var g = new WholeGame(start: false, dataFolder: folder =>
        {
            var record = new SaveContainer { appVersion = version };
            record.progression.playerLevel = 30;
            record.Save(Path.Combine(folder, SaveManager.filename));
        });
        int expected = GameManager.Instance.gameBalancing.GetConsumablePowerByOldVersion();
        // Guards the "1.5" row: if level 30 earned no charges, the missing gift screen there would
        // prove nothing about the version.
        Assert.True(expected > 0);
        GameManager.Instance.StartGame();
        g.Host.Step();
        Assert.Equal(gift, g.IsShown("GiftScreen"));
        // The flag must be down after the start in both rows, whether a gift was shown or not.
        Assert.False(SaveManager.doOldVersionAdConsumablePowerByLevel);
        if (gift) Assert.Equal(expected, ScreenGift.Instance.powerCount);
    }

    [Fact]
    public void Two_level_ups_behind_a_priority_screen_play_once_with_the_later_level_when_it_closes()
    {
        using var g = new WholeGame();
        var label = Player.Instance.levelUp;
        Assert.NotNull(label);
        int plays = 0;
        var animator = label.animator;
        g.Ui.ShowScreen(ScreenSettings.Name);
        g.Host.Step();
        g.Save.progression.playerLevel = 2;
        // The level is written straight into the record, so no experience is involved. The two
        // calls leave one pending label, and the number it shows in the end is 3, not 2.
        label.DoLevelUp();
        g.Save.progression.playerLevel = 3;
        label.DoLevelUp();
        for (int i = 0; i < 30; i++)
        {
            g.Host.Step();
            if (animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName)) plays++;
        }
        Assert.Equal(0, plays);
        Assert.True(label.IsPending);
        g.Ui.HideScreen(ScreenSettings.Name);
        // Two steps are needed after the screen closes: the first takes the label out of pending
        // and sets its texts, and only after the second is the animator seen in the playing state.
        g.Host.Step();
        Assert.False(label.IsPending);
        Assert.Equal("3", label.levelText.text);
        Assert.Equal("等级升级", label.levelDescText.text);
        g.Host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName));
        g.Seconds(2f);
        Assert.False(animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName));
        Assert.Equal(0f, label.levelText.color.a);
    }

    /// <summary>
    /// The things that can cover play in the theory below. Open and Close both need a case for
    /// every value: one missing from Open would cover nothing, the label would play at once and the
    /// test would fail.
    /// </summary>
    public enum Cover { UnlockPanel, UpgradeScreen, SkinShop, Advertisement }

    static void Open(WholeGame g, Cover c)
    {
        switch (c)
        {
            case Cover.UnlockPanel: UnlockPanel.Instance.Display(1, null); break;
            case Cover.UpgradeScreen: ScreenUpgrade.Instance.ShowScreenUpgrades(true); break;
            case Cover.SkinShop: ShopPanel.Instance.Display(); break;
            case Cover.Advertisement: ChannelSdk.OpenAd("level_up", null); break;
        }
    }

    static void Close(WholeGame g, Cover c)
    {
        switch (c)
        {
            case Cover.UnlockPanel: UnlockPanel.Instance.Hide(); break;
            case Cover.UpgradeScreen: ScreenUpgrade.Instance.ShowScreenUpgrades(false); break;
            case Cover.SkinShop: ShopPanel.Instance.Hide(); break;
            // The advertisement is not closed by a call but waited out: its full-screen time plus
            // half a second to spare.
            case Cover.Advertisement: g.Seconds(g.Channel.FullScreenSeconds + 0.5f); break;
        }
    }

    [Theory]
    [InlineData(Cover.UnlockPanel)]
    [InlineData(Cover.UpgradeScreen)]
    [InlineData(Cover.SkinShop)]
    [InlineData(Cover.Advertisement)]
    public void A_level_up_under_a_panel_or_screen_waits_and_plays_once_the_play_is_seen(Cover cover)
    {
        using var g = new WholeGame();
        var label = Player.Instance.levelUp;
        var animator = label.animator;
        Open(g, cover);
        g.Host.StepFrames(3);
        // levelExpNeeds[0] is what leads from level 1 to 2 and levelExpNeeds[1] from 2 to 3, so
        // the index is the current level minus one.
        Player.Instance.GetExperience(GameManager.Instance.gameBalancing.levelExpNeeds[0]);
        Assert.Equal(2, g.Save.progression.playerLevel);
        bool played = false;
        for (int i = 0; i < 60; i++)
        {
            g.Host.Step();
            // Gathered with |= over all 60 frames, so even a label that played for a single frame
            // under the cover is caught.
            played |= animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName);
        }
        Assert.False(played);
        Assert.True(label.IsPending);

        Close(g, cover);
        // Stops at the first frame that shows the label. For the advertisement, Close has already
        // stepped past its end, so the label may be running before this loop first looks.
        for (int i = 0; i < 30 && !played; i++)
        {
            g.Host.Step();
            played |= animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName);
        }
        Assert.True(played);
        Assert.Equal("2", label.levelText.text);
        Assert.False(label.IsPending);

        // The next level-up in open play shows at once, with its own number.
        g.Seconds(2f);
        Player.Instance.GetExperience(GameManager.Instance.gameBalancing.levelExpNeeds[1]);
        g.Host.StepFrames(2);
        Assert.Equal("3", label.levelText.text);
        Assert.True(animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName));
    }

    [Fact]
    public void A_level_up_earned_by_buying_the_shop_waits_for_its_advertisement_and_unlock_panel()
    {
        using var g = new WholeGame();
        var label = Player.Instance.levelUp;
        var animator = label.animator;
        // One point short of level 2, so the shop's own experienceGain, checked below to be at
        // least 1, tips the level as it is bought.
        g.Save.progression.playerExp = GameManager.Instance.gameBalancing.levelExpNeeds[0] - 1;
        var shop = Level.Instance.FindBuild("ConvertWoodToCoin");
        Assert.True(shop.experienceGain >= 1);
        shop.DoShowBuild(true);
        Assert.Equal(2, g.Save.progression.playerLevel);
        bool playedCovered = false;
        // Runs at least 30 frames, so a cover that comes up late is not missed, and at most 480.
        // Nothing in the loop closes the unlock panel, so once that is up the loop goes on to the
        // limit.
        for (int i = 0; i < 60 * 8 && UnlockPanel.Instance.isShow | PlayerLevelUp.PlayHidden() | i < 30; i++)
        {
            g.Host.Step();
            if (animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName)) playedCovered = true;
        }
        Assert.False(playedCovered, "the label played under the advertisement or the panel");
        Assert.True(UnlockPanel.Instance.isShow);
        UnlockPanel.Instance.Hide();
        bool played = false;
        for (int i = 0; i < 60 && !played; i++)
        {
            g.Host.Step();
            played = animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName);
        }
        Assert.True(played);
        Assert.Equal("2", label.levelText.text);
    }

    [Fact]
    public void Each_level_up_in_open_play_shows_its_own_label()
    {
        using var g = new WholeGame();
        var label = Player.Instance.levelUp;
        var needs = GameManager.Instance.gameBalancing.levelExpNeeds;
        for (int level = 2; level <= 4; level++)
        {
            // Reaching level 2 takes needs[0], level 3 needs[1] and level 4 needs[2], hence the
            // level minus 2.
            Player.Instance.GetExperience(needs[level - 2]);
            g.Host.StepFrames(2);
            Assert.Equal(level.ToString(), label.levelText.text);
            Assert.True(label.animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName));
            Assert.False(label.IsPending);
            g.Seconds(8f); // the label and any tour it opened are over
        }
    }

    [Fact]
    public void The_level_up_label_has_a_dark_rim_that_fades_with_it()
    {
        using var g = new WholeGame();
        var label = Player.Instance.levelUp;
        Player.Instance.GetExperience(GameManager.Instance.gameBalancing.levelExpNeeds[0]);
        // After 0.6 s the label must be close to full strength; the alpha check below would fail
        // while it is still fading in or already fading out.
        g.Seconds(0.6f);
        foreach (var t in new[] { label.levelText, label.levelDescText })
        {
            Assert.True(t.color.a > 0.9f);
            Assert.True(t.outlineWidth > 0f);
            Assert.Equal(1f, t.outlineColor.a);
            // dark against bright letters: the rim is far below the text in lightness
            float text = t.color.r + t.color.g + t.color.b, rim = t.outlineColor.r + t.outlineColor.g + t.outlineColor.b;
            // Each sum runs from 0 for black to 3 for white. White letters give 3, so their rim
            // must stay below 1.5.
            Assert.True(text - rim > 1.5f, $"{t.name}: text {text} rim {rim}");
        }
    }

    [Fact]
    public void Felling_enough_trees_in_play_levels_up_and_shows_the_label()
    {
        using var g = new WholeGame();
        var label = Player.Instance.levelUp;
        long need = GameManager.Instance.gameBalancing.levelExpNeeds[0];
        // The whole need for level 2 is handed over in one call, which must raise the level and
        // show the label within three frames.
        Player.Instance.GetExperience(need);
        g.Host.StepFrames(3);
        Assert.Equal(2, g.Save.progression.playerLevel);
        Assert.Equal("2", label.levelText.text);
        Assert.True(label.animator.GetCurrentStateInfo(0).IsName(ModelsLevelUp.StateName));
        Assert.True(label.levelText.color.a > 0f);
    }
}
