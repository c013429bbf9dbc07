using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Mesa's software rasteriser starts a thread per core. A frame of this game is small: past a few
/// threads each one only adds hand-over work, so the same frames cost more processor time in all.
/// The host asks for <see cref="Threads"/> unless the user has set LP_NUM_THREADS; drivers of a real
/// graphics card never read it.
/// </summary>
static class SoftwareGl
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int Threads = 4;

    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Before the window opens: the driver reads the process environment once, when it starts.</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadsVariable) != null) return;
        // The managed environment is a copy; the driver reads the C library's.
        try { SetEnv(ThreadsVariable, Threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
