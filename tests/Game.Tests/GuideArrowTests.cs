/*
 * Checks the arrows that guide a player through the running game: those over the first trees, the
 * one at the shop, and the later pointer to something the purse can pay for. GuideArrowTests works
 * in the opening, felling trees or buying the shop, and also reads the channel's event log to see
 * which onboarding events were written and how often. NextBuyPointerTests begins where
 * AfterTheShop has put that stage behind it. An opening guide that is finished has a null
 * Instance, so tests copy its trees or arrows before the step that ends it.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The opening's arrows over the first trees and the shop, and the pointer to the next thing to buy, in the shipped game.</summary>
[Collection("Game")]
public class GuideArrowTests
{
    static string[] Events(WholeGame g)
    {
        var path = Path.Combine(g.Data.Folder, ChannelEventLog.FileName);
        // No log file counts as no events, so Count gives 0 instead of the read failing.
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    /// <summary>
    /// Matches any part of a line, so a shorter part counts more kinds of event; tabs and colons
    /// must be given exactly as logged.
    /// </summary>
    static int Count(string[] lines, string part) => lines.Count(l => l.Contains(part));

    [Fact]
    public void Arrows_stand_over_the_first_trees_hide_while_one_is_down_and_report_the_first_cut_once()
    {
        using var g = new WholeGame();
        g.Host.StepFrames(3);
        var guide = TutoArrowTrees.Instance;
        Assert.NotNull(guide);
        int n = guide.trees.Count;
        Assert.InRange(n, 2, 3);
        // The two lists run side by side: arrows[i] belongs to trees[i], which the checks below
        // rely on.
        Assert.Equal(n, guide.arrows.Count);
        for (int i = 0; i < n; i++)
        {
            Assert.True(guide.arrows[i].activeInHierarchy);
            var d = guide.arrows[i].transform.position - guide.trees[i].transform.position;
            Assert.True(MathF.Abs(d.x) < 0.01f && MathF.Abs(d.z) < 0.01f && d.y > 3f, "arrow " + i + " is off its tree by " + d);
        }
        // The first trees are near the lumberjack's start, and they and their arrows are in the opening view.
        var start = Player.Instance.transform.position;
        foreach (var t in guide.trees) Assert.True(Flat(t.transform.position - start) < 15f);
        for (int i = 0; i < n; i++)
        {
            Assert.True(TutoArrowTrees.InView(Camera.main, guide.trees[i].transform.position), "tree " + i + " out of view");
            Assert.True(TutoArrowTrees.InView(Camera.main, guide.arrows[i].transform.position), "arrow " + i + " out of view");
        }

        var tree = guide.trees[1];
        // With both ends of the delay at 2 s the tree's return is no longer left to chance. It is
        // set before the tree falls, so the 3 s wait below is enough to see it stand again.
        tree.minDelayToRespawn = tree.maxDelayToRespawn = 2f;
        tree.ConsumablePowerDestroy();
        g.Host.StepFrames(2);
        Assert.False(guide.arrows[1].activeInHierarchy);
        Assert.True(guide.arrows[0].activeInHierarchy);
        Assert.Equal(1, Count(Events(g), "progression\tStart\tOnBoarding\tCutFirstTree"));
        Assert.Equal(1, Count(Events(g), "design\tOnBoarding:CutFirstTree"));
        // The shop's arrow waits while tree arrows still show.
        Assert.False(ShopArrow().activeInHierarchy);

        g.Seconds(3f);
        Assert.False(tree.isBroken);
        Assert.True(guide.arrows[1].activeInHierarchy);
        tree.ConsumablePowerDestroy();
        g.Host.StepFrames(2);
        // This part matches the progression line but not the design line, which has a colon in
        // place of the tab. The same tree has now fallen twice and the count must still be 1.
        Assert.Equal(1, Count(Events(g), "OnBoarding\tCutFirstTree"));
    }

    /// <summary>
    /// Distance along the ground, height left out: (3, 7, 4) gives 5.
    /// </summary>
    static float Flat(Vec3 v) => MathF.Sqrt(v.x * v.x + v.z * v.z);

    /// <summary>
    /// Looks the arrow up by name under the shop's price parent and returns it whether showing or
    /// hidden, so callers can check either state.
    /// </summary>
    static GameObject ShopArrow()
    {
        var shop = Level.Instance.FindBuild("ConvertWoodToCoin");
        var t = shop.priceInterfaceParent.Find("ShopArrow");
        Assert.NotNull(t);
        return t.gameObject;
    }

    [Fact]
    public void With_every_first_tree_down_at_once_the_arrow_moves_to_the_shop_until_the_shop_is_bought()
    {
        using var g = new WholeGame();
        g.Host.StepFrames(3);
        // Copied first, because felling the last of them ends the guide that owns the list.
        var trees = TutoArrowTrees.Instance.trees.ToArray();
        foreach (var t in trees) t.ConsumablePowerDestroy();
        g.Host.StepFrames(3);
        Assert.Null(TutoArrowTrees.Instance);
        // The shop's guide is already gone here although its arrow still shows, so a null Instance
        // does not mean that the arrow is hidden.
        Assert.Null(TutoArrowShop.Instance);
        var arrow = ShopArrow();
        Assert.True(arrow.activeInHierarchy);
        Assert.Equal(1, Count(Events(g), "progression\tStart\tOnBoarding\tEnoughWoodForWoodToCoin"));
        Assert.Equal(1, Count(Events(g), "design\tOnBoarding:EnoughWoodForWoodToCoin"));

        var shop = Level.Instance.FindBuild("ConvertWoodToCoin");
        shop.DoShowBuild(true);
        g.Host.Step();
        Assert.False(arrow.activeInHierarchy);
    }

    [Fact]
    public void Buying_the_shop_before_every_first_tree_is_down_removes_the_tree_arrows()
    {
        using var g = new WholeGame();
        g.Host.StepFrames(3);
        var guide = TutoArrowTrees.Instance;
        var arrows = guide.arrows.ToArray();
        guide.trees[0].ConsumablePowerDestroy();
        g.Host.StepFrames(2);
        Level.Instance.FindBuild("ConvertWoodToCoin").DoShowBuild(true);
        g.Host.StepFrames(2);
        Assert.Null(TutoArrowTrees.Instance);
        Assert.Null(TutoArrowShop.Instance);
        Assert.All(arrows, a => Assert.False(a.activeInHierarchy));
        // The event belongs to having every first tree down; with only one felled before the
        // purchase it must not be written at all.
        Assert.Equal(0, Count(Events(g), "EnoughWoodForWoodToCoin"));
    }

    [Fact]
    public void A_later_start_with_the_shop_bought_shows_no_opening_arrow()
    {
        using var g = new WholeGame(start: false, dataFolder: folder =>
        {
            var record = new SaveContainer();
            // A build counts as bought through its entry in buildInfos with isUnlock set. The
            // record is saved before the game loads, so the opening guides must be missing from
            // the start.
            record.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ConvertWoodToCoin", isUnlock = true, price = 0 });
            record.Save(Path.Combine(folder, SaveManager.filename));
        });
        g.Host.StepFrames(3);
        Assert.Null(TutoArrowTrees.Instance);
        Assert.Null(TutoArrowShop.Instance);
    }
}

/// <summary>The pointer to the cheapest price zone the purse covers, once the opening's arrows are done.</summary>
[Collection("Game")]
public class NextBuyPointerTests
{
    /// <summary>The shop bought and its panel and advertisement gone, the camera back on the lumberjack.</summary>
    static WholeGame AfterTheShop()
    {
        var g = new WholeGame();
        g.Host.StepFrames(3);
        var shop = Level.Instance.FindBuild("ConvertWoodToCoin");
        shop.DoShowBuild(true);
        Level.Instance.DoActiveOtherBuild(shop);
        // Up to 40 rounds of half a second. Hide is repeated each round because the panel may only
        // come up after the advertisement, and the camera tour must end too. If 20 s are not
        // enough, the check below stops the test in its setup.
        for (int i = 0; i < 40 && (PlayerLevelUp.PlayHidden() || Level.Instance.IsTouring); i++)
        {
            UnlockPanel.Instance.Hide();
            g.Seconds(0.5f);
        }
        Assert.False(PlayerLevelUp.PlayHidden());
        return g;
    }

    /// <summary>
    /// Drops the height but stays a vector, so directions can be compared along the ground.
    /// </summary>
    static Vec3 Flat(Vec3 v) => new(v.x, 0f, v.z);

    [Fact]
    public void With_the_price_of_a_plate_in_hand_the_pointer_turns_toward_it_after_a_moment_and_rests_near_it()
    {
        using var g = AfterTheShop();
        var pointer = NextBuyPointer.Instance;
        Assert.NotNull(pointer);
        g.Seconds(4f);
        Assert.Null(pointer.Target);                       // no coins: nothing to point at
        Assert.False(pointer.groundArrow.activeInHierarchy);

        // 40 coins cover the plate priced at 35 that is expected as the target below.
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 40);
        g.Seconds(1f);
        Assert.Null(pointer.Target);                       // a moment first: he may be on his way already
        g.Seconds(2.5f);
        var target = pointer.Target;
        Assert.NotNull(target);
        Assert.True(target is Platform);
        Assert.Equal(35, target.currentPrice);
        Assert.True(pointer.groundArrow.activeInHierarchy && pointer.targetMarker.activeInHierarchy);
        var feet = Player.Instance.transform.position;
        var toTarget = Flat(target.priceInterfaceParent.position - feet).normalized;
        var arrow = pointer.groundArrow.transform;
        // For two directions of length 1, a dot product above 0.98 means they are less than about
        // 11.5 degrees apart.
        Assert.True(Vec3.Dot(arrow.forward, toTarget) > 0.98f, "the chevron points " + arrow.forward + " not " + toTarget);
        Assert.True(Vec3.Dot(Flat(arrow.position - feet).normalized, toTarget) > 0.98f);
        var marker = pointer.targetMarker.transform.position;
        Assert.True(Flat(marker - target.priceParentObject.transform.position).magnitude < 0.01f && marker.y > target.priceParentObject.transform.position.y);

        // Near the zone the way is plain.
        Player.Instance.Teleport(target.priceInterfaceParent.position + toTarget * -4f + new Vec3(0f, 0.5f, 0f));
        g.Host.StepFrames(2);
        Assert.Null(pointer.Target);
        Assert.False(pointer.groundArrow.activeInHierarchy);
    }

    [Fact]
    public void The_pointer_rests_after_a_while_on_the_same_target_and_keeps_quiet_under_a_panel()
    {
        using var g = AfterTheShop();
        var pointer = NextBuyPointer.Instance;
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 40);
        g.Seconds(3f);
        Assert.NotNull(pointer.Target);

        UnlockPanel.Instance.Display(3, null);
        g.Host.StepFrames(2);
        Assert.Null(pointer.Target);
        UnlockPanel.Instance.Hide();
        // The target was dropped under the panel, so the pointer has to go through its opening
        // wait again before it names one.
        g.Seconds(3f);
        Assert.NotNull(pointer.Target);

        g.Seconds(pointer.showFor + 1f);
        Assert.Null(pointer.Target);                       // shown long enough: he has seen it
        // The target was lost at least 1 s before this wait begins, so restFor more seconds reach
        // past the end of the pause with that second to spare.
        g.Seconds(pointer.restFor);
        Assert.NotNull(pointer.Target);                    // and once more after a long pause
    }
}
