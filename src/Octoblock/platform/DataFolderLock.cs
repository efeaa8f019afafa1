namespace Octoblock.Platform;

/// <summary>
/// One process per data folder: an exclusive lock of the operating system on a lock file in the
/// folder, held for as long as the process runs (the system lets go of it when the process ends,
/// however it ends). A folder where the lock file cannot even be made (one that is not writable)
/// is used without the lock: nothing can be written there, so two games cannot spoil it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "octoblock.lock";

    readonly FileStream? stream;

    DataFolderLock(FileStream? stream) { this.stream = stream; }

    /// <summary>Whether the lock is held (false on a folder that cannot be written).</summary>
    public bool held => stream != null;

    /// <summary>
    /// Takes the lock of a data folder, making the folder first. Returns null with a one-line
    /// reason when another process holds it.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dir, out string? problem, DebugLog? log = null)
    {
        problem = null;
        var path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
            // FileShare.None is the system's own lock: flock on Linux and macOS, a share mode on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            problem = $"the game is already running on the data folder {dir}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Info($"data folder: no lock could be taken on {dir} ({e.Message}); going on without it");
            return new DataFolderLock(null);
        }
    }

    static bool IsHeldElsewhere(IOException e) =>
        (OperatingSystem.IsLinux() && e.HResult == 11)                                  // EWOULDBLOCK
        || ((OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) && e.HResult == 35) // EWOULDBLOCK
        || e.HResult == unchecked((int)0x80070020)        // ERROR_SHARING_VIOLATION (Windows)
        || e.HResult == unchecked((int)0x80070021);       // ERROR_LOCK_VIOLATION (Windows)

    public void Dispose() => stream?.Dispose();
}
