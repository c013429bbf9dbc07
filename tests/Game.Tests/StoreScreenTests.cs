/*
 * Drives the store screen of a complete running game, partly by calling OnPurchaseCompleted
 * directly and partly by clicking through the purchase dialog. Each test creates a WholeGame,
 * fetches ScreenIAP from it, and then reads the outcome from the save record, the buttons or the
 * event log. Time moves only through Seconds, so slides and the waiting screen are caught half-way
 * by choosing how long to advance.
 */
using Engine;
using Xunit;
using Zelkit;
using Zelkit.InAppPurchase;

namespace Game.Tests;

/// <summary>The in-app store: grants by product, the remote bundle switch, the slide and the desktop purchase.</summary>
[Collection("Game")]
public class StoreScreenTests
{
    /// <summary>
    /// Takes a suffix with its leading dot, such as ".noads". A product missing from the screen
    /// throws with that suffix, so the test names what it could not find.
    /// </summary>
    static InAppProductButton Product(ScreenIAP s, string suffix)
    {
        foreach (var e in s.inAppProducts) if (e.product.productID == InAppSettings.ProductId(suffix)) return e.product;
        throw new InvalidOperationException(suffix);
    }

    /// <summary>
    /// The expected hours are the time left, or zero if it has run out, plus the bundle: 1 + 2 = 3,
    /// 0 + 2 = 2, and -5 counts as 0, giving 6.
    /// </summary>
    [Theory]
    [InlineData(1.0, 2, 3.0)]
    [InlineData(0.0, 2, 2.0)]
    [InlineData(-5.0, 6, 6.0)]
    public void A_bundle_extends_a_running_bundle_or_starts_from_now(double hoursLeft, int hours, double expected)
    {
        using var g = new WholeGame();
        var s = g.Screen<ScreenIAP>();
        // Both bundle lengths share this one end date, so it is set whichever product the case
        // buys.
        g.Save.inAppPurchaseInfo.lastDateBundle6H = Clock.Now.AddHours(hoursLeft);
        s.OnPurchaseCompleted(InAppSettings.ProductId(hours == 2 ? ".bundle2h" : ".bundle6h"));
        // GetTimeLeft is in seconds; comparing with no decimals lets a small fraction of a second
        // pass.
        Assert.Equal(expected * 3600.0, g.Save.inAppPurchaseInfo.GetTimeLeft(), 0);
        Assert.True(g.Save.inAppPurchaseInfo.GetBundle6H());
        // Reads the file back from disk: completing a purchase must also have saved it.
        Assert.True(SaveContainer.Load(g.Data.SavePath).inAppPurchaseInfo.GetBundle6H());
    }

    [Fact]
    public void Shockwave_twice_adds_ten_charges_and_stays_for_sale_while_no_ads_is_bought_once()
    {
        using var g = new WholeGame();
        var s = g.Screen<ScreenIAP>();
        s.OnPurchaseCompleted(InAppSettings.ProductId(".shockwave"));
        s.OnPurchaseCompleted(InAppSettings.ProductId(".shockwave"));
        // Each purchase adds five charges, and the second must add to the first instead of
        // replacing it.
        Assert.Equal(10, g.Save.progression.consumablePowerCount);
        Assert.True(g.Save.progression.haveUnlockConsumablePowerButton);
        Assert.Equal("x10", g.Ui.hudLowScreen.consumablePowerCountText.text);
        Assert.False(Product(s, ".shockwave").wasBought);
        Assert.Equal("¥6", Product(s, ".shockwave").priceText.text);

        s.OnPurchaseCompleted(InAppSettings.ProductId(".noads"));
        Assert.True(g.Save.inAppPurchaseInfo.noAds);
        var noAds = Product(s, ".noads");
        Assert.True(noAds.wasBought);
        Assert.Equal(InAppProductButton.Purchased, noAds.priceText.text);
        // An unknown product id must be ignored without an exception and leave the charges as they
        // were.
        s.OnPurchaseCompleted("com.other.app.unknown");
        Assert.Equal(10, g.Save.progression.consumablePowerCount);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    public void The_remote_switch_chooses_which_bundle_is_offered(bool remote, bool twoHours, bool sixHours)
    {
        // This switch is static, so it is set before the game is built and put back in finally;
        // otherwise later tests would see the two-hour bundle.
        Zelkit.Remote.DVR.SHOWIAPBUNDLE2H = remote;
        try
        {
            using var g = new WholeGame();
            var s = g.Screen<ScreenIAP>();
            // Runs Init again so that each button decides its visibility from the switch as it is
            // now.
            foreach (var e in s.inAppProducts) e.product.Init();
            Assert.Equal(!twoHours, Product(s, ".bundle2h").Hidden);
            Assert.Equal(!sixHours, Product(s, ".bundle6h").Hidden);
            Assert.Equal(twoHours, Product(s, ".bundle2h").nameText.enabled);
        }
        finally { Zelkit.Remote.DVR.SHOWIAPBUNDLE2H = false; }
    }

    [Fact]
    public void Closing_during_the_slide_in_hides_at_once_without_the_closed_event()
    {
        using var g = new WholeGame();
        g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "StoreButton"));
        Assert.True(g.IsShown(ScreenIAP.Name));
        Assert.False(Player.Instance.canMove);
        // 0.2 s is still inside the slide, so hiding here takes the immediate path and must give
        // movement back to the player.
        g.Seconds(0.2f);
        g.Ui.HideScreen(ScreenIAP.Name);
        Assert.False(g.IsShown(ScreenIAP.Name));
        Assert.True(Player.Instance.canMove);

        g.Ui.ShowScreen(ScreenIAP.Name);
        // 0.7 s lets the slide finish. From the open state, hiding slides out first, and the
        // screen stays shown until that ends.
        g.Seconds(0.7f);
        Assert.True(g.Screen<ScreenIAP>().iapScreenOpen);
        g.Ui.HideScreen(ScreenIAP.Name);
        Assert.True(g.IsShown(ScreenIAP.Name)); // sliding out
        g.Seconds(0.7f);
        Assert.False(g.IsShown(ScreenIAP.Name));
        var log = File.ReadAllText(ChannelEventLog.FilePath);
        // Two openings but one closing: the interrupted slide logs no closed event.
        Assert.Equal(2, Count(log, "IAP:Store:Opened"));
        Assert.Equal(1, Count(log, "IAP:Store:Closed"));
    }

    /// <summary>
    /// Moves on one character after each match, so overlapping matches would count too: "aa" occurs
    /// twice in "aaa". The searched part must not be empty.
    /// </summary>
    static int Count(string s, string part)
    {
        int n = 0;
        for (int i = s.IndexOf(part, StringComparison.Ordinal); i >= 0; i = s.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void On_the_desktop_a_purchase_asks_plainly_that_nothing_is_charged_and_then_completes()
    {
        using var g = new WholeGame();
        var s = g.Screen<ScreenIAP>();
        g.Ui.ShowScreen(ScreenIAP.Name);
        g.Seconds(0.8f);
        var axe = Product(s, ".goldenaxe");
        // The first click is cancelled to prove that asking alone grants nothing; the second goes
        // through to Confirm.
        g.Click(axe);
        Assert.True(s.store.IsAsking);
        Assert.Contains("不会扣除任何费用", WholeGame.Find<Text>(s.store.transform, "Free").text);
        g.Click(WholeGame.Find<Button>(s.store.transform, "Cancel"));
        Assert.False(s.store.IsAsking);
        Assert.False(g.Save.inAppPurchaseInfo.goldenAxe);

        g.Click(axe);
        g.Click(WholeGame.Find<Button>(s.store.transform, "Confirm"));
        Assert.True(s.waitingScreen.activeSelf);
        // The purchase completes after a short wait, during which the waiting screen stays up, so
        // the grant is checked only after a second.
        g.Seconds(1f);
        Assert.False(s.waitingScreen.activeSelf);
        Assert.True(g.Save.inAppPurchaseInfo.goldenAxe);
        Assert.True(Player.Instance.withTheGoldenAxe);
        Assert.True(axe.wasBought);
        g.Click(axe); // a bought product does nothing
        Assert.False(s.store.IsAsking);
    }
}
