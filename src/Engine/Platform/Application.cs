using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer }

/// <summary>
/// Application services: the persistent data folder, version, system language, quitting, opening
/// links, the frame rate the host aims for and the platform flags. The host sets what it knows
/// (data folder from the command line, version); tests override the rest.
/// </summary>
public static class Application
{
    public const string FolderName = "TimberIsland";

    static string dataPathOverride;
    static SystemLanguage? languageOverride;
    static IPlatformServices services = new HeadlessPlatformServices();

    /// <summary>
    /// Folder for the save file, preferences and log. Default: %LOCALAPPDATA%\TimberIsland on Windows,
    /// else $XDG_DATA_HOME/TimberIsland, else ~/.local/share/TimberIsland. Setting it (host --data-dir,
    /// tests) overrides the default; null goes back to it.
    /// </summary>
    public static string persistentDataPath
    {
        get => dataPathOverride ?? DefaultDataPath();
        set => dataPathOverride = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    public static string DefaultDataPath()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local)) return Path.Combine(local, FolderName);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Only an absolute XDG_DATA_HOME counts; a relative one is ignored as the XDG rules ask.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>Creates the data folder if needed and returns its path.</summary>
    public static string EnsurePersistentDataFolder()
    {
        var p = persistentDataPath;
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>Sends the log to a file in the data folder as well (hosts call this at start-up).</summary>
    public static string StartLogFile(string fileName = "player.log")
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName))
            throw new ArgumentException("The log file name must be a plain file name.", nameof(fileName));
        var path = Path.Combine(EnsurePersistentDataFolder(), fileName);
        Log.SetFile(path);
        return path;
    }

    /// <summary>Version of the running app, set by the host (e.g. "1.6").</summary>
    public static string version { get; set; } = "1.0";

    /// <summary>Bundle identifier; in-app product ids are built from it.</summary>
    public static string identifier { get; set; } = "com.timberisland.game";

    public static string productName { get; set; } = "Timber Island";

    /// <summary>The device language from the current UI culture unless overridden (null clears the override).</summary>
    public static SystemLanguage systemLanguage
    {
        get => languageOverride ?? LanguageOf(CultureInfo.CurrentUICulture);
        set => languageOverride = value;
    }

    public static void ResetSystemLanguage() => languageOverride = null;

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        if (culture == null || culture.Name.Length == 0) return SystemLanguage.Unknown;
        var name = culture.Name;
        var iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh")
        {
            // zh-Hans, zh-CN, zh-SG are simplified; zh-Hant, zh-TW, zh-HK, zh-MO traditional.
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("CN", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        return iso switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese, "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Frame rate the host should aim for; -1 lets the host choose.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool isMobilePlatform => false;
    public static bool isEditor => false;
    public static bool isPlaying => Runtime.HasCurrent;

    public static RuntimePlatform platform =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? RuntimePlatform.WindowsPlayer
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The host's link opener; the headless one only logs.</summary>
    public static IPlatformServices platformServices
    {
        get => services;
        set => services = value ?? new HeadlessPlatformServices();
    }

    /// <summary>Raised when the game asks to quit, before the runtime stops.</summary>
    public static event Action quitting;

    /// <summary>Whether the game's window has the focus and is on screen (the host says); true without a window.</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>Raised when <see cref="isFocused"/> changes, with the new value.</summary>
    public static event Action<bool> focusChanged;

    /// <summary>Called by the host when its window gains or loses the focus, or is minimised or shown again.</summary>
    public static void SetFocused(bool focused)
    {
        if (focused == isFocused) return;
        isFocused = focused;
        focusChanged?.Invoke(focused);
    }

    /// <summary>Asks the runtime to stop after the current frame.</summary>
    public static void Quit()
    {
        quitting?.Invoke();
        if (Runtime.HasCurrent) Runtime.Current.RequestQuit();
    }

    /// <summary>
    /// Opens a web or file link through the host. Only absolute http, https and file links pass;
    /// anything else is refused with a warning. The link is handed over as a link, never to a shell.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!TryParseLink(url, out var uri))
        {
            Log.Warning("Refused to open link '" + url + "': only http, https and file links are allowed.");
            return false;
        }
        try { return services.OpenUrl(uri); }
        catch (Exception e)
        {
            Log.Warning("Could not open link " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }

    public static bool TryParseLink(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (char ch in url) if (char.IsControl(ch)) return false;
        url = url.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        // A bare path parses as a file link on some systems; a link must name its scheme.
        if (!url.StartsWith(u.Scheme + ":", StringComparison.OrdinalIgnoreCase)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeFile) return false;
        if (u.Scheme != Uri.UriSchemeFile && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Puts every setting back to its default (used between test runs).</summary>
    public static void ResetToDefaults()
    {
        dataPathOverride = null;
        languageOverride = null;
        services = new HeadlessPlatformServices();
        version = "1.0";
        targetFrameRate = -1;
        quitting = null;
        isFocused = true;
        focusChanged = null;
    }
}
