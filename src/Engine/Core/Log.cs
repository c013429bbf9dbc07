/*
 * Sends each message to memory, the console and an optional file, in that order. Write does this
 * for every level under one lock, which the file switch and the readers of the memory list share,
 * so lines from different threads don't mix. ConsoleLevel filters the console only; memory and
 * file receive everything.
 */
namespace Engine;

/// <summary>
/// Declared in rising severity, because the console filter compares the values with &gt;=.
/// </summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's logger: console, an optional log file, and listeners.</summary>
public static class Log
{
    static readonly object gate = new();
    static readonly List<(LogLevel level, string text)> recent = new(RecentCapacity);
    static StreamWriter file;
    public static bool ToConsole { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public const int RecentCapacity = 2000;

    public static void Info(string msg) => Write(LogLevel.Info, msg);
    public static void Warning(string msg) => Write(LogLevel.Warning, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string msg)
    {
        msg ??= "";
        lock (gate)
        {
            // Drops the oldest half at once instead of one entry per message. At 2000 entries,
            // 1000 go and the new one makes 1001.
            if (recent.Count >= RecentCapacity) recent.RemoveRange(0, RecentCapacity / 2);
            recent.Add((level, msg));
            // tag, stamp and message go out one after the other: a fixed message costs no new text
            string tag = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
            if (ToConsole && level >= ConsoleLevel)
            {
                var o = level == LogLevel.Error ? Console.Error : Console.Out;
                o.Write(tag);
                o.WriteLine(msg);
            }
            if (file != null)
            {
                try
                {
                    // The format yields 24 characters, so 32 are enough. The stamp is the
                    // machine's time, even when Clock has been set.
                    Span<char> stamp = stackalloc char[32];
                    DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture);
                    file.Write(stamp[..n]);
                    file.Write(tag);
                    file.WriteLine(msg);
                    // One flush per message, since AutoFlush is off, so the line is not left in
                    // the writer's buffer.
                    file.Flush();
                }
                catch (IOException) { file = null; }
            }
        }
    }

    /// <summary>Also writes every line to this file (appending); null stops the file.</summary>
    public static void SetFile(string path)
    {
        lock (gate)
        {
            // The old file is closed first, so a failed open leaves no file logging at all.
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                // GetFullPath gives a bare file name a directory, the current one, before the
                // folder is created.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warn] cannot open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Copies the lines kept in memory (oldest first).</summary>
    public static List<(LogLevel level, string text)> Snapshot()
    {
        // The copy lets a caller loop over it while other threads keep logging.
        lock (gate) return new List<(LogLevel, string)>(recent);
    }

    /// <summary>
    /// Matches the exact level and is case-sensitive; it sees only lines still in memory.
    /// </summary>
    public static bool Contains(LogLevel level, string fragment)
    {
        lock (gate)
        {
            foreach (var (l, t) in recent) if (l == level && t.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public static void ClearRecent() { lock (gate) recent.Clear(); }
}
