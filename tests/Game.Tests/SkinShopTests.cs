/*
 * Drives the skin and weapon shop in a fully booted game. OpenShop clicks the HUD's shop button,
 * Card picks an item by its displayed name, and the tests then click, let time pass and read the
 * result back from ShopPanel, Player and PlayerPrefs. An item's progress is a number in
 * PlayerPrefs under a weapon or skin prefix plus the product id, so a test can grant an item by
 * writing that key and refreshing its card. The static Instance properties belong to the game now
 * running, so read them only between OpenShop and the disposal of its result.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The skin and weapon shop: videos counted in the preferences, equipping, the hats and the page snap.</summary>
[Collection("Game")]
public class SkinShopTests
{
    /// <summary>
    /// Walks the panel's cards and returns the first with this product name. An unknown name throws
    /// with that name as the message, so a misspelt item fails here and not later on a null.
    /// </summary>
    static ShopItem Card(string name)
    {
        foreach (var c in ShopPanel.Instance.shopItems) if (c.productName == name) return c;
        throw new InvalidOperationException(name);
    }

    /// <summary>
    /// Boots a game and leaves it with the shop open; the caller owns the result and must dispose
    /// it. Ad settings go in through the callback because the constructor takes them, before a card
    /// can be clicked. The last check shows that an open shop holds the player still.
    /// </summary>
    static WholeGame OpenShop(Action<DesktopChannelSettings> channel = null)
    {
        var g = new WholeGame(channel: channel);
        g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "ShopButton"));
        Assert.True(ShopPanel.Instance.isShow);
        Assert.False(Player.Instance.canMove);
        return g;
    }

    [Fact]
    public void A_fresh_install_wears_the_basic_items_and_counts_no_video_for_the_others()
    {
        using var g = OpenShop();
        foreach (var c in ShopPanel.Instance.shopItems)
        {
            // Product id 0 marks the basic item of both the weapons and the skins. Such a card
            // shows its equipped label, and the others show a video counter in its place, so
            // exactly one of the two texts is active.
            bool basic = c.productId == 0;
            Assert.Equal(basic, c.isUse);
            Assert.Equal(basic, c.Txt_Buyed.gameObject.activeSelf);
            Assert.Equal(!basic, c.Txt_videoNum.gameObject.activeSelf);
            if (basic) Assert.Equal("已装备", c.Txt_Buyed.text);
            else Assert.Equal("0/" + c.shopItemData.needVideoNums, c.Txt_videoNum.text);
        }
        Assert.Equal("获取资源范围+1.5", Card("消防员").Txt_desc.text);
        Assert.Equal("攻击力+10", Card("干将").Txt_desc.text);
        Assert.False(Card("基础皮肤").Txt_desc.gameObject.activeSelf);
    }

    [Fact]
    public void The_third_video_unlocks_the_scythe_and_a_tap_equips_it_in_place_of_the_basic_axe()
    {
        using var g = OpenShop(c => c.RewardedSeconds = 0.5f);
        var scythe = Card("死神镰刀");
        // A rewarded video lasts 0.5 s here, so stepping 0.8 s lets it end and pay out before the
        // count is read. The stored count goes 1, 2, 3, and after the third the card is owned but
        // not worn: the weapon in use is still id 0.
        for (int i = 1; i <= 3; i++)
        {
            g.Click(scythe.Btn_AdsVideo);
            g.Seconds(0.8f);
            Assert.Equal(i, PlayerPrefs.GetInt("island_shopIdWeapon_3"));
        }
        Assert.True(scythe.isGet);
        Assert.False(scythe.isUse);
        Assert.Equal("装备", scythe.Txt_Buyed.text);
        Assert.Equal(0, ShopPanel.Instance.weapsonUseId);

        // The second button equips an owned item, while the first one plays the video. Equipping
        // takes the basic axe off in the same step and stores the choice under a key separate from
        // the video counts.
        g.Click(scythe.Btn_AdsVideo2);
        Assert.Equal("已装备", scythe.Txt_Buyed.text);
        Assert.Equal("装备", Card("基础武器").Txt_Buyed.text);
        Assert.Equal(3, ShopPanel.Instance.weapsonUseId);
        Assert.Equal(3, PlayerPrefs.GetInt("island_useWeaponId"));
        Assert.Equal(8, Player.Instance.axeLevel);
    }

    [Fact]
    public void With_no_video_loaded_a_locked_card_says_so_and_changes_nothing()
    {
        // The placement is marked as not loaded before the game starts. The click must then end in
        // the tip alone, with the stored count at 0 and no entry for the placement in the SDK.
        using var g = OpenShop(c => c.NotReady.Add("shop_mfzs"));
        var fireAxe = Card("消防斧");
        g.Click(fireAxe.Btn_AdsVideo);
        Assert.Equal("广告未加载", TipsPanel.Instance.tips.text);
        Assert.True(TipsPanel.Instance.isShow);
        Assert.Equal(0, PlayerPrefs.GetInt("island_shopIdWeapon_1"));
        Assert.False(fireAxe.isGet);
        Assert.Null(g.Sdk.Find("shop_mfzs"));
    }

    [Fact]
    public void An_equipped_skin_wears_its_hat_and_widens_the_pick_up_range()
    {
        using var g = OpenShop();
        // Writing the count directly replaces watching the videos. The card does not follow the
        // preferences by itself, so RefreshItem has to run before the click for the skin to count
        // as owned.
        PlayerPrefs.SetInt("island_shopIdSkin_5", 5);
        var pirate = Card("大海贼");
        pirate.RefreshItem();
        float before = Player.Instance.resourceDropTrigger.radius;
        // The shop opens on the weapons page with this card outside the visible window, so the
        // grid must be scrolled before the card can be clicked.
        g.Click(WholeGame.Find<Button>(ShopPanel.Instance.panel.transform, "ToSkins"));
        g.Seconds(1.5f); // the scroller eases to the skins page
        g.Click(pirate.Btn_AdsVideo2);
        Assert.Equal(5, ShopPanel.Instance.skinUseId);
        Assert.True(Player.Instance.transform.Find("hat_lufei").gameObject.activeSelf);
        Assert.False(Player.Instance.transform.Find("hat_renzhe").gameObject.activeSelf);
        Assert.True(Player.Instance.resourceDropTrigger.radius > before);
        g.Click(WholeGame.Find<Button>(ShopPanel.Instance.panel.transform, "CloseButton"));
        Assert.False(ShopPanel.Instance.isShow);
        Assert.True(Player.Instance.canMove);
    }

    /// <summary>
    /// The pages rest at 0 and about 0.95, which puts the midpoint at 0.475. A release exactly
    /// there is equally far from both and goes to the weapons; 0.5 is 0.45 from the skins and 0.5
    /// from the weapons, so it goes to the skins.
    /// </summary>
    [Theory]
    [InlineData(0.475f, 0, "武器库")]
    [InlineData(0.5f, 1, "皮肤库")]
    [InlineData(0.9f, 1, "皮肤库")]
    public void A_released_drag_snaps_to_the_nearer_page_ties_to_the_weapons(float at, int page, string title)
    {
        using var g = OpenShop();
        var tools = ShopPanel.Instance.GetComponentInChildren<ScrollRectTools>(true);
        tools.SnapFrom(at);
        Assert.Equal(tools.array[page], tools.targetPosition);
        Assert.Equal(title, tools.TitleName.text);
        Assert.True(tools.toggle[page].isOn);
        // Each button group is hidden on the page with its own index: on page 0 group 0 is off and
        // group 1 is on.
        Assert.Equal(page != 0, tools.btnGroups[0].activeSelf);
        Assert.Equal(page != 1, tools.btnGroups[1].activeSelf);
        // The target, title and toggles change at once, but the scroller eases towards the target,
        // so its position is compared only after two seconds and to two decimals.
        g.Seconds(2f);
        Assert.Equal(tools.array[page], tools.scrollRect.horizontalNormalizedPosition, 2);
    }
    [Fact]
    public void A_failed_video_is_not_counted_toward_the_card()
    {
        using var g = OpenShop();
        var fireAxe = Card("消防斧");
        g.Click(fireAxe.Btn_AdsVideo);
        // No time is stepped between opening the video and closing it, so it cannot have run to
        // its end. The half second after it gives a wrongly paid reward time to show up in the
        // count.
        g.Click(WholeGame.Find<Button>(DesktopAdView.Current.ViewOf("shop_mfzs"), DesktopAdView.CloseButtonName));
        g.Seconds(0.5f);
        Assert.Equal(0, PlayerPrefs.GetInt("island_shopIdWeapon_1"));
        Assert.False(fireAxe.isGet);
        Assert.Equal("0/1", fireAxe.Txt_videoNum.text);
    }

    [Fact]
    public void The_equipped_skin_is_worn_again_after_a_restart()
    {
        // A folder of the test's own carries the data from the first game to the second. The copy
        // is taken while the first game is still alive, so the equipped skin must already be on
        // disk by then.
        string kept = Path.Combine(Path.GetTempPath(), "timber-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = OpenShop())
            {
                PlayerPrefs.SetInt("island_shopIdSkin_5", 5);
                Card("大海贼").RefreshItem();
                // Refreshing through the panel with a type and an id equips the item without a
                // click, as the next check shows.
                ShopPanel.Instance.RefreshItem(ShopType.Skin, 5);
                Assert.Equal(5, ShopPanel.Instance.skinUseId);
                CopyFolder(g.Data.Folder, kept);
            }
            using var again = new WholeGame(dataFolder: f => CopyFolder(kept, f));
            // The skin and its hat are checked before the shop is opened, which proves that
            // booting restores them and not the opening of the panel.
            Assert.Equal(5, ShopPanel.Instance.skinUseId);
            Assert.True(Player.Instance.transform.Find("hat_lufei").gameObject.activeSelf);
            again.Click(WholeGame.Find<Button>(again.Ui.hudLowScreen.transform, "ShopButton"));
            Assert.True(Card("大海贼").isUse);
            Assert.False(Card("基础皮肤").isUse);
        }
        finally
        {
            // The second game is declared inside the try block, so it is disposed before this
            // folder is deleted.
            if (Directory.Exists(kept)) Directory.Delete(kept, true);
        }
    }

    /// <summary>
    /// Copies the files directly inside the folder and overwrites those of the same name;
    /// subfolders are not copied.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    /// <summary>Whether the card's centre lies inside the scroller's visible window.</summary>
    static bool InView(ShopItem card, ScrollRectTools tools)
        => UiRects.Pixels((RectTransform)tools.scrollRect.viewport).Contains(UiRects.Center(UiRects.Pixels(card)));

    [Theory]
    [InlineData("SkinTab", "WeaponTab")]
    [InlineData("ToSkins", "ToWeapons")]
    public void The_skin_tab_and_the_skins_button_scroll_the_grid_to_the_skins_and_back(string toSkins, string toWeapons)
    {
        using var g = OpenShop();
        var tools = ShopPanel.Instance.GetComponentInChildren<ScrollRectTools>(true);
        var root = ShopPanel.Instance.panel.transform;
        Assert.True(InView(Card("基础武器"), tools));
        Assert.False(InView(Card("大海贼"), tools));

        // Looked up as a plain Component, so one test body serves both the tabs and the buttons
        // whatever type each control has.
        g.Click(WholeGame.Find<Component>(root, toSkins));
        g.Seconds(2f);
        Assert.Equal(ScrollRectTools.SkinTitle, tools.TitleName.text);
        Assert.True(tools.toggle[1].isOn);
        Assert.False(tools.toggle[0].isOn);
        Assert.Equal(0.95f, tools.scrollRect.horizontalNormalizedPosition, 2);
        Assert.True(InView(Card("大海贼"), tools));
        Assert.True(InView(Card("基础皮肤"), tools));
        Assert.False(InView(Card("基础武器"), tools));

        g.Click(WholeGame.Find<Component>(root, toWeapons));
        g.Seconds(2f);
        Assert.Equal(ScrollRectTools.WeaponTitle, tools.TitleName.text);
        Assert.True(tools.toggle[0].isOn);
        Assert.Equal(0f, tools.scrollRect.horizontalNormalizedPosition, 2);
        Assert.True(InView(Card("基础武器"), tools));
    }
}
