namespace Zelkit;

/// <summary>The app's version and its private data folder.</summary>
internal static class AppInfo
{
    /// <summary>Version written into the save record; the migrations compare against it.</summary>
    public const string DefaultVersion = "1.6.0";

    static string version;
    static string dataFolder;

    public static string Version { get => version ?? DefaultVersion; set => version = value; }

    /// <summary>Folder of the save file and the other files the game keeps; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            dataFolder ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "TimberIsland");
            return dataFolder;
        }
        set => dataFolder = value;
    }
}
