using System.Text;

namespace Engine;

public enum AdOverlayKind { Rewarded, FullScreen, Banner, Native }

/// <summary>One advertisement shown by the desktop channel; the interface draws it and its close button.</summary>
public sealed class AdOverlay
{
    public const string Title = "广告";

    public string Position { get; internal set; }
    public AdOverlayKind Kind { get; internal set; }
    /// <summary>Seconds the ad runs (rewarded: to earn the reward; full screen: until it closes itself); 0 for banners and native ads.</summary>
    public float Duration { get; internal set; }
    public float Elapsed { get; internal set; }
    /// <summary>Rectangle a native ad is drawn into; null for the other kinds.</summary>
    public RectTransform Area { get; internal set; }
    public bool IsOpen { get; internal set; } = true;
    internal Action<bool> onResult;

    public float Remaining => MathF.Max(0f, Duration - Elapsed);
    /// <summary>Whole seconds left, for the countdown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(Remaining);
}

/// <summary>Values the desktop channel answers with; set from the command line or by tests.</summary>
public sealed class DesktopChannelSettings
{
    public string Channel = "desktop";
    public string ProjectId = "000000";
    public bool MaterialPackage;
    public float RewardedSeconds = 5f;
    public float FullScreenSeconds = 3f;
    /// <summary>Real seconds after a full-screen or rewarded ad before the next full-screen one shows; the
    /// channel keeps its own pace, as a real one does, so the game's moments do not pile ads up. 0 paces
    /// nothing (tests); the desktop game plays at <see cref="PlayPaceSeconds"/>.</summary>
    public float FullScreenGapSeconds;
    public const float PlayPaceSeconds = 120f;
    /// <summary>Height of the bottom banner strip in window pixels (the touch controller ignores that strip).</summary>
    public int BannerHeight = 206;
    /// <summary>Positions that report no ad loaded; every other one is ready.</summary>
    public readonly HashSet<string> NotReady = new();
    public string PrivacyPolicyPage = "legal/privacy.html";
    public string UserAgreementPage = "legal/agreement.html";
}

/// <summary>
/// The channel SDK of the desktop build: ads are overlays inside the window. A rewarded position
/// counts down <see cref="DesktopChannelSettings.RewardedSeconds"/> real seconds and reports true
/// when watched to the end, false when closed early; statistics events go to the analytics log.
/// </summary>
public sealed class DesktopChannelSdk : IChannelSdk
{
    public DesktopChannelSettings Settings { get; }
    readonly List<AdOverlay> overlays = new();

    public DesktopChannelSdk(DesktopChannelSettings settings = null) { Settings = settings ?? new DesktopChannelSettings(); }

    /// <summary>
    /// Draws the open overlays; called in the running engine whenever an ad opens. The game installs
    /// the view that draws them; without one they run unseen (countdowns and results still work).
    /// </summary>
    public static Action<DesktopChannelSdk> ShowOverlays;

    /// <summary>The view that draws the overlays in the running engine, kept by it for its life.</summary>
    public static Component OverlayView
    {
        get => Runtime.HasCurrent ? Runtime.Current.FindSystem<DesktopAdClock>()?.View : null;
        set { if (Runtime.HasCurrent) Runtime.Current.GetSystem<DesktopAdClock>().View = value; }
    }

    /// <summary>Open overlays in drawing order (the last on top).</summary>
    public IReadOnlyList<AdOverlay> Overlays => overlays;

    public static AdOverlayKind KindOf(string position) => position switch
    {
        "banner" => AdOverlayKind.Banner,
        "load_msg" or "mini_video" => AdOverlayKind.Native,
        _ when position != null && position.EndsWith("_mfzs", StringComparison.Ordinal) => AdOverlayKind.Rewarded,
        _ => AdOverlayKind.FullScreen,
    };

    public AdOverlay Find(string position)
    {
        for (int i = 0; i < overlays.Count; i++) if (overlays[i].Position == position) return overlays[i];
        return null;
    }

    public void OpenAd(string position, Action<bool> onResult)
    {
        if (string.IsNullOrEmpty(position)) { onResult?.Invoke(false); return; }
        var kind = KindOf(position);
        if (kind == AdOverlayKind.Native) { Show(position, kind, null, 0f, onResult); return; }
        if (!IsAdReady(position))
        {
            Log.Info($"Ad {position} is not loaded.");
            onResult?.Invoke(false);
            return;
        }
        if (kind == AdOverlayKind.Rewarded && HasOpen(AdOverlayKind.Rewarded))
        {
            onResult?.Invoke(false); // one rewarded video at a time
            return;
        }
        if (kind == AdOverlayKind.FullScreen && Settings.FullScreenGapSeconds > 0f && (CoversGame || sinceCover < Settings.FullScreenGapSeconds))
        {
            Log.Info($"Ad {position} held back: another ad showed moments ago.");
            onResult?.Invoke(false);
            return;
        }
        float duration = kind switch { AdOverlayKind.Rewarded => Settings.RewardedSeconds, AdOverlayKind.FullScreen => Settings.FullScreenSeconds, _ => 0f };
        Show(position, kind, null, duration, onResult);
    }

    // Real seconds since the last full-screen or rewarded ad closed.
    float sinceCover = float.MaxValue;

    /// <summary>A rewarded or full-screen ad covers the game: the back key belongs to it, not to the screens under it.</summary>
    public bool CoversGame => HasOpen(AdOverlayKind.Rewarded) || HasOpen(AdOverlayKind.FullScreen);

    bool HasOpen(AdOverlayKind kind)
    {
        for (int i = 0; i < overlays.Count; i++) if (overlays[i].Kind == kind) return true;
        return false;
    }

    void Show(string position, AdOverlayKind kind, RectTransform area, float duration, Action<bool> onResult)
    {
        var existing = Find(position);
        if (existing != null && kind is AdOverlayKind.Banner or AdOverlayKind.Native)
        {
            existing.Area = area ?? existing.Area;
            onResult?.Invoke(true);
            return;
        }
        overlays.Add(new AdOverlay { Position = position, Kind = kind, Duration = duration, Area = area, onResult = onResult });
        if (Runtime.HasCurrent)
        {
            Runtime.Current.GetSystem<DesktopAdClock>().Sdk = this;
            ShowOverlays?.Invoke(this);
        }
        if (kind is AdOverlayKind.Banner or AdOverlayKind.Native) onResult?.Invoke(true);
    }

    public bool IsAdReady(string position) => !string.IsNullOrEmpty(position) && !Settings.NotReady.Contains(position);

    public void OpenNativeAd(RectTransform area, string position) => Show(position, AdOverlayKind.Native, area, 0f, null);

    public void OpenAdWhenReady(RectTransform area, string position)
    {
        if (IsAdReady(position)) Show(position, AdOverlayKind.Native, area, 0f, null);
    }

    /// <summary>Closes an ad by name; a rewarded one closed before its end reports false.</summary>
    public void CloseAd(string position)
    {
        var o = Find(position);
        if (o != null) Close(o, false);
    }

    /// <summary>The overlay's close button.</summary>
    public void Close(AdOverlay o, bool watched = false)
    {
        if (o == null || !o.IsOpen) return;
        o.IsOpen = false;
        overlays.Remove(o);
        var cb = o.onResult;
        o.onResult = null;
        if (o.Kind is AdOverlayKind.Rewarded or AdOverlayKind.FullScreen) sinceCover = 0f;
        if (o.Kind is AdOverlayKind.Rewarded or AdOverlayKind.FullScreen) cb?.Invoke(watched);
    }

    /// <summary>Advances the countdowns by real seconds; the desktop clock system calls it every frame.</summary>
    public void Tick(float realSeconds)
    {
        if (sinceCover < float.MaxValue && !CoversGame) sinceCover += realSeconds;
        for (int i = overlays.Count - 1; i >= 0; i--)
        {
            if (i >= overlays.Count) continue;
            var o = overlays[i];
            if (o.Kind is not (AdOverlayKind.Rewarded or AdOverlayKind.FullScreen)) continue;
            o.Elapsed += realSeconds;
            if (o.Elapsed >= o.Duration) Close(o, true);
        }
    }

    public void CustomEvent(string name, IReadOnlyDictionary<string, string> attributes)
    {
        var sb = new StringBuilder("channel\t").Append(name);
        if (attributes != null)
            foreach (var kv in attributes) sb.Append('\t').Append(kv.Key).Append('=').Append(kv.Value);
        ChannelEventLog.Write(sb.ToString());
    }

    public string GetChannel() => Settings.Channel;
    public string GetProjectId() => Settings.ProjectId;
    public bool MaterialPackage => Settings.MaterialPackage;
    public void OpenPrivacyPolicy() => OpenPage(Settings.PrivacyPolicyPage);
    public void OpenUserAgreement() => OpenPage(Settings.UserAgreementPage);
    public bool IsExitSupported() => false;
    public void OpenExitDialog() => Log.Info("The desktop channel has no exit dialog.");
    public void OpenMoreGames() => Log.Info("The desktop channel has no more-games page.");

    static void OpenPage(string relative)
    {
        string path;
        try { path = AssetPaths.Get(relative); }
        catch (ArgumentException e) { Log.Warning(e.Message); return; }
        if (!File.Exists(path)) { Log.Warning($"The page {relative} is missing from the assets."); return; }
        Application.OpenURL(new Uri(path).AbsoluteUri);
    }
}

/// <summary>Runs the desktop ads' countdowns on real time.</summary>
internal sealed class DesktopAdClock : EngineSystem
{
    public DesktopChannelSdk Sdk;
    /// <summary>The overlays' view in this engine, made with the first ad.</summary>
    public Component View;
    public override int Order => -800;
    protected internal override void BeginFrame() => Sdk?.Tick(Time.unscaledDeltaTime);
}

/// <summary>The analytics log: one line per event in "analytics.log" of the data folder.</summary>
public static class ChannelEventLog
{
    public const string FileName = "analytics.log";
    static readonly object gate = new();
    static bool failedOnce;
    static readonly FolderFile file = new(FileName);
    // The folder made for the last write.
    static string madeFolder;
    // One line's characters and bytes, reused (grown for a longer line).
    static char[] chars = new char[256];
    static byte[] bytes = new byte[1024];

    public static string FilePath
    {
        get
        {
            lock (gate) return file.In(Application.persistentDataPath);
        }
    }

    public static void Write(string line) => Write(line.AsSpan());

    // The log's path as the C library takes it, for the appends that go straight through it.
    static RawPath rawFile;

    /// <summary>A longer log is kept as the previous one when a session starts.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;
    public const string PreviousFileName = "analytics-prev.log";
    // set when something that is no log stands in its place and cannot be moved: the session writes none
    static bool refused;

    static void Append(string file, int count)
    {
        rawFile = RawPath.For(file, rawFile);
        if (RawFile.Append(rawFile, bytes.AsSpan(0, count))) return;
        // The managed open would wait on a pipe put in its place since: look first.
        if (!Usable(file)) return;
        using var h = File.OpenHandle(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        RandomAccess.Write(h, bytes.AsSpan(0, count), RandomAccess.GetLength(h));
    }

    /// <summary>
    /// Whether the log at <paramref name="file"/> can take lines: a pipe, a device that blocks, a folder
    /// or a link to one is set aside with one warning; a log past <see cref="MaxBytes"/> is kept as the
    /// previous one. Checked once per folder, and again when an append was refused.
    /// </summary>
    static bool Usable(string file)
    {
        if (refused) return false;
        string why = DataFile.AppendRefusal(file, MaxBytes);
        if (why == null) return true;
        if (why.StartsWith("is too large", StringComparison.Ordinal))
        {
            try
            {
                File.Move(file, Path.Combine(Path.GetDirectoryName(file) ?? "", PreviousFileName), overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why += "; " + e.Message; }
        }
        var aside = DataFile.SetAside(file, "refused", out string error);
        if (aside != null)
        {
            Log.Warning($"The analytics log {file} {why}; it was moved aside as {Path.GetFileName(aside)} and a new log starts.");
            return true;
        }
        refused = true;
        Log.Warning($"The analytics log {file} {why} and cannot be moved aside ({error}); no analytics are written this session.");
        return false;
    }

    /// <summary>Appends "stamp TAB line" to the log; line breaks inside the line become spaces.</summary>
    public static void Write(ReadOnlySpan<char> line)
    {
        var now = Clock.Now;
        lock (gate)
        {
            const int StampChars = 23;
            int need = StampChars + 2 + line.Length;
            if (chars.Length < need) chars = new char[Math.Max(need, chars.Length * 2)];
            var c = chars.AsSpan();
            now.TryFormat(c, out int n, "yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            c[n++] = '\t';
            for (int i = 0; i < line.Length; i++)
            {
                char ch = line[i];
                c[n++] = ch == '\n' || ch == '\r' ? ' ' : ch;
            }
            c[n++] = '\n';
            int size = System.Text.Encoding.UTF8.GetMaxByteCount(n);
            if (bytes.Length < size) bytes = new byte[Math.Max(size, bytes.Length * 2)];
            int count = System.Text.Encoding.UTF8.GetBytes(c[..n], bytes);
            try
            {
                string folder = Application.persistentDataPath;
                if (!ReferenceEquals(folder, madeFolder))
                {
                    Directory.CreateDirectory(folder);
                    madeFolder = folder;
                    refused = false;
                    if (!Usable(file.In(folder))) return;
                }
                else if (refused) return;
                try { Append(file.In(folder), count); }
                catch (DirectoryNotFoundException)
                {
                    // removed since it was made
                    Directory.CreateDirectory(folder);
                    Append(file.In(folder), count);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the folder may have gone since it was made: make it again next time
                madeFolder = null;
                if (!failedOnce) Log.Warning($"Could not write the analytics log: {e.Message}");
                failedOnce = true;
            }
        }
    }
}
