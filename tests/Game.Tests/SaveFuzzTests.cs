/*
 * Stresses save loading with damage that no hand-written case lists. One test mutates a good file
 * 300 times, boots the save scene on each result with the good file as backup, and checks the
 * limits that AssertPlayable sets. Another starts a child process that keeps writing numbered
 * saves into a shared folder, kills it at a random point and loads what is left, carrying the
 * number on to the next round. The last one checks that the helper reading the child's output
 * cannot wait forever. Random choices come from fixed seeds, though the moment a kill lands still
 * varies.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Mutated save files through the real loading path, and saves written by a process killed mid-write.</summary>
public class SaveFuzzTests
{
    /// <summary>
    /// The values must already lie inside the limits AssertPlayable checks, with each maximum at or
    /// above its current value, because these bytes also serve as the backup. The coins 4321, level
    /// 3 and player level 5 are what the test looks for after a fallback, so change them in both
    /// places.
    /// </summary>
    static byte[] BaseFile()
    {
        var r = new SaveContainer { isFirstLaunch = false };
        r.progression.coins = 4321;
        r.progression.maxCoins = 5000;
        r.progression.woods = 12;
        r.progression.maxWoods = 40;
        r.progression.level = 3;
        r.progression.maxLevel = 3;
        r.progression.playerLevel = 5;
        r.progression.playerForceLevel = 4;
        r.settings.timePlayed = 812.5f;
        r.debugInfo.characterScale = 1.25f;
        r.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "WoodGenerator", isUnlock = true, price = 0, upgradeLevels = { 1, 2 } });
        r.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "[0,1]", price = 30 });
        r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", count = 20, maxGeneration = 100, speedGeneration = 0.5f });
        return SaveFile.ToBytes(r);
    }

    /// <summary>
    /// Values at or past the edges of int, long and float, plus text that is no plain decimal
    /// number: empty, padded with spaces, hexadecimal or a word. Some are legal for some fields, so
    /// a mutated file may also load without any repair.
    /// </summary>
    static readonly string[] absurd =
    {
        "-1", "0", "-2147483648", "2147483647", "9223372036854775807", "-9223372036854775808", "NaN", "INF", "-INF",
        "1E+30", "-1E+30", "400000000", "99999999999999999999999", "", " 7 ", "0x10", "1e400", "true",
    };

    /// <summary>
    /// Returns a damaged copy and leaves b as it is, since the caller reuses the same good bytes
    /// for each case. Absurd values own two of the seven draws and so come up about twice as often
    /// as any other kind.
    /// </summary>
    static byte[] Mutate(byte[] b, Random rng, out string kind)
    {
        var text = Encoding.UTF8.GetString(b);
        switch (rng.Next(7))
        {
            case 0:
                kind = "truncation";
                // The length drawn is 0 to b.Length - 1, so at least one byte is lost and the file
                // may end up empty.
                return b.Take(rng.Next(b.Length)).ToArray();
            case 1:
            {
                kind = "bit flips";
                var c = (byte[])b.Clone();
                // One to eight flips, each of a single bit. The places are drawn independently, so
                // a bit hit twice is back at its old value.
                for (int i = rng.Next(1, 9); i > 0; i--) c[rng.Next(c.Length)] ^= (byte)(1 << rng.Next(8));
                return c;
            }
            case 2:
            {
                kind = "NUL run";
                var c = b.ToList();
                // Inserts 1 to 599 zero bytes before an existing byte, never after the last one.
                c.InsertRange(rng.Next(c.Count), new byte[rng.Next(1, 600)]);
                return c.ToArray();
            }
            case 3:
            {
                kind = "document type and entities";
                // The first form nests entities: a is 10 characters, b is eight of a and so 80, c
                // is eight of b and so 640. The second points to an external file and declares no
                // c, which leaves the reference inserted below undefined.
                string dtd = rng.Next(2) == 0
                    ? "<!DOCTYPE SaveContainer [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;\">]>"
                    : "<!DOCTYPE SaveContainer SYSTEM \"file:///etc/passwd\">";
                // A document type has to stand before the root element, so it goes in right at the
                // root's opening tag.
                int at = text.IndexOf("<SaveContainer", StringComparison.Ordinal);
                return Encoding.UTF8.GetBytes(text.Insert(at, dtd).Replace("<appVersion>", "<appVersion>&c;"));
            }
            case 4:
            case 5:
            {
                kind = "absurd value";
                // every element that holds only a number or a word
                var spots = new List<(int start, int end)>();
                // Looks at the text between each '>' and the next '<'. In <coins>4321</coins> that
                // text is 4321 and a '/' follows the '<', so its span is kept. After a container's
                // opening tag or any closing tag comes a line break, and the span is skipped. When
                // no '<' is left, end is -1 and the first condition stops the indexing.
                for (int i = text.IndexOf('>'); i >= 0 && i < text.Length - 1; i = text.IndexOf('>', i + 1))
                {
                    int end = text.IndexOf('<', i + 1);
                    if (end > i + 1 && text[i + 1] != '\n' && text[end + 1] == '/') spots.Add((i + 1, end));
                }
                var (st, en) = spots[rng.Next(spots.Count)];
                var v = absurd[rng.Next(absurd.Length)];
                var s = new StringBuilder(text[..st]).Append(v).Append(text[en..]);
                // The value and its character offset go into the failure message, so a failing
                // case can be found again without replaying the draws.
                kind += $" {v} at {st}";
                return Encoding.UTF8.GetBytes(s.ToString());
            }
            default:
            {
                kind = "huge list";
                var item = "<BuildInfo><buildName>x</buildName><price>1</price></BuildInfo>";
                // The items go in before the closing tag, behind the two real entries. There are
                // 100 to 4999 of them, all with the same name, so this also tries long runs of
                // duplicates.
                int at = text.IndexOf("</buildInfos>", StringComparison.Ordinal);
                return Encoding.UTF8.GetBytes(text.Insert(at, string.Concat(Enumerable.Repeat(item, rng.Next(100, 5000)))));
            }
        }
    }

    /// <summary>
    /// States what any loaded record must satisfy, whether it was repaired, taken from the backup
    /// or read unchanged. Upper limits come from the default balancing and from SaveLimits, so they
    /// move with the game's own numbers.
    /// </summary>
    static void AssertPlayable(SaveContainer r, string kind)
    {
        var p = r.progression;
        var gb = GameBalancing.LoadDefault();
        Assert.True(p.level >= 1 && p.maxLevel >= p.level, kind);
        Assert.InRange(p.playerLevel, 1, gb.levelExpNeeds.Count + 1);
        Assert.True(p.coins >= 0 && p.woods >= 0 && p.maxCoins >= p.coins && p.maxWoods >= p.woods, kind);
        foreach (int l in new[] { p.playerForceLevel, p.playerPullDropLevel, p.sawmillSpeedLevel, p.sawmillStockLevel, p.lumberStockLevel, p.lumberSpeedLevel, p.lumberForceLevel })
            Assert.InRange(l, 1, gb.maxUpgradeLevel);
        Assert.InRange(p.lumberCountLevel, 1, gb.maxCountAI);
        // Both halves are needed: positive infinity passes the >= 0 check, and only IsFinite turns
        // it away.
        Assert.True(float.IsFinite(r.settings.timePlayed) && r.settings.timePlayed >= 0f, kind);
        Assert.InRange(r.debugInfo.characterScale, SaveLimits.MinScale, SaveLimits.MaxScale);
        Assert.InRange(r.debugInfo.treeScale, SaveLimits.MinScale, SaveLimits.MaxScale);
        Assert.True(float.IsFinite(r.debugInfo.offsetCameraY) && float.IsFinite(r.debugInfo.offsetCameraZ), kind);
        foreach (var g in r.generatorInfos)
            Assert.True(g.count >= 0 && g.count <= g.maxGeneration && float.IsFinite(g.speedGeneration) && g.speedGeneration >= 0f, kind);
        Assert.NotNull(r.settings);
        Assert.NotNull(r.inAppPurchaseInfo);
    }

    [Fact]
    public void Three_hundred_mutated_files_each_start_a_playable_game_and_lose_nothing_valid()
    {
        // The fixed seed gives the same 300 mutations in each run, so the case number in a message
        // identifies the file.
        var rng = new Random(20240611);
        var good = BaseFile();
        for (int i = 0; i < 300; i++)
        {
            using var data = new TestData();
            var bad = Mutate(good, rng, out string kind);
            kind = $"case {i}: {kind}";
            File.WriteAllBytes(data.SavePath, bad);
            File.WriteAllBytes(data.BackupPath, good);
            using (var host = Scenes.BootSaveOnly())
            {
                var r = SaveManager.saveContainer;
                Assert.NotNull(r);
                AssertPlayable(r, kind);
                var aside = data.FilesAside();
                // The test does not predict which mutations are refused. It accepts either outcome
                // but ties each to its own proof, so a file can be neither half read nor lost
                // without notice.
                if (aside.Length > 0)
                {
                    // refused: kept byte for byte, and the game goes on from the backup's progress
                    Assert.Equal(bad, File.ReadAllBytes(Assert.Single(aside)));
                    Assert.Equal((4321L, 3, 5), (r.progression.coins, r.progression.level, r.progression.playerLevel));
                }
                else
                {
                    // read as it stands: the file is where it was and the backup untouched
                    Assert.Equal(bad, File.ReadAllBytes(data.SavePath));
                    Assert.Equal(good, File.ReadAllBytes(data.BackupPath));
                }
                // Runs for 10 of the 300 cases. It has to follow the file checks, because the
                // forced write replaces the save file they compare; the second host then loads the
                // record just written.
                if (i % 30 == 0)
                {
                    // now and then the whole game on the loaded record
                    SaveManager.Save(true);
                    using var game = new HeadlessHost(GameScenes.All()).Boot();
                    game.StepFrames(60);
                    Assert.True(Level.Instance, kind);
                }
            }
        }
    }

    static string ChildPath()
    {
        var here = AppContext.BaseDirectory;
        var sep = Path.DirectorySeparatorChar;
        // from any share's output folder (Game.Tests, Game.Tests.1, ...) to the child's
        var child = System.Text.RegularExpressions.Regex.Replace(here, $@"{System.Text.RegularExpressions.Regex.Escape($"{sep}Game.Tests")}(\.\d+)?{System.Text.RegularExpressions.Regex.Escape($"{sep}bin{sep}")}", $"{sep}SaveKillChild{sep}bin{sep}".Replace("$", "$$"));
        return Path.Combine(child, "TimberIsland.SaveKillChild.dll");
    }

    [Fact]
    public void Saves_written_by_a_process_killed_at_random_moments_load_as_the_last_or_the_one_before()
    {
        string child = ChildPath();
        Assert.True(File.Exists(child), child);
        var rng = new Random(77);
        // One folder serves all 24 rounds, so each child starts on the files that the previous
        // kill left behind.
        using var data = new TestData();
        long confirmed = -1; // the last number whose write finished
        for (int kill = 0; kill < 24; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(data.Folder);
            // The child gets the next number to write, 0 in the first round. Numbers must go on
            // rising across rounds, or the comparison with the loaded coins would prove nothing.
            psi.ArgumentList.Add((confirmed + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            Assert.Equal("ready", ChildLines.ReadLine(p, "its first line"));
            int writes = rng.Next(1, 12);
            for (int w = 0; w < writes; w++)
            {
                var line = ChildLines.ReadLine(p, $"write {w + 1} of {writes} after kill {kill}");
                // A null line means the output ended, so the child died by itself before the kill.
                Assert.NotNull(line);
                confirmed = long.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            p.Kill();
            ChildLines.WaitForExit(p, "its end after the kill");
            // The child runs on until the kill lands: every number it printed was written in full.
            foreach (var rest in ChildLines.ReadToEnd(p, "the rest of its output after the kill").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                confirmed = long.Parse(rest, System.Globalization.CultureInfo.InvariantCulture);

            Log.ClearRecent();
            using (var host = Scenes.BootSaveOnly())
            {
                long loaded = SaveManager.saveContainer.progression.coins;
                // The kill can land after a save is in place but before its number is printed, so
                // confirmed + 1 is also right. With 41 confirmed, 41 and 42 pass; 40 would mean a
                // finished write was lost.
                Assert.True(loaded == confirmed || loaded == confirmed + 1, $"kill {kill}: loaded {loaded}, last confirmed {confirmed}");
                Assert.Empty(data.FilesAside());
                host.Runtime.MarkCrashed(); // no quit save: the next child starts from the file as it was left
                // Takes over the loaded number, which may be one ahead of the printed one, so the
                // next child continues from what the file really holds.
                confirmed = loaded;
            }
        }
    }

    [Fact]
    public void A_child_that_stops_printing_is_killed_and_the_test_fails_naming_what_it_waited_for()
    {
        string child = ChildPath();
        Assert.True(File.Exists(child), child);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add("--hang");
        using var p = Process.Start(psi)!;
        Assert.Equal("ready", ChildLines.ReadLine(p, "its first line"));
        // With --hang the child prints its first line and then nothing, so the read can only end
        // by its one-second limit. The exception must name the awaited step and report the kill.
        var e = Assert.Throws<Xunit.Sdk.XunitException>(() => ChildLines.ReadLine(p, "the first write", TimeSpan.FromSeconds(1)));
        Assert.Contains("the first write", e.Message);
        Assert.Contains("killed", e.Message);
        // Checked right after the exception, so the helper has to see the process end before it
        // throws.
        Assert.True(p.HasExited, "the hung child still runs");
    }
}
