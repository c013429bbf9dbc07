/*
 * Starts the game as a child process against a RefusingDisplay and checks how it gives up. The
 * first connection is served, the later ones are dropped, and the game must then exit with status
 * 1, one line on stderr, an entry in player.log and no crash file.
 */
using System.Diagnostics;
using Xunit;

namespace Desktop.Tests;

/// <summary>The real game process on a display that passes its check and then refuses the window.</summary>
public class RefusedWindowTests
{
    [Fact]
    public async Task A_display_refusing_the_window_after_the_check_ends_the_start_in_one_line_with_status_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        string game = Path.Combine(AppContext.BaseDirectory, "TimberIsland.dll");
        Assert.True(File.Exists(game), game);
        string data = Path.Combine(Path.GetTempPath(), "timber-refused-window", Guid.NewGuid().ToString("N"));
        // One served connection is enough for the display check; the next, for the window, is
        // closed at once.
        using var display = new RefusingDisplay(allowed: 1);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in new[] { "--data-dir", data, "--no-audio", "--frames", "30" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ":" + display.Number;
        // An inherited Wayland session could otherwise be used in place of the fake display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs; a full one would block it and look like
            // a hang.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end within 60 s on a refusing display");
            }
            await stdout;
            string err = await stderr;
            // Fewer than two connections means the start ended before the refusal, so the checks
            // below would prove nothing about it.
            Assert.True(display.Connections >= 2, $"the game never came past its display check ({display.Connections} connection): {err}");
            Assert.True(p.ExitCode == 1, $"status {p.ExitCode} (139 is the window library's crash): {err}");
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("TimberIsland: cannot open the window: ", lines[0]);
            Assert.Empty(Directory.GetFiles(data, "crash-*"));
            Assert.Contains("Cannot open the window", File.ReadAllText(Path.Combine(data, "player.log")));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
