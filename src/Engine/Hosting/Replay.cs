using System.Globalization;

namespace Engine;

/// <summary>
/// Recording and replaying a session on any host. A recording carries what the session started
/// from (the seed, the local date and time, the game view's size and the data folder's files the
/// game reads at start) and then every fed input per frame; a replay rebuilds that start in an
/// empty data folder and feeds the same input with the same time steps, so it ends in the same save.
/// </summary>
public static class Replay
{
    public const string SeedKey = "seed", ClockKey = "clock", ViewKey = "view", VersionKey = "version";

    /// <summary>
    /// Starts writing <paramref name="path"/>: the header is written now, with the files of
    /// <paramref name="carried"/> found in <paramref name="dataFolder"/>. The clock is set to run on
    /// with the game's time from now on, as it will in the replay.
    /// </summary>
    public static InputRecorder Record(string path, string version, int seed, int viewWidth, int viewHeight, string dataFolder, IEnumerable<string> carried)
    {
        var now = Clock.Now;
        Clock.Set(now);
        var header = new List<KeyValuePair<string, string>>
        {
            new(VersionKey, version ?? ""),
            new(SeedKey, seed.ToString(CultureInfo.InvariantCulture)),
            new(ClockKey, now.ToString("o", CultureInfo.InvariantCulture)),
            new(ViewKey, viewWidth.ToString(CultureInfo.InvariantCulture) + "x" + viewHeight.ToString(CultureInfo.InvariantCulture)),
        };
        foreach (var name in carried)
        {
            string file = Path.Combine(dataFolder, name);
            if (File.Exists(file)) header.Add(InputRecorder.FileEntry(name, File.ReadAllBytes(file)));
        }
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered: the recorder keeps its own buffer.
        return new InputRecorder(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 0), header);
    }

    /// <summary>What a replay starts from, read from its header.</summary>
    public sealed class Start
    {
        public int Seed;
        public DateTime Clock;
        public int ViewWidth, ViewHeight;
        public string Version;
    }

    /// <summary>
    /// Reads a recording's start; a missing or malformed value throws <see cref="FormatException"/>.
    /// </summary>
    public static Start ReadStart(InputReplay replay)
    {
        var h = replay.Header;
        var s = new Start { Version = h.TryGetValue(VersionKey, out var v) ? v : "" };
        if (!h.TryGetValue(SeedKey, out var seed) || !int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out s.Seed))
            throw new FormatException("the recording names no seed");
        if (!h.TryGetValue(ClockKey, out var clock) || !DateTime.TryParse(clock, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out s.Clock))
            throw new FormatException("the recording names no start time");
        if (!h.TryGetValue(ViewKey, out var view) || !TryParseView(view, out s.ViewWidth, out s.ViewHeight))
            throw new FormatException("the recording names no view size");
        return s;
    }

    static bool TryParseView(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOf('x');
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w > 0 && h > 0 && w <= 16384 && h <= 16384;
    }

    /// <summary>
    /// Lays the recording's start into <paramref name="dataFolder"/>, which must hold none of the
    /// carried files yet (a replay never overwrites a player's save), seeds the random source and
    /// sets the clock. Only plain file names are written: a name with a folder in it is refused.
    /// </summary>
    public static Start Prepare(InputReplay replay, string dataFolder)
    {
        var start = ReadStart(replay);
        Directory.CreateDirectory(dataFolder);
        foreach (var (name, bytes) in replay.Files())
        {
            if (name.Length == 0 || name != Path.GetFileName(name) || name == "." || name == "..")
                throw new FormatException($"the recording carries a file with a bad name '{name}'");
            string file = Path.Combine(dataFolder, name);
            if (File.Exists(file)) throw new IOException($"{file} exists already; a replay starts in an empty data folder");
            using var fs = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
            fs.Write(bytes);
        }
        Rand.InitState(start.Seed);
        Clock.Set(start.Clock);
        return start;
    }
}
