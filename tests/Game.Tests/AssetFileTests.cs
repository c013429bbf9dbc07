/*
 * Checks that a broken or missing asset file stops the game's start with a single readable line.
 * DamagedAssets copies the asset folder, spoils one file and points AssetPaths.Root at the copy;
 * the test then boots the real scenes, catches the exception and has AssetErrors turn it into
 * text. Since the root and the caches are static, disposing has to restore them before other tests
 * read assets.
 */
using System.Reflection;
using Engine;
using Game.Content;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Damaged shipped files, swapped into a copy of the asset folder and started through the real scenes.</summary>
public class AssetFileTests
{
    sealed class DamagedAssets : IDisposable
    {
        /// <summary>
        /// Read by the initializer, before the constructor changes the root, so Dispose can put the
        /// old folder back.
        /// </summary>
        readonly string previous = AssetPaths.Root;
        public readonly string Root = Path.Combine(Path.GetTempPath(), "timber-assets", Guid.NewGuid().ToString("N"));

        public DamagedAssets(string file, string content)
        {
            foreach (var f in Directory.GetFiles(previous, "*", SearchOption.AllDirectories))
            {
                if (f.Contains(Path.DirectorySeparatorChar + "fonts" + Path.DirectorySeparatorChar)) continue;
                // The relative path keeps subfolders, so levels/island1.json is found under the
                // same name in the copy.
                var to = Path.Combine(Root, Path.GetRelativePath(previous, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            // No content: the file is missing.
            if (content == null) File.Delete(Path.Combine(Root, file));
            else File.WriteAllText(Path.Combine(Root, file), content);
            AssetPaths.Root = Root;
            Forget();
        }

        /// <summary>
        /// Runs after the swap and again after the return. Without the second call, islands read
        /// from the damaged copy would stay cached for later tests. The private field is fetched by
        /// its name, so renaming it breaks this at run time and not at compile time.
        /// </summary>
        static void Forget()
        {
            // the island templates are built once per process; a swapped folder must be read again
            var cache = (System.Collections.IDictionary)typeof(IslandBuilder).GetField("cache", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
            lock (cache) cache.Clear();
            LevelCatalog.ForgetShipped();
        }

        public void Dispose()
        {
            AssetPaths.Root = previous;
            Forget();
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("balancing.json", "{ \"speedToBuy\": -3 }", "balancing.json: field 'speedToBuy'")]
    [InlineData("balancing.json", "{ \"speedToBuy\": 12, ", "balancing.json: is not valid JSON")]
    [InlineData("build.json", "{ \"gameName\": 5 }", "build.json: gameName:")]
    [InlineData("build.json", "[", "build.json: is not valid JSON")]
    [InlineData("levels.json", "{}", "levels.json: simpleLevels: lists no island")]
    [InlineData("levels.json", "{ \"simpleLevels\": [ { \"level\": \"Atlantis\" } ] }", "levels.json: simpleLevels[0].level: no island named \"Atlantis\"")]
    [InlineData("levels/island1.json", "{ \"name\": \"Island1\", \"plates\": [ { \"x\": 0, \"y\": 0, \"trees\": \"Palm\" } ] }", "island1.json: plate [0,0]: unknown tree kind 'Palm'")]
    [InlineData("levels/island1.json", "{ \"name\": ", "island1.json: is not valid JSON")]
    [InlineData("localization.csv", null, "localization.csv: cannot be read")]
    [InlineData("balancing.json", null, "balancing.json: cannot be read")]
    [InlineData("build.json", null, "build.json: cannot be read")]
    [InlineData("levels.json", null, "levels.json: cannot be read")]
    [InlineData("levels/island1.json", null, "island1.json: cannot be read")]
    public void A_damaged_shipped_file_stops_the_start_with_one_message_naming_file_and_entry(string file, string content, string message)
    {
        using var data = new TestData();
        // Disposed before the test data, as using declarations end in reverse order, and after the
        // host, which is declared inside the try block.
        using var assets = new DamagedAssets(file, content);
        Exception failure = null;
        try
        {
            using var host = new HeadlessHost(GameScenes.All()).Boot();
            // A few frames are stepped as well, so a file that is read only after the boot also
            // shows its fault here.
            host.StepFrames(3);
        }
        catch (Exception e) { failure = e; }
        Assert.NotNull(failure);
        var line = AssetErrors.Describe(failure);
        Assert.NotNull(line);
        Assert.StartsWith(message, line);
        // A fault met in a static constructor arrives wrapped by the runtime; the player should
        // see the inner cause and not the wrapper's text.
        Assert.DoesNotContain("type initializer", line);
        Assert.DoesNotContain("\n", line);
    }

    [Fact]
    public void A_fault_of_the_game_is_not_taken_for_a_damaged_file()
    {
        // Null is the answer for an error that no asset file caused, even when it comes wrapped.
        Assert.Null(AssetErrors.Describe(new CallInException(new NullReferenceException(), null)));
        // Two wrappers are peeled off here, and file, entry and problem are joined with colons.
        Assert.Equal("levels.json: x: y", AssetErrors.Describe(new TypeInitializationException("T", new CallInException(new AssetFileException("levels.json", "x", "y"), null))));
    }
}
