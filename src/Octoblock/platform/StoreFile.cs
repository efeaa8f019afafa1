namespace Octoblock.Platform;

/// <summary>
/// The files a store is kept in: <c>prefs.json</c>, its temporary file and its backup, and what
/// loading and saving do with them.
///
/// A save is atomic: a fresh temporary file is written, flushed and synced, the current file gets a
/// second name as the backup (a hard link, or a copy where the folder has none), the temporary file
/// takes the main name in one rename, and the folder is synced: at no moment is there no whole save
/// under the main name.
///
/// A damaged file never stops the game: it is set aside under a new name before anything could
/// overwrite it, the newest sound copy (or an empty store) is used, and one log line says so.
/// Something other than a regular file under a store name (a named pipe, a socket, a link where no
/// link is kept) is moved aside the same way, as itself: a link is renamed, never what it points to.
/// A file that cannot be read (no permission, an error of the disk) is no damage: it is left where
/// it is, and saving stays off for the run (<see cref="SavingRefused"/>), so that nothing is saved
/// over it.
/// </summary>
sealed class StoreFile
{
    const string FileName = KeyValueStore.FileName;
    const int MaxFileBytes = KeyValueStore.MaxFileBytes;

    readonly string dir;
    readonly DebugLog? log;
    readonly IFileSystem fs;
    // The store's values, which a load fills.
    readonly Dictionary<string, int> ints;
    readonly Dictionary<string, float> floats;
    readonly Dictionary<string, string> strings;

    // Where a save goes: the data folder, or the folder of the file a link named prefs.json points to.
    // The backup's second name is made under bakTempPath and renamed over the old backup.
    string mainPath = "", tempPath = "", bakPath = "", bakTempPath = "", saveDir = "";
    bool linked;

    bool folderReady;
    // Files that could not be set aside yet (with the word their new name gets): no save may go ahead until they are.
    readonly List<(string path, string label)> asidePending = new();

    /// <summary>Why nothing may be saved over these files in this run, or null.</summary>
    public string? SavingRefused { get; private set; }

    /// <summary>What the last load found: "file", "temp", "backup" or "empty".</summary>
    public string LoadedFrom { get; private set; } = "empty";

    /// <summary>The file the store is saved in (the target, when prefs.json is a link).</summary>
    public string FilePath => mainPath;

    public StoreFile(string dir, DebugLog? log, IFileSystem fs, Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        this.dir = dir;
        this.log = log;
        this.fs = fs;
        this.ints = ints;
        this.floats = floats;
        this.strings = strings;
        ChoosePaths();
    }

    /// <summary>
    /// A prefs.json that is a link to a file elsewhere is written through: the saves go to the
    /// link's target, with the temporary file and the backup beside it, so that the link stays. Only
    /// a link that is safe to follow is kept: one the user made, to a regular file of the user's
    /// own. Any other link (another user's, one that leads nowhere, to a folder or to someone else's
    /// file) is left as it is, and nothing is saved: on a folder others may write to, a link is how
    /// they would have the game overwrite the player's files.
    /// </summary>
    void ChoosePaths()
    {
        SetPaths(Path.Combine(dir, FileName), dir);
        FileEntry entry;
        try { entry = fs.Entry(mainPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"{FileName} could not be read ({ReadProblem(e)}); it is left as it is");
            return;
        }
        if (entry.Kind != FileKind.Link) return;
        string? target = null;
        try { target = fs.LinkTarget(mainPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string? problem = LinkProblem(entry, target);
        if (problem != null)
        {
            Refuse($"{FileName} is a link {problem}; it is left as it is");
            return;
        }
        SetPaths(target!, Path.GetDirectoryName(target!) ?? dir);
        linked = true;
        log?.Info($"store: {FileName} is a link to {target}; progress is saved there");
    }

    void SetPaths(string main, string folder)
    {
        mainPath = main;
        tempPath = main + ".tmp";
        bakPath = main + ".bak";
        bakTempPath = bakPath + ".tmp";
        saveDir = folder;
    }

    /// <summary>Why a link under the store's name is not followed, or null when it is safe to.</summary>
    string? LinkProblem(FileEntry link, string? target)
    {
        if (!link.OwnedByUser) return "made by another user";
        if (target == null) return "that leads nowhere";
        FileEntry to;
        try { to = fs.Entry(target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"to {target}, which cannot be looked at ({ReadProblem(e)})"; }
        return to.Kind switch
        {
            FileKind.Missing => $"to {target}, which does not exist",
            FileKind.Folder => $"to {target}, which is a folder",
            FileKind.File when !to.OwnedByUser => $"to {target}, a file of another user",
            FileKind.File => null,
            _ => $"to {target}, which is not a regular file",
        };
    }

    /// <summary>Turns saving off for this run; the player is told at the next frame.</summary>
    public void Refuse(string reason)
    {
        if (SavingRefused != null) return;
        SavingRefused = reason;
        log?.Info($"store: {reason}; nothing is saved in this run");
    }

    // ------------------------------------------------------------------ loading

    enum Found { Missing, Sound, Damaged, Unreadable, NotAFile }

    /// <summary>
    /// Loads the newest sound copy into the store's values, setting aside what is damaged; true when
    /// what was loaded is not (for sure) under the main name yet and must be saved again.
    /// </summary>
    public bool Load()
    {
        if (SavingRefused != null) return false;
        var main = Examine(mainPath, take: true, out string mainProblem);
        if (main == Found.Unreadable)
        {
            Refuse($"{FileName} could not be read ({mainProblem}); it is left as it is");
            return false;
        }
        if (main == Found.Sound)
        {
            LoadedFrom = "file";
            var bak = Examine(bakPath, take: false, out string problem);
            if (bak == Found.Unreadable) Refuse($"{Name(bakPath)} could not be read ({problem}); it is left as it is");
            else if (bak is Found.Damaged or Found.NotAFile)
                log?.Info($"store: {Name(bakPath)} {What(bak, problem)}; {AsideText(SetAside(bakPath, Label(bak)))}");
            return false;
        }
        if (linked && main != Found.Missing)
        {
            // A file elsewhere is the player's own: it is never renamed or replaced unless it is a store.
            Refuse($"{FileName} leads to {mainPath}, which {(main == Found.Damaged ? "is not a store file" : "is " + mainProblem)}; it is left as it is");
            return false;
        }
        // Every save starts by removing the temporary file, so one that reads whole was written in
        // full by the newest save, which stopped before the file took the main name: it is the
        // newest complete copy, and taking it up finishes that save.
        var temp = Examine(tempPath, take: true, out string tempProblem);
        if (temp == Found.Unreadable)
        {
            Refuse($"{Name(tempPath)} could not be read ({tempProblem}); it is left as it is");
            return false;
        }
        var backup = Found.Missing;
        string bakProblem = "";
        if (temp != Found.Sound)
        {
            backup = Examine(bakPath, take: true, out bakProblem);
            if (backup == Found.Unreadable)
            {
                Refuse($"{Name(bakPath)} could not be read ({bakProblem}); it is left as it is");
                return false;
            }
        }

        // Nothing that could not be read is in the way: what is damaged (or no file) is set aside.
        string? mainAside = main == Found.Missing ? null : SetAside(mainPath, Label(main));
        string mainText = main == Found.Missing ? "was missing" : $"{What(main, mainProblem)}; {AsideText(mainAside)}";
        if (temp == Found.Sound)
        {
            LoadedFrom = "temp";
            log?.Info($"store: {Name(mainPath)} {mainText}; using the last save, which had not quite finished");
            return !FinishInterruptedSave();
        }
        if (backup == Found.Sound)
        {
            LoadedFrom = "backup";
            log?.Info($"store: {Name(mainPath)} {mainText}; using {Name(bakPath)}");
            return true;
        }
        string? bakAside = backup == Found.Missing ? null : SetAside(bakPath, Label(backup));

        LoadedFrom = "empty";
        if (main != Found.Missing && backup != Found.Missing)
            log?.Info($"store: {Name(mainPath)} {What(main, mainProblem)} and {Name(bakPath)} too ({(backup == Found.Damaged ? bakProblem : "it is " + bakProblem)}); "
                + $"{AsideText(mainAside)}, {AsideText(bakAside)}; starting with an empty store");
        else if (main != Found.Missing)
            log?.Info($"store: {Name(mainPath)} {mainText}; starting with an empty store");
        else if (backup != Found.Missing)
            log?.Info($"store: {Name(mainPath)} was missing and {Name(bakPath)} {What(backup, bakProblem)}; {AsideText(bakAside)}; starting with an empty store");
        return false;
    }

    static string What(Found found, string problem) => found == Found.Damaged ? $"was damaged ({problem})" : $"was {problem}, not a file";

    static string Label(Found found) => found == Found.Damaged ? "damaged" : "in-the-way";

    /// <summary>
    /// What is under a store name: nothing (or a folder, which a save moves aside when it needs the
    /// name), a sound store (taken up when <paramref name="take"/>), a damaged one, something that
    /// is not a regular file, or a file that cannot be read at all.
    /// </summary>
    Found Examine(string path, bool take, out string problem)
    {
        problem = "";
        byte[] bytes;
        try
        {
            if (fs.Entry(path).Kind is FileKind.Missing or FileKind.Folder) return Found.Missing;
            bytes = fs.ReadOwnFile(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return Found.Missing; }
        catch (NotARegularFileException e) { problem = e.Kind; return Found.NotAFile; }
        catch (FileTooLargeException e) { problem = e.Message; return Found.Damaged; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = ReadProblem(e);
            return Found.Unreadable;
        }
        bool sound = take ? TryRead(bytes, out problem) : StoreFormat.Parse(bytes, null, null, null, out problem);
        return sound ? Found.Sound : Found.Damaged;
    }

    static string ReadProblem(Exception e) =>
        e is UnauthorizedAccessException ? "permission denied" : e.HResult == 5 ? "the disk reported an error" : e.Message;

    static string Name(string path) => Path.GetFileName(path);

    static string AsideText(string? aside) =>
        aside != null ? $"set aside as {Path.GetFileName(aside)}" : "it could not be set aside, so nothing is saved until it can be";

    /// <summary>The temporary file of a save that stopped short takes the main name; false when it could not (yet).</summary>
    bool FinishInterruptedSave()
    {
        // A damaged prefs.json that is still in place must not be overwritten: the next save sets it aside first.
        if (asidePending.Count > 0 || SavingRefused != null) return false;
        try
        {
            fs.Rename(tempPath, mainPath);
            fs.SyncDirectory(saveDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return true;
    }

    /// <summary>Renames a damaged file (or whatever is in the way) out of the way; null when that failed (it is tried again before each save).</summary>
    string? SetAside(string path, string label)
    {
        try { return SetAsideNow(path, label); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Info($"store: the {(label == "damaged" ? "damaged " : "")}{Name(path)} could not be set aside ({e.Message})");
            asidePending.Add((path, label));
            return null;
        }
    }

    bool TryRead(byte[] bytes, out string error)
    {
        var ints2 = new Dictionary<string, int>();
        var floats2 = new Dictionary<string, float>();
        var strings2 = new Dictionary<string, string>();
        if (!StoreFormat.Parse(bytes, ints2, floats2, strings2, out error)) return false;
        ints.Clear(); floats.Clear(); strings.Clear();
        foreach (var kv in ints2) ints[kv.Key] = kv.Value;
        foreach (var kv in floats2) floats[kv.Key] = kv.Value;
        foreach (var kv in strings2) strings[kv.Key] = kv.Value;
        return true;
    }

    // ------------------------------------------------------------------ saving

    // The file object of the last save, closed: the next save opens its file in it again.
    WritableFile? lastFile;

    /// <summary>
    /// One save, start to end: a fresh temporary file by name, written, synced and closed; the current
    /// file's second name made as the backup; the temporary file renamed into place; the folder
    /// synced. Runs on the frame thread (headless) or on the background writer, never on both.
    /// </summary>
    public bool WriteSnapshot(ReadOnlySpan<byte> bytes, bool sync, out string? problem)
    {
        problem = null;
        bool ok = false;
        try
        {
            if (!folderReady) { fs.CreateDirectory(saveDir); folderReady = true; }
            for (int i = asidePending.Count - 1; i >= 0; i--)
            {
                var (path, label) = asidePending[i];
                if (fs.Entry(path).Kind != FileKind.Missing)
                    log?.Info($"store: the {(label == "damaged" ? "damaged " : "")}{Name(path)} is now set aside as {Name(SetAsideNow(path, label))}");
                asidePending.RemoveAt(i);
            }
            WriteNew(tempPath, bytes, sync);
            if (fs.Entry(mainPath).Kind == FileKind.File) KeepBackup(sync);
            RenameClearing(tempPath, mainPath);
            if (sync) fs.SyncDirectory(saveDir);
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = Describe(e);
            folderReady = false;
        }
        return ok;
    }

    /// <summary>A file written whole under a name that is made free first; nothing of it is left behind when that fails.</summary>
    void WriteNew(string path, ReadOnlySpan<byte> bytes, bool sync)
    {
        ClearName(path);
        var file = fs.CreateNew(path, lastFile);
        lastFile = null;
        try
        {
            file.Write(bytes);
            if (sync) file.Sync();
        }
        catch
        {
            file.Dispose();
            TryDelete(path);
            throw;
        }
        try { file.Close(); }
        catch
        {
            TryDelete(path);
            throw;
        }
        // Closed and no longer touched: the next save may open its file in the same object.
        lastFile = file;
    }

    /// <summary>
    /// The last completed save becomes the backup while it keeps its own name: a second name for the
    /// same file (a hard link), or a copy where the folder's file system has no hard links, is made
    /// under a temporary name and renamed over the old backup. The main name is never free.
    /// </summary>
    void KeepBackup(bool sync)
    {
        ClearName(bakTempPath);
        try { fs.Link(mainPath, bakTempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteNew(bakTempPath, fs.ReadOwnFile(mainPath, MaxFileBytes), sync);
        }
        RenameClearing(bakTempPath, bakPath);
    }

    /// <summary>Renames a file (or whatever is under the name: a link itself, not what it points to) to a new name beside it; returns that name.</summary>
    string SetAsideNow(string path, string label)
    {
        string stamp = "." + label + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff");
        string aside = path + stamp;
        for (int n = 2; fs.Entry(aside).Kind != FileKind.Missing; n++) aside = path + stamp + "-" + n;
        fs.Rename(path, aside);
        return aside;
    }

    /// <summary>Makes way for a fresh file: an old one (or a link, a pipe) goes, a folder of that name is moved aside.</summary>
    void ClearName(string path)
    {
        try { fs.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!fs.DirectoryExists(path)) throw;
            MoveAside(path);
        }
    }

    /// <summary>A rename; a folder in the way under the new name is one of ours and is moved aside first.</summary>
    void RenameClearing(string from, string to)
    {
        try { fs.Rename(from, to); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!fs.DirectoryExists(to)) throw;
            MoveAside(to);
            fs.Rename(from, to);
        }
    }

    void MoveAside(string path)
    {
        string aside = SetAsideNow(path, "in-the-way");
        log?.Info($"store: a folder named {Name(path)} was in the way of saving; moved it to {Name(aside)}");
    }

    void TryDelete(string path)
    {
        try { fs.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Why a save failed, in words a player understands.</summary>
    internal static string Describe(Exception e)
    {
        if (e is UnauthorizedAccessException) return "the data folder may not be written";
        return e.HResult switch
        {
            28 => "the disk is full",
            122 => "the disk quota is used up",
            30 => "the disk is read-only",
            5 => "the disk reported an error",
            13 or 1 => "the data folder may not be written",
            _ => e.Message,
        };
    }
}
