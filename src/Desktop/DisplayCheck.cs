using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>The window cannot be opened here (no display to open it on).</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// Whether a window can open at all. The window library goes on after a failed start and crashes
/// in its first GL call, so the host asks first: under X, a connection to the display must open.
/// </summary>
static class DisplayCheck
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>Why no window can open, or null when one may.</summary>
    public static string WhyNot()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set"
                : "no X display: DISPLAY is not set (run under XWayland)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot open display '{display}'";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: the window library finds out for itself.
            return null;
        }
    }
}
