using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Octoblock.Platform;

/// <summary>
/// One process per data folder: an exclusive lock of the operating system on a lock file in the
/// folder, held for as long as the process runs (the system lets go of it when the process ends,
/// however it ends).
///
/// A lock that cannot be taken never passes in silence. Another process holding it, or something
/// other than a regular file under the lock's name (a folder, a link, a named pipe), or a lock file
/// that cannot be opened at all, stops the start with one line. A lock file that may only be read is
/// locked all the same. Only a folder where the lock file cannot even be made (one that is not
/// writable, a full disk) is used without the lock, and then nothing is saved in it
/// (<see cref="WithoutLockReason"/>): two games there cannot spoil each other's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "octoblock.lock";

    readonly IDisposable? handle;

    DataFolderLock(IDisposable? handle, string? withoutLock)
    {
        this.handle = handle;
        this.WithoutLockReason = withoutLock;
    }

    /// <summary>Whether the lock is held (false on a folder where the lock file cannot be made).</summary>
    public bool Held => handle != null;

    /// <summary>Why the lock is not held, in a few words, when it is not; nothing may then be saved.</summary>
    public readonly string? WithoutLockReason;

    /// <summary>
    /// Takes the lock of a data folder, making the folder first. Returns null with a one-line
    /// reason when another process holds it, or when the lock cannot be taken for another reason.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dir, out string? problem, DebugLog? log = null)
    {
        problem = null;
        var path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WithoutLock(dir, e.Message, log);
        }
        if (Native.IsLinux) return TakeOnLinux(dir, path, out problem, log);
        try
        {
            // FileShare.None is the system's own lock: flock on macOS, a share mode on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            problem = HeldElsewhere(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(path) || Directory.Exists(path))
            {
                problem = $"the lock file {path} cannot be taken ({e.Message}); move it away and start again";
                return null;
            }
            return WithoutLock(dir, e.Message, log);
        }
    }

    static string HeldElsewhere(string dir) => $"the game is already running on the data folder {dir}";

    static DataFolderLock WithoutLock(string dir, string why, DebugLog? log)
    {
        log?.Info($"data folder: no lock could be made in {dir} ({why}); nothing is saved");
        return new DataFolderLock(null, $"the data folder's lock file cannot be made ({why})");
    }

    /// <summary>
    /// open without following a link and without blocking on a pipe, made when missing; read-only
    /// when it may not be written; then a look at what was opened, then flock.
    /// </summary>
    static DataFolderLock? TakeOnLinux(string dir, string path, out string? problem, DebugLog? log)
    {
        problem = null;
        const int flags = Native.O_NONBLOCK | Native.O_CLOEXEC;
        int fd = Native.Open(path, Native.O_RDWR | Native.O_CREAT | Native.O_NOFOLLOW | flags, 0x1A4 /* 0644 */);
        int errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd < 0 && errno is Native.ELOOP or Native.EISDIR or Native.ENXIO)
        {
            problem = $"{path} is {(errno == Native.ELOOP ? "a symbolic link" : errno == Native.EISDIR ? "a folder" : "a named pipe or a socket")}, not a lock file; move it away and start again";
            return null;
        }
        if (fd < 0)
        {
            // A lock file that is there but may not be written is locked through a read-only open.
            fd = Native.Open(path, Native.O_RDONLY | Native.O_NOFOLLOW | flags, 0);
            if (fd < 0)
            {
                int again = Marshal.GetLastPInvokeError();
                if (again == Native.ENOENT) return WithoutLock(dir, Marshal.GetPInvokeErrorMessage(errno), log);
                problem = $"the lock file {path} cannot be opened ({Marshal.GetPInvokeErrorMessage(again)}); move it away and start again";
                return null;
            }
        }
        var h = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int type = Native.TypeOfOpenFile(fd, path);
            if (type != Native.S_IFREG)
            {
                h.Dispose();
                problem = $"{path} is {Native.Words(type)}, not a lock file; move it away and start again";
                return null;
            }
            if (Native.Flock(fd, Native.LOCK_EX | Native.LOCK_NB) != 0)
            {
                int e = Marshal.GetLastPInvokeError();
                h.Dispose();
                problem = e == Native.EAGAIN ? HeldElsewhere(dir) : $"the lock file {path} cannot be locked ({Marshal.GetPInvokeErrorMessage(e)})";
                return null;
            }
            return new DataFolderLock(h, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            h.Dispose();
            problem = $"the lock file {path} cannot be taken ({e.Message})";
            return null;
        }
    }

    static bool IsHeldElsewhere(IOException e) =>
        ((OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) && e.HResult == 35) // EWOULDBLOCK
        || e.HResult == unchecked((int)0x80070020)        // ERROR_SHARING_VIOLATION (Windows)
        || e.HResult == unchecked((int)0x80070021);       // ERROR_LOCK_VIOLATION (Windows)

    public void Dispose() => handle?.Dispose();
}
