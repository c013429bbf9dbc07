using Engine;
using Xunit;
using Zelkit;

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
}
