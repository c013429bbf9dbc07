/*
 * Runs the screen gallery once for each name it offers, by stepping the host and the gallery in
 * turn until it reports being done, and then asks the live game whether that screen is open. The
 * names come from ScreenGallery itself, while Shown holds the matching evidence for each.
 */
using Engine;
using Xunit;
using Zelkit;
using Zelkit.InAppPurchase;

namespace Game.Tests;

/// <summary>The screen gallery opens each of its screens over a started island with sample numbers.</summary>
[Collection("Game")]
public class ScreenGalleryTests
{
    /// <summary>
    /// A name without a case throws, so a screen added to the gallery fails its test until its
    /// evidence is added here.
    /// </summary>
    static bool Shown(WholeGame g, string name) => name switch
    {
        "start" => g.IsShown("StartScreen"),
        "hud" => g.IsShown("HUDLow") && Player.Instance.canMove,
        "settings" => g.IsShown(ScreenSettings.Name),
        "store" => g.IsShown(ScreenIAP.Name),
        "shop" => ShopPanel.Instance.isShow,
        "skins" => ShopPanel.Instance.isShow && ShopPanel.Instance.GetComponentInChildren<ScrollRectTools>(true).targetPosition > 0.5f,
        "upgrade" => g.IsShown(ScreenUpgrade.ScreenName),
        "boat" => g.IsShown(ScreenBoat.Name),
        "offline" => g.IsShown(ScreenOffline.Name),
        "gift" => g.IsShown("GiftScreen"),
        "rating" => g.IsShown(ScreenNotation.ScreenName),
        "golden-axe" => g.IsShown("GoldenAxeScreen"),
        "great-axe" => g.IsShown("GreatAxeScreen"),
        "coin-bag" => g.IsShown("CoinBagScreen"),
        "skill" => SkillPanel.Instance.isShow,
        "unlock" => UnlockPanel.Instance.isShow,
        "tips" => TipsPanel.Instance.isShow,
        "exit" => ExitsPanel.Instance.isShow,
        "console" => EngineObject.FindObjectOfType<DebugConsole>(true).gameObject.activeInHierarchy,
        "end" => g.IsShown("EndScreen"),
        _ => throw new ArgumentException(name),
    };

    public static IEnumerable<object[]> Names() => ScreenGallery.Names.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_gallery_name_opens_its_screen(string name)
    {
        // The game is left unstarted, since the gallery has to drive it from there.
        using var g = new WholeGame(start: false);
        var gallery = new ScreenGallery(name);
        // The limit of 600 frames turns a gallery that never finishes into a failed assertion
        // instead of a hang.
        for (int i = 0; i < 600 && !gallery.Done; i++) { g.Host.Step(); gallery.Step(); }
        Assert.True(gallery.Done);
        g.Seconds(1f);
        Assert.True(Shown(g, name), name + " is not shown");
        // The start screen is exempt from the check for sample coins.
        if (name != "start") Assert.True(g.Save.progression.coins >= 4560);
    }

    [Fact]
    public void An_unknown_name_is_refused_with_the_known_ones()
    {
        var e = Assert.Throws<ArgumentException>(() => new ScreenGallery("nope"));
        Assert.Contains("settings", e.Message);
    }
}
