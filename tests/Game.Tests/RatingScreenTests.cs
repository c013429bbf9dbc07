/*
 * Checks that the rating screen's content, its first child, stays hidden when the popup is merely
 * requested, appears with ShowScreen while the player is held, and goes with the close button,
 * which frees him again.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

[Collection("Game")]
public class RatingScreenTests
{
    [Fact]
    public void The_rating_screen_is_the_first_child_that_builds_wait_for_and_it_holds_the_player()
    {
        using var g = new PanelGame();
        var rating = ScreenNotation.Instance;
        ScreenNotation.Instance.DisplayPopupNotation(true);
        Assert.False(rating.transform.GetChild(0).gameObject.activeInHierarchy);
        rating.ShowScreen(true);
        Assert.True(rating.transform.GetChild(0).gameObject.activeInHierarchy);
        Assert.False(Player.Instance.canMove);
        // Found by path, so renaming an object along it breaks this test.
        g.Click(GameObject.Find("NotationScreen").transform.Find("Parent/Panel/CloseButton").gameObject);
        Assert.False(rating.transform.GetChild(0).gameObject.activeInHierarchy);
        Assert.True(Player.Instance.canMove);
    }
}
