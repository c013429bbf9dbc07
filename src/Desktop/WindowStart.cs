using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Opens the library's window and tells a failed start from a good one. When its platform layer
/// cannot start (the display refuses the connection, no window, no GL context) the library does not
/// stop: it goes on inside the same InitWindow call into GL and crashes. So its log is heard while
/// the call runs, and the first line that says the platform failed ends the start right there.
/// </summary>
public static unsafe class WindowStart
{
    static readonly List<(int level, string text)> heard = new();
    static string lastError;
    static Action<string, IReadOnlyList<(int level, string text)>> failed;

    /// <summary>
    /// Opens the window. When the platform fails, <paramref name="onFailure"/> is called with the
    /// reason and what the library said, from inside the library's call; it must not return.
    /// </summary>
    internal static void Open(int width, int height, string title, Action<string, IReadOnlyList<(int level, string text)>> onFailure)
    {
        heard.Clear();
        lastError = null;
        failed = onFailure;
        Raylib.SetTraceLogCallback(&OnTrace);
        try { Raylib.InitWindow(width, height, title); }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            failed = null;
        }
        // What the library said while it opened goes to the log, as it would have gone to the console.
        foreach (var (level, text) in heard) Log.Warning(text);
        heard.Clear();
        if (!Raylib.IsWindowReady()) throw new NoDisplayException(lastError ?? "the window library could not open its window");
    }

    /// <summary>Whether a line the library logs while it opens its window means the platform did not start.</summary>
    public static bool IsPlatformFailure(string format) =>
        format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || format.StartsWith("GLFW: Failed to get primary monitor", StringComparison.Ordinal)
        // A context without GL functions: the library's first GL call would jump to nothing.
        || format.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal);

    /// <summary>The description in a GLFW error line ("GLFW: Error: N Description: TEXT"), else null.</summary>
    public static string ErrorDescription(string text)
    {
        if (!text.StartsWith("GLFW: Error:", StringComparison.Ordinal)) return null;
        const string Mark = "Description: ";
        int at = text.IndexOf(Mark, StringComparison.Ordinal);
        return at < 0 ? null : text[(at + Mark.Length)..].Trim();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string fmt = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            heard.Add((level, text));
            if (ErrorDescription(text) is string description) lastError = description;
            if (IsPlatformFailure(fmt)) failed?.Invoke(lastError ?? text, heard);
        }
        catch (Exception e)
        {
            // Nothing may leave a callback of native code.
            heard.Add((level, "(a line of the window library could not be read: " + e.Message + ")"));
        }
    }
}
