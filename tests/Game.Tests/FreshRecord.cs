/*
 * Gives a test its own data folder, a fixed clock and a new save container, all set through static
 * state, and takes them down on Dispose. Use it in a using block, one at a time, since two would
 * overwrite each other's statics.
 */
using TestSupport;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>A fresh save record (every level at 1) and a clean engine for one test.</summary>
sealed class FreshRecord : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "timber-economy-tests", Guid.NewGuid().ToString("N"));

    public FreshRecord()
    {
        Directory.CreateDirectory(Folder);
        AppInfo.PersistentDataPath = Folder;
        TestClock.Fix();
        Log.ClearRecent();
        SaveManager.saveContainer = new SaveContainer();
        SaveManager.lastDateConnectionOnStart = default;
        SaveManager.lastTimeSaved = 0f;
        ClearInstances();
    }

    /// <summary>Single instances left over from an earlier test's engine.</summary>
    static void ClearInstances()
    {
        ShopPanel.Instance = null;
        Player.Instance = null;
        ResourceManager.Instance = null;
        ScreenHUDLow.Instance = null;
        Level.Instance = null;
        LevelManager.Instance = null;
    }

    /// <summary>
    /// Read from the static container on each access, so it follows a replaced container and fails
    /// after Dispose.
    /// </summary>
    public SaveContainer.Progression Progression => SaveManager.saveContainer.progression;

    public void Dispose()
    {
        if (Runtime.HasCurrent) Runtime.Current.Shutdown();
        TestClock.Fix();
        SaveManager.saveContainer = null;
        ClearInstances();
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
