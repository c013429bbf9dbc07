using Engine;

namespace Desktop;

public sealed class DataFolderException : Exception
{
    public DataFolderException(string message) : base(message) { }
}

/// <summary>The folder for the save, preferences, log and crash reports.</summary>
public static class DataFolder
{
    public const string LogName = "player.log";
    public const string PreviousLogName = "player-prev.log";

    /// <summary>The per-user folder of the game, or <paramref name="chosen"/> as given; created if missing and possible.</summary>
    public static string Prepare(string chosen)
    {
        string dir = chosen ?? Application.DefaultDataPath();
        try { dir = Path.GetFullPath(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"cannot use the data folder '{dir}': {e.Message}");
        }
        // A folder that cannot be made is reported by the write check that follows.
        try { if (!File.Exists(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        return dir;
    }

    /// <summary>Null when the game can write files in <paramref name="dir"/>; else what stops it.</summary>
    public static string CheckWritable(string dir) => Zelkit.SaveManager.WriteProbe(dir);

    /// <summary>Starts a fresh log file in the folder; the previous session's log is kept beside it.</summary>
    public static void StartLog(string dir)
    {
        var log = Path.Combine(dir, LogName);
        string refused = null;
        try
        {
            // Only a log is kept as the previous one; a pipe or a folder in its place is moved aside,
            // for opening it would wait for ever.
            refused = DataFile.AppendRefusal(log, long.MaxValue);
            if (refused != null)
            {
                if (DataFile.SetAside(log, "refused", out string error) == null)
                {
                    Console.Error.WriteLine($"[warn] {log} {refused} and cannot be moved aside ({error}); the session keeps no log file.");
                    return;
                }
            }
            else if (File.Exists(log)) File.Move(log, Path.Combine(dir, PreviousLogName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warn] could not keep the previous log: {e.Message}");
        }
        Log.SetFile(log);
        if (refused != null) Log.Warning($"The log file {log} {refused}; it was moved aside and a new log starts.");
    }
}
