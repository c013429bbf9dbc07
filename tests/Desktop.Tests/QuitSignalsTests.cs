using System.Runtime.InteropServices;
using Xunit;

namespace Desktop.Tests;

/// <summary>The system's requests to stop reach the frame loop as a quit request and do not end the process.</summary>
public class QuitSignalsTests
{
    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_stop_signal_becomes_a_quit_request_named_after_it(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        using (QuitSignals.Listen())
        {
            Assert.Null(QuitSignals.Requested);
            Assert.Equal(0, kill(Environment.ProcessId, signal));
            var until = DateTime.UtcNow.AddSeconds(10);
            while (QuitSignals.Requested == null && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.Equal(name, QuitSignals.Requested);
        }
        // still running: the signal was taken, not left to end the process
        Assert.True(Environment.ProcessId > 0);
    }

    [Fact]
    public void A_second_signal_keeps_the_first_reason()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (QuitSignals.Listen())
        {
            kill(Environment.ProcessId, 1);
            var until = DateTime.UtcNow.AddSeconds(10);
            while (QuitSignals.Requested == null && DateTime.UtcNow < until) Thread.Sleep(5);
            kill(Environment.ProcessId, 15);
            Thread.Sleep(100);
            Assert.Equal("SIGHUP", QuitSignals.Requested);
        }
    }
}
