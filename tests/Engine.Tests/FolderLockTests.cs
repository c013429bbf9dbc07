using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>One game per data folder: the folder's lock is held once, names its holder and goes with it.</summary>
public sealed class FolderLockTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ti-lock-" + Guid.NewGuid().ToString("N"));

    public FolderLockTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("none")]
    [InlineData("stale file")]   // left by a game that was killed
    [InlineData("folder")]
    [InlineData("link")]
    public void The_lock_is_taken_once_names_its_holder_and_is_free_again_once_let_go(string before)
    {
        string path = Path.Combine(dir, FolderLock.FileName);
        string victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        if (before == "stale file") File.WriteAllText(path, "999999\n");
        else if (before == "folder") Directory.CreateDirectory(path);
        else if (before == "link") File.CreateSymbolicLink(path, victim);

        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(dir, out var first, out _, out var problem));
        Assert.Null(problem);
        using (first)
        {
            // read as a second process does, past the lock
            Assert.Equal(Environment.ProcessId.ToString() + "\n", System.Text.Encoding.ASCII.GetString(DataFile.ReadCapped(path, 64, out _)));
            // a second taker, as a second game would be
            Assert.Equal(FolderLock.Outcome.InUse, FolderLock.Take(dir, out var second, out int holder, out _));
            Assert.Null(second);
            Assert.Equal(Environment.ProcessId, holder);
        }
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(dir, out var again, out _, out _));
        again.Dispose();
        Assert.Equal("keep me", File.ReadAllText(victim));
    }
}
