/*
 * Puts an ordinary log, a named pipe or a folder at the log's path, starts the log there, writes
 * one line, then checks the new file and where the old entry went.
 */
using System.Runtime.InteropServices;
using Engine;
using Xunit;

namespace Desktop.Tests;

/// <summary>The session log of the data folder: turned over when it is a log, moved aside when something else stands in its place.</summary>
public sealed class DataFolderLogTests : IDisposable
{
    /// <summary>
    /// The mode passed below, 0x1B6, is octal 666: read and write for everyone, less the umask.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo")] static extern int MkFifo(string path, uint mode);

    readonly string dir = Path.Combine(Path.GetTempPath(), "ti-log-" + Guid.NewGuid().ToString("N"));

    public DataFolderLogTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The log lets go of its file before the folder under it is deleted.
        Log.SetFile(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("log")]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void The_log_starts_fresh_and_what_stood_in_its_place_is_kept(string before)
    {
        string log = Path.Combine(dir, DataFolder.LogName);
        if (before == "log") File.WriteAllText(log, "last session\n");
        else if (before == "pipe") Assert.Equal(0, MkFifo(log, 0x1B6));
        else Directory.CreateDirectory(log);

        DataFolder.StartLog(dir);
        Log.Info("this session");
        Log.SetFile(null);

        Assert.Contains("this session", File.ReadAllText(log));
        if (before == "log")
            Assert.Equal("last session\n", File.ReadAllText(Path.Combine(dir, DataFolder.PreviousLogName)));
        else
        {
            // A pipe or folder must survive under exactly one new name, and the fresh log must
            // mention the move.
            Assert.Single(Directory.GetFileSystemEntries(dir, DataFolder.LogName + ".refused-*"));
            Assert.Contains("moved aside", File.ReadAllText(log));
        }
    }
}
