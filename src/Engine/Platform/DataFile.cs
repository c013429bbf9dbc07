using System.Globalization;

namespace Engine;

/// <summary>
/// The checks every file of the data folder goes through before the game reads, appends to or
/// replaces it: a regular file (a link counts as what it leads to) of bounded size, opened so that a
/// pipe or a device cannot block the game, and temporary files always made new, never through a link.
/// </summary>
public static class DataFile
{
    /// <summary>What <see cref="Refusal"/> says of a path where nothing stands.</summary>
    public const string Missing = "does not exist";

    /// <summary>True when anything stands at <paramref name="path"/>: a file, a folder, a pipe, a link (even a broken one).</summary>
    public static bool AnythingAt(string path)
    {
        try
        {
            if (File.Exists(path) || Directory.Exists(path)) return true;
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
    }

    /// <summary>
    /// Why <paramref name="path"/> is no file to read whole, or null. Pipes, sockets and devices show no
    /// length, so anything empty is refused before it is opened; links are judged by what they lead to.
    /// </summary>
    public static string Refusal(string path, long maxBytes)
    {
        try
        {
            if (Directory.Exists(path)) return "is a folder, not a file";
            FileSystemInfo info = new FileInfo(path);
            if (!info.Exists)
                return info.LinkTarget != null ? "is a link that leads nowhere" : Missing;
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(true);
                if (target == null || !target.Exists) return "is a link that leads nowhere";
                if (target is DirectoryInfo || Directory.Exists(target.FullName)) return "is a link to a folder";
                info = target;
            }
            long length = ((FileInfo)info).Length;
            if (length == 0) return "is empty or no regular file";
            if (length > maxBytes) return $"is too large ({length.ToString(CultureInfo.InvariantCulture)} bytes, at most {maxBytes.ToString(CultureInfo.InvariantCulture)})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot be examined: " + e.Message;
        }
    }

    /// <summary>
    /// The whole of <paramref name="path"/> when it is a regular file of at most <paramref name="maxBytes"/>;
    /// else null and why in <paramref name="refusal"/>. The open never waits for a writer, and at most
    /// one byte beyond the cap is read, so a file that grows while read cannot run away.
    /// </summary>
    public static byte[] ReadCapped(string path, long maxBytes, out string refusal)
    {
        refusal = Refusal(path, maxBytes);
        if (refusal != null) return null;
        try
        {
            using var fs = OpenRead(path);
            if (!fs.CanSeek) { refusal = "is no regular file"; return null; }
            var ms = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
            {
                ms.Write(buffer, 0, n);
                if (ms.Length > maxBytes)
                {
                    refusal = $"is too large (more than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes)";
                    return null;
                }
            }
            if (ms.Length == 0) { refusal = "is empty or no regular file"; return null; }
            return ms.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            refusal = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> is no file to append to, or null (nothing there yet, or a regular file
    /// of at most <paramref name="maxBytes"/>; a device that cannot block is let be). A pipe is found by
    /// opening it without waiting.
    /// </summary>
    public static string AppendRefusal(string path, long maxBytes)
    {
        if (!AnythingAt(path)) return null;
        string why = Refusal(path, maxBytes);
        if (why == null || why == Missing) return why;
        if (why != "is empty or no regular file") return why;
        try
        {
            using var fs = OpenRead(path);
            return fs.CanSeek ? null : "is a pipe or socket, not a file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "cannot be opened: " + e.Message;
        }
    }

    /// <summary>Opens for reading without waiting: through the C library with O_NONBLOCK where it can.</summary>
    public static FileStream OpenRead(string path)
    {
        var handle = RawFile.OpenReadNonBlocking(path);
        if (handle != null) return new FileStream(handle, FileAccess.Read, 1);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
    }

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (a link itself, never what it leads to) to a new
    /// name beside it, "NAME.TAG-yyyyMMdd-HHmmss"; returns that name, or null when it could not be moved.
    /// </summary>
    public static string SetAside(string path, string tag, out string error)
    {
        error = null;
        string stamp = Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.{tag}-{stamp}";
        for (int i = 1; AnythingAt(target); i++) target = $"{path}.{tag}-{stamp}-{i.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            bool realFolder = Directory.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReparsePoint) == 0;
            if (realFolder) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Makes room for a new file at <paramref name="path"/>: a file, link or pipe there is removed, a
    /// folder is set aside. False (and why) when something is still in the way.
    /// </summary>
    public static bool ClearWay(string path, out string error)
    {
        error = null;
        try
        {
            bool realFolder = Directory.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReparsePoint) == 0;
            if (realFolder) return SetAside(path, "aside", out error) != null;
            if (AnythingAt(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Creates <paramref name="path"/> new for writing: it fails rather than open what stands there (a link is not followed).</summary>
    public static FileStream CreateNew(string path, int bufferSize = 4096)
        => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);
}
