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

    public void Delete(string path) => File.Delete(path);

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

    public long FileLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }
}
