using System.Runtime.InteropServices;
using Xunit;

namespace Desktop.Tests;

/// <summary>The system's requests to stop reach the frame loop as a quit request and do not end the process.</summary>
public class QuitSignalsTests
{
    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    /// <summary>
    /// Sends the signal to this process until the request shows (a busy machine may be slow to run
    /// the handler, and one signal still pending absorbs a second of its kind), for 20 s at most.
    /// </summary>
    static bool Raise(int signal)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        int sent = 0;
        while (DateTime.UtcNow < until)
        {
            Assert.Equal(0, kill(Environment.ProcessId, signal));
            sent++;
            var next = DateTime.UtcNow.AddSeconds(1);
            while (DateTime.UtcNow < next)
            {
                if (QuitSignals.Requested == null) { Thread.Sleep(5); continue; }
                // A resent signal may still be on its way: let it land here, not in the next case.
                if (sent > 1) Thread.Sleep(1500);
                return true;
            }
        }
        return QuitSignals.Requested != null;
    }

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
            Assert.True(Raise(signal), $"{name} was sent and never heard");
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
            Assert.True(Raise(1));
            kill(Environment.ProcessId, 15);
            Thread.Sleep(100);
            Assert.Equal("SIGHUP", QuitSignals.Requested);
        }
    }
}
