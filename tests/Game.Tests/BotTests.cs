using Bench;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class BotTests
{
    [Fact]
    public void The_bot_chops_sells_and_buys_the_shop_from_a_fresh_save_and_the_save_file_keeps_it()
    {
        using var data = new TestData();
        Controller.ClearListeners();
        Controller.canMove = true;
        // The fixed seed makes the random draws repeat from run to run. The controller's static
        // state is reset first because an earlier test may have left listeners or a movement lock.
        Rand.InitState(1234);
        using var game = new BotGame();
        Assert.True(game.Start());
        Assert.Equal(0, SaveManager.saveContainer.progression.woods);

        const int limit = 60 * 60 * 4;
        // A goal time below zero means not reached yet. The loop also waits for coins, because the
        // shop is bought before the first wood is sold there. The limit of 14,400 frames ends a
        // run in which the bot is stuck.
        while (game.PlayFrames < limit && (game.Goals.shop < 0f || SaveManager.saveContainer.progression.coins == 0))
            game.Frame();

        Assert.InRange(game.Goals.shop, 1f, 180f);
        Assert.True(SaveManager.saveContainer.progression.maxCoins > 0, "no wood was sold at the shop");
        // completion forces a write: the file on disk already holds the bought shop
        var onDisk = SaveFile.Read(data.SavePath);
        Assert.True(onDisk.CheckBuildIsUnlock("ConvertWoodToCoin"));
    }

    [Fact]
    public void With_the_bridge_built_the_bot_opens_the_sub_island_beyond_it_sails_and_buys_world_two_s_shop()
    {
        using var data = new TestData();
        Controller.ClearListeners();
        Controller.canMove = true;
        Rand.InitState(1234);
        // the plate at the bridge's end and its neighbours are not bought: it has no built neighbour
        string[] open = { "1_[9,4]", "1_[9,3]", "1_[9,5]", "1_[10,4]" };
        var world1 = IslandLevelFile.LoadAsset("levels/island1.json");
        var save = new SaveContainer();
        long coins = 0;
        foreach (var p in world1.plates)
        {
            string name = Platform.PlateName(0, p.island, p.x, p.y);
            // The four open plates are left out of the save and their prices summed, so the bot
            // holds just enough coins for them. Plates active from the start need no entry, and
            // the rest are stored as unlocked.
            if (Array.IndexOf(open, name) >= 0) coins += p.price;
            else if (!p.activeOnStart) save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = name, isUnlock = true });
        }
        foreach (var b in world1.builds)
            save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = b.name, isUnlock = true });
        save.progression.playerLevel = 9;
        save.progression.coins = coins;
        // wood enough for world 2's shop: the bot sails before selling it
        save.progression.woods = 150;
        // Written before the game is created, because Start has to load this save rather than
        // begin a fresh one.
        Assert.True(SaveFile.Write(save, data.SavePath));

        using var game = new BotGame();
        Assert.True(game.Start());
        // The bridge makes the first plate buyable at once, while the last one has to wait for a
        // built neighbour, so the bot must buy them in a workable order.
        Assert.Equal(Build.eState.Buyable, Level.Instance.FindBuild(open[0]).state);
        Assert.Equal(Build.eState.None, Level.Instance.FindBuild(open[3]).state);
        const int limit = 60 * 60 * 8;
        while (game.PlayFrames < limit && game.Goals.world2Shop < 0f) game.Frame();

        Assert.InRange(game.Goals.boat, 1f, 240f);
        Assert.InRange(game.Goals.world2Shop, game.Goals.boat + 1f, 8 * 60f);
        // levelIndex counts from 0 and progression.level from 1, so 1 here and 2 in the save mean
        // the same world.
        Assert.Equal(1, Level.Instance.levelIndex);
        // the shop's completion forces a write: the file holds the plates over the bridge, world 2 and its shop
        var onDisk = SaveFile.Read(data.SavePath);
        Assert.All(open, name => Assert.True(onDisk.CheckBuildIsUnlock(name), name));
        Assert.True(onDisk.CheckBuildIsUnlock("L1_ConvertWoodToCoin"));
        Assert.Equal(2, onDisk.progression.level);
    }

    /// <summary>One seed, a fresh save, the bot for <paramref name="frames"/> frames: the state it ends in.</summary>
    static string PlayFromFreshSave(int seed, int frames)
    {
        using var data = new TestData();
        Controller.ClearListeners();
        Controller.canMove = true;
        Rand.InitState(seed);
        using var game = new BotGame();
        Assert.True(game.Start());
        while (game.PlayFrames < frames) game.Frame();
        Assert.Equal(0, game.Stranded);
        return game.StateLine();
    }

    [Fact]
    public void Two_headless_runs_of_one_seed_end_in_the_same_game()
    {
        // a minute and a half: trees felled, wood bursting out and piling up, the shop bought, wood sold
        const int frames = 60 * 90;
        string first = PlayFromFreshSave(77, frames);
        string second = PlayFromFreshSave(77, frames);
        Assert.Contains("coins=", first);
        Assert.Equal(first, second);
        // and the seed matters: another one plays another game
        Assert.NotEqual(first, PlayFromFreshSave(78, frames));
    }

    static string ChildPath()
    {
        var here = AppContext.BaseDirectory;
        var sep = Path.DirectorySeparatorChar;
        var child = System.Text.RegularExpressions.Regex.Replace(here, $@"{System.Text.RegularExpressions.Regex.Escape($"{sep}Game.Tests")}(\.\d+)?{System.Text.RegularExpressions.Regex.Escape($"{sep}bin{sep}")}", $"{sep}SaveKillChild{sep}bin{sep}".Replace("$", "$$"));
        return Path.Combine(child, "TimberIsland.SaveKillChild.dll");
    }

    static System.Diagnostics.Process StartChildGame(int seed, int frames)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(ChildPath());
        info.ArgumentList.Add("--bot");
        info.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return System.Diagnostics.Process.Start(info);
    }

    static string EndOf(System.Diagnostics.Process p)
    {
        string line = p.StandardOutput.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(120_000), "the child game did not end");
        Assert.Equal(0, p.ExitCode);
        return line;
    }

    [Fact]
    public void Games_of_one_seed_in_processes_of_their_own_end_where_this_one_does()
    {
        Assert.True(File.Exists(ChildPath()), ChildPath());
        const int frames = 60 * 90;
        // three at once, each with its own memory, threads and hash seeds, while this one plays too
        var children = new[] { StartChildGame(77, frames), StartChildGame(77, frames), StartChildGame(77, frames) };
        string here = PlayFromFreshSave(77, frames);
        Assert.StartsWith("frame=5400 ", here);
        foreach (var child in children)
            using (child) Assert.Equal(here, EndOf(child));
    }

    /// <summary>
    /// The bot must not start a payment it cannot finish: with 100 coins it pays 30, keeps 70 and
    /// leaves the zone that costs 80 alone. The unchanged currentPrice confirms that no part
    /// payment was made.
    /// </summary>
    [Theory]
    [InlineData(50, "Cheap", 20)]    // 30 fits, 80 does not
    [InlineData(100, "Cheap", 70)]   // both fit: the cheaper first, then 70 is short of 80
    [InlineData(20, null, 20)]       // neither fits: no zone is entered
    public void The_bot_walks_into_the_cheapest_price_zone_it_can_pay_in_full(long coins, string bought, long left)
    {
        var island = new TestIsland().Plate(0, 0, active: true)
            .With(new TestIsland.BuildSpec { name = "Dear", at = new Vec3(-3f, 0f, 3f), price = 80 })
            .With(new TestIsland.BuildSpec { name = "Cheap", at = new Vec3(3f, 0f, -3f), price = 30 })
            .Template();
        using var w = new HarvestWorld(island: island);
        w.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, coins);
        var bot = new IslandBot(w.Host);
        for (int i = 0; i < 60 * 20; i++) { bot.Tick(); w.Host.Step(); }

        var cheap = Level.Instance.FindBuild("Cheap");
        var dear = Level.Instance.FindBuild("Dear");
        Assert.Equal(bought == "Cheap" ? Build.eState.Built : Build.eState.Buyable, cheap.state);
        Assert.Equal(Build.eState.Buyable, dear.state);
        Assert.Equal(80, dear.currentPrice);
        Assert.Equal(left, w.Ledger.coinCount);
    }

    /// <summary>
    /// The rows fit one rule: a column's last piece shows above 2 * (pieces - 1) plus the pieces in
    /// the columns before it. For 3, 0, 5 that is 2 * 4 + 3 = 11, so 12 wood fills the back; the
    /// empty column adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 10 }, 29)]   // the second column's last piece shows above 18 + 10
    [InlineData(new[] { 10 }, 19)]
    [InlineData(new[] { 3, 0, 5 }, 12)]
    public void The_bot_counts_its_back_full_when_every_piece_shows(int[] columns, long full)
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        var back = new GameObject("Stacks");
        foreach (int n in columns)
        {
            var col = new GameObject("Column", back.transform);
            for (int j = 0; j < n; j++) new GameObject("Log", col.transform);
            col.AddComponent<StackController>();
        }
        var stacks = back.AddComponent<StacksManager>();
        host.Step();
        Assert.Equal(full, IslandBot.BackCapacity(stacks));
        // one wood less leaves a piece hidden; at the capacity all show
        stacks.SetStacks(full - 1);
        Assert.Contains(stacks.stackControllers, c => c.VisibleCount < c.stacks.Count);
        stacks.SetStacks(full);
        Assert.All(stacks.stackControllers, c => Assert.Equal(c.stacks.Count, c.VisibleCount));
    }
}
