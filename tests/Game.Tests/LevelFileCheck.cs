using Xunit;

namespace Game.Tests;

/// <summary>Level files damaged by one replacement, for the loaders' error tables.</summary>
static class LevelFileCheck
{
    /// <summary>The good file with <paramref name="from"/> replaced stops loading with a message naming the file, the entry and the problem.</summary>
    public static void Rejects(string good, string from, string to, string entry, string problem)
    {
        var json = good.Replace(from, to);
        Assert.NotEqual(good, json);
        var e = Assert.Throws<IslandLevelException>(() => IslandLevelFile.Parse(json, "test.json"));
        Assert.Equal("test.json", e.File);
        Assert.Equal(entry, e.Entry);
        Assert.Contains(problem, e.Message);
    }
}
