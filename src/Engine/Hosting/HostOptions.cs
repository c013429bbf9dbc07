/*
 * Turns a host's argument list into one options object, or into a one-line reason for refusing it.
 * TryParse walks the list once from left to right, and the first error ends the parse. An option
 * that takes a value reads it through Value, which moves the shared index past it, so the loop
 * next lands on an option again. Rules that involve two options wait until the loop is done, so
 * the order of arguments doesn't matter. Usage builds the help text separately from the parser's
 * switch, so a new option has to be added in both places.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>The command line of the game's hosts, parsed strictly: any unknown, repeated or malformed option is an error.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Used when --size is absent, and printed by Usage, so the help text follows a change here.
    /// </summary>
    public const int DefaultWidth = 720, DefaultHeight = 1280;
    /// <summary>
    /// Both bounds are inclusive and apply to each side on its own; the --size error message quotes
    /// them.
    /// </summary>
    public const int MinSide = 90, MaxSide = 16384;

    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string DataDir { get; private set; }
    /// <summary>
    /// Null means no --seed was given, which keeps an explicit seed of 0 distinct from none.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string Screenshot { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool NoAudio { get; private set; }
    /// <summary>A test build: the settings screen offers the debug console.</summary>
    public bool TestBuild { get; private set; }
    public string Scene { get; private set; }
    /// <summary>A screen or panel to open over a sample island (the screen gallery); the host checks the name.</summary>
    public string Screen { get; private set; }
    /// <summary>The interface's language chosen on the command line: "zh" or "en"; null keeps the stored choice.</summary>
    public string Lang { get; private set; }
    /// <summary>--size was given (it wins over anything remembered or recorded).</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>Write what the player does to this file (a replayable recording).</summary>
    public string Record { get; private set; }
    /// <summary>Play this recording instead of live input.</summary>
    public string Replay { get; private set; }

    /// <summary>Parses <paramref name="args"/>; scene names must be one of <paramref name="sceneNames"/>.
    /// Returns false with a one-line reason on any error.</summary>
    public static bool TryParse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames, out HostOptions options, out string error)
    {
        // The object is handed out even on failure, holding whatever was parsed before the error,
        // so callers should use it only when the result is true.
        options = new HostOptions();
        error = null;
        // Holds option names only, since values are skipped by Value. The comparison is
        // case-sensitive, as the switch is: --Seed is an unknown option, not a repeat of --seed.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            // A null entry becomes an empty string and is refused below as an unexpected argument
            // instead of throwing.
            string a = args[i] ?? "";
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{a}'";
                return false;
            }
            if (!seen.Add(a))
            {
                error = $"option {a} is given twice";
                return false;
            }
            switch (a)
            {
                // Only sets a flag; parsing goes on, so --help followed by a bad option still
                // fails.
                case "--help": options.Help = true; break;
                case "--version": options.Version = true; break;
                case "--no-audio": options.NoAudio = true; break;
                case "--test-build": options.TestBuild = true; break;
                case "--data-dir":
                    if (!Value(args, ref i, a, out var dir, ref error)) return false;
                    options.DataDir = dir;
                    break;
                case "--screenshot":
                    if (!Value(args, ref i, a, out var shot, ref error)) return false;
                    // The ending is compared without case, so shot.PNG passes.
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot needs a .png file name, not '{shot}'"; return false; }
                    options.Screenshot = shot;
                    break;
                case "--seed":
                    if (!Value(args, ref i, a, out var seedText, ref error)) return false;
                    // A leading sign is allowed, so -5 is a valid seed; spaces, separators and
                    // values outside the int range fail.
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) { error = $"--seed needs a whole number, not '{seedText}'"; return false; }
                    options.Seed = seed;
                    break;
                case "--frames":
                    if (!Value(args, ref i, a, out var framesText, ref error)) return false;
                    // Digits only, so a sign is refused. Zero is refused too, because Frames uses
                    // 0 for no limit.
                    if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1) { error = $"--frames needs a whole number of at least 1, not '{framesText}'"; return false; }
                    options.Frames = frames;
                    break;
                case "--size":
                    if (!Value(args, ref i, a, out var sizeText, ref error)) return false;
                    if (!TryParseSize(sizeText, out int w, out int h)) { error = $"--size needs WIDTHxHEIGHT with each side from {MinSide} to {MaxSide}, not '{sizeText}'"; return false; }
                    options.Width = w; options.Height = h;
                    // Lets a host tell an explicit --size 720x1280 from the same numbers left at
                    // their defaults.
                    options.SizeGiven = true;
                    break;
                case "--record":
                    if (!Value(args, ref i, a, out var record, ref error)) return false;
                    options.Record = record;
                    break;
                case "--replay":
                    if (!Value(args, ref i, a, out var replay, ref error)) return false;
                    options.Replay = replay;
                    break;
                case "--lang":
                    if (!Value(args, ref i, a, out var lang, ref error)) return false;
                    if (lang != "zh" && lang != "en") { error = $"--lang needs zh or en, not '{lang}'"; return false; }
                    options.Lang = lang;
                    break;
                case "--screen":
                    if (!Value(args, ref i, a, out var screen, ref error)) return false;
                    options.Screen = screen;
                    break;
                case "--scene":
                    if (!Value(args, ref i, a, out var scene, ref error)) return false;
                    if (!sceneNames.Contains(scene)) { error = $"unknown scene '{scene}' (known: {string.Join(", ", sceneNames)})"; return false; }
                    options.Scene = scene;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        // These checks need the whole line parsed: inside the switch, each would catch only one
        // order of the two options.
        if (options.Replay != null && options.Record != null) { error = "--record and --replay cannot be used together"; return false; }
        if (options.Replay != null && options.Seed != null) { error = "--replay takes its seed from the recording; leave out --seed"; return false; }
        return true;
    }

    /// <summary>
    /// Reads the argument after the option at i. On success i moves onto the value and error is
    /// left alone; on failure i stays, value is null and error is set.
    /// </summary>
    static bool Value(IReadOnlyList<string> args, ref int i, string option, out string value, ref string error)
    {
        value = null;
        // Refusing a leading -- makes "--data-dir --help" report a missing value rather than name
        // a folder --help. A single dash is let through, which negative seeds rely on.
        if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"option {option} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Splits at the first x or X: "720x1280" has it at index 3, giving 720 and 1280. In "1x2x3"
    /// the second part is "2x3", which is no number, so it fails.
    /// </summary>
    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(new[] { 'x', 'X' });
        // Covers no separator (-1), an empty width ("x1280") and an empty height ("720x").
        if (x <= 0 || x == s.Length - 1) return false;
        // Digits only, so signs and spaces fail, and a number too large for int returns false
        // rather than wrapping.
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)) return false;
        if (!int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)) return false;
        return w >= MinSide && w <= MaxSide && h >= MinSide && h <= MaxSide;
    }

    public static string Usage(string program)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"usage: {program} [options]");
        sb.AppendLine();
        sb.AppendLine("  --help              show this text and exit");
        sb.AppendLine("  --version           show the version and exit");
        sb.AppendLine("  --data-dir DIR      keep the save, preferences and log in DIR");
        sb.AppendLine("  --seed N            seed the game's random source with N");
        sb.AppendLine("  --frames N          quit after N frames (each advances 1/60 s)");
        sb.AppendLine("  --screenshot FILE   write the last frame to FILE (.png) before quitting");
        sb.AppendLine($"  --size WxH          window size in pixels (default {DefaultWidth}x{DefaultHeight})");
        sb.AppendLine("  --no-audio          run without sound");
        sb.AppendLine("  --test-build        a test build: the settings screen opens the debug console");
        sb.AppendLine("  --lang zh|en        show the interface in Chinese or English (kept for the next starts)");
        sb.AppendLine("  --screen NAME       open a screen or panel over a sample island (see the list below)");
        sb.AppendLine("  --scene NAME        start in scene NAME instead of the game ('sample': renderer test)");
        sb.AppendLine("  --record FILE       write what the player does to FILE, to be played again with --replay");
        sb.AppendLine("  --replay FILE       play FILE's recording in a new data folder, then quit");
        return sb.ToString();
    }
}
