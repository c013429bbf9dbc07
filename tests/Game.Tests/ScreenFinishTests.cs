using Engine;
using Xunit;
using Zelkit;
using Zelkit.InAppPurchase;

namespace Game.Tests;

/// <summary>How the screens look: what is drawn, what is hidden, and that nothing sits on top of what it should not.</summary>
[Collection("Game")]
public class ScreenFinishTests
{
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
            for (int flip = 0; flip < 2; flip++)
            {
                var area = UiRects.Pixels(t);
                // On, the green face covers the grey "关" knob; off, nothing of the green face is left.
                Assert.Equal(t.isOn ? 1 : 0, VisibleIn("开", area));
                if (!t.isOn) Assert.Equal(1, VisibleIn("关", area));
                g.Click(t);
            }
            Assert.Equal(was, t.isOn);
        }
    }

    static bool IsGrey(Rgba c) => MathF.Abs(c.r - c.g) < 0.002f && MathF.Abs(c.g - c.b) < 0.002f && c.r <= 195f / 255f + 0.002f;

    /// <summary>The widest line a label draws, against the width of its own rect.</summary>
    static void FitsItsRect(Text t)
    {
        float right = 0f;
        foreach (var seg in t.Segments) right = MathF.Max(right, seg.x + seg.w);
        float left = float.MaxValue;
        foreach (var seg in t.Segments) left = MathF.Min(left, seg.x);
        Assert.True(left >= -0.5f && right <= t.rectTransform.rect.width + 0.5f, $"'{t.text}' spans {left}..{right} in a rect {t.rectTransform.rect.width} wide");
    }

    [Fact]
    public void A_bought_product_greys_its_card_icon_and_pill_and_PURCHASED_fits_the_pill()
    {
        using var g = new WholeGame();
        var s = g.Screen<ScreenIAP>();
        InAppProductButton noAds = null, wave = null;
        foreach (var e in s.inAppProducts)
        {
            if (e.product.productID.EndsWith(".noads")) noAds = e.product;
            if (e.product.productID.EndsWith(".shockwave")) wave = e.product;
        }
        s.OnPurchaseCompleted(noAds.productID);
        Assert.Equal(InAppProductButton.Purchased, noAds.priceText.text);
        Assert.Equal(Rgba.FromBytes(195, 195, 195, 255), noAds.GetComponent<Image>().color);
        var pill = noAds.priceText.transform.parent.GetComponent<Image>();
        Assert.Contains(pill, noAds.icons);
        var drawn = new List<Image>();
        noAds.transform.Find("IconBack").GetComponentsInChildren(true, drawn);
        Assert.True(drawn.Count > 2);
        foreach (var img in drawn) Assert.True(IsGrey(img.color), img.name + " keeps its colour " + img.color);
        Assert.True(IsGrey(pill.color));
        FitsItsRect(noAds.priceText);
        Assert.True(UiRects.Inside(UiRects.Pixels(noAds.priceText), UiRects.Pixels(pill)));

        // A product still for sale keeps its own colours: a red shockwave, a green pill.
        var waveParts = new List<Image>();
        wave.transform.Find("IconBack").GetComponentsInChildren(true, waveParts);
        Assert.Contains(waveParts, i => !IsGrey(i.color));
        Assert.False(IsGrey(wave.priceText.transform.parent.GetComponent<Image>().color));
        Assert.Equal(Rgba.white, wave.GetComponent<Image>().color);
        FitsItsRect(wave.priceText);
    }
}
