using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// A path kept as the C library takes it (UTF-8, ending in a zero), made once for a path that is
/// written again and again.
/// </summary>
public sealed class RawPath
{
    public readonly string Path;
    internal readonly byte[] Bytes;

    public RawPath(string path)
    {
        Path = path;
        Bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, Bytes);
    }

    /// <summary><paramref name="kept"/> when it names <paramref name="path"/>, else a new one.</summary>
    public static RawPath For(string path, RawPath kept) => kept != null && ReferenceEquals(kept.Path, path) ? kept : new RawPath(path);
}

/// <summary>
/// Whole-file writes, appends and renames straight through the C library on Linux: no handle object
/// per write, so the periodic save and the analytics log make no garbage. Each call returns false
/// when it could not do its work (or on other systems); the caller then goes the managed way, which
/// reports the error.
/// </summary>
public static unsafe class RawFile
{
    /// <summary>Linux, and the C library found (a failed look-up turns it off for good).</summary>
    public static bool Supported { get; private set; } = OperatingSystem.IsLinux();

    const int O_RDONLY = 0x0, O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_NOCTTY = 0x100, O_APPEND = 0x400,
        O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    // the one flag of these whose value differs between the Linux architectures
    static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    const int Mode = 0x1B6; // 0666, less the process's umask, as the managed calls make files

    [DllImport("libc", EntryPoint = "open")] static extern int Open(byte* path, int flags, int mode);
    [DllImport("libc", EntryPoint = "write")] static extern nint Write(int fd, byte* buffer, nint count);
    [DllImport("libc", EntryPoint = "fsync")] static extern int FSync(int fd);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "rename")] static extern int Rename(byte* from, byte* to);
    [DllImport("libc", EntryPoint = "link")] static extern int Link(byte* from, byte* to);
    [DllImport("libc", EntryPoint = "unlink")] static extern int Unlink(byte* path);
    [DllImport("libc", EntryPoint = "flock", SetLastError = true)] static extern int FLock(int fd, int operation);
    [DllImport("libc", EntryPoint = "ftruncate")] static extern int FTruncate(int fd, long length);

    const int LOCK_EX = 2, LOCK_NB = 4, O_RDWR = 0x2;

    /// <summary>What <see cref="LockFile"/> found.</summary>
    public enum LockResult { Taken, HeldElsewhere, Failed, Unsupported }

    /// <summary>
    /// Opens (making it if missing, never through a link) and locks <paramref name="path"/> for this
    /// process alone with flock, without waiting; the kernel lets go when the process ends. On success
    /// the file holds <paramref name="content"/> and <paramref name="handle"/> keeps the lock.
    /// </summary>
    public static LockResult LockFile(string path, ReadOnlySpan<byte> content, out SafeFileHandle handle)
    {
        handle = null;
        if (!Supported) return LockResult.Unsupported;
        try
        {
            var bytes = new RawPath(path).Bytes;
            int fd;
            fixed (byte* p = bytes) fd = Open(p, O_RDWR | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, Mode);
            if (fd < 0) return LockResult.Failed;
            if (FLock(fd, LOCK_EX | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                Close(fd);
                return errno == 11 ? LockResult.HeldElsewhere : LockResult.Failed; // EWOULDBLOCK
            }
            FTruncate(fd, 0);
            fixed (byte* d = content) Write(fd, d, content.Length);
            handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            return LockResult.Taken;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Unsupported(e);
            return LockResult.Unsupported;
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> as a new file, flushed to the disk: a file, link or pipe standing
    /// at <paramref name="path"/> is removed first and the file is made exclusively, never through a
    /// link. False when something else stands there (a folder) or the write fails.
    /// </summary>
    public static bool WriteNew(RawPath path, ReadOnlySpan<byte> data)
    {
        if (!Supported) return false;
        try
        {
            fixed (byte* p = path.Bytes) Unlink(p);
            return WriteOpenRaw(path, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_CLOEXEC, data, true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Unsupported(e); }
    }

    /// <summary>Adds <paramref name="data"/> at the end of the file, made if missing; a pipe without a reader refuses at once.</summary>
    public static bool Append(RawPath path, ReadOnlySpan<byte> data) => WriteOpen(path, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, data, false);

    static bool WriteOpen(RawPath path, int flags, ReadOnlySpan<byte> data, bool flush)
    {
        if (!Supported) return false;
        try { return WriteOpenRaw(path, flags, data, flush); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Unsupported(e); }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without waiting for a writer (a pipe opens at once and
    /// reads empty); null when the C library is not used or the open fails (the managed open then tells why).
    /// </summary>
    public static SafeFileHandle OpenReadNonBlocking(string path)
    {
        if (!Supported) return null;
        try
        {
            var bytes = new RawPath(path).Bytes;
            int fd;
            fixed (byte* p = bytes) fd = Open(p, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0);
            return fd < 0 ? null : new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Unsupported(e);
            return null;
        }
    }

    static bool Unsupported(Exception e)
    {
        Supported = false;
        Log.Warning($"Files: the C library's calls are not available ({e.Message}); writing through the managed calls.");
        return false;
    }

    static bool WriteOpenRaw(RawPath path, int flags, ReadOnlySpan<byte> data, bool flush)
    {
        int fd;
        fixed (byte* p = path.Bytes) fd = Open(p, flags, Mode);
        if (fd < 0) return false;
        bool ok = true;
        fixed (byte* d = data)
        {
            nint done = 0;
            while (done < data.Length)
            {
                nint n = Write(fd, d + done, data.Length - done);
                if (n <= 0) { ok = false; break; }
                done += n;
            }
        }
        if (ok && flush && FSync(fd) != 0) ok = false;
        if (Close(fd) != 0) ok = false;
        return ok;
    }

    /// <summary>Puts <paramref name="source"/> in the place of <paramref name="target"/>, an existing file, which
    /// stays as <paramref name="backup"/> (an older backup goes).</summary>
    public static bool Replace(RawPath source, RawPath target, RawPath backup)
    {
        if (!Supported) return false;
        try { return ReplaceRaw(source, target, backup); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Unsupported(e); }
    }

    static bool ReplaceRaw(RawPath source, RawPath target, RawPath backup)
    {
        fixed (byte* s = source.Bytes)
        fixed (byte* t = target.Bytes)
        fixed (byte* b = backup.Bytes)
        {
            Unlink(b);
            if (Link(t, b) != 0) return false;
            return Rename(s, t) == 0;
        }
    }

    /// <summary>Renames <paramref name="source"/> to <paramref name="target"/>.</summary>
    public static bool Move(RawPath source, RawPath target)
    {
        if (!Supported) return false;
        try { return MoveRaw(source, target); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Unsupported(e); }
    }

    static bool MoveRaw(RawPath source, RawPath target)
    {
        fixed (byte* s = source.Bytes)
        fixed (byte* t = target.Bytes)
            return Rename(s, t) == 0;
    }
}
