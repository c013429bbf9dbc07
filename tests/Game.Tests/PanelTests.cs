/*
 * Tests the panels that lie over the game, and the arrows that lead from the shop to the hut. Each
 * test starts a PanelGame, if needed with a changed save record, shows a panel through its
 * Instance, steps the host until the opening animation is done and then clicks the real buttons.
 * Most checks concern three things: whether the player is held or free, whether a callback runs
 * once, and what happens to charges and stock. The arrow tests sample alpha values frame by frame
 * and measure positions on the ground.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// The panels and the player are reached through static instances. Classes in one xUnit collection
/// do not run side by side, so two games never fight over them.
/// </summary>
[Collection("Game")]
public class UnlockPanelTests
{
    [Theory]
    [InlineData(1, "<color=red>兑换商店</color>：可将木头兑换为金币")]
    [InlineData(3, "<color=red>锯木厂</color>：可自动获得木头")]
    [InlineData(5, "<color=red>随从锯木厂</color>：获得随从协助伐木")]
    public void The_panel_describes_the_build_holds_the_player_and_runs_the_callback_once_on_close(int type, string text)
    {
        using var g = new PanelGame();
        var panel = UnlockPanel.Instance;
        var sdk = (DesktopChannelSdk)ChannelSdk.Implementation;
        int calls = 0;
        panel.Display(type, () => calls++);
        // Gives the panel time to grow to full size; the scale of one is checked next. The same
        // wait stands before the other clicks on panels.
        g.Host.StepSeconds(0.4f);
        Assert.True(panel.isShow);
        Assert.True(panel.panel.activeInHierarchy);
        Assert.Equal(Vec3.one, panel.panel.transform.localScale);
        Assert.Equal(text, panel.desc.text);
        Assert.False(Player.Instance.canMove);
        // The native ad at "load_msg" belongs to the panel: it opens with it and has to be gone
        // after the close.
        Assert.NotNull(sdk.Find("load_msg"));

        g.Click(GameObject.Find("OkButton"));
        Assert.Equal(1, calls);
        Assert.False(panel.isShow);
        Assert.False(panel.panel.activeSelf);
        Assert.True(Player.Instance.canMove);
        Assert.Null(sdk.Find("load_msg"));
        // Hiding a panel that is already closed must not run the callback again, or a build would
        // be announced as done twice.
        panel.Hide();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_announcement_while_shown_replaces_text_and_callback()
    {
        using var g = new PanelGame();
        var panel = UnlockPanel.Instance;
        string ran = "";
        panel.Display(1, () => ran += "shop");
        panel.Display(2, () => ran += "dock");
        g.Host.StepSeconds(0.4f);
        Assert.Equal("<color=red>船坞</color>：可航行到其它岛屿", panel.desc.text);
        g.Click(GameObject.Find("OkButton"));
        // Only the newer callback runs. Had both been kept, the string would read "shopdock".
        Assert.Equal("dock", ran);
    }

    [Fact]
    public void Closing_the_hut_announcement_opens_the_upgrade_screen_with_the_player_held()
    {
        using var g = new PanelGame();
        // Closing frees the player, yet the callback opens a screen that holds him. The hold has
        // to win, which the last check confirms.
        UnlockPanel.Instance.Display(4, () => ScreenUpgrade.Instance.ShowScreenUpgrades(true));
        g.Host.StepSeconds(0.4f);
        Assert.Equal("<color=red>神力宫殿</color>：可提升个人与随从能力", UnlockPanel.Instance.desc.text);
        g.Click(GameObject.Find("OkButton"));
        g.Host.StepSeconds(0.5f);
        Assert.True(ScreenUpgrade.Instance.parentGO.activeSelf);
        Assert.False(Player.Instance.canMove);
    }
}

[Collection("Game")]
public class SkillPanelTests
{
    static SkillPanel Panel => SkillPanel.Instance;

    [Fact]
    public void The_first_display_gives_a_free_charge_and_walks_the_player_through_firing_it()
    {
        // Starts with 3 charges to show that the free button sets the count to 1 and does not add
        // to it.
        using var g = new PanelGame(s => s.progression.consumablePowerCount = 3);
        Panel.Display(true, null);
        g.Host.StepSeconds(0.4f);
        Assert.True(Panel.Btn_Free.activeSelf);
        Assert.False(Panel.Btn_AdsSkill.activeSelf);
        Assert.False(Player.Instance.canMove);

        g.Click(Panel.Btn_Free);
        Assert.Equal(1, g.P.consumablePowerCount); // one, whatever it was
        Assert.False(Panel.panel.activeSelf);
        Assert.True(Panel.SkillBtn.activeSelf);
        Assert.True(Panel.mask.activeSelf);
        // Taking the free charge closes the panel but not the lesson: the mask stays and the
        // player is held until the skill button is pressed.
        Assert.False(Player.Instance.canMove);

        g.Click(Panel.SkillBtn);
        Assert.Equal(0, g.P.consumablePowerCount);
        Assert.False(Panel.SkillBtn.activeSelf);
        Assert.False(Panel.mask.activeSelf);
        Assert.True(Player.Instance.canMove);
        // The lesson takes nothing from the day's stock.
        Assert.Equal(SkillPanel.DailyStock, SkillPanel.Stock);
    }

    [Fact]
    public void With_stock_the_panel_falls_due_after_two_minutes_and_a_video_buys_one_charge()
    {
        using var g = new PanelGame();
        PlayerPrefs.SetInt(ConfigData.playSkillCount, 2);
        // Stops one second short of the two minutes; the next 1.5 seconds reach 120.5 and cross
        // them. Steps of a quarter second keep the long wait cheap.
        g.Host.StepSeconds(119f, 0.25f);
        Assert.False(Panel.isTurningShow);
        g.Host.StepSeconds(1.5f, 0.25f);
        Assert.True(Panel.isTurningShow);
        // Falling due only raises a flag. The panel opens when CheckShow is called and finds it
        // set.
        Panel.CheckShow();
        g.Host.StepSeconds(0.4f);
        Assert.True(Panel.isShow);
        Assert.Equal("今日剩余库存:2", Panel.Txt_RemainCount.text);
        Assert.False(Panel.Btn_Free.activeSelf);
        // The skip button starts at scale zero and has grown to full size 3.9 seconds after the
        // panel opened, so the player sees the offer first.
        Assert.Equal(Vec3.zero, Panel.Btn_Skip.localScale);
        g.Host.StepSeconds(3.5f);
        Assert.Equal(Vec3.one, Panel.Btn_Skip.localScale);

        g.Click(Panel.Btn_AdsSkill);
        // Long enough for the video to end by itself. One charge is added, the stock falls from 2
        // to 1 and the due flag is cleared, so the panel does not reopen at once.
        g.Host.StepSeconds(6f);
        Assert.Equal(1, g.P.consumablePowerCount);
        Assert.True(g.P.haveUnlockConsumablePowerButton);
        Assert.Equal(1, SkillPanel.Stock);
        Assert.False(Panel.isShow);
        Assert.False(Panel.isTurningShow);
        Assert.True(Player.Instance.canMove);
    }

    [Fact]
    public void A_video_closed_early_leaves_the_panel_open_and_the_stock_as_it_was()
    {
        using var g = new PanelGame();
        PlayerPrefs.SetInt(ConfigData.playSkillCount, 2);
        Panel.Display(false, null);
        g.Host.StepSeconds(0.4f);
        g.Click(Panel.Btn_AdsSkill);
        g.Host.Step();
        var sdk = (DesktopChannelSdk)ChannelSdk.Implementation;
        // Closing the ad before its end reports a failure, so neither the stock nor the charges
        // may change and the button has to be there for another try.
        sdk.Close(sdk.Find(SkillPanel.AdPosition));
        g.Host.Step();
        Assert.True(Panel.isShow);
        Assert.True(Panel.Btn_AdsSkill.activeSelf);
        Assert.Equal(2, SkillPanel.Stock);
        Assert.Equal(0, g.P.consumablePowerCount);
    }

    /// <summary>
    /// Any change of day refills, not just a larger number: 31 to 1 gives 5 as well. The stock is
    /// set to 5 and not raised by 5, so 1 becomes 5. A last day of 0 means none was noted yet and
    /// leaves the stock alone.
    /// </summary>
    [Theory]
    // day of the last start, today, stock before, stock after
    [InlineData(0, 3, 0, 0)]    // the very first start only notes the day
    [InlineData(3, 3, 1, 1)]    // the 3rd of a later month is the same day of the month
    [InlineData(2, 3, 1, 5)]
    [InlineData(31, 1, 0, 5)]
    public void A_new_day_of_the_month_refills_the_stock(int lastDay, int today, int before, int after)
    {
        using var g = new PanelGame();
        PlayerPrefs.SetInt(ConfigData.LoginTime, lastDay);
        PlayerPrefs.SetInt(ConfigData.playSkillCount, before);
        Clock.Set(new DateTime(2027, 3, today, 9, 0, 0));
        SkillPanel.RefreshDailyStock();
        Assert.Equal(after, SkillPanel.Stock);
        // Today is noted in every row, also when nothing was refilled; otherwise the first start
        // would never lead to a refill.
        Assert.Equal(today, PlayerPrefs.GetInt(ConfigData.LoginTime));
    }

    [Fact]
    public void Without_stock_the_panel_never_falls_due()
    {
        using var g = new PanelGame();
        PlayerPrefs.SetInt(ConfigData.playSkillCount, 0);
        // Two and a half times the two-minute wait, so the empty stock must be what holds the
        // panel back.
        g.Host.StepSeconds(300f, 0.5f);
        Assert.False(Panel.isTurningShow);
    }
}

[Collection("Game")]
public class TipsPanelTests
{
    [Fact]
    public void A_tip_fades_in_and_hides_after_its_time_a_second_one_only_changes_the_text()
    {
        using var g = new PanelGame();
        var tips = TipsPanel.Instance;
        tips.DisPlay("木材不足");
        g.Host.StepSeconds(1f);
        Assert.True(tips.bg.activeSelf);
        Assert.Equal(1f, tips.group.alpha, 3);
        // The second tip arrives 1 second into the first. It takes over the text but not a new
        // time: 1.6 seconds later, 2.6 after the first, the panel is gone.
        tips.DisPlay("金币不足");
        Assert.Equal("金币不足", tips.tips.text);
        g.Host.StepSeconds(1.6f); // 2.6 s after the first
        Assert.False(tips.isShow);
        Assert.False(tips.bg.activeSelf);
        Assert.Equal(0f, tips.group.alpha);
    }
}

[Collection("Game")]
public class RatingScreenTests
{
    [Fact]
    public void The_rating_screen_is_the_first_child_that_builds_wait_for_and_it_holds_the_player()
    {
        using var g = new PanelGame();
        var rating = ScreenNotation.Instance;
        ScreenNotation.Instance.DisplayPopupNotation(true);
        // This popup call alone must not open the screen. Its first child is the part that shows
        // and hides, so its active state tells whether the screen is open.
        Assert.False(rating.transform.GetChild(0).gameObject.activeInHierarchy);
        rating.ShowScreen(true);
        Assert.True(rating.transform.GetChild(0).gameObject.activeInHierarchy);
        Assert.False(Player.Instance.canMove);
        g.Click(GameObject.Find("NotationScreen").transform.Find("Parent/Panel/CloseButton").gameObject);
        Assert.False(rating.transform.GetChild(0).gameObject.activeInHierarchy);
        Assert.True(Player.Instance.canMove);
    }
}

[Collection("Game")]
public class ArrowPathTests
{
    static ArrowPathSystem FourArrows(out MeshRenderer[] arrows)
    {
        // Takes the game's own path out of the way first, so that the static calls reach the one
        // built here. The path may be missing, hence the null check.
        ArrowPathSystem.Instance?.gameObject.SetActive(false);
        var go = new GameObject("TestPath");
        var path = go.AddComponent<ArrowPathSystem>();
        arrows = new MeshRenderer[4];
        for (int i = 0; i < 4; i++)
        {
            var a = new GameObject("Arrow" + i, go.transform);
            arrows[i] = a.AddComponent<MeshRenderer>();
            // Each arrow gets its own material, because its alpha is read from there; with a
            // shared one all four would seem to light up together.
            arrows[i].sharedMaterial = new Material("A" + i, Rgba.white) { transparent = true };
        }
        path.sprites = arrows;
        return path;
    }

    static int Brightest(MeshRenderer[] arrows)
    {
        int best = 0;
        for (int i = 1; i < arrows.Length; i++)
            if (arrows[i].sharedMaterial.color.a > arrows[best].sharedMaterial.color.a) best = i;
        return best;
    }

    [Fact]
    public void Arrows_light_up_in_path_order_every_fifth_of_a_second_and_stop_with_the_hut()
    {
        using var g = new PanelGame();
        var path = FourArrows(out var arrows);
        g.Host.Step();
        Assert.False(path.IsRunning); // the shop is not bought
        ArrowPathSystem.StartArrowsSequence();
        // the moments each arrow starts to light up
        var order = new List<int>();
        var times = new List<float>();
        // Starts at alpha 0, so an arrow counts as rising from the first step in which it becomes
        // visible.
        var last = new float[4];
        var rising = new bool[4];
        float t = 0f;
        const float dt = 1f / 60f;
        // Six starts cover one full round and the wrap back to the first arrow. The limit of 3
        // seconds ends the loop if the arrows never light up.
        while (order.Count < 6 && t < 3f)
        {
            g.Host.Step(dt);
            t += dt;
            for (int i = 0; i < 4; i++)
            {
                float a = arrows[i].sharedMaterial.color.a;
                // The small margin keeps rounding noise from counting as a rise.
                bool up = a > last[i] + 1e-4f;
                // Only the change from not rising to rising is recorded, so a fade lasting many
                // frames gives one entry.
                if (up && !rising[i]) { order.Add(i); times.Add(t); }
                rising[i] = up;
                last[i] = a;
            }
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, order);
        // Starts are seen only at whole frames, so a gap may be off by about one. With a frame of
        // 1/60 second the allowed range is 0.175 to 0.225.
        for (int k = 1; k < times.Count; k++) Assert.InRange(times[k] - times[k - 1], 0.2f - 1.5f * dt, 0.2f + 1.5f * dt);

        ArrowPathSystem.StopArrowSequence();
        g.Host.Step();
        // The local variable still holds its reference; the engine's own == reports a destroyed
        // object as null, so Assert.Null would not do here.
        Assert.True(path == null);
        Assert.Null(ArrowPathSystem.Instance);
        // Must pass quietly although no path exists any more.
        ArrowPathSystem.StartArrowsSequence(); // nothing left to start
    }

    [Fact]
    public void The_path_in_the_game_lays_its_arrows_between_the_shop_and_the_hut_once_the_shop_is_bought()
    {
        using var g = new PanelGame();
        var path = ArrowPathSystem.Instance;
        Assert.NotNull(path);
        // The path in the game has no arrows until the sequence starts; it then lays them itself.
        Assert.Empty(path.sprites);
        ArrowPathSystem.StartArrowsSequence();
        g.Host.StepSeconds(1f);
        Assert.True(path.IsRunning);
        Assert.NotEmpty(path.sprites);
        var shop = Level.Instance.buildList.Find(b => b.buildName == "ConvertWoodToCoin").transform.position;
        var hut = Level.Instance.buildList.Find(b => b.buildName == "Home").transform.position;
        foreach (var s in path.sprites)
        {
            var p = s.transform.parent.position; // the arrow, not one of its two strokes
            // on the line between the two, away from both
            var d = new Vec2(hut.x - shop.x, hut.z - shop.z);
            var q = new Vec2(p.x - shop.x, p.z - shop.z);
            // Divided by the length of d, the cross product is the distance from the line. For d =
            // (3, 4) and q = (1.5, 2) it is 3 * 2 - 4 * 1.5 = 0, so that point lies on it.
            float cross = d.x * q.y - d.y * q.x;
            Assert.True(MathF.Abs(cross) / d.magnitude < 0.01f);
            // The dot product divided by the length is the distance walked from the shop: in the
            // same example 12.5 / 5 = 2.5, half of 5. It must keep the clearance from both ends,
            // with 0.01 for rounding.
            Assert.InRange(Vec2.Dot(q, d) / d.magnitude, path.endClearance - 0.01f, d.magnitude - path.endClearance + 0.01f);
        }
    }

    [Fact]
    public void A_record_with_the_hut_bought_starts_without_path_arrows()
    {
        // The record has both builds bought before the game starts, so there is nowhere left to
        // lead the player and no path may remain after the start.
        using var g = new PanelGame(s =>
        {
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ConvertWoodToCoin", isUnlock = true });
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true });
        });
        Assert.Null(ArrowPathSystem.Instance);
    }
}
