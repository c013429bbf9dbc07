using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The device's small integer key-value store, apart from the save file. Values live in memory and
/// reach the disk only through <see cref="Save"/>, which writes "prefs.json" in the data folder
/// (through a temporary file moved over the old one). The file is read on first use. A damaged file
/// is renamed aside with a warning and the store starts empty. A new runtime (an app restart) reads
/// the file again, dropping values that were never saved.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    /// <summary>A few small numbers; anything larger is no preferences file.</summary>
    public const long MaxBytes = 1024 * 1024;

    static readonly object gate = new();
    static Dictionary<string, int> values;
    static string loadedFrom;
    static Runtime loadedIn;
    static bool dirty;

    // read every frame by some callers
    static readonly FolderFile file = new(FileName);
    public static string FilePath => file.In(Application.persistentDataPath);

    public static int GetInt(string key, int defaultValue = 0)
    {
        CheckKey(key);
        lock (gate) return Store().TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        CheckKey(key);
        for (int i = 0; i < key.Length; i++)
        {
            // Keys are stored as UTF-8 text, so a broken surrogate pair cannot be written.
            if (char.IsHighSurrogate(key[i]) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { i++; continue; }
            if (char.IsSurrogate(key[i])) throw new ArgumentException("A preference key must be valid text.", nameof(key));
        }
        lock (gate)
        {
            var s = Store();
            if (s.TryGetValue(key, out var old) && old == value) return;
            s[key] = value;
            dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        CheckKey(key);
        lock (gate) return Store().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        CheckKey(key);
        lock (gate) if (Store().Remove(key)) dirty = true;
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            var s = Store();
            if (s.Count > 0) dirty = true;
            s.Clear();
        }
    }

    /// <summary>Writes the values to the data folder. An IO failure is logged and the values stay pending.</summary>
    public static void Save()
    {
        lock (gate)
        {
            var s = Store();
            var path = FilePath;
            if (!dirty && File.Exists(path)) return;
            var tmp = path + ".tmp";
            try
            {
                Application.EnsurePersistentDataFolder();
                // made new, never through a link or into a pipe left at its name
                if (!DataFile.ClearWay(tmp, out string blocked)) throw new IOException(tmp + " is in the way (" + blocked + ")");
                using (var fs = DataFile.CreateNew(tmp)) fs.Write(Serialize(s));
                File.Move(tmp, path, overwrite: true);
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not write the preferences to " + path + ": " + e.Message);
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Forgets the values in memory; the next use reads the file again.</summary>
    public static void Reload()
    {
        lock (gate)
        {
            values = null;
            loadedFrom = null;
            loadedIn = null;
            dirty = false;
        }
    }

    static void CheckKey(string key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
    }

    static Dictionary<string, int> Store()
    {
        var path = FilePath;
        var rt = Runtime.HasCurrent ? Runtime.Current : null;
        bool restarted = loadedIn != null && rt != null && !ReferenceEquals(rt, loadedIn);
        if (values != null && loadedFrom == path && !restarted)
        {
            loadedIn ??= rt;
            return values;
        }
        values = Load(path);
        loadedFrom = path;
        loadedIn = rt;
        dirty = false;
        return values;
    }

    static Dictionary<string, int> Load(string path)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!DataFile.AnythingAt(path)) return result;
        // A pipe, a device, a folder or a huge file in its place is no preferences file: it is set aside
        // (a link as a link), so it neither blocks the game nor stops the next write.
        byte[] bytes = DataFile.ReadCapped(path, MaxBytes, out string refusal);
        if (bytes == null)
        {
            SetAside(path, "it " + refusal, "is no file of preferences");
            return result;
        }
        try
        {
            // Editors may put a byte-order mark before the text; the JSON reader does not take one.
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(skip));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new FormatException("the value of '" + p.Name + "' is not a whole number");
                result[p.Name] = v;
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            SetAside(path, e.Message);
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    static void SetAside(string path, string why, string what = "is damaged")
    {
        var aside = DataFile.SetAside(path, "damaged", out string error);
        if (aside != null)
            Log.Warning("The preferences file " + path + " " + what + " (" + why + "); it was kept as " + aside + " and the preferences start empty.");
        else
            Log.Warning("The preferences file " + path + " " + what + " (" + why + ") and could not be set aside: " + error + "; the preferences start empty.");
    }

    static byte[] Serialize(Dictionary<string, int> s)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            var keys = new List<string>(s.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys) w.WriteNumber(k, s[k]);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
