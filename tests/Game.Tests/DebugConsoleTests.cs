/*
 * Checks that the debug console's controls change the save record and refresh what the panel
 * shows. The tests call the console's own handlers on a booted interface, then compare the record
 * in g.Save with the texts, swatches and panels on screen. The console starts inactive, so Open
 * has to find it, activate it and step once before a handler is used. The last test takes the
 * player's way instead, by clicks through the settings screen of a whole game.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class DebugConsoleTests
{
    /// <summary>
    /// The search must include inactive objects, because the console is hidden after the boot. The
    /// step gives it a frame to start and fill its fields.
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

    /// <summary>
    /// Experience of 0 at level 2 shows that the gift was exactly the amount needed, with nothing
    /// left over. Two decreases from level 2 then end at 1, so the second has no effect.
    /// </summary>
    [Fact]
    public void Raising_the_player_level_gives_exactly_the_experience_the_level_needs()
    {
        using var g = UiGame.Boot();
        var dc = Open(g);
        Assert.Equal("Player Exp.\nLvl 1", dc.playerExperienceLevelText.text);
        dc.IncreasePlayerLevel();
        Assert.Equal(2, g.Save.progression.playerLevel);
        Assert.Equal(0, g.Save.progression.playerExp);
        Assert.Equal("Player Exp.\nLvl 2", dc.playerExperienceLevelText.text);
        dc.DecreasePlayerLevel();
        dc.DecreasePlayerLevel();
        Assert.Equal(1, g.Save.progression.playerLevel);
    }

    /// <summary>
    /// From 1, two increases give 3. Five decreases would lead to -2, but the level stops at 1.
    /// </summary>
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
        Assert.Equal(3, Level(g.Save, upgrade));
        for (int i = 0; i < 5; i++) dc.DecreaseUpgradeLevel(upgrade);
        Assert.Equal(1, Level(g.Save, upgrade));
    }

    /// <summary>
    /// The last arm catches every other name, so a further upgrade in the theory above needs an arm
    /// of its own, or the test would silently read lumberForceLevel.
    /// </summary>
    static int Level(SaveContainer s, string name) => name switch
    {
        "playerForceLevel" => s.progression.playerForceLevel,
        "sawmillStockLevel" => s.progression.sawmillStockLevel,
        _ => s.progression.lumberForceLevel,
    };

    /// <summary>
    /// The save starts at level 2 and the table ends at 5. So 999 is cut to 5, -4 is raised to 1, 3
    /// is taken as it is, and a word that is no number leaves the 2 in place.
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

    /// <summary>
    /// Covers digits with a letter, plain letters and 1e30, which is a valid float but far too
    /// large for a camera offset. The offsets must stay at 12 and -14.
    /// </summary>
    [Fact]
    public void Text_that_is_no_number_changes_nothing_and_shows_a_tip()
    {
        using var g = UiGame.Boot();
        var dc = Open(g);
        long coins = g.Save.progression.coins;
        dc.AddCoins("12a");
        // Set without notification, so the handler runs once, through the explicit call that
        // follows.
        dc.offsetCameraYInputField.SetTextWithoutNotify("abc");
        dc.InputFieldOffsetY();
        dc.offsetCameraZInputField.SetTextWithoutNotify("1e30");
        dc.InputFieldOffsetZ();
        Assert.Equal(coins, g.Save.progression.coins);
        Assert.Equal(12f, g.Save.debugInfo.offsetCameraY);
        Assert.Equal(-14f, g.Save.debugInfo.offsetCameraZ);
        Assert.False(string.IsNullOrEmpty(dc.tipText.text));

        // A valid amount after the refused ones shows that an earlier error does not block the
        // field.
        dc.AddCoins("250");
        Assert.Equal(coins + 250, g.Save.progression.coins);
        Assert.Equal("Coins\n250", dc.coinsText.text);
    }

    /// <summary>
    /// The third colour of the water is its rim colour. Applying it must reach the materials, the
    /// saved record and the swatch, and close the picker.
    /// </summary>
    [Fact]
    public void A_picked_water_rim_colour_paints_every_water_material_and_is_stored()
    {
        using var g = UiGame.Boot();
        var dc = Open(g);
        var a = new Material("WaterA");
        var b = new Material("WaterB");
        var water = dc.elementColors.Find(e => e.colorName == "Water");
        // The entry's own materials are swapped for two new ones, so the test can read them back
        // and shows that more than the first is painted.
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
        // The swatch separates colour from transparency: the image is drawn opaque, and the alpha
        // of 0.5 appears as the width of a bar. Index 2 is the third colour.
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), water.imageColors[2].color);
        Assert.Equal(0.5f, water.imageAlphas[2].transform.localScale.x);
    }

    /// <summary>
    /// Setting isOn notifies the console, which writes the record.
    /// </summary>
    [Fact]
    public void Switches_write_the_record_and_closing_hides_panel_and_picker()
    {
        using var g = UiGame.Boot();
        var dc = Open(g);
        dc.showFrameDataToggle.isOn = true;
        dc.dynamicResolutionToggle.isOn = true;
        Assert.True(g.Save.debugInfo.showFrameData);
        // This switch is stored the other way round from its name: on means that dynamic
        // resolution is disabled.
        Assert.True(g.Save.debugInfo.disableDynamicResolution);
        // Opens the picker first, so that the check after closing proves it was hidden along with
        // the panel.
        dc.ActiveMainColorPicker("Character");
        dc.OnPressClose();
        Assert.False(dc.gameObject.activeSelf);
        Assert.False(dc.colorPickerParent.activeSelf);
    }

    /// <summary>
    /// The MaterialPackage flag of the channel makes the button to the console visible in the
    /// settings. It is set while the game is being created, before the settings screen is opened.
    /// </summary>
    [Fact]
    public void A_test_build_opens_the_console_from_the_settings_screen()
    {
        using var g = new WholeGame(channel: c => c.MaterialPackage = true);
        g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "SettingsButton"));
        var settings = g.Screen<ScreenSettings>();
        Assert.True(settings.Btn_GM.activeInHierarchy);
        g.Click(settings.Btn_GM.GetComponent<Button>());
        var dc = EngineObject.FindObjectOfType<DebugConsole>(true);
        Assert.True(dc.gameObject.activeInHierarchy);
        Assert.Equal("Coins\n0", dc.coinsText.text);
    }
}
