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
        try
        {
            if (File.Exists(log)) File.Move(log, Path.Combine(dir, PreviousLogName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warn] could not keep the previous log: {e.Message}");
        }
        Log.SetFile(log);
    }
}
