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

    /// <summary>A file opened to add to its end, created when missing.</summary>
    WritableFile OpenAppend(string path);

    /// <summary>Gives a file or a folder a new name in the same file system, replacing a file of that name.</summary>
    void Rename(string from, string to);

    /// <summary>Removes a file; a missing one is no error.</summary>
    void Delete(string path);

    void CreateDirectory(string path);

    /// <summary>Makes the names in a folder (new files, renames) survive a power cut.</summary>
    void SyncDirectory(string path);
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

    public byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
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
        new RealFile(File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read), 0);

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

    public WritableFile OpenAppend(string path)
    {
        var h = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        try { return new RealFile(h, RandomAccess.GetLength(h)); }
        catch { h.Dispose(); throw; }
    }

    public void Rename(string from, string to)
    {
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
        long offset;

        public RealFile(SafeFileHandle handle, long offset)
        {
            this.handle = handle;
            this.offset = offset;
        }

        public override void Write(ReadOnlySpan<byte> bytes)
        {
            RandomAccess.Write(handle, bytes, offset);
            offset += bytes.Length;
        }

        public override void Sync() => RandomAccess.FlushToDisk(handle);

        public override void Close() => handle.Dispose();
    }
}
