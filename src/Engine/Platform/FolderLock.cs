using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// One game per data folder: the lock file "game.lock" in the folder, locked for the life of the
/// process (the kernel lets go when it ends, however it ends) and holding its process id, so a
/// second game on the same folder can say which one has it.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "game.lock";

    SafeFileHandle handle;
    FileStream stream;

    FolderLock(SafeFileHandle handle, FileStream stream)
    {
        this.handle = handle;
        this.stream = stream;
    }

    /// <summary>The outcome of <see cref="Take"/>.</summary>
    public enum Outcome { Taken, InUse, NotPossible }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. <see cref="Outcome.InUse"/>: another process holds it
    /// (<paramref name="holder"/> is its id when it could be read, else 0). <see cref="Outcome.NotPossible"/>:
    /// no lock file can be made there (<paramref name="problem"/> says why); the game may run without.
    /// </summary>
    public static Outcome Take(string folder, out FolderLock taken, out int holder, out string problem)
    {
        taken = null;
        holder = 0;
        problem = null;
        string path = Path.Combine(folder, FileName);
        // A pipe, a folder or a link in its place is moved aside: the lock is a file of our own.
        string odd = DataFile.AppendRefusal(path, 4096);
        if (odd == null && new FileInfo(path).LinkTarget != null) odd = "is a link";
        if (odd != null && DataFile.SetAside(path, "aside", out string error) == null)
        {
            problem = $"{path} {odd} and cannot be moved aside ({error})";
            return Outcome.NotPossible;
        }

        var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        switch (RawFile.LockFile(path, pid, out var h))
        {
            case RawFile.LockResult.Taken:
                taken = new FolderLock(h, null);
                return Outcome.Taken;
            case RawFile.LockResult.HeldElsewhere:
                holder = ReadHolder(path);
                return Outcome.InUse;
            case RawFile.LockResult.Failed:
                problem = $"{path} cannot be made or locked";
                return Outcome.NotPossible;
        }

        // Elsewhere: a file no other process may open while this one has it.
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            fs.SetLength(0);
            fs.Write(pid);
            fs.Flush();
            taken = new FolderLock(null, fs);
            return Outcome.Taken;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} cannot be made: {e.Message}";
            return Outcome.NotPossible;
        }
    }

    static int ReadHolder(string path)
    {
        var bytes = DataFile.ReadCapped(path, 64, out _);
        if (bytes == null) return 0;
        return int.TryParse(Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : 0;
    }

    /// <summary>Lets go of the lock (the process's end does it too).</summary>
    public void Dispose()
    {
        handle?.Dispose();
        handle = null;
        stream?.Dispose();
        stream = null;
    }
}
