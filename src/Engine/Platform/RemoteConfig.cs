using System.Text.Json;

namespace Engine;

/// <summary>The remote-configuration service: a value by key, or the given default.</summary>
public interface IRemoteConfig
{
    bool GetBool(string key, bool defaultValue);
    double GetDouble(string key, double defaultValue);
}

public static class RemoteConfig
{
    static IRemoteConfig impl;

    /// <summary>The service in use; the data folder's "remote.json" unless a host installs another.</summary>
    public static IRemoteConfig Implementation
    {
        get => impl ??= new RemoteConfigFile();
        set => impl = value;
    }

    public static bool GetBool(string key, bool defaultValue) => Implementation.GetBool(key, defaultValue);
    public static double GetDouble(string key, double defaultValue) => Implementation.GetDouble(key, defaultValue);
}

/// <summary>
/// Remote values from "remote.json" in the data folder: one JSON object of keys to booleans and
/// numbers, read once at the first lookup. No file, or a key missing or of another kind, gives the
/// default; a malformed file logs one warning and gives the defaults.
/// </summary>
public sealed class RemoteConfigFile : IRemoteConfig
{
    public const string FileName = "remote.json";
    const long MaxBytes = 1024 * 1024;
    readonly string path;
    Dictionary<string, JsonElement> values;

    public RemoteConfigFile(string path = null) { this.path = path; }

    Dictionary<string, JsonElement> Values => values ??= Read(path ?? Path.Combine(Application.persistentDataPath, FileName));

    static Dictionary<string, JsonElement> Read(string file)
    {
        var empty = new Dictionary<string, JsonElement>();
        if (!DataFile.AnythingAt(file)) return empty;
        try
        {
            // a pipe, a device or a folder in its place is ignored: the game never waits on it
            var bytes = DataFile.ReadCapped(file, MaxBytes, out string refusal);
            if (bytes == null) throw new InvalidDataException("the file " + refusal);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file holds no JSON object");
            var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) result[p.Name] = p.Value.Clone();
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote settings {file} are unreadable ({e.Message}); the defaults apply.");
            return empty;
        }
    }

    public bool GetBool(string key, bool defaultValue)
        => key != null && Values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : defaultValue;

    public double GetDouble(string key, double defaultValue)
        => key != null && Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : defaultValue;
}
