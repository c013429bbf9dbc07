using Engine;

namespace Zelkit;

/// <summary>The game's version and data folder, as the save record sees them.</summary>
internal static class AppInfo
{
    /// <summary>Version of this game; the save migrations treat 1.4 and older as old records.</summary>
    public const string GameVersion = "1.6.0";

    /// <summary>The engine's placeholder version, used until a host or the game sets one.</summary>
    const string EngineDefaultVersion = "1.0";

    public static string Version => Application.version;

    /// <summary>Sets the game's version unless a host has set one already.</summary>
    public static void EnsureVersion()
    {
        if (string.IsNullOrEmpty(Application.version) || Application.version == EngineDefaultVersion)
            Application.version = GameVersion;
    }

    public static string PersistentDataPath { get => Application.persistentDataPath; set => Application.persistentDataPath = value; }
}
