/*
 * Shows a tip in the headless game of PanelGame, replaces its text while it is up, and steps time
 * until the panel has hidden itself.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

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
        tips.DisPlay("金币不足");
        Assert.Equal("金币不足", tips.tips.text);
        // The second tip does not extend the stay.
        g.Host.StepSeconds(1.6f); // 2.6 s after the first
        Assert.False(tips.isShow);
        Assert.False(tips.bg.activeSelf);
        Assert.Equal(0f, tips.group.alpha);
    }
}
