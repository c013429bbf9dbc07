/*
 * Isolates a test from the ones before it by giving it a new folder and clearing the static state
 * they left. Create it before booting a host, because it drops the singletons a running game
 * depends on, and dispose it last.
 */
using TestSupport;
using Engine;
using Zelkit;

namespace Game.Tests;

/// <summary>A private data folder for one test, with the clock on the fixed test date and the log reset.</summary>
sealed class TestData : IDisposable
{
    public string Folder { get; }

    public TestData()
    {
        Folder = Path.Combine(Path.GetTempPath(), "timber-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // The reset comes before the path is set, so it cannot undo the private folder.
        Application.ResetToDefaults();
        Application.persistentDataPath = Folder;
        AppInfo.EnsureVersion();
        TestClock.Fix();
        Log.ClearRecent();
        SaveManager.saveContainer = null;
        SaveManager.limits = null;
        ClearInstances();
    }

    /// <summary>Single instances left behind by an earlier test's engine.</summary>
    static void ClearInstances()
    {
        // Static fields outlive the engine that filled them, so a new singleton in the game needs
        // a line here too.
        GameManager.Instance = null;
        GameManager.ClearEvents();
        LevelManager.Instance = null;
        LoadingUI.Instance = null;
        LanguageManager.Instance = null;
        PoolManager.Instance = null;
        Level.Instance = null;
        ResourceManager.Instance = null;
        Player.Instance = null;
        UIManager.Instance = null;
        ScreenHUDLow.Instance = null;
        ScreenHUDHigh.Instance = null;
        MaterialManager.Instance = null;
        ScreenHUDLow.Instance = null;
        UIManager.Instance = null;
        MainThreadQueue.Clear();
        ChannelSdk.Implementation = null;
        RemoteConfig.Implementation = null;
        TextCache.Clear();
    }

    public string SavePath => Path.Combine(Folder, SaveManager.filename);
    public string BackupPath => SavePath + ".bak";

    public string[] FilesAside() => Directory.GetFiles(Folder, SaveManager.filename + ".damaged-*");

    public void Dispose()
    {
        // The engine is shut down while the data path still points at this folder, before the
        // defaults return and the folder goes.
        if (Runtime.HasCurrent) Runtime.Current.Shutdown();
        Application.ResetToDefaults();
        TestClock.Fix();
        SaveManager.saveContainer = null;
        // A file still in use leaves the folder behind instead of failing the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
