using System.Globalization;

namespace Octoblock.Platform;

/// <summary>What is under the name of a small data file the game keeps whole.</summary>
public enum WholeFileState
{
    /// <summary>Nothing (or a folder, which a write moves aside when it needs the name).</summary>
    Missing,
    /// <summary>A regular file, read: its bytes are in the result.</summary>
    Read,
    /// <summary>Something other than a regular file (a link, a named pipe, a socket, a device): never followed or opened.</summary>
    NotAFile,
    /// <summary>A regular file larger than its kind may be: damage.</summary>
    TooLarge,
    /// <summary>A file that could not be read (no permission, an error of the disk): left as it is.</summary>
    Unreadable,
}

/// <summary>
/// Small data files kept whole, beside the store and as safely: a write makes a fresh temporary
/// file, syncs it, renames it over the old one and syncs the folder, so that the name only ever
/// holds a whole file; a read opens only a regular file of that name (a link is not followed, a
/// named pipe is not opened); whatever is damaged or in the way is renamed aside, never
/// overwritten, and what is renamed is the name itself (a link, never what it points to).
/// </summary>
public static class WholeFiles
{
    /// <summary>Looks at a name and reads what is there when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static WholeFileState Read(IFileSystem fs, string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        try
        {
            if (fs.Entry(path).Kind is FileKind.Missing or FileKind.Folder) return WholeFileState.Missing;
            bytes = fs.ReadOwnFile(path, maxBytes);
            return WholeFileState.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return WholeFileState.Missing; }
        catch (NotARegularFileException e) { problem = e.Kind; return WholeFileState.NotAFile; }
        catch (FileTooLargeException e) { problem = e.Message; return WholeFileState.TooLarge; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            return WholeFileState.Unreadable;
        }
    }

    /// <summary>
    /// Renames whatever is under <paramref name="path"/> to a free name beside it,
    /// <c>NAME.LABEL-yyyyMMdd-HHmmss-fff</c> (with a number after it when taken); returns that name.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    public static string SetAside(IFileSystem fs, string path, string label)
    {
        string stamp = "." + label + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string aside = path + stamp;
        for (int n = 2; fs.Entry(aside).Kind != FileKind.Missing; n++) aside = path + stamp + "-" + n;
        fs.Rename(path, aside);
        return aside;
    }

    /// <summary>The same, null instead of an exception when it could not be done.</summary>
    public static string? TrySetAside(IFileSystem fs, string path, string label)
    {
        try { return SetAside(fs, path, label); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// One whole write of <paramref name="bytes"/> under <paramref name="path"/> in the folder
    /// <paramref name="dir"/>, through <paramref name="tempPath"/>: made free, created new (a link
    /// under that name is not followed), written, synced, closed, renamed into place, the folder
    /// synced. A failure throws and leaves the file that was under the name as it was; the
    /// temporary file is removed when the failure came before its rename.
    /// <paramref name="lastFile"/> is the file object of the caller's last write, closed, used again.
    /// </summary>
    public static void Write(IFileSystem fs, string dir, string path, string tempPath, ReadOnlySpan<byte> bytes, ref WritableFile? lastFile)
    {
        ClearName(fs, tempPath);
        var file = fs.CreateNew(tempPath, lastFile);
        lastFile = null;
        try
        {
            file.Write(bytes);
            file.Sync();
        }
        catch
        {
            file.Dispose();
            TryDelete(fs, tempPath);
            throw;
        }
        try { file.Close(); }
        catch
        {
            TryDelete(fs, tempPath);
            throw;
        }
        lastFile = file;
        // A folder under the main name is moved aside; a link or a pipe is replaced by the rename itself.
        if (fs.Entry(path).Kind == FileKind.Folder) SetAside(fs, path, "in-the-way");
        fs.Rename(tempPath, path);
        fs.SyncDirectory(dir);
    }

    /// <summary>Makes way for a fresh file: an old one (or a link, a pipe) goes, a folder of that name is moved aside.</summary>
    static void ClearName(IFileSystem fs, string path)
    {
        try { fs.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!fs.DirectoryExists(path)) throw;
            SetAside(fs, path, "in-the-way");
        }
    }

    public static void TryDelete(IFileSystem fs, string path)
    {
        try { fs.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
