/*
 * Exercises the debug console both through its handlers and through real clicks, keys and drawing.
 * The handler tests boot a UiGame, switch the hidden console on with Open and compare the save
 * record and labels after each call. The others boot a WholeGame whose channel sets
 * MaterialPackage, since they reach the console by its button on the settings screen, and check
 * input, layering, layout and ads around it. In both, values land in g.Save, which is where most
 * results are read.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class DebugConsoleTests
{
    /// <summary>
    /// Switches the console on directly, without the settings screen. The search includes inactive
    /// objects because the console starts hidden, which is asserted first, and the step gives it a
    /// frame before its labels are read.
    /// </summary>
    static DebugConsole Open(UiGame g)
    {
        var dc = EngineObject.FindObjectOfType<DebugConsole>(true);
        Assert.NotNull(dc);
        Assert.False(dc.gameObject.activeSelf);
        dc.gameObject.SetActive(true);
        g.Host.Step();
        return dc;
    }

    [Fact]
    public void Raising_the_player_level_gives_exactly_the_experience_the_level_needs()
    {
        using var g = UiGame.Boot();
        var dc = Open(g);
        Assert.Equal("Player Exp.\nLvl 1", dc.playerExperienceLevelText.text);
        // Raising from level 1 must land on 2 with no experience left over, so the amount granted
        // is exact. Lowering twice then reaches 1 and stays there, as the second call would
        // otherwise give 0.
        dc.IncreasePlayerLevel();
        Assert.Equal(2, g.Save.progression.playerLevel);
        Assert.Equal(0, g.Save.progression.playerExp);
        Assert.Equal("Player Exp.\nLvl 2", dc.playerExperienceLevelText.text);
        dc.DecreasePlayerLevel();
        dc.DecreasePlayerLevel();
        Assert.Equal(1, g.Save.progression.playerLevel);
    }

    [Theory]
    [InlineData("playerForceLevel")]
    [InlineData("sawmillStockLevel")]
    [InlineData("lumberForceLevel")]
    public void Upgrade_levels_go_up_one_and_never_below_one(string upgrade)
    {
        using var g = UiGame.Boot();
        var dc = Open(g);
        dc.IncreaseUpgradeLevel(upgrade);
        dc.IncreaseUpgradeLevel(upgrade);
        // Two raises from 1 give 3. The five lowerings after that would reach -2 without the lower
        // limit of 1.
        Assert.Equal(3, Level(g.Save, upgrade));
        for (int i = 0; i < 5; i++) dc.DecreaseUpgradeLevel(upgrade);
        Assert.Equal(1, Level(g.Save, upgrade));
    }

    /// <summary>
    /// The last arm takes any other name for lumberForceLevel, so a newly tested upgrade needs an
    /// arm of its own or it would read the wrong field.
    /// </summary>
    static int Level(SaveContainer s, string name) => name switch
    {
        "playerForceLevel" => s.progression.playerForceLevel,
        "sawmillStockLevel" => s.progression.sawmillStockLevel,
        _ => s.progression.lumberForceLevel,
    };

    /// <summary>
    /// The save starts at level 2 and four levels are added, which makes 5 the highest. Numbers
    /// outside are pulled to the ends, 999 to 5 and -4 to 1, while text that is no number leaves
    /// the 2 alone.
    /// </summary>
    [Theory]
    [InlineData("999", 5)]
    [InlineData("3", 3)]
    [InlineData("-4", 1)]
    [InlineData("zwei", 2)]
    public void The_world_field_jumps_to_a_level_within_the_table(string typed, int level)
    {
        using var g = UiGame.Boot(save: s => s.progression.level = 2, levels: l =>
        {
            for (int i = 0; i < 4; i++) l.simpleLevels.Add(new LevelSettings.SubLevel { level = new Template("Island" + i, _ => { }) });
        });
        var dc = Open(g);
        dc.OnCurrentWorldChanged(typed);
        Assert.Equal(level, g.Save.progression.level);
    }

    [Fact]
    public void Text_that_is_no_number_changes_nothing_and_shows_a_tip()
    {
        using var g = UiGame.Boot();
        var dc = Open(g);
        long coins = g.Save.progression.coins;
        dc.AddCoins("12a");
        // The text is set silently so that the field's own listeners stay out of it and the
        // handler runs once, by the explicit call.
        dc.offsetCameraYInputField.SetTextWithoutNotify("abc");
        dc.InputFieldOffsetY();
        // This one does parse as a number but is far out of range, and it must be refused like the
        // letters, leaving the stored -14.
        dc.offsetCameraZInputField.SetTextWithoutNotify("1e30");
        dc.InputFieldOffsetZ();
        Assert.Equal(coins, g.Save.progression.coins);
        Assert.Equal(12f, g.Save.debugInfo.offsetCameraY);
        Assert.Equal(-14f, g.Save.debugInfo.offsetCameraZ);
        Assert.False(string.IsNullOrEmpty(dc.tipText.text));

        dc.AddCoins("250");
        Assert.Equal(coins + 250, g.Save.progression.coins);
        // The label shows the full amount, so this also relies on the new game starting with no
        // coins.
        Assert.Equal("Coins\n250", dc.coinsText.text);
    }

    [Fact]
    public void A_picked_water_rim_colour_paints_every_water_material_and_is_stored()
    {
        using var g = UiGame.Boot();
        var dc = Open(g);
        var a = new Material("WaterA");
        var b = new Material("WaterB");
        var water = dc.elementColors.Find(e => e.colorName == "Water");
        // The real materials are swapped for two fresh ones, so a colour found on both can only
        // come from this pick and shows that the whole list is painted.
        water.materials.Clear();
        water.materials.AddRange(new[] { a, b });
        dc.ActiveThirdColorPicker("Water");
        Assert.True(dc.colorPickerParent.activeSelf);
        var picked = new Rgba(1f, 0f, 0f, 0.5f);
        dc.colorPicker.color = picked;
        dc.ApplyPickerColor();
        Assert.False(dc.colorPickerParent.activeSelf);
        Assert.Equal(picked, a.GetColor(MaterialManager.RimColor));
        Assert.Equal(picked, b.GetColor(MaterialManager.RimColor));
        Assert.Equal(picked, g.Save.debugInfo.waterRimColor);
        Assert.True(g.Save.debugInfo.customColor);
        // The third picker belongs to index 2. Its swatch shows the colour at full opacity, and
        // the alpha appears separately as the width of a bar, here scaled to 0.5.
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), water.imageColors[2].color);
        Assert.Equal(0.5f, water.imageAlphas[2].transform.localScale.x);
    }

    [Fact]
    public void Switches_write_the_record_and_closing_hides_panel_and_picker()
    {
        using var g = UiGame.Boot();
        var dc = Open(g);
        dc.showFrameDataToggle.isOn = true;
        dc.dynamicResolutionToggle.isOn = true;
        Assert.True(g.Save.debugInfo.showFrameData);
        // The flag has the opposite sense to the switch's name: switched on, it stores that
        // dynamic resolution is disabled.
        Assert.True(g.Save.debugInfo.disableDynamicResolution);
        // The picker is opened first so that a single close has to hide both it and the panel.
        dc.ActiveMainColorPicker("Character");
        dc.OnPressClose();
        Assert.False(dc.gameObject.activeSelf);
        Assert.False(dc.colorPickerParent.activeSelf);
    }

    [Fact]
    public void A_test_build_opens_the_console_from_the_settings_screen()
    {
        // The flag is handed in as the game is built, and with it set the settings screen shows
        // the button that leads to the console.
        using var g = new WholeGame(channel: c => c.MaterialPackage = true);
        g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "SettingsButton"));
        var settings = g.Screen<ScreenSettings>();
        Assert.True(settings.Btn_GM.activeInHierarchy);
        g.Click(settings.Btn_GM.GetComponent<Button>());
        var dc = EngineObject.FindObjectOfType<DebugConsole>(true);
        Assert.True(dc.gameObject.activeInHierarchy);
        Assert.Equal("Coins\n0", dc.coinsText.text);
    }

    /// <summary>
    /// Takes the player's way, through the HUD and the settings, so it needs a game built with
    /// MaterialPackage. The settings screen stays open beneath, and tests on layering and Escape
    /// depend on that.
    /// </summary>
    static DebugConsole OpenFromSettings(WholeGame g)
    {
        g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "SettingsButton"));
        g.Click(g.Screen<ScreenSettings>().Btn_GM.GetComponent<Button>());
        var dc = EngineObject.FindObjectOfType<DebugConsole>(true);
        Assert.True(dc.gameObject.activeInHierarchy);
        return dc;
    }

    [Fact]
    public void Typing_into_the_number_fields_edits_them_and_the_add_button_takes_the_typed_amount()
    {
        using var g = new WholeGame(channel: c => c.MaterialPackage = true);
        var dc = OpenFromSettings(g);
        var coins = WholeGame.Find<InputField>(dc.transform, "CoinsAmount");
        g.Click(coins);
        Assert.True(coins.isFocused);
        g.Host.TapKey(KeyCode.Backspace);
        g.Host.Step();
        g.Host.TypeText("5x7");
        g.Host.Step();
        // The backspace removes one zero from the preset 1000, and the x is dropped as no digit,
        // so 100 followed by 57 makes 10057. The click below adds exactly that to an empty purse.
        Assert.Equal("10057", coins.text);
        g.Click(WholeGame.Find<Button>(dc.transform, "CoinsAdd"));
        Assert.Equal(10057, g.Save.progression.coins);

        var y = dc.offsetCameraYInputField;
        g.Click(y);
        Assert.True(y.isFocused);
        // Enough backspaces to clear the preset value, each followed by a frame of its own so that
        // it counts as a separate key press.
        for (int i = 0; i < 4; i++) { g.Host.TapKey(KeyCode.Backspace); g.Host.Step(); }
        g.Host.TypeText("9.5");
        g.Host.Step();
        // Return ends the edit, and the typed value is then found in the save without any direct
        // call to the handler.
        g.Press(KeyCode.Return);
        Assert.False(y.isFocused);
        Assert.Equal(9.5f, g.Save.debugInfo.offsetCameraY);
    }

    /// <summary>The opaque command the console's background draws last frame, and its index in the list.</summary>
    static (int index, Rect area, float alpha) Background(DebugConsole dc)
    {
        // The draw list is in drawing order, so the index tells what lies beneath. The background
        // is recognised by its width, height and y, each within 2 pixels of the panel, and the
        // first match is taken. A missing background throws, so that a test cannot go on with an
        // empty answer.
        var list = UiSystem.Current.DrawList;
        var want = UiRects.Pixels((RectTransform)dc.transform);
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            var r = UiRects.Pixels(c, list);
            if (c.kind == UiCmdKind.Rect && MathF.Abs(r.width - want.width) < 2f && MathF.Abs(r.height - want.height) < 2f && MathF.Abs(r.y - want.y) < 2f)
                return (i, r, c.color.a);
        }
        throw new InvalidOperationException("no background drawn");
    }

    [Fact]
    public void The_console_hides_the_screen_under_it_and_takes_every_click_outside_its_panel()
    {
        using var g = new WholeGame(channel: c => c.MaterialPackage = true);
        var dc = OpenFromSettings(g);
        g.Host.Step();
        var (index, area, alpha) = Background(dc);
        Assert.Equal(1f, alpha);
        // The settings' own captions lie under the panel and are drawn before it.
        var list = UiSystem.Current.DrawList;
        // Counts the captions found, because the checks inside the loop would pass unnoticed if
        // the settings drew none. A lower index than the background means drawn earlier, and so
        // hidden by it.
        int under = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.kind != UiCmdKind.Text || (c.text != "音效" && c.text != "震动")) continue;
            Assert.True(UiRects.Inside(UiRects.Pixels(c, list), area));
            Assert.True(i < index);
            under++;
        }
        Assert.Equal(2, under);

        // A click beside the panel, on the HUD's shop button, opens nothing.
        var shop = WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "ShopButton");
        // The button must lie outside the panel for the test to mean anything: the click is then
        // stopped by what the console spreads around its panel, not by the panel itself.
        Assert.False(area.Contains(RectTransformUtility.CenterInPixels((RectTransform)shop.transform)));
        g.Click(shop);
        Assert.False(ShopPanel.Instance.isShow);
        Assert.True(dc.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(900, 1000)]
    public void Every_row_down_to_the_water_colours_fits_the_panel_above_the_banner(int w, int h)
    {
        using var g = new WholeGame(channel: c => c.MaterialPackage = true);
        // The window changes after the boot, so a frame has to pass before positions are read. The
        // sizes include one that is nearly square, where height is short for the width.
        Engine.Screen.SetSize(w, h);
        g.Host.Step();
        var dc = OpenFromSettings(g);
        g.Host.Step();
        var panel = UiRects.Pixels((RectTransform)dc.transform);
        var strip = UiRects.Pixels(DesktopAdView.Current.ViewOf("banner"));
        // Pixel y grows upwards, so the panel's lower edge has to be at or above the banner's
        // upper edge. Half a pixel is allowed for rounding.
        Assert.True(panel.yMin >= strip.yMax - 0.5f, $"panel {panel} reaches into the banner {strip}");
        Assert.True(panel.yMax <= h + 0.5f);
        var water = dc.elementColors.Find(e => e.colorName == "Water");
        // Fixes the number of swatches first, so the loop below cannot pass on an empty list.
        Assert.Equal(3, water.imageColors.Count);
        foreach (var swatch in water.imageColors)
            Assert.True(UiRects.Inside(UiRects.Pixels(swatch), panel), $"water swatch {UiRects.Pixels(swatch)} outside {panel}");
        Assert.True(UiRects.Inside(UiRects.TextPixels(dc.tipText), panel));
    }

    [Fact]
    public void Escape_closes_the_console_first_an_edit_or_the_picker_before_it_and_the_exit_panel_comes_last_on_top()
    {
        using var g = new WholeGame(channel: c => c.MaterialPackage = true);
        var dc = OpenFromSettings(g);
        Assert.Null(g.Sdk.Find(OriginAdsRect.NativePosition)); // the settings' native ad gives way to the console

        var field = dc.offsetCameraZInputField;
        g.Click(field);
        // The 5 is added to the stored -14 and makes -145. Escape then drops the edit, so the
        // field returns to -14 and the console stays open.
        g.Host.TypeText("5");
        g.Host.Step();
        Assert.Equal("-145", field.text);
        g.Press(KeyCode.Escape);
        Assert.False(field.isFocused);
        Assert.Equal("-14", field.text);
        Assert.True(dc.gameObject.activeSelf);

        // With a picker open, Escape closes that alone. It takes one more press for the console
        // itself, so each press undoes one layer.
        dc.ActiveMainColorPicker("Water");
        g.Host.Step();
        g.Press(KeyCode.Escape);
        Assert.False(dc.colorPickerParent.activeSelf);
        Assert.True(dc.gameObject.activeSelf);

        g.Press(KeyCode.Escape);
        Assert.False(dc.gameObject.activeSelf);
        Assert.True(g.IsShown(ScreenSettings.Name));
        Assert.NotNull(g.Sdk.Find(OriginAdsRect.NativePosition)); // back with its screen

        g.Press(KeyCode.Escape);
        // The settings screen needs a moment to disappear. Only then is the next Escape free to
        // bring up the exit panel.
        g.Seconds(0.3f);
        Assert.False(g.IsShown(ScreenSettings.Name));
        g.Press(KeyCode.Escape);
        var exits = ExitsPanel.Instance;
        Assert.True(exits.isShow);
        // The console is already hidden here, so this compares their places in the drawing order
        // and holds for the case where both are visible.
        Assert.True(UIManager.DrawnAfter(exits.transform, dc.transform), "the exit panel lies under the console");
        exits.OnStayClick();
    }

    [Fact]
    public void Ads_opened_together_after_unlock_all_dim_the_scene_once_and_never_black_it_out()
    {
        using var g = new WholeGame(channel: c => c.MaterialPackage = true);
        var dc = OpenFromSettings(g);
        g.Click(WholeGame.Find<Button>(dc.transform, "UnlockBuilds"));
        g.Seconds(0.6f);
        int covers = 0;
        foreach (var o in g.Sdk.Overlays) if (o.Kind == AdOverlayKind.FullScreen || o.Kind == AdOverlayKind.Rewarded) covers++;
        Assert.True(covers >= 2, covers + " full-screen ads open"); // the premise: several at once
        // The dark layers the ads draw over the whole view add up to no more than one ad's dim.
        var images = new List<Image>();
        DesktopAdView.Current.GetComponentsInChildren(false, images);
        // The share of the scene still visible. Each near-black image that covers the window
        // multiplies it by one minus its alpha: a single layer of 0.5 leaves 0.5, but three
        // stacked would leave 0.125 and fail the limit of 0.15. Smaller, disabled or coloured
        // images are passed over, since they do not darken the whole view.
        float seen = 1f;
        foreach (var img in images)
        {
            var r = UiRects.Pixels(img);
            if (!img.enabled || r.width < Engine.Screen.width - 1 || r.height < Engine.Screen.height - 1) continue;
            if (img.color.r > 0.05f || img.color.g > 0.05f || img.color.b > 0.05f) continue;
            seen *= 1f - img.color.a;
        }
        Assert.True(seen > 0.15f, $"only {seen:P0} of the scene comes through the ads' dimming");

        // The builds' unlock panels open under the console; their native ad waits for the console to close.
        g.Seconds(20f);
        Assert.True(dc.gameObject.activeSelf);
        Assert.True(UnlockPanel.Instance.isShow);
        Assert.Null(g.Sdk.Find(OriginAdsRect.NativePosition));
        g.Click(WholeGame.Find<Button>(dc.transform, "Close"));
        // The panel was already showing while its ad was held back, so closing the console is what
        // releases the ad. Hiding the panel then takes the ad away again.
        Assert.NotNull(g.Sdk.Find(OriginAdsRect.NativePosition));
        UnlockPanel.Instance.Hide();
        Assert.Null(g.Sdk.Find(OriginAdsRect.NativePosition));
    }
}
