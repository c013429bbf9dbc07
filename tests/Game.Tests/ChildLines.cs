using System.Diagnostics;
using Xunit.Sdk;

namespace Game.Tests;

/// <summary>
/// Reads a child process's output with a time limit: a child that hangs is killed and the test
/// fails saying what it waited for, instead of hanging the whole suite.
/// </summary>
static class ChildLines
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(60);

    /// <summary>The next line the child prints (null at the end of its output).</summary>
    public static string ReadLine(Process p, string waitingFor, TimeSpan? limit = null)
    {
        var read = p.StandardOutput.ReadLineAsync();
        return Await(p, read, waitingFor, limit ?? DefaultLimit);
    }

    /// <summary>What the child prints until its output closes.</summary>
    public static string ReadToEnd(Process p, string waitingFor, TimeSpan? limit = null)
    {
        var read = p.StandardOutput.ReadToEndAsync();
        return Await(p, read, waitingFor, limit ?? DefaultLimit);
    }

    /// <summary>Waits for the child to end; kills it and fails when it does not within the limit.</summary>
    public static void WaitForExit(Process p, string waitingFor, TimeSpan? limit = null)
    {
        var l = limit ?? DefaultLimit;
        if (p.WaitForExit(l)) return;
        Kill(p);
        throw new XunitException($"The child process {p.Id} did not end within {l.TotalSeconds:F0} s ({waitingFor}); it was killed.");
    }

    static string Await(Process p, Task<string> read, string waitingFor, TimeSpan limit)
    {
        if (read.Wait(limit)) return read.Result;
        Kill(p);
        throw new XunitException($"The child process {p.Id} printed nothing for {limit.TotalSeconds:F0} s while the test waited for {waitingFor}; it was killed.");
    }

    static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
    }
}
