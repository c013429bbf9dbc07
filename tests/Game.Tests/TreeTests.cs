/*
 * Plays trees of a HarvestWorld through damage, drops, breaking, regrowth, gold and the experience
 * for felling. A test builds its own world, picks a tree with FarTree, tunes its public fields and
 * hits it, either through Hit, which also waits out the damage cool-down, or by direct calls where
 * the cool-down, special items or colliders are under test. Results come from the tree, from the
 * drops still active and from the static SaveManager, so two worlds must not be alive at once.
 * Time moves when a test calls w.Seconds.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Trees of the first island taking hits, releasing drops, breaking and growing back.</summary>
public class TreeTests
{
    static ResourceController FarTree(HarvestWorld w)
    {
        // A tree well away from the lumberjack (he stands at the centre), so nothing flies to him.
        ResourceController best = null;
        // Distance is measured from the world's origin. Inactive trees are passed over, the first
        // of equally far ones stays, and the result is null when no tree is active.
        foreach (var t in w.Trees())
            if (t.gameObject.activeInHierarchy && (best == null || t.transform.position.magnitude > best.transform.position.magnitude)) best = t;
        return best;
    }

    static void Hit(HarvestWorld w, ResourceController tree, float damage, bool byPlayer = false)
    {
        // The flag is set before the damage because the felling inside DoDamage uses it to decide
        // on experience.
        tree.hitByPlayer = byPlayer;
        tree.DoDamage(damage, false);
        // Waits just past the cool-down so that the next Hit is not refused. Drops and regrowth
        // run on during this time as well.
        w.Seconds(tree.delayToDelay + 0.05f);
    }

    static List<int> DropGains(HarvestWorld w)
    {
        var gains = new List<int>();
        // Special items are left out, so the list holds the gains of ordinary drops alone.
        foreach (var d in w.ActiveDrops()) if (!d.IsSpecialItem) gains.Add(d.gain);
        // Largest first, so a test can compare the split without depending on the order in which
        // drops are listed.
        gains.Sort((a, b) => b.CompareTo(a));
        return gains;
    }

    [Fact]
    public void A_tree_of_life_nine_hit_by_two_breaks_on_the_fifth_hit_and_releases_all_its_wood()
    {
        using var w = new HarvestWorld();
        var tree = FarTree(w);
        // A tiny pick-up radius keeps the player from collecting drops, which would take them out
        // of the sum.
        w.Player.resourceDropTrigger.radius = 0.1f;
        Assert.Equal(9, tree.startLife);
        // Life goes 7, 5, 3, 1 over these four hits, so the tree still stands with one point left.
        for (int i = 1; i <= 4; i++)
        {
            Hit(w, tree, 2f);
            Assert.False(tree.isBroken);
            Assert.Equal(9f - 2f * i, tree.currentLife);
        }
        Assert.Equal(4 * 2 * tree.resourceByPointLife, SumGains(w));
        Hit(w, tree, 2f);
        Assert.True(tree.isBroken);
        Assert.Equal(0f, tree.currentLife);
        // The fifth hit deals 2 but finds 1 point of life, and pays for that point alone: 9 points
        // of wood in total, not the 10 points of damage dealt.
        Assert.Equal(9 * tree.resourceByPointLife, SumGains(w));
        Assert.False(tree.mainCollider.enabled);
    }

    /// <summary>
    /// Adds up the wood in the ordinary drops active now, so drops already collected are not part
    /// of it.
    /// </summary>
    static int SumGains(HarvestWorld w)
    {
        int s = 0;
        foreach (var g in DropGains(w)) s += g;
        return s;
    }

    [Fact]
    public void Twelve_units_from_one_hit_make_five_drops_of_three_three_two_two_two()
    {
        using var w = new HarvestWorld();
        var tree = FarTree(w);
        Hit(w, tree, 6f);   // 6 points × 2 wood
        // Twelve over five drops is two each with two left over, and the first two drops take one
        // more.
        Assert.Equal(new[] { 3, 3, 2, 2, 2 }, DropGains(w));
    }

    [Fact]
    public void Fractions_of_life_are_carried_to_the_next_hit()
    {
        using var w = new HarvestWorld();
        var tree = FarTree(w);
        // Of the 1.5 points lost, one is paid in wood and 0.5 waits in decimalPartLifeLoss.
        Hit(w, tree, 1.5f);
        Assert.Equal(1 * tree.resourceByPointLife, SumGains(w));
        Hit(w, tree, 1.5f);
        // The waiting 0.5 and the new 1.5 make two whole points, so three are paid in all and
        // nothing is carried on.
        Assert.Equal(3 * tree.resourceByPointLife, SumGains(w));
        Assert.Equal(0f, tree.decimalPartLifeLoss, 4);
    }

    [Fact]
    public void Hits_during_the_damage_cool_down_are_refused()
    {
        using var w = new HarvestWorld();
        var tree = FarTree(w);
        tree.hitByPlayer = false;
        // DoDamage is called directly because Hit would wait out the cool-down. No time passes
        // between these two calls, so life goes from 9 to 7 and not to 5.
        tree.DoDamage(2f, false);
        tree.DoDamage(2f, false);
        Assert.Equal(7f, tree.currentLife);
        w.Seconds(tree.delayToDelay + 0.05f);
        tree.DoDamage(2f, false);
        Assert.Equal(5f, tree.currentLife);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Felling_gives_experience_only_when_the_last_hit_was_the_players(bool byPlayer, long expected)
    {
        // The needs of 100 and 200 are far above the experience gained here, so no level-up gets
        // in the way of the number read at the end.
        using var w = new HarvestWorld(balance: b => { b.levelExpNeeds.Clear(); b.levelExpNeeds.AddRange(new[] { 100, 200 }); });
        var tree = FarTree(w);
        // The player always strikes first and leaves 5 points of life. The second hit overwrites
        // the flag, so the false case shows that an earlier player hit earns nothing.
        Hit(w, tree, 4f, byPlayer: true);
        Hit(w, tree, 100f, byPlayer);
        Assert.True(tree.isBroken);
        Assert.Equal(expected, SaveManager.saveContainer.progression.playerExp);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void A_tree_turns_golden_only_once_three_plates_are_bought(int plates, bool golden)
    {
        using var w = new HarvestWorld(prepare: s =>
        {
            s.settings.groundPlates = plates;
            s.progression.lastDateGoldenTree = Clock.Now;
        });
        var tree = FarTree(w);
        tree.chanceToBeGold = 1f;
        // Equal bounds fix the regrowth at one second, which the step of 1.2 s below is sure to
        // pass.
        tree.minDelayToRespawn = tree.maxDelayToRespawn = 1f;
        // Three regrowths at a chance of 1 give a tree with too few plates repeated occasions to
        // turn golden wrongly.
        for (int round = 0; round < 3; round++)
        {
            Hit(w, tree, 100f);
            Assert.True(tree.isBroken);
            w.Seconds(1.2f);
            Assert.False(tree.isBroken);
        }
        Assert.Equal(golden, tree.isGolden);
        // Gold must change the wood per point and the foliage material together; a plain tree has
        // to show the base value of both.
        Assert.Equal(golden ? tree.resourceByPointLife * tree.resourceMutiplierOnGold : tree.resourceByPointLife, tree.currentResourceByPointLife);
        Assert.Equal(golden ? tree.goldMaterial : tree.foliageStartMaterial, tree.foliageMeshRenderer.sharedMaterial);
    }

    [Fact]
    public void A_damaged_tree_left_alone_grows_back_whole()
    {
        using var w = new HarvestWorld();
        var tree = FarTree(w);
        Hit(w, tree, 4f);
        Assert.True(tree.firstDamage);
        Assert.False(tree.foliageMeshRenderer.enabled);
        // Hit has already waited a little after the damage, so this full cool-down carries the
        // time past the moment of regrowth.
        w.Seconds(tree.cooldownRespawnDamaging);
        Assert.False(tree.firstDamage);
        Assert.Equal((float)tree.startLife, tree.currentLife);
        Assert.True(tree.foliageMeshRenderer.enabled);
        foreach (var c in tree.chunks) Assert.False(c.isShrinked);
    }

    [Fact]
    public void Chunks_fall_from_the_top_in_proportion_to_the_life_lost_and_shrink_away()
    {
        using var w = new HarvestWorld();
        var tree = FarTree(w);
        int n = tree.chunks.Count;
        // The checks on the first and last chunk below mean top and bottom only while the list is
        // sorted by falling height; equal heights are allowed.
        for (int i = 1; i < n; i++)
            Assert.True(tree.chunks[i - 1].initialPos.y >= tree.chunks[i].initialPos.y, "chunks are ordered from the top down");
        Vec3 topStart = tree.chunks[0].transform.position;
        Hit(w, tree, 4f);   // 4 / 9 of the life
        int fallen = tree.chunks.FindAll(c => c.isShrinked).Count;
        // The share of life lost is applied to the chunk count and rounded to the nearest whole:
        // with 20 chunks, 4/9 gives 8.89, so 9 fall.
        Assert.Equal((int)MathF.Round(4f / 9f * n), fallen);
        Assert.True(tree.chunks[0].isShrinked);
        Assert.False(tree.chunks[n - 1].isShrinked);
        Assert.NotEqual(topStart, tree.chunks[0].transform.position);
        // The chunk is flagged as shrunk at once, but its scale reaches zero over time, hence the
        // wait.
        w.Seconds(3f);
        Assert.Equal(Vec3.zero, tree.chunks[0].transform.localScale);
    }

    [Fact]
    public void The_shockwave_fells_a_tree_with_one_drop_flying_to_the_player_and_half_the_experience()
    {
        using var w = new HarvestWorld(balance: b => { b.levelExpNeeds.Clear(); b.levelExpNeeds.AddRange(new[] { 100, 200 }); });
        var tree = FarTree(w);
        // An odd gain shows the rounding: half of 3 is 1.5, and 1 is recorded.
        tree.experienceGain = 3;
        long wood = w.Wood;
        tree.ConsumablePowerDestroy();
        Assert.True(tree.isBroken);
        Assert.Equal(1L, SaveManager.saveContainer.progression.playerExp);
        // The pick-up radius is left alone here and the tree is far off, so the wood can reach the
        // player's count in this time only by flying to him.
        w.Seconds(1.5f);
        Assert.Equal(wood + 9 * tree.resourceByPointLife, w.Wood);
    }

    static int ActiveSparkles()
    {
        var all = new List<PoolObject>();
        // The search takes in inactive objects too, so sparkles resting in the pool are found and
        // have to be dropped by the activeInHierarchy test.
        EngineObject.FindObjectsOfType(all, true);
        int n = 0;
        foreach (var o in all) if (o.gameObject.activeInHierarchy && o.poolName == "GoldTreeParticle") n++;
        return n;
    }

    [Theory]
    [InlineData(1f, 1)]   // golden again: one sparkle, not two
    [InlineData(0f, 0)]   // plain again: no sparkle left over
    public void A_golden_tree_that_regrows_while_damaged_keeps_no_old_sparkle(float chanceNextLife, int sparkles)
    {
        using var w = new HarvestWorld(prepare: s => { s.settings.groundPlates = 3; s.progression.lastDateGoldenTree = Clock.Now; });
        var tree = FarTree(w);
        w.Player.resourceDropTrigger.radius = 0.1f;
        tree.chanceToBeGold = 1f;
        // Infinite damage fells the tree whatever its life, and the wait on the next line outlasts
        // the longest regrowth delay, so the first golden life is certain.
        Hit(w, tree, float.PositiveInfinity);
        w.Seconds(tree.maxDelayToRespawn + 0.5f);
        Assert.False(tree.isBroken);
        Assert.Equal(1, ActiveSparkles());

        // Set while the tree is golden, so it governs the draw made when the damaged tree grows
        // back.
        tree.chanceToBeGold = chanceNextLife;
        Hit(w, tree, 1f);   // damaged, not felled: it grows back whole after the cool-down
        w.Seconds(tree.cooldownRespawnDamaging + 0.5f);
        Assert.Equal(tree.startLife, tree.currentLife);
        Assert.Equal(sparkles, ActiveSparkles());
    }

    /// <summary>
    /// The counterpart of DropGains: counts the special items that DropGains leaves out.
    /// </summary>
    static int ActiveSpecialItems(HarvestWorld w)
    {
        int n = 0;
        foreach (var d in w.ActiveDrops()) if (d.IsSpecialItem) n++;
        return n;
    }

    [Theory]
    [InlineData("CoinBag", 100f, 31f, true, false, 1)]    // drawn: the probability beats every draw
    [InlineData("CoinBag", 100f, 29f, true, false, 0)]    // too soon after the last item
    [InlineData("CoinBag", 0f, 121f, true, false, 1)]     // never drawn, but forced after the longest wait
    [InlineData("CoinBag", 100f, 31f, false, false, 0)]   // a hit that may not release items
    [InlineData("GoldenAxe", 100f, 121f, true, true, 0)]  // refused while the golden axe is owned
    public void A_hit_releases_a_special_item_by_draw_or_after_the_longest_wait_unless_refused(
        string item, float probability, float sinceLast, bool canSpecial, bool ownsGoldenAxe, int released)
    {
        // With limits of 30 and 120 s, the waits of 29, 31 and 121 s fall just before the first
        // limit, just after it and just past the second.
        using var w = new HarvestWorld(prepare: s => s.inAppPurchaseInfo.goldenAxe = ownsGoldenAxe,
            balance: b => { b.minTimeBeforeSpecialItem = 30f; b.maxTimeBeforeSpecialItem = 120f; });
        var tree = FarTree(w);
        // The tree's own list is emptied so that the item of this case is the only candidate.
        tree.specialDrops.Clear();
        tree.specialDrops.Add(new SpecialDrop { specialDropPoolName = item, dropProbability = probability });
        w.Ledger.timeSinceLastSpecialItem = sinceLast;
        // Called directly, since Hit passes false for special items and would also let the wait
        // run on before it is read.
        tree.DoDamage(1f, canSpecial);
        Assert.Equal(released, ActiveSpecialItems(w));
        // A release starts the wait again from zero; the 0.1 s leaves room for a little time
        // passing.
        if (released > 0) Assert.InRange(w.Ledger.timeSinceLastSpecialItem, 0f, 0.1f);
        else Assert.True(w.Ledger.timeSinceLastSpecialItem >= sinceLast, "a refused item leaves the wait running");
    }

    [Fact]
    public void An_ai_axe_hit_clears_the_players_claim_so_a_tree_the_ai_fells_gives_no_experience()
    {
        using var w = new HarvestWorld();
        var tree = FarTree(w);
        w.Player.resourceDropTrigger.radius = 0.1f;
        // The trigger handler is called by hand with the player's weapon, so the claim is set by
        // the game's code and not by the test.
        tree.OnTriggerEnter(w.Player.weaponTrigger);
        Assert.True(tree.hitByPlayer);
        // Without this wait the AI's hit would fall into the cool-down of the player's hit and be
        // refused.
        w.Seconds(tree.delayToDelay + 0.05f);
        var aiAxe = new GameObject("AiAxe");
        // The axe is a bare collider on this layer, with no lumberjack behind it.
        aiAxe.layer = Layers.LumberAIAxe;
        var axe = aiAxe.AddComponent<BoxCollider>();
        axe.isTrigger = true;
        // Half a point of life lets a single AI hit fell the tree.
        tree.currentLife = 0.5f;
        tree.OnTriggerEnter(axe);
        Assert.False(tree.hitByPlayer);
        Assert.True(tree.isBroken);
        Assert.Equal(0L, SaveManager.saveContainer.progression.playerExp);
    }

    [Theory]
    [InlineData(false, true)]   // walking to a tree: takes the one that grew back nearer
    [InlineData(true, false)]   // on the way home: keeps going
    public void A_tree_growing_back_makes_walking_ai_lumberjacks_choose_again(bool headingHome, bool retargets)
    {
        using var w = new HarvestWorld();
        var tree = FarTree(w);
        w.Player.resourceDropTrigger.radius = 0.1f;
        Hit(w, tree, float.PositiveInfinity);
        Assert.True(tree.isBroken);
        // Picks the standing tree farthest from the felled one, so that once the felled tree is
        // back it is clearly the nearer choice.
        ResourceController other = null;
        foreach (var t in w.Trees())
            if (t != tree && t.gameObject.activeInHierarchy && !t.isBroken && (other == null
                || Vec3.Distance(t.transform.position, tree.transform.position) > Vec3.Distance(other.transform.position, tree.transform.position))) other = t;
        var ai = new GameObject("LumberAI").AddComponent<LumberAI>();
        ai.enabled = false;   // only the tree's call is under test
        // About 0.7 units from the felled tree, and so far from the current target.
        ai.transform.position = tree.transform.position + new Vec3(0.5f, 0f, 0.5f);
        ai.resourceTarget = other;
        ai.isMoving = true;
        ai.moveToStockBuild = headingHome;
        // The lumberjack is put on the level's list by hand because the regrowing tree reaches him
        // through the level.
        Level.Instance.lumbersList.Add(ai);
        // An empty tree list would leave the lumberjack nothing to choose from, so the active
        // trees are added, the felled one among them.
        if (Level.Instance.resourceControllerList.Count == 0)
            foreach (var t in w.Trees()) if (t.gameObject.activeInHierarchy) Level.Instance.resourceControllerList.Add(t);
        w.Seconds(tree.maxDelayToRespawn + 0.5f);
        Assert.False(tree.isBroken);
        Assert.Equal(retargets ? tree : other, ai.resourceTarget);
    }
}
