using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Octoblock.Platform;

/// <summary>
/// The file operations the data folder needs: the store, the logs and the share copies go through
/// this and nothing else, so that a test can put a file system that fails in its place.
/// Every operation reports a failure as an <see cref="IOException"/> or an
/// <see cref="UnauthorizedAccessException"/>.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);
    bool DirectoryExists(string path);

    /// <summary>A whole file; one larger than <paramref name="maxBytes"/> throws <see cref="FileTooLargeException"/>.</summary>
    byte[] ReadAllBytes(string path, int maxBytes);

    /// <summary>The final target of a symbolic link, or null when the path is no link.</summary>
    string? LinkTarget(string path);

    /// <summary>A new file under a name that must not be taken yet (a link under that name is not followed).</summary>
    WritableFile CreateNew(string path);

    /// <summary>
    /// The same, where the caller hands back a file of this file system it has closed and no longer
    /// touches: the file system may use that object again instead of making another.
    /// </summary>
    WritableFile CreateNew(string path, WritableFile? closed) => CreateNew(path);

    /// <summary>
    /// A file object that is closed, for the first <see cref="CreateNew(string, WritableFile?)"/> to
    /// open its file in, made ahead (at the start) so that the first write makes nothing either;
    /// null where this file system uses no object again.
    /// </summary>
    WritableFile? ClosedFile() => null;

    /// <summary>A file opened to add to its end, created when missing.</summary>
    WritableFile OpenAppend(string path);

    /// <summary>Gives a file or a folder a new name in the same file system, replacing a file of that name.</summary>
    void Rename(string from, string to);

    /// <summary>Removes a file; a missing one is no error.</summary>
    void Delete(string path);

    void CreateDirectory(string path);

    /// <summary>Makes the names in a folder (new files, renames) survive a power cut.</summary>
    void SyncDirectory(string path);

    /// <summary>The length of a file in bytes; 0 when there is no file of that name.</summary>
    long FileLength(string path);

    /// <summary>
    /// A whole file the game keeps in its data folder, read only when a regular file is under the
    /// name: a link there is not followed, and a named pipe, a socket, a device or a folder is not
    /// opened (<see cref="NotARegularFileException"/>), so that nothing put under a data file's
    /// name can hold the start up or lead the game out of its folder.
    /// </summary>
    byte[] ReadOwnFile(string path, int maxBytes);

    /// <summary>What is under a name itself (a link is not followed), and whether it is the user's own.</summary>
    FileEntry Entry(string path);

    /// <summary>A second name (a hard link) for a file, in the same folder; the name must be free.</summary>
    void Link(string existing, string newPath);
}

/// <summary>What a name in a folder is.</summary>
public enum FileKind { Missing, File, Folder, Link, Other }

/// <summary>What is under a name, and whether the user running the game owns it.</summary>
public readonly record struct FileEntry(FileKind Kind, bool OwnedByUser);

/// <summary>Something other than a regular file under the name of a file the game reads or writes.</summary>
public sealed class NotARegularFileException : IOException
{
    /// <summary>What is there instead, in words: "a symbolic link", "a named pipe", …</summary>
    public readonly string Kind;

    public NotARegularFileException(string path, string kind)
        : base($"{Path.GetFileName(path)} is {kind}, not a regular file") { this.Kind = kind; }
}

/// <summary>A file being written: bytes go to its end.</summary>
public abstract class WritableFile : IDisposable
{
    public abstract void Write(ReadOnlySpan<byte> bytes);

    /// <summary>Waits until what was written is on the disk itself.</summary>
    public abstract void Sync();

    /// <summary>Lets go of the file; an error here means what was written may be lost.</summary>
    public abstract void Close();

    /// <summary>Closes on the way out of a failure, when a second error would tell nothing new.</summary>
    public void Dispose()
    {
        try { Close(); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A file that is larger than its reader accepts.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, int limit)
        : base($"{Path.GetFileName(path)} is {length} bytes, more than the {limit} a file of its kind may hold") { }
}

/// <summary>The machine's own file system.</summary>
public sealed partial class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    RealFileSystem() { }

    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);

    /// <summary>Follows links (the packaged assets may be links), but opens only a regular file.</summary>
    public byte[] ReadAllBytes(string path, int maxBytes) => Read(path, maxBytes, followLinks: true);

    byte[] Read(string path, int maxBytes, bool followLinks)
    {
        using var h = OpenRegular(path, write: false, followLinks);
        long length = RandomAccess.GetLength(h);
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        var bytes = new byte[length];
        int got = 0;
        while (got < bytes.Length)
        {
            int n = RandomAccess.Read(h, bytes.AsSpan(got), got);
            if (n == 0) break;
            got += n;
        }
        // A file that shrank while it was read is returned as it was found.
        return got == bytes.Length ? bytes : bytes[..got];
    }

    public string? LinkTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return null;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
    }

    public WritableFile CreateNew(string path) =>
        new RealFile(File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read), 0, path);

    static bool Posix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// On Linux, macOS and FreeBSD the file is opened through the C library and the closed file
    /// object is used again, so that a save made again and again makes nothing.
    /// </summary>
    public WritableFile CreateNew(string path, WritableFile? closed)
    {
        if (!Posix) return CreateNew(path);
        int flags = OperatingSystem.IsLinux() ? 0x1 | 0x40 | 0x80 | 0x80000      // O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC
            : OperatingSystem.IsMacOS() ? 0x1 | 0x200 | 0x800 | 0x1000000
            : 0x1 | 0x200 | 0x800 | 0x100000;
        int fd;
        do fd = OpenFile(path, flags, 0x1B6); // 0666, less the umask, as the runtime creates files
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0) throw FileFailure("create", path);
        if (closed is PosixFile again && again.Reopen(fd, path)) return again;
        return new PosixFile(fd, path);
    }

    public WritableFile? ClosedFile() => Posix ? new PosixFile(-1, "") : null;

    const int Interrupted = 4; // EINTR

    /// <summary>A failed call on a file, as the runtime reports one: no permission as such, the rest as an input or output error carrying the errno.</summary>
    static Exception FileFailure(string what, string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        string message = $"could not {what} {path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        if (errno is 13 or 1) return new UnauthorizedAccessException(message);
        return new IOException(message, errno);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteFile(int fd, byte* bytes, nint count);

    /// <summary>A file opened through the C library, used again once closed (see <see cref="CreateNew(string, WritableFile?)"/>).</summary>
    sealed class PosixFile : WritableFile
    {
        int fd;
        string path;

        public PosixFile(int fd, string path)
        {
            this.fd = fd;
            this.path = path;
        }

        public bool Reopen(int fd, string path)
        {
            if (this.fd >= 0) return false;
            this.fd = fd;
            this.path = path;
            return true;
        }

        public override unsafe void Write(ReadOnlySpan<byte> bytes)
        {
            if (fd < 0) throw new ObjectDisposedException(path);
            fixed (byte* p = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint n = WriteFile(fd, p + done, bytes.Length - done);
                    if (n < 0)
                    {
                        if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                        throw FileFailure("write", path);
                    }
                    done += (int)n;
                }
            }
        }

        public override void Sync()
        {
            if (fd < 0) throw new ObjectDisposedException(path);
            if (Fsync(fd) != 0) throw FileFailure("sync", path);
        }

        public override void Close()
        {
            if (fd < 0) return;
            int was = fd;
            fd = -1;
            // The descriptor is gone whatever close answers; an error means what was written may be lost.
            if (RealFileSystem.Close(was) != 0 && Marshal.GetLastPInvokeError() != Interrupted) throw FileFailure("close", path);
        }
    }

    /// <summary>A link under the name is not followed, and only a regular file is opened (see <see cref="OpenRegular"/>).</summary>
    public WritableFile OpenAppend(string path)
    {
        var h = OpenRegular(path, write: true, followLinks: false);
        try { return new RealFile(h, RandomAccess.GetLength(h), path); }
        catch { h.Dispose(); throw; }
    }

    public void Rename(string from, string to)
    {
        // On Unix the call itself: it renames a link (not what it points to) and replaces a file,
        // a link or a pipe under the new name, all without looking through links first.
        if (Native.IsUnix)
        {
            if (Native.Rename(from, to) != 0) throw Native.Error(Marshal.GetLastPInvokeError(), "rename", from);
            return;
        }
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: true);
    }

    public void Delete(string path)
    {
        // Through the C library where there is one: the runtime's delete of a missing file makes
        // garbage (it looks at the folder above), and every save begins with one.
        if (!Posix) { File.Delete(path); return; }
        if (Unlink(path) == 0) return;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == 2) return; // ENOENT: a missing file is no error
        throw FileFailure("delete", path);
    }

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Unlink(string path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void SyncDirectory(string path)
    {
        // .NET opens no folders as files, so this goes to the C library: open the folder, fsync it.
        // Windows keeps a folder's names in its journal and has no such call.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int cloexec = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000;
        int fd = Open(path, cloexec);
        if (fd < 0) throw Failure("open", path);
        try
        {
            if (Fsync(fd) != 0) throw Failure("sync", path);
        }
        finally
        {
            Close(fd);
        }
    }

    static IOException Failure(string what, string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException($"could not {what} the folder {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    sealed class RealFile : WritableFile
    {
        readonly SafeFileHandle handle;
        readonly string path;
        long offset;

        public RealFile(SafeFileHandle handle, long offset, string path)
        {
            this.handle = handle;
            this.offset = offset;
            this.path = path;
        }

        public override void Write(ReadOnlySpan<byte> bytes)
        {
            RandomAccess.Write(handle, bytes, offset);
            offset += bytes.Length;
        }

        /// <summary>
        /// fsync itself on Unix: the runtime's flush does not report every error of the disk (an EIO
        /// from fsync went unnoticed), and a save that did not reach the disk must fail.
        /// </summary>
        public override void Sync()
        {
            if (!Native.IsUnix)
            {
                RandomAccess.FlushToDisk(handle);
                return;
            }
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                if (Native.Fsync((int)handle.DangerousGetHandle()) != 0)
                    throw Native.Error(Marshal.GetLastPInvokeError(), "sync", path);
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }

        public override void Close() => handle.Dispose();
    }

    public long FileLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    public byte[] ReadOwnFile(string path, int maxBytes) => Read(path, maxBytes, followLinks: false);

    public FileEntry Entry(string path)
    {
        if (Native.IsLinux) return Native.Entry(path);
        // Elsewhere the runtime tells links, folders and files apart, and nothing about owners.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return new FileEntry(FileKind.Link, true);
        if (Directory.Exists(path)) return new FileEntry(FileKind.Folder, true);
        return new FileEntry(info.Exists ? FileKind.File : FileKind.Missing, true);
    }

    public void Link(string existing, string newPath)
    {
        if (!Native.IsUnix) throw new IOException($"no second name can be made for {Path.GetFileName(existing)} here");
        if (Native.Link(existing, newPath) != 0) throw Native.Error(Marshal.GetLastPInvokeError(), "link", newPath);
    }

    /// <summary>
    /// Opens a file only if it is a regular one. On Linux: without blocking (a named pipe with no
    /// writer would hold the open forever), without following a link under the name unless asked
    /// to, created when missing for writing; then the open file itself is looked at, so that what
    /// was checked is what was opened. Elsewhere the runtime's own open, refusing a link.
    /// </summary>
    static SafeFileHandle OpenRegular(string path, bool write, bool followLinks)
    {
        if (!Native.IsLinux)
        {
            if (!followLinks && new FileInfo(path).LinkTarget != null) throw new NotARegularFileException(path, "a symbolic link");
            return File.OpenHandle(path, write ? FileMode.OpenOrCreate : FileMode.Open, write ? FileAccess.Write : FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        int flags = (write ? Native.O_WRONLY | Native.O_CREAT : Native.O_RDONLY) | Native.O_NONBLOCK | Native.O_CLOEXEC | (followLinks ? 0 : Native.O_NOFOLLOW);
        int fd = Native.Open(path, flags, Native.CreateMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ELOOP && !followLinks) throw new NotARegularFileException(path, "a symbolic link");
            if (errno == Native.ENXIO) throw new NotARegularFileException(path, "a named pipe or a socket");
            if (errno == Native.EISDIR) throw new NotARegularFileException(path, "a folder");
            throw Native.Error(errno, "open", path);
        }
        var h = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int type = Native.TypeOfOpenFile(fd, path);
            if (type != Native.S_IFREG) throw new NotARegularFileException(path, Native.Words(type));
            Native.ClearNonBlocking(fd, path);
            // As the runtime's own open does: a shared lock, which a program that holds the file
            // for itself alone (an exclusive lock) refuses.
            if (Native.Flock(fd, Native.LOCK_SH | Native.LOCK_NB) != 0 && Marshal.GetLastPInvokeError() == Native.EAGAIN)
                throw new IOException($"{Path.GetFileName(path)} is in use by another program", Native.EAGAIN);
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }
}

/// <summary>The C library's file calls the runtime does not offer: no-follow opens, fsync, hard links, statx, flock.</summary>
internal static unsafe partial class Native
{
    public static bool IsLinux => OperatingSystem.IsLinux();
    public static bool IsUnix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    // Linux's numbers; O_NOFOLLOW is another on ARM and POWER.
    public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    public static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le ? 0x8000 : 0x20000;
    public const int CreateMode = 0x1B6; // 0666, less the umask
    public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EAGAIN = 11, EACCES = 13, ENOTDIR = 20, EISDIR = 21, EROFS = 30, ELOOP = 40;
    const int F_GETFL = 3, F_SETFL = 4;
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 1, STATX_MODE = 2, STATX_UID = 8;
    public const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4;

    /// <summary>An error of the C library as the runtime would throw it.</summary>
    public static Exception Error(int errno, string what, string path)
    {
        string message = $"could not {what} {Path.GetFileName(path)}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            ENOENT => new FileNotFoundException(message, path),
            ENOTDIR => new DirectoryNotFoundException(message),
            EACCES or EPERM => new UnauthorizedAccessException(message, new IOException(message, errno)),
            _ => new IOException(message, errno),
        };
    }

    /// <summary>A name itself, on Linux: statx, whose record is the same on every architecture.</summary>
    public static FileEntry Entry(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_MODE | STATX_UID, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return new FileEntry(FileKind.Missing, false);
            throw Error(errno, "look at", path);
        }
        return new FileEntry(Kind(buffer), *(uint*)(buffer + 20) == Geteuid());
    }

    /// <summary>The type bits of an open file's mode (S_IFMT).</summary>
    public static int TypeOfOpenFile(int fd, string path)
    {
        byte* buffer = stackalloc byte[256];
        if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_MODE, buffer) != 0) throw Error(Marshal.GetLastPInvokeError(), "look at", path);
        return *(ushort*)(buffer + 28) & 0xF000;
    }

#pragma warning disable IDE1006
    public const int S_IFREG = 0x8000;
#pragma warning restore IDE1006

    /// <summary>What a file of that type is, in words.</summary>
    public static string Words(int type) => type switch
    {
        0x4000 => "a folder",
        0xA000 => "a symbolic link",
        0x1000 => "a named pipe",
        0xC000 => "a socket",
        0x2000 or 0x6000 => "a device",
        _ => "something else",
    };

    static FileKind Kind(byte* statx) => (*(ushort*)(statx + 28) & 0xF000) switch
    {
        S_IFREG => FileKind.File,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        _ => FileKind.Other,
    };

    /// <summary>The file was opened without blocking only so that a pipe could not hold the open up; its reads and writes block as usual.</summary>
    public static void ClearNonBlocking(int fd, string path)
    {
        int flags = Fcntl(fd, F_GETFL, 0);
        if (flags < 0 || Fcntl(fd, F_SETFL, flags & ~O_NONBLOCK) < 0) throw Error(Marshal.GetLastPInvokeError(), "open", path);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Rename(string from, string to);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Link(string existing, string newPath);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    public static partial uint Geteuid();

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static partial int Flock(int fd, int operation);
}
