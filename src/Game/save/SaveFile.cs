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
    /// <summary>Larger files are neither read nor written: a real record stays far below this.</summary>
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
    // No stream buffer: the record is written in one call from the writer's own buffer.
    /// <summary>Opens the temporary file as a stream instead of the plain handle the game writes through (tests use it to fail a write).</summary>
    internal static Func<string, Stream> OpenTemp;

    // The paths next to the last file written, kept so a save does not build them again (one per thread:
    // saves to other files on other threads do not push them out).
    sealed record Beside(string Path, string Temp, string Backup, string Folder)
    {
        // The same paths as the C library takes them, for the writes that go straight through it.
        public readonly RawPath RawPath = new(Path), RawTemp = new(Temp), RawBackup = new(Backup);
    }
    [ThreadStatic] static Beside beside;

    static Beside PathsBeside(string path)
    {
        var b = beside;
        if (b != null && b.Path == path) return b;
        beside = b = new Beside(path, path + ".tmp", path + ".bak", Path.GetDirectoryName(Path.GetFullPath(path)));
        return b;
    }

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
        string tmp = null;
        try
        {
            var paths = PathsBeside(path);
            tmp = paths.Temp;
            var dir = paths.Folder;
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            // The writer's buffer is shared: one write at a time.
            lock (writer)
            {
                ReadOnlySpan<byte> bytes = writer.TryWrite(record) ? writer.Written : ToBytes(record);
                if (bytes.Length > MaxBytes)
                {
                    // The reader would refuse it: keep the last file that can be read back.
                    Log.Error($"Could not write the save file {path}: the record has grown to {bytes.Length} bytes, beyond the {MaxBytes} a save file may hold.");
                    return false;
                }
                var open = OpenTemp;
                if (open == null && RawFile.WriteNew(paths.RawTemp, bytes))
                {
                    // Straight through the C library: no handle object. Should it refuse, the managed
                    // calls below run and tell why.
                    bool replaced = File.Exists(path)
                        ? RawFile.Replace(paths.RawTemp, paths.RawPath, paths.RawBackup)
                        : RawFile.Move(paths.RawTemp, paths.RawPath);
                    if (replaced) return true;
                }
                // The temporary file is made new: whatever stands in its place goes (a folder is set aside),
                // and a link there is never followed.
                if (!DataFile.ClearWay(tmp, out string blocked)) throw new IOException($"{tmp} is in the way ({blocked})");
                if (open == null)
                {
                    // a handle and no stream around it: the periodic write makes no garbage beyond the handle
                    using var h = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    RandomAccess.Write(h, bytes, 0);
                    RandomAccess.FlushToDisk(h);
                }
                else
                {
                    using var fs = open(tmp);
                    fs.Write(bytes);
                    if (fs is FileStream f) f.Flush(true); else fs.Flush();
                }
            }
            if (File.Exists(path))
            {
                // A folder where the backup goes would fail every write: it is set aside.
                if (Directory.Exists(paths.Backup) && !DataFile.ClearWay(paths.Backup, out string blocked))
                    throw new IOException($"{paths.Backup} is in the way ({blocked})");
                File.Replace(tmp, path, paths.Backup, true);
            }
            else File.Move(tmp, path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not write the save file {path}: {e.Message}");
            try { if (tmp != null && File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    public static SaveContainer Read(string path)
    {
        byte[] bytes;
        try
        {
            string problem = NotARegularFile(path);
            if (problem != null) throw new SaveFileException($"{path} {problem}.");
            bytes = ReadCapped(path);
        }
        catch (SaveFileException) { throw; }
        catch (Exception e) { throw new SaveFileException($"{path} cannot be read: {e.Message}", e); }
        return FromBytes(bytes, path);
    }

    /// <summary>
    /// Why <paramref name="path"/> is no file to read a record from, or null. Pipes, devices and the
    /// like show no length, so anything empty is refused before it is opened (an empty file holds no
    /// record either); links are judged by what they lead to.
    /// </summary>
    internal static string NotARegularFile(string path) => DataFile.Refusal(path, MaxBytes);

    /// <summary>Reads at most one byte beyond the cap, so a file that grows while read cannot run away.</summary>
    static byte[] ReadCapped(string path)
    {
        // never waits on a pipe put there after the check
        using var fs = DataFile.OpenRead(path);
        if (!fs.CanSeek) throw new SaveFileException($"{path} is no regular file.");
        var ms = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MaxBytes) throw new SaveFileException($"{path} is too large to be a save file (more than {MaxBytes} bytes).");
        }
        return ms.ToArray();
    }

    public static SaveContainer FromBytes(byte[] bytes, string source)
    {
        if (bytes.Length == 0) throw new SaveFileException($"{source} is empty.");
        SaveContainer record;
        try { record = Deserialize(bytes, source); }
        catch (InvalidOperationException e) when (e.InnerException is FormatException or OverflowException
            && SaveFieldText.Mend(bytes, readerSettings, source) is byte[] mended)
        {
            // A field the serializer cannot read takes a value it can; the rest of the record stands.
            try { record = Deserialize(mended, source); }
            catch (Exception again) when (again is not SaveFileException) { throw Damaged(source, again); }
        }
        catch (SaveFileException) { throw; }
        catch (Exception e) { throw Damaged(source, e); }
        if (record == null) throw new SaveFileException($"{source} holds no save record.");
        Repair(record);
        return record;
    }

    static SaveContainer Deserialize(byte[] bytes, string source)
    {
        using var ms = new MemoryStream(bytes, false);
        using var xr = XmlReader.Create(ms, readerSettings);
        if (!Serializer.CanDeserialize(xr)) throw new SaveFileException($"{source} holds no save record.");
        return Serializer.Deserialize(xr) as SaveContainer;
    }

    static SaveFileException Damaged(string source, Exception e)
        => new($"{source} is damaged: {(e.InnerException ?? e).Message}", e);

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
