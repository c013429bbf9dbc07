using System.Diagnostics;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Engine;

namespace Zelkit;

/// <summary>The save record is no readable save file (damaged, cut short, foreign, too large...).</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>Reads and writes the save file. One serializer for the process.</summary>
internal static class SaveFile
{
    /// <summary>Larger files are not read: a real record stays far below this.</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    static XmlSerializer serializer;
    static readonly object gate = new();
    static readonly SaveWriter writer = new();

    static readonly XmlWriterSettings writerSettings = new()
    {
        Encoding = new UTF8Encoding(false),
        Indent = true,
        IndentChars = "  ",
        NewLineChars = "\n",
        NewLineHandling = NewLineHandling.Replace,
    };

    static readonly XmlReaderSettings readerSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxBytes,
        CloseInput = false,
    };

    /// <summary>Opens the temporary file of a write; tests swap it to simulate a full disk.</summary>
    internal static Func<string, Stream> OpenTemp = static p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None);

    public static XmlSerializer Serializer
    {
        get
        {
            if (serializer != null) return serializer;
            lock (gate) return serializer ??= new XmlSerializer(typeof(SaveContainer));
        }
    }

    /// <summary>Builds the serializer and runs one write into memory, so the first real write is cheap.</summary>
    public static void WarmUp(SaveContainer sample)
    {
        var sw = Stopwatch.StartNew();
        _ = Serializer;
        long built = sw.ElapsedMilliseconds;
        ToBytes(sample);
        Log.Info($"Save serializer ready in {built} ms, first serialization {sw.ElapsedMilliseconds - built} ms.");
    }

    public static byte[] ToBytes(SaveContainer record)
    {
        using var ms = new MemoryStream(16 * 1024);
        using (var xw = XmlWriter.Create(ms, writerSettings)) Serializer.Serialize(xw, record);
        return ms.ToArray();
    }

    /// <summary>
    /// Serializes into memory, writes a temporary file beside <paramref name="path"/>, flushes it to disk and
    /// moves it over the old file, which is kept as ".bak". On failure the old file stays and false is returned.
    /// </summary>
    public static bool Write(SaveContainer record, string path)
    {
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The writer's buffer is shared: one write at a time.
            lock (writer)
            {
                ReadOnlySpan<byte> bytes = writer.TryWrite(record) ? writer.Written : ToBytes(record);
                using var fs = OpenTemp(tmp);
                fs.Write(bytes);
                if (fs is FileStream f) f.Flush(true); else fs.Flush();
            }
            if (File.Exists(path)) File.Replace(tmp, path, path + ".bak", true);
            else File.Move(tmp, path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not write the save file {path}: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    public static SaveContainer Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes) throw new SaveFileException($"{path} is too large to be a save file ({info.Length} bytes).");
            bytes = File.ReadAllBytes(path);
        }
        catch (SaveFileException) { throw; }
        catch (Exception e) { throw new SaveFileException($"{path} cannot be read: {e.Message}", e); }
        return FromBytes(bytes, path);
    }

    public static SaveContainer FromBytes(byte[] bytes, string source)
    {
        if (bytes.Length == 0) throw new SaveFileException($"{source} is empty.");
        SaveContainer record;
        try
        {
            using var ms = new MemoryStream(bytes, false);
            using var xr = XmlReader.Create(ms, readerSettings);
            if (!Serializer.CanDeserialize(xr)) throw new SaveFileException($"{source} holds no save record.");
            record = Serializer.Deserialize(xr) as SaveContainer;
        }
        catch (SaveFileException) { throw; }
        catch (Exception e)
        {
            var inner = e.InnerException ?? e;
            throw new SaveFileException($"{source} is damaged: {inner.Message}", e);
        }
        if (record == null) throw new SaveFileException($"{source} holds no save record.");
        if (!SaveVersion.IsReadable(record.appVersion))
            throw new SaveFileException($"{source} carries the unreadable version \"{record.appVersion}\".");
        Repair(record);
        return record;
    }

    /// <summary>Nil elements would leave holes where every caller expects a record.</summary>
    static void Repair(SaveContainer r)
    {
        r.settings ??= new SaveContainer.Settings();
        r.progression ??= new SaveContainer.Progression();
        r.debugInfo ??= new SaveContainer.DebugInfo();
        r.inAppPurchaseInfo ??= new SaveContainer.InAppPurchaseInfo();
        r.buildInfos ??= new List<SaveContainer.BuildInfo>();
        r.generatorInfos ??= new List<SaveContainer.GeneratorInfo>();
        r.buildInfos.RemoveAll(static b => b == null);
        r.generatorInfos.RemoveAll(static g => g == null);
        foreach (var b in r.buildInfos) b.upgradeLevels ??= new List<int>();
    }
}

/// <summary>The version test of the migrations.</summary>
public static class SaveVersion
{
    /// <summary>
    /// Old when the version has no "."; else major &gt; 1 is new, major &lt; 1 old, and major 1 old when
    /// its minor is at most <paramref name="maxMinor"/>. False in <paramref name="valid"/> when a piece
    /// the test reads is no integer.
    /// </summary>
    public static bool IsOld(string version, int maxMinor, out bool valid)
    {
        valid = true;
        if (version == null || !version.Contains('.')) return true;
        var pieces = version.Split('.');
        if (!int.TryParse(pieces[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int major))
        {
            valid = false;
            return false;
        }
        if (major > 1) return false;
        if (major < 1) return true;
        if (!int.TryParse(pieces[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int minor))
        {
            valid = false;
            return false;
        }
        return minor <= maxMinor;
    }

    public static bool IsReadable(string version)
    {
        IsOld(version, 0, out bool valid);
        return valid;
    }
}
