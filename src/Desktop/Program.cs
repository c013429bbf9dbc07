/*
 * Takes the program from its command line to an exit status. Main checks the options, loads an
 * optional replay, prepares and locks a data folder, starts the log and then hands control to
 * DesktopHost.Run. The order matters: bad arguments and unreadable replays end the run before a
 * folder is prepared, and the lock is tried before the replay or the log touches that folder.
 * Failures from Run are sorted by its catch blocks, with OneLine reporting those that need no
 * crash report.
 */
using Engine;

namespace Desktop;

public static class Program
{
    const string ProgramName = "TimberIsland";

    /// <summary>
    /// Status 2 stands for bad input or a damaged asset, 3 for a folder in use, 1 for other
    /// failures and 0 for help and version; otherwise the status is the one Run returns.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, GameBoot.SceneChoices, out var options, out var error))
        {
            Console.Error.WriteLine($"{ProgramName}: {error}");
            Console.Error.Write(HostOptions.Usage(ProgramName));
            return 2;
        }
        if (options.Help)
        {
            Console.Write(HostOptions.Usage(ProgramName));
            Console.WriteLine();
            Console.WriteLine("screens for --screen: " + string.Join(", ", Zelkit.ScreenGallery.Names));
            return 0;
        }
        // The name must match exactly, case included. This comes before the version option, so an
        // unknown screen gives status 2 even with it.
        if (options.Screen != null && Array.IndexOf(Zelkit.ScreenGallery.Names, options.Screen) < 0)
        {
            Console.Error.WriteLine($"{ProgramName}: unknown screen '{options.Screen}' (known: {string.Join(", ", Zelkit.ScreenGallery.Names)})");
            return 2;
        }
        if (options.Version) { Console.WriteLine($"Timber Island {DesktopHost.AppVersion()}"); return 0; }

        InputReplay replay = null;
        if (options.Replay != null)
        {
            try
            {
                // Both calls run before the data folder is chosen, so a replay that cannot be read
                // ends here with nothing prepared.
                replay = InputReplay.Load(options.Replay);
                Replay.ReadStart(replay);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"{ProgramName}: cannot replay '{options.Replay}': {e.Message}");
                return 2;
            }
        }

        string dataDir;
        // A replay plays in a folder of its own, never over the player's save.
        string chosen = options.DataDir ?? (replay != null ? Path.Combine(Path.GetTempPath(), $"TimberIsland-replay-{DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}") : null);
        // The choice is null when neither a folder nor a replay was given. A folder the user named
        // gives status 2 on failure, any other gives 1.
        try { dataDir = DataFolder.Prepare(chosen); }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"{ProgramName}: {e.Message}");
            return options.DataDir != null ? 2 : 1;
        }
        string unwritable = DataFolder.CheckWritable(dataDir);
        if (unwritable != null)
        {
            // A folder given on the command line is a mistake to fix; the default one still lets the game run.
            Console.Error.WriteLine($"{ProgramName}: cannot write to the data folder '{dataDir}' ({unwritable}); progress would not be saved.");
            if (options.DataDir != null) return 2;
            Console.Error.WriteLine($"{ProgramName}: the game runs on without saving.");
        }
        // One game per data folder, taken before anything in it is touched (the log turns over next).
        var lockOutcome = FolderLock.Take(dataDir, out var folderLock, out int holder, out string lockProblem);
        if (lockOutcome == FolderLock.Outcome.InUse)
        {
            string who = holder > 0 ? $" (process {holder})" : "";
            Console.Error.WriteLine($"{ProgramName}: the data folder '{dataDir}' is in use by another game{who}; close that one first or choose another folder with --data-dir.");
            return 3;
        }
        if (lockOutcome == FolderLock.Outcome.NotPossible && unwritable == null)
            Console.Error.WriteLine($"{ProgramName}: {lockProblem}; a second game on this folder would not be noticed.");
        // Held until Main returns. It is declared before quitSignals, so it is disposed after it,
        // and after the finally block has disposed the host.
        using var heldLock = folderLock;
        Replay.Start replayStart = null;
        if (replay != null)
        {
            try { replayStart = Replay.Prepare(replay, dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"{ProgramName}: cannot replay '{options.Replay}' in '{dataDir}': {e.Message}");
                return 2;
            }
            Console.WriteLine($"{ProgramName}: replaying '{options.Replay}' in '{dataDir}'");
        }
        DataFolder.StartLog(dataDir);

        // Covers exceptions on other threads, which the catch blocks around Run do not see.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (Runtime.HasCurrent) Runtime.Current.MarkCrashed();
            if (e.ExceptionObject is Exception ex) CrashReport.Write(dataDir, ex, DesktopHost.AppVersion());
        };

        using var quitSignals = QuitSignals.Listen();
        var host = new DesktopHost(options, dataDir) { ReplayInput = replay, ReplayStart = replayStart };
        // Subscribed before Run, so the preferences are saved when the host raises the event.
        host.Quitting += GameBoot.Quitting;
        try
        {
            return host.Run();
        }
        catch (NoDisplayException e)
        {
            // Nothing was started or loaded: one line, no report.
            return OneLine($"cannot open the window: {e.Message}", 1);
        }
        catch (Exception e) when (Game.Content.AssetErrors.Describe(e) is string damaged)
        {
            // A damaged shipped file is no crash of the game: one line names it, no report, no save.
            if (Runtime.HasCurrent) Runtime.Current.MarkCrashed();
            return OneLine($"cannot start: {damaged}", 2);
        }
        catch (Exception e)
        {
            if (Runtime.HasCurrent) Runtime.Current.MarkCrashed();
            Log.Error($"Fatal: {e}");
            // A CallInException only wraps the real cause, so the console shows the inner message;
            // the log line above has the whole exception.
            Console.Error.WriteLine($"{ProgramName}: cannot go on: {(e is CallInException ? e.InnerException?.Message : e.Message)}");
            CrashReport.Write(dataDir, e, host.Version);
            return 1;
        }
        finally
        {
            // Runs after a normal return and after each catch. The host goes first, while the log
            // file is still set.
            host.Dispose();
            Log.SetFile(null);
        }
    }

    /// <summary>Says why the game cannot go on in one line, to the log and to the console once each.</summary>
    internal static int OneLine(string why, int status)
    {
        // Console output of the log is switched off for one call, or the reason would show twice.
        bool toConsole = Log.ToConsole;
        Log.ToConsole = false;
        // Needs a non-empty reason: "cannot start" is logged as "Cannot start", while the console
        // keeps the small letter after the program name.
        Log.Error(char.ToUpperInvariant(why[0]) + why[1..]);
        Log.ToConsole = toConsole;
        Console.Error.WriteLine($"{ProgramName}: {why}");
        return status;
    }
}
