/*
 * Checks the drawn look of the screens by comparing pixel rectangles and colours measured through
 * UiRects and the UI draw list. Most tests start a WholeGame, bring a screen into a state by
 * clicks, direct calls or save fields, and step the host so that animation and drawing catch up
 * before they measure. The loading test boots its own host at a chosen view size, and the last
 * theory hands plain rectangles straight to HudClearLabel.Clear. Several tests first assert that
 * something was drawn or found, because a check for no overlap would also pass on nothing.
 */
using Engine;
using Xunit;
using Zelkit;
using Zelkit.InAppPurchase;

namespace Game.Tests;

/// <summary>How the screens look: what is drawn, what is hidden, and that nothing sits on top of what it should not.</summary>
[Collection("Game")]
public class ScreenFinishTests
{
    /// <summary>
    /// Counts the drawn runs of the text that touch the area, so a result of 0 means the text is
    /// not drawn there at all.
    /// </summary>
    static int VisibleIn(string text, Rect area)
    {
        int n = 0;
        foreach (var r in UiRects.DrawnTexts(text)) if (UiRects.Overlap(r, area)) n++;
        return n;
    }

    [Fact]
    public void A_switch_shows_only_the_knob_of_its_state()
    {
        using var g = new WholeGame();
        g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "SettingsButton"));
        var s = g.Screen<ScreenSettings>();
        g.Seconds(0.5f);
        foreach (var t in new[] { s.toggleSound, s.toggleVibration, s.toggleStick })
        {
            bool was = t.isOn;
            // Two flips visit both states whichever one the save starts with, and the second click
            // must bring the toggle back to its first value.
            for (int flip = 0; flip < 2; flip++)
            {
                var area = UiRects.Pixels(t);
                // On, the green face covers the grey "关" knob; off, nothing of the green face is left.
                Assert.Equal(t.isOn ? 1 : 0, VisibleIn("开", area));
                // The grey knob is checked only when off, since when on it may still be drawn
                // beneath the green face and its count would say nothing.
                if (!t.isOn) Assert.Equal(1, VisibleIn("关", area));
                g.Click(t);
            }
            Assert.Equal(was, t.isOn);
        }
    }

    /// <summary>
    /// White also has three equal channels, so the brightness cap of 195/255 (about 0.765) is what
    /// keeps an untinted white image from passing as grey.
    /// </summary>
    static bool IsGrey(Rgba c) => MathF.Abs(c.r - c.g) < 0.002f && MathF.Abs(c.g - c.b) < 0.002f && c.r <= 195f / 255f + 0.002f;

    /// <summary>The widest line a label draws, against the width of its own rect.</summary>
    static void FitsItsRect(Text t)
    {
        // The extremes are gathered over all the segments of the label. With no segments, right
        // stays 0 and left stays float.MaxValue, which satisfies the check, so callers pass labels
        // that have text.
        float right = 0f;
        foreach (var seg in t.Segments) right = MathF.Max(right, seg.x + seg.w);
        float left = float.MaxValue;
        foreach (var seg in t.Segments) left = MathF.Min(left, seg.x);
        // Half a unit of slack on either side absorbs rounding in the text layout.
        Assert.True(left >= -0.5f && right <= t.rectTransform.rect.width + 0.5f, $"'{t.text}' spans {left}..{right} in a rect {t.rectTransform.rect.width} wide");
    }

    [Fact]
    public void A_bought_product_greys_its_card_icon_and_pill_and_PURCHASED_fits_the_pill()
    {
        using var g = new WholeGame();
        var s = g.Screen<ScreenIAP>();
        InAppProductButton noAds = null, wave = null;
        // Products are matched by the end of their id, so the prefix in front of it does not
        // matter here.
        foreach (var e in s.inAppProducts)
        {
            if (e.product.productID.EndsWith(".noads")) noAds = e.product;
            if (e.product.productID.EndsWith(".shockwave")) wave = e.product;
        }
        // Calling the completion handler directly reaches the bought state without running a
        // purchase.
        s.OnPurchaseCompleted(noAds.productID);
        Assert.Equal(InAppProductButton.Purchased, noAds.priceText.text);
        Assert.Equal(Rgba.FromBytes(195, 195, 195, 255), noAds.GetComponent<Image>().color);
        // The pill is reached as the parent of the price text, so the text must stay its direct
        // child.
        var pill = noAds.priceText.transform.parent.GetComponent<Image>();
        Assert.Contains(pill, noAds.icons);
        var drawn = new List<Image>();
        noAds.transform.Find("IconBack").GetComponentsInChildren(true, drawn);
        // Without this count, the loop below would pass on an empty or nearly empty icon.
        Assert.True(drawn.Count > 2);
        foreach (var img in drawn) Assert.True(IsGrey(img.color), img.name + " keeps its colour " + img.color);
        Assert.True(IsGrey(pill.color));
        FitsItsRect(noAds.priceText);
        Assert.True(UiRects.Inside(UiRects.Pixels(noAds.priceText), UiRects.Pixels(pill)));

        // A product still for sale keeps its own colours: a red shockwave, a green pill.
        var waveParts = new List<Image>();
        wave.transform.Find("IconBack").GetComponentsInChildren(true, waveParts);
        // One coloured part is enough, as an icon for sale may also hold white or grey pieces.
        Assert.Contains(waveParts, i => !IsGrey(i.color));
        Assert.False(IsGrey(wave.priceText.transform.parent.GetComponent<Image>().color));
        Assert.Equal(Rgba.white, wave.GetComponent<Image>().color);
        FitsItsRect(wave.priceText);
    }

    /// <summary>
    /// Looks the icon up by name below the panel, so renaming that object in the built screen
    /// breaks the tests that call this.
    /// </summary>
    static Rect Icon(Transform panel, string name) => UiRects.Pixels((RectTransform)panel.Find(name));

    [Fact]
    public void Counters_pulse_away_from_their_icons_and_long_counts_stay_in_their_panels()
    {
        using var g = new WholeGame();
        var hud = g.Ui.hudLowScreen;
        foreach (var (label, icon) in new[] { (hud.totalCoinsText, "CoinIcon"), (hud.totalWoodsText, "WoodIcon") })
        {
            var panel = label.transform.parent;
            label.text = "301.84k";
            // 301840 is the amount that reads 301.84k, so the pulse runs on a label whose text
            // agrees with its count.
            if (label == hud.totalCoinsText) hud.SetCoinCount(301840, true); else hud.SetWoodCount(301840, true);
            // A single frame catches the label while it is enlarged, when it comes closest to its
            // icon. Staying inside the panel is asked only later, after a second has brought the
            // scale back to 1.
            g.Host.Step();
            Assert.True(label.transform.localScale.x > 1.2f); // at the height of the pulse
            var drawn = UiRects.TextPixels(label);
            Assert.False(UiRects.Overlap(drawn, Icon(panel, icon)), $"{label.name} {drawn} runs over its icon {Icon(panel, icon)}");
            Assert.False(UiRects.Overlap(UiRects.Pixels(label), Icon(panel, icon)));
            g.Seconds(1f);
            Assert.Equal(1f, label.transform.localScale.x, 3);
            Assert.True(UiRects.Inside(UiRects.TextPixels(label), UiRects.Pixels((RectTransform)panel)), label.name + " spills out of its panel");
        }
    }

    [Theory]
    [InlineData("301.84k")]
    [InlineData("999.99M")]
    [InlineData("7")]
    public void The_coin_bag_and_the_offline_wood_show_their_amount_beside_the_icon_never_under_it(string amount)
    {
        using var g = new WholeGame();
        var bag = g.Screen<ScreenSpecialDropCoinBag>().coinCountText;
        var wood = g.Screen<ScreenOffline>().woodCountText;
        // Label and icon share a parent, which serves both as the pill that must hold the text and
        // as the root for finding the icon.
        foreach (var (label, icon) in new[] { (bag, "Coin"), (wood, "WoodSmall") })
        {
            label.text = amount;
            var drawn = UiRects.TextPixels(label);
            var pill = UiRects.Pixels((RectTransform)label.transform.parent);
            Assert.False(UiRects.Overlap(drawn, Icon(label.transform.parent, icon)), $"'{amount}' at {drawn} covers the icon");
            Assert.True(UiRects.Inside(drawn, pill), $"'{amount}' at {drawn} leaves its pill {pill}");
        }
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_loading_bar_its_percent_and_its_text_stay_clear_of_the_banner(int w, int h)
    {
        // The view size is static and outlives this test, so it is kept here and put back in the
        // finally block, even when an assertion throws.
        int keepW = Engine.Screen.width, keepH = Engine.Screen.height;
        using var data = new TestData();
        ChannelSdk.Implementation = new DesktopChannelSdk(new DesktopChannelSettings());
        // The size is set before the boot, so the loading screen and the banner are laid out for
        // it from their first frame.
        Engine.Screen.SetSize(w, h);
        try
        {
            using var host = new HeadlessHost(GameScenes.All()).Boot();
            // Steps of 0.1 s up to 2.6 s reach a moment when the banner is up and the loading
            // screen still exists; the assertions below rely on both.
            host.StepSeconds(2.6f, 0.1f);
            var loading = LoadingUI.Instance;
            Assert.True(loading);
            var banner = DesktopAdView.Current.ViewOf("banner");
            Assert.NotNull(banner);
            var strip = UiRects.Pixels(banner);
            // A strip with no real height would make the clearance check pass too easily.
            Assert.True(strip.height > 100f);
            var percent = loading.GetComponentInChildren<TextProgressorTarget>(true).textLabel;
            var bar = (RectTransform)percent.transform.parent;
            // Pixel y grows upwards and the banner lies at the bottom, so staying clear means that
            // the lower edge is at or above the strip's top.
            foreach (var r in new[] { UiRects.Pixels(bar), UiRects.TextPixels(percent), UiRects.TextPixels(loading.tex) })
                Assert.True(r.yMin >= strip.yMax, $"{r} reaches into the banner {strip}");
        }
        finally { Engine.Screen.SetSize(keepW, keepH); }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.02f)]
    [InlineData(0.98f)]
    public void The_upgrade_list_scroll_hints_cover_no_text(float scrolled)
    {
        using var g = new WholeGame();
        var s = g.Screen<ScreenUpgrade>();
        g.Save.progression.sawmillUnlocked = true;
        s.ShowScreenUpgrades(true);
        g.Seconds(0.6f);
        // Position 1 is the top of the list and 0 the bottom. At 0.98 the up hint is hidden, at
        // 0.02 the bottom hint is hidden, and at 0.5 both are shown and both are compared with the
        // texts.
        s.scrollRect.verticalNormalizedPosition = scrolled;
        g.Host.Step();
        Assert.Equal(scrolled < 0.95f, s.upArrowImage.gameObject.activeSelf);
        Assert.Equal(scrolled > 0.05f, s.bottomArrowImage.gameObject.activeSelf);
        var view = UiRects.Pixels((RectTransform)s.scrollRect.viewport);
        var texts = new List<Text>();
        // Passing false leaves out texts on inactive objects, which are not drawn.
        s.scrollRect.content.GetComponentsInChildren(false, texts);
        int seen = 0;
        foreach (var hint in new[] { s.upArrowImage, s.bottomArrowImage })
        {
            if (!hint.gameObject.activeSelf) continue;
            var h = UiRects.Pixels(hint);
            foreach (var t in texts)
            {
                if (string.IsNullOrEmpty(t.text)) continue;
                var r = UiRects.TextPixels(t);
                // The content reaches beyond the viewport, and rows scrolled out of it cannot be
                // covered visibly, so they are skipped.
                if (!UiRects.Overlap(r, view)) continue;
                // Counts pairs of hint and text, so one text may count twice at 0.5; only a total
                // of zero matters, as it would mean nothing was compared.
                seen++;
                Assert.False(UiRects.Overlap(r, h), $"the {hint.name} covers '{t.text}'");
            }
        }
        Assert.True(seen > 0);
    }

    /// <summary>
    /// Takes the first matching text, inactive ones included, and throws with the button's name
    /// when there is none, so a failure tells which button lacks its caption.
    /// </summary>
    static Rect Caption(Transform button)
    {
        foreach (var t in button.GetComponentsInChildren<Text>(true)) if (t.text == "冲击波") return UiRects.Pixels(t);
        throw new InvalidOperationException("no caption under " + button.name);
    }

    [Fact]
    public void The_walkthrough_highlight_sits_on_the_shockwave_button_and_keeps_its_caption_readable()
    {
        using var g = new WholeGame();
        var power = (RectTransform)g.Ui.hudLowScreen.consumablePowerParent.transform;
        SkillPanel.Instance.Display(true, null);
        g.Seconds(0.5f);
        // Called directly in place of a click on the panel's button; it moves the walkthrough on
        // to the step where SkillBtn is shown.
        SkillPanel.Instance.GetSkill();
        g.Host.Step();
        var hl = SkillPanel.Instance.SkillBtn.transform;
        Assert.True(hl.gameObject.activeInHierarchy);
        // Centres are compared rather than edges, so the highlight may be larger than the button
        // as long as it sits within a pixel of its middle.
        var a = UiRects.Center(UiRects.Pixels((RectTransform)hl.Find("Button")));
        var b = UiRects.Center(UiRects.Pixels(power));
        Assert.True(Vec2.Distance(a, b) < 1f, $"highlight at {a}, button at {b}");
        // The mask dims the HUD's caption; the highlight brings a copy to the same place above it.
        var under = Caption(power);
        var over = Caption(hl);
        Assert.True(MathF.Abs(under.x - over.x) < 1f && MathF.Abs(under.y - over.y) < 1f && MathF.Abs(under.width - over.width) < 1f);
    }

    [Fact]
    public void Every_video_button_shows_the_play_mark()
    {
        using var g = new WholeGame();
        var buttons = new List<Transform> { SkillPanel.Instance.Btn_AdsSkill.transform };
        foreach (var row in g.Screen<ScreenUpgrade>().upgradeButtons) buttons.Add(row.upgradeAddButton.transform);
        foreach (var s in g.Ui.screens)
        {
            if (s is ScreenSpecialDrop) buttons.Add(WholeGame.Find<Button>(s.transform, "VideoButton").transform);
            if (s is ScreenOffline o) buttons.Add(o.rewardButton.transform);
        }
        // Keeps the loop from passing on a shortened list when a screen or an upgrade row drops
        // out of the collection above.
        Assert.True(buttons.Count >= 13);
        foreach (var b in buttons)
        {
            var mark = b.GetComponentsInChildren<Text>(true).FirstOrDefault(t => t.text == "▲");
            Assert.True(mark != null, b.name + " under " + b.parent.name + " has no play mark");
            // The glyph is a triangle pointing up, so it reads as a play mark only after a quarter
            // turn; a z angle near 270 or near 90 is accepted.
            Assert.True(Math.Abs(Math.Abs(mark.transform.localRotation.eulerAngles.z) - 270f) < 1f || Math.Abs(mark.transform.localRotation.eulerAngles.z - 90f) < 1f);
        }
    }

    [Fact]
    public void The_unlock_panel_shows_a_picture_of_the_build_it_announces()
    {
        using var g = new WholeGame();
        var unlock = UnlockPanel.Instance;
        // Add returns false for a name already in the set, so the five types must show five icons
        // with different object names.
        var seen = new HashSet<string>();
        for (int type = 1; type <= 5; type++)
        {
            unlock.Display(type, null);
            g.Seconds(0.4f);
            var shown = unlock.icons.Where(i => i.activeInHierarchy).ToList();
            Assert.Single(shown);
            Assert.True(seen.Add(shown[0].name), "the same picture twice: " + shown[0].name);
            unlock.Hide();
            g.Host.Step();
        }
    }

    /// <summary>
    /// Needs no brightness cap, unlike IsGrey, because DrawnOver has already skipped near-white
    /// commands. Its tolerance is also wider.
    /// </summary>
    static bool DrawnGrey(in UiDrawCmd c) => MathF.Abs(c.color.r - c.color.g) < 0.01f && MathF.Abs(c.color.g - c.color.b) < 0.01f;

    /// <summary>Colours drawn over a control last frame: (grey commands, coloured commands).</summary>
    static (int grey, int coloured) DrawnOver(RectTransform control)
    {
        var area = UiRects.Pixels(control);
        var list = UiSystem.Current.DrawList;
        int grey = 0, coloured = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            // A command belongs to the control when its centre lies inside, so a large backdrop
            // that merely reaches behind the button is normally not counted. Commands with almost
            // no alpha are ignored.
            if (c.color.a <= 0.01f || !area.Contains(UiRects.Center(UiRects.Pixels(c, list)))) continue;
            if (c.color.r > 0.97f && c.color.g > 0.97f && c.color.b > 0.97f) continue; // white reads the same either way
            if (DrawnGrey(c)) grey++; else coloured++;
        }
        return (grey, coloured);
    }

    [Fact]
    public void An_unusable_button_is_drawn_grey_and_turns_back_to_colour_when_it_can_be_used()
    {
        using var g = new WholeGame();
        var hud = g.Ui.hudLowScreen;
        var power = (RectTransform)hud.consumablePowerParent.transform;
        // The stock is written to the save before SetConsumablePower, whose argument carries no
        // count, and a step must follow so that the draw list shows the new state.
        g.Save.progression.consumablePowerCount = 0;
        hud.SetConsumablePower(false);
        g.Host.Step();
        var (grey, coloured) = DrawnOver(power);
        // Asks for several grey parts because a button that is not drawn at all would also have no
        // coloured ones.
        Assert.True(grey >= 3, $"{grey} grey parts");
        Assert.Equal(0, coloured);

        g.Save.progression.consumablePowerCount = 2;
        hud.SetConsumablePower(false);
        g.Seconds(0.3f);
        (grey, coloured) = DrawnOver(power);
        // Only coloured parts are counted here, so grey details in the usable button are allowed.
        Assert.True(coloured >= 3, $"{coloured} coloured parts");
    }

    /// <summary>The box a label's board covers on the view, from its four corners.</summary>
    static Rect BoardPixels(Transform label)
    {
        // The corners lie at half a unit from the board's centre in its local XZ plane, so its
        // transform supplies the real size. Minimum and maximum are taken over all four, as the
        // camera's view decides which corner ends up outermost.
        var board = label.Find("Board");
        var cam = Camera.main;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in new[] { new Vec3(-0.5f, 0f, -0.5f), new Vec3(0.5f, 0f, -0.5f), new Vec3(-0.5f, 0f, 0.5f), new Vec3(0.5f, 0f, 0.5f) })
        {
            var p = cam.WorldToScreenPoint(board.TransformPoint(c));
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    [Theory]
    [InlineData("SettingsButton")]
    [InlineData("WorldPanel")]
    [InlineData("StoreButton")]
    [InlineData("ShopButton")]
    [InlineData("CoinPanel")]
    [InlineData("Next")]
    public void A_price_tag_under_a_HUD_element_slides_clear_of_it_and_back_home_when_free(string element)
    {
        using var g = new WholeGame();
        g.Seconds(1f);
        var cam = Camera.main;
        var target = WholeGame.Find<RectTransform>(g.Ui.transform, element);
        Assert.True(target.gameObject.activeInHierarchy, element + " is not shown");
        var zone = UiRects.Pixels(target);
        HudClearLabel tag = null;
        var labels = new List<HudClearLabel>();
        EngineObject.FindObjectsOfType(labels);
        // The z of a screen point is its depth, so this takes the first enabled price tag more
        // than one unit in front of the camera.
        foreach (var l in labels)
            if (l.name == "PriceLabel" && l.isActiveAndEnabled && cam.WorldToScreenPoint(l.transform.position).z > 1f) { tag = l; break; }
        Assert.NotNull(tag);
        var holder = tag.transform.parent;
        // The test moves the holder, because the tag's own position is what the clearing shifts.
        // Both positions are kept: one to put the holder back, the other to prove that the tag
        // returns.
        var start = holder.position;
        var home = tag.transform.position;
        // Keeping the tag's depth lets ScreenToWorldPoint find a target at the same distance, so
        // the board keeps roughly its measured size.
        float depth = cam.WorldToScreenPoint(home).z;
        // Over the element's middle, as far as the tag stays wholly on the view.
        var size = BoardPixels(tag.transform);
        // For a tag 80 pixels wide on a view of 720, the centre is held between 42 and 678.
        // Math.Clamp throws if its lower bound exceeds the upper, so the tag must be smaller than
        // the view.
        float tx = Math.Clamp(UiRects.Center(zone).x, size.width * 0.5f + 2f, Engine.Screen.width - size.width * 0.5f - 2f);
        float ty = Math.Clamp(UiRects.Center(zone).y, size.height * 0.5f + 2f, Engine.Screen.height - size.height * 0.5f - 2f);
        var under = cam.ScreenToWorldPoint(new Vec3(tx, ty, depth));
        // Moves the holder by the distance from the tag to the target, so that the tag rather than
        // the holder lands over the element.
        holder.position = start + (under - home);
        // Confirms that the tag would start over the element; otherwise finding it clear
        // afterwards would prove nothing.
        Assert.True(UiRects.Overlap(new Rect(tx - size.width * 0.5f, ty - size.height * 0.5f, size.width, size.height), zone));
        g.Seconds(1f);
        var board = BoardPixels(tag.transform);
        // A tag that shrank to almost nothing would also be clear of the element, so a readable
        // size is required as well.
        Assert.True(board.width > 20f && board.height > 8f, "board " + board);
        Assert.False(UiRects.Overlap(board, zone), $"the tag {board} still lies under {element} {zone}");
        Assert.True(UiRects.Inside(board, new Rect(0, 0, Engine.Screen.width, Engine.Screen.height)), "pushed off the view: " + board);

        holder.position = start;
        g.Seconds(1f);
        Assert.True(Vec3.Distance(home, tag.transform.position) < 0.05f, "the tag did not come back to its place");
    }

    [Theory]
    [InlineData(new[] { 300f, 10f, 100f, 40f }, false)]   // mostly under the banner's strip
    [InlineData(new[] { 740f, 600f, 100f, 40f }, false)]  // mostly past the right edge
    [InlineData(new[] { 690f, 600f, 100f, 40f }, true)]   // mostly on the view, under the zone
    [InlineData(new[] { 300f, 600f, 100f, 40f }, true)]   // wholly on the view, under the zone
    public void Only_a_label_mostly_on_the_view_is_moved_wholly_onto_it_and_never_far(float[] at, bool moved)
    {
        var view = new Rect(0f, 206f, 720f, 1280f - 206f);
        var zones = new List<Rect> { new(250f, 580f, 200f, 80f), new(620f, 560f, 100f, 120f), new(0f, 206f, 720f, 20f) };
        // The test data gives centre and size. A centre of 690 with width 100 spans 640 to 740,
        // leaving 80 of 100 on the 720 wide view, so it moves; a centre of 740 leaves only 30, so
        // it stays.
        var box = new Rect(at[0] - at[2] * 0.5f, at[1] - at[3] * 0.5f, at[2], at[3]);
        var shift = HudClearLabel.Clear(box, zones, view);
        Assert.Equal(moved, shift != Vec2.zero);
        if (!moved) return;
        var after = new Rect(box.x + shift.x, box.y + shift.y, box.width, box.height);
        foreach (var z in zones) Assert.False(UiRects.Overlap(after, z));
        Assert.True(UiRects.Inside(after, view));
        // The cap is a share of the view's height, here 1074. In the last check the zone spans y
        // 300 to 1000 across the full width, so a box at 580 to 620 would have to go 320 down or
        // 420 up to leave it.
        Assert.True(shift.magnitude <= HudClearLabel.MaxShift * view.height);
        // A zone too big to leave within the cap leaves the label where it is.
        Assert.Equal(Vec2.zero, HudClearLabel.Clear(box, new List<Rect> { new(0f, 300f, 720f, 700f) }, view));
    }
}
