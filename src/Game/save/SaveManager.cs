using System.Diagnostics;
using Engine;

namespace Zelkit;

/// <summary>
/// Owner of the one live save record: loads it when the first scene opens, writes it on request
/// (unforced requests within 10 s of the last write are dropped) and once more when the game quits.
/// </summary>
public class SaveManager : Component
{
    public static SaveContainer saveContainer;
    public const string filename = "Save.s";
    public static DateTime lastDateConnectionOnStart;
    public static float lastTimeSaved;
    public static float delayBetweenSaves = 10f;
    public static bool doOldVersionAdConsumablePowerByLevel;

    /// <summary>The balancing whose tables bound the loaded levels; the first scene hands it over, else the shipped file is read.</summary>
    public static GameBalancing limits;

    /// <summary>Why the data folder takes no saves, or null when it does (checked when the record loads).</summary>
    public static string FolderProblem { get; private set; }

    /// <summary>Unforced writes after a failed one wait this long, so a full disk is not hit every frame.</summary>
    const float retryAfterFailure = 1f;
    static float lastFailedWrite = float.NegativeInfinity;

    /// <summary>Files written since start-up (diagnostics and tests).</summary>
    internal static int WriteCount { get; private set; }

    // every save reads it
    static readonly FolderFile file = new(filename);
    public static string FilePath => file.In(AppInfo.PersistentDataPath);
    public static string BackupPath => FilePath + ".bak";

    protected internal override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        lastTimeSaved = 0f;
        lastFailedWrite = float.NegativeInfinity;
        lastDateConnectionOnStart = default;
        doOldVersionAdConsumablePowerByLevel = false;
        WriteCount = 0;
        Runtime.Current.GetSystem<SaveOnQuit>().Arm();
        LoadOrCreate();
    }

    protected internal override void Update()
    {
        if (saveContainer != null) saveContainer.settings.timePlayed += Time.deltaTime;
    }

    static void LoadOrCreate()
    {
        var sw = Stopwatch.StartNew();
        string path = FilePath, bak = BackupPath;
        CheckFolder();
        SaveContainer loaded = null;
        if (File.Exists(path) || Directory.Exists(path))
        {
            loaded = TryRead(path);
            if (loaded == null)
            {
                if (File.Exists(bak)) loaded = TryRead(bak);
                string aside = SetAside(path);
                if (loaded != null) Log.Warning($"The save file was damaged and is kept as {aside}; the game goes on from the backup.");
                else Log.Warning($"The save file was damaged and is kept as {aside}; the game starts from a fresh record.");
            }
        }
        else if (File.Exists(bak) || Directory.Exists(bak))
        {
            // A write stopped between keeping the backup and moving the new file in.
            loaded = TryRead(bak);
            if (loaded != null) Log.Warning("The save file was missing; the game goes on from the backup.");
        }

        if (loaded == null)
        {
            saveContainer = new SaveContainer { appVersion = AppInfo.Version };
            SaveFile.WarmUp(saveContainer);
            return;
        }

        saveContainer = loaded;
        Log.Info($"Save record read in {sw.ElapsedMilliseconds} ms.");
        lastDateConnectionOnStart = saveContainer.progression.lastDateConnection;
        if (!SaveVersion.IsReadable(saveContainer.appVersion))
            Log.Warning($"The save record carries the version \"{saveContainer.appVersion}\", which is no version number; it is kept as it is and no migration runs.");
        // Duplicates go before the migration reads the upgrade levels, so each build counts once.
        int mended = SaveLimits.MergeDuplicates(saveContainer);
        TransferOldBuildingLevel();
        TransferConsumablePowerByLevel();
        saveContainer.appVersion = AppInfo.Version;
        mended += SaveLimits.Mend(saveContainer, Limits());
        if (mended > 0) Log.Warning($"{mended} saved value(s) were out of range and have been mended; the next save keeps the mended values.");
    }

    static GameBalancing Limits()
    {
        if (limits != null) return limits;
        try { return GameBalancing.LoadDefault(); }
        catch (GameBalancingException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Writes and removes a probe file; a folder that refuses it is reported once, on the log and in the window.</summary>
    static void CheckFolder()
    {
        FolderProblem = WriteProbe(AppInfo.PersistentDataPath);
        if (FolderProblem == null) FolderProblem = ClearBeside(FilePath + ".tmp") ?? ClearBeside(BackupPath);
        if (FolderProblem != null)
            Log.Error($"The data folder {AppInfo.PersistentDataPath} takes no files ({FolderProblem}): progress will not be saved.");
    }

    /// <summary>
    /// A folder where a write puts its temporary copy or the backup would fail every save: it is set
    /// aside. Null when the way is clear; else why it is not.
    /// </summary>
    static string ClearBeside(string path)
    {
        if (!Directory.Exists(path)) return null;
        string aside = DataFile.SetAside(path, "aside", out string error);
        if (aside == null) return $"a folder stands at {Path.GetFileName(path)} and cannot be moved: {error}";
        Log.Warning($"A folder stood at {Path.GetFileName(path)}, where the save writes; it was moved aside as {Path.GetFileName(aside)}.");
        return null;
    }

    /// <summary>Null when a file can be created, written and removed in <paramref name="dir"/>; else why not.</summary>
    public static string WriteProbe(string dir)
    {
        string probe = Path.Combine(dir ?? "", $".write-test-{Environment.ProcessId}");
        try
        {
            if (string.IsNullOrEmpty(dir)) return "no folder is set";
            if (File.Exists(dir)) return "a file stands in its place";
            Directory.CreateDirectory(dir);
            if (!DataFile.ClearWay(probe, out string blocked)) return blocked;
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.WriteByte(1);
                fs.Flush(true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(probe)) File.Delete(probe); } catch (Exception) { }
            return e.Message;
        }
    }

    static SaveContainer TryRead(string path)
    {
        try { return SaveFile.Read(path); }
        catch (SaveFileException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>Moves a damaged file to a new name in the same folder; returns that name.</summary>
    static string SetAside(string path)
    {
        string stamp = Clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.damaged-{stamp}-{i}";
        try
        {
            if (Directory.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReparsePoint) == 0) Directory.Move(path, target);
            else File.Move(path, target);
        }
        catch (Exception e)
        {
            Log.Error($"Could not keep the damaged save file aside: {e.Message}");
            return path;
        }
        return Path.GetFileName(target);
    }

    // Migrations ----------------------------------------------------------------------------------

    static void TransferOldBuildingLevel()
    {
        if (!SaveVersion.IsOld(saveContainer.appVersion, 3, out _)) return;
        var p = saveContainer.progression;
        foreach (var b in saveContainer.buildInfos)
        {
            var l = b.upgradeLevels;
            switch (b.buildName)
            {
                case "WoodGenerator":
                case "L1_WoodGenerator":
                case "L2_WoodGenerator":
                    if (l.Count >= 1) { p.sawmillStockLevel += l[0]; l[0] = 0; }
                    if (l.Count >= 2) { p.sawmillSpeedLevel += l[1]; l[1] = 0; }
                    break;
                case "Blacksmith":
                case "L1_Blacksmith":
                case "L2_Blacksmith":
                    if (l.Count >= 1) { p.playerForceLevel += l[0]; l[0] = 0; }
                    break;
                case "WoodStockLumber":
                    if (l.Count >= 1) { p.lumberStockLevel += l[0]; l[0] = 0; }
                    break;
            }
        }
        Save(false);
    }

    static void TransferConsumablePowerByLevel()
    {
        if (!SaveVersion.IsOld(saveContainer.appVersion, 4, out _)) return;
        doOldVersionAdConsumablePowerByLevel = true;
        Save(false);
    }

    /// <summary>The ledger's listener: its counts in the record, and the highest counts reached.</summary>
    public static void MirrorLedger(ResourceManager.eResourceType _type, long _old, long _new)
    {
        if (saveContainer == null) return;
        var p = saveContainer.progression;
        if (_type == ResourceManager.eResourceType.wood)
        {
            p.woods = _new;
            if (_new > p.maxWoods) p.maxWoods = _new;
        }
        else if (_type == ResourceManager.eResourceType.coin)
        {
            p.coins = _new;
            if (_new > p.maxCoins) p.maxCoins = _new;
        }
    }

    // Writing -------------------------------------------------------------------------------------

    /// <summary>Writes the record; unforced requests closer than <see cref="delayBetweenSaves"/> real seconds to the last write are dropped.</summary>
    public static void Save(bool forceSave)
    {
        if (saveContainer == null) return;
        float now = Runtime.HasCurrent ? Time.realtimeSinceStartup : lastTimeSaved;
        if (!forceSave && !(now > lastTimeSaved + delayBetweenSaves)) return;
        if (!forceSave && now < lastFailedWrite + retryAfterFailure) return;
        saveContainer.progression.lastDateConnection = Clock.Now;
        long started = Stopwatch.GetTimestamp();
        if (saveContainer.Save(FilePath))
        {
            // Only a completed write starts the throttle.
            lastTimeSaved = now;
            WriteCount++;
            if (WriteCount == 1) Log.Info($"First save written in {(long)Stopwatch.GetElapsedTime(started).TotalMilliseconds} ms.");
        }
        else lastFailedWrite = now;
    }

    /// <summary>Forced write when the game quits; hosts call it, and the runtime's shutdown does too.</summary>
    public static void OnApplicationQuit() => Save(true);

    /// <summary>Replaces the record by a fresh one and re-applies the materials; writes nothing.</summary>
    public static void Clear()
    {
        saveContainer = new SaveContainer { appVersion = AppInfo.Version };
        if (MaterialManager.Instance) MaterialManager.Instance.SetMaterials();
    }

    // Time strikes --------------------------------------------------------------------------------

    static TimeSpan Away => Clock.Now - lastDateConnectionOnStart;
    static bool NoStrikes => lastDateConnectionOnStart.Year < 2021;

    public static int SecondStrikesBetween() => NoStrikes ? 0 : (int)Away.TotalSeconds;
    public static int MinuteStrikesBetween() => NoStrikes ? 0 : (int)Away.TotalMinutes;
    public static int HourStrikesBetween() => NoStrikes ? 0 : (int)Away.TotalHours;
    public static int DayStrikesBetween() => NoStrikes ? 0 : (int)Away.TotalDays;

    // Upserts -------------------------------------------------------------------------------------

    public static void SaveBuild(string _name, bool _isUnlock, long _price, List<int> _upgradesLevel)
    {
        var b = saveContainer.FindBuild(_name);
        if (b != null)
        {
            b.isUnlock = _isUnlock;
            b.upgradeLevels = _upgradesLevel;
            b.price = _price;
        }
        else
        {
            saveContainer.buildInfos.Add(new SaveContainer.BuildInfo
            {
                buildName = _name,
                isUnlock = _isUnlock,
                price = _price,
                upgradeLevel = -1,
                upgradeLevels = _upgradesLevel,
            });
        }
        Save(false);
    }

    /// <summary><see cref="SaveBuild(string, bool, long, List{int})"/> with no upgrade levels; an entry already without any keeps its list.</summary>
    public static void SaveBuild(string _name, bool _isUnlock, long _price)
    {
        var b = saveContainer.FindBuild(_name);
        SaveBuild(_name, _isUnlock, _price, b?.upgradeLevels is { Count: 0 } none ? none : new List<int>());
    }

    public static void SaveGeneratorResourceCount(string _name, bool _canRewardOffline, long _count, long _maxGeneration, float _speedGeneration)
    {
        var g = saveContainer.FindGenerator(_name);
        if (g == null)
        {
            g = new SaveContainer.GeneratorInfo { generatorName = _name };
            saveContainer.generatorInfos.Add(g);
        }
        g.canRewardOffline = _canRewardOffline;
        g.speedGeneration = _speedGeneration;
        g.count = _count;
        g.maxGeneration = _maxGeneration;
        Save(false);
    }

    public static void SaveGeneratorResourceCount(SaveContainer.GeneratorInfo _generatorInfo, long _count)
        => SaveGeneratorResourceCount(_generatorInfo.generatorName, _generatorInfo.canRewardOffline, _count, _generatorInfo.maxGeneration, _generatorInfo.speedGeneration);
}

/// <summary>Writes the record once more when the host asks to quit or the runtime shuts down.</summary>
internal sealed class SaveOnQuit : EngineSystem
{
    bool armed;

    public void Arm() => armed = true;

    protected internal override void EndFrame()
    {
        if (armed && Runtime.Current.QuitRequested) Write();
    }

    protected internal override void Shutdown()
    {
        if (armed) Write();
    }

    void Write()
    {
        armed = false;
        SaveManager.OnApplicationQuit();
    }
}
