using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// Ends the game the way closing the window does when the system asks it to stop: SIGTERM
/// (shutdown), SIGINT (Ctrl+C) and SIGHUP (logout, terminal closed) only raise a request that
/// the frame loop answers after its current frame, so the quit save is written and the exit
/// status is 0. Losing the connection to the X display is answered at once (the display library
/// ends the process when its handler returns), through the same quit path.
/// </summary>
public static class QuitSignals
{
    static volatile string requested;
    static readonly List<PosixSignalRegistration> registrations = new();

    /// <summary>Why the system asked the game to stop, or null while it has not.</summary>
    public static string Requested => requested;

    /// <summary>Starts listening afresh (no request yet); the returned handle stops it.</summary>
    public static IDisposable Listen()
    {
        requested = null;
        Add(PosixSignal.SIGTERM, "SIGTERM");
        Add(PosixSignal.SIGINT, "SIGINT");
        if (!OperatingSystem.IsWindows()) Add(PosixSignal.SIGHUP, "SIGHUP");
        return new Stop();
    }

    static void Add(PosixSignal signal, string name)
    {
        try
        {
            registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;   // no immediate end: the frame loop quits after this frame
                requested ??= name;
            }));
        }
        catch (PlatformNotSupportedException) { }
    }

    sealed class Stop : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
            registrations.Clear();
        }
    }

    // The X display --------------------------------------------------------------------------

    delegate int IOErrorHandler(IntPtr display);

    [DllImport("libX11.so.6")] static extern IntPtr XSetIOErrorHandler(IOErrorHandler handler);

    static IOErrorHandler displayLostHandler;   // kept alive while the display library holds it
    static Action displayLost;

    /// <summary>
    /// Runs <paramref name="onLost"/> on the main thread when the connection to the X display
    /// breaks (the X server ended or the session closed). Nothing happens where there is no X.
    /// </summary>
    public static void WatchDisplay(Action onLost)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        displayLost = onLost;
        displayLostHandler = _ =>
        {
            requested ??= "the X display connection was lost";
            var run = displayLost;
            displayLost = null;
            run?.Invoke();
            return 0;
        };
        try { XSetIOErrorHandler(displayLostHandler); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { displayLostHandler = null; }
    }
}
