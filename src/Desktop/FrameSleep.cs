using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Waits out the rest of a frame asleep. The window library's wait spins through the last part of
/// it, which at 60 frames a second keeps a core busy for nothing; the kernel's sleep wakes within a
/// few tens of microseconds, well inside a frame.
/// </summary>
static class FrameSleep
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long seconds; public long nanoseconds; }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    static extern int NanoSleep(ref TimeSpec wanted, IntPtr left);

    static bool native = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    public static void For(double seconds)
    {
        if (seconds <= 0) return;
        if (native)
        {
            try
            {
                long ns = (long)(seconds * 1e9);
                var t = new TimeSpec { seconds = ns / 1_000_000_000, nanoseconds = ns % 1_000_000_000 };
                // An interrupting signal ends the sleep early: the frame then simply starts a little sooner.
                NanoSleep(ref t, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                native = false;
            }
        }
        Raylib.WaitTime(seconds);
    }
}
