using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Octoblock.Platform;

/// <summary>
/// The key-value store: ints, floats and strings by key, kept in one file
/// (<c>prefs.json</c>: <c>{"version":1,"ints":{…},"floats":{…},"strings":{…}}</c>).
///
/// It is written as a whole, at most once per frame when something changed and at quit. The frame
/// thread serialises into a buffer it reuses; the write itself is atomic: a fresh temporary file is
/// written, flushed and synced, the current file gets a second name as the backup (a hard link, or a
/// copy where the folder has none), the temporary file takes the main name in one rename, and the
/// folder is synced: at no moment is there no whole save under the main name. A save is only
/// counted done when every one of these steps worked; a failed one leaves the last completed save
/// where it was and is tried again later, less and less often while it keeps failing.
///
/// In the window a background writer does the writing, always of the newest snapshot (saves asked
/// for while it writes fold into its next write), so that the frame never waits on the disk;
/// <see cref="Flush"/> waits for it. Headless, the write happens at once, so that a run is the same
/// every time and a save asked for in a frame is in place when the frame ends (see
/// <see cref="syncEverySave"/> for when it also waits for the disk).
///
/// A damaged file never stops the game: it is set aside under a new name before anything could
/// overwrite it, the newest sound copy (or an empty store) is used, and one log line says so.
/// Something other than a regular file under a store name (a named pipe, a socket, a link where no
/// link is kept) is moved aside the same way, as itself: a link is renamed, never what it points to.
/// A file that cannot be read (no permission, an error of the disk) is no damage: it is left where
/// it is, and saving stays off for the run (<see cref="savingRefused"/>), so that nothing is saved
/// over it.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    public const string BackupName = "prefs.json.bak";
    public const string TempName = "prefs.json.tmp";

    /// <summary>The most a store file may hold. The game's own store is a few kilobytes; a larger file is damage.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Frames between tries while saving keeps failing, at most.</summary>
    public const int MaxRetryFrames = 256;

    /// <summary>How long pausing, losing focus or quitting waits for the background writer.</summary>
    public const int WriterWaitMilliseconds = 10_000;

    // Sized for the game's whole key catalogue (a board of cells, each with its colour's four
    // floats), so that a key set for the first time in play does not grow them.
    readonly Dictionary<string, int> ints = new(256);
    readonly Dictionary<string, float> floats = new(512);
    readonly Dictionary<string, string> strings = new(64);
    readonly string? dir;
    readonly DebugLog? log;
    readonly IFileSystem fs;

    // Where a save goes: the data folder, or the folder of the file a link named prefs.json points to.
    // The backup's second name is made under bakTempPath and renamed over the old backup.
    string mainPath = "", tempPath = "", bakPath = "", bakTempPath = "", saveDir = "";
    bool linked;

    ArrayBufferWriter<byte> front = new(16 * 1024);
    Utf8JsonWriter? writer;
    bool dirty;
    BackgroundWriter? background;

    int failureStreak;
    int retryWait;
    bool folderReady;
    // Files that could not be set aside yet (with the word their new name gets): no save may go ahead until they are.
    readonly List<(string path, string label)> asidePending = new();
    bool refusalTold;

    /// <summary>Saves that completed.</summary>
    public int writes { get; private set; }
    /// <summary>Saves that failed (each try counts).</summary>
    public int failedWrites { get; private set; }
    /// <summary>Bytes of the saves that completed.</summary>
    public long bytesWritten { get; private set; }

    /// <summary>Why saving fails, in a few words; null while it works.</summary>
    public string? saveProblem { get; private set; }

    /// <summary>
    /// Why nothing is saved in this run at all, or null: a store file that could not be read (it is
    /// left as it is, and a save would write over it), a link under the store's name that is not
    /// kept, a data folder whose lock could not be taken. Said once, through
    /// <see cref="saveProblemChanged"/>, with <see cref="saveProblem"/> set to it.
    /// </summary>
    public string? savingRefused { get; private set; }

    /// <summary>
    /// Raised on the frame thread when saving starts to fail (with the reason) and when it works
    /// again (with null); not on every failed try.
    /// </summary>
    public Action<string?>? saveProblemChanged;

    /// <summary>Tests: every try of a save, with whether it completed and the bytes it wrote.</summary>
    internal SaveObserver? saveObserver;
    internal delegate void SaveObserver(bool completed, ReadOnlySpan<byte> bytes);

    /// <summary>What the last load found: "file", "temp", "backup" or "empty".</summary>
    public string loadedFrom { get; private set; } = "empty";

    /// <summary>The file the store is saved in (the target, when prefs.json is a link).</summary>
    public string filePath => mainPath;

    KeyValueStore(string? dir, DebugLog? log, IFileSystem? fs)
    {
        this.dir = string.IsNullOrEmpty(dir) ? null : dir;
        this.log = log;
        this.fs = fs ?? RealFileSystem.Instance;
        if (this.dir != null) ChoosePaths();
        // The first float formatted readies the runtime's number formatting (a few hundred bytes):
        // done now, the first save with a float in it, well into play, makes nothing.
        Span<byte> number = stackalloc byte[32];
        0.5f.TryFormat(number, out _, default, CultureInfo.InvariantCulture);
    }

    /// <summary>A store kept only in memory.</summary>
    public static KeyValueStore InMemory() => new(null, null, null);

    /// <summary>Opens the store of a data folder, recovering from damage.</summary>
    public static KeyValueStore Open(string? dir, DebugLog? log, IFileSystem? fs = null)
    {
        var s = new KeyValueStore(dir, log, fs);
        s.Load();
        return s;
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
        SetPaths(Path.Combine(dir!, FileName), dir!);
        FileEntry entry;
        try { entry = fs.Entry(mainPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"{FileName} could not be read ({ReadProblem(e)}); it is left as it is");
            return;
        }
        if (entry.kind != FileKind.Link) return;
        string? target = null;
        try { target = fs.LinkTarget(mainPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string? problem = LinkProblem(entry, target);
        if (problem != null)
        {
            Refuse($"{FileName} is a link {problem}; it is left as it is");
            return;
        }
        SetPaths(target!, Path.GetDirectoryName(target!) ?? dir!);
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
        if (!link.ownedByUser) return "made by another user";
        if (target == null) return "that leads nowhere";
        FileEntry to;
        try { to = fs.Entry(target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"to {target}, which cannot be looked at ({ReadProblem(e)})"; }
        return to.kind switch
        {
            FileKind.Missing => $"to {target}, which does not exist",
            FileKind.Folder => $"to {target}, which is a folder",
            FileKind.File when !to.ownedByUser => $"to {target}, a file of another user",
            FileKind.File => null,
            _ => $"to {target}, which is not a regular file",
        };
    }

    /// <summary>Turns saving off for this run; the player is told at the next frame.</summary>
    void Refuse(string reason)
    {
        if (savingRefused != null) return;
        savingRefused = reason;
        log?.Info($"store: {reason}; nothing is saved in this run");
    }

    /// <summary>Nothing is to be saved in this run (the data folder's lock could not be taken, say).</summary>
    public void RefuseSaving(string reason) => Refuse(reason);

    // ------------------------------------------------------------------ loading

    enum Found { Missing, Sound, Damaged, Unreadable, NotAFile }

    void Load()
    {
        if (dir == null || savingRefused != null) return;
        var main = Examine(mainPath, take: true, out string mainProblem);
        if (main == Found.Unreadable)
        {
            Refuse($"{FileName} could not be read ({mainProblem}); it is left as it is");
            return;
        }
        if (main == Found.Sound)
        {
            loadedFrom = "file";
            var bak = Examine(bakPath, take: false, out string problem);
            if (bak == Found.Unreadable) Refuse($"{Name(bakPath)} could not be read ({problem}); it is left as it is");
            else if (bak is Found.Damaged or Found.NotAFile)
                log?.Info($"store: {Name(bakPath)} {What(bak, problem)}; {AsideText(SetAside(bakPath, Label(bak)))}");
            return;
        }
        if (linked && main != Found.Missing)
        {
            // A file elsewhere is the player's own: it is never renamed or replaced unless it is a store.
            Refuse($"{FileName} leads to {mainPath}, which {(main == Found.Damaged ? "is not a store file" : "is " + mainProblem)}; it is left as it is");
            return;
        }
        // Every save starts by removing the temporary file, so one that reads whole was written in
        // full by the newest save, which stopped before the file took the main name: it is the
        // newest complete copy, and taking it up finishes that save.
        var temp = Examine(tempPath, take: true, out string tempProblem);
        if (temp == Found.Unreadable)
        {
            Refuse($"{Name(tempPath)} could not be read ({tempProblem}); it is left as it is");
            return;
        }
        var backup = Found.Missing;
        string bakProblem = "";
        if (temp != Found.Sound)
        {
            backup = Examine(bakPath, take: true, out bakProblem);
            if (backup == Found.Unreadable)
            {
                Refuse($"{Name(bakPath)} could not be read ({bakProblem}); it is left as it is");
                return;
            }
        }

        // Nothing that could not be read is in the way: what is damaged (or no file) is set aside.
        string? mainAside = main == Found.Missing ? null : SetAside(mainPath, Label(main));
        string mainText = main == Found.Missing ? "was missing" : $"{What(main, mainProblem)}; {AsideText(mainAside)}";
        if (temp == Found.Sound)
        {
            loadedFrom = "temp";
            log?.Info($"store: {Name(mainPath)} {mainText}; using the last save, which had not quite finished");
            FinishInterruptedSave();
            return;
        }
        if (backup == Found.Sound)
        {
            loadedFrom = "backup";
            log?.Info($"store: {Name(mainPath)} {mainText}; using {Name(bakPath)}");
            dirty = true;
            return;
        }
        string? bakAside = backup == Found.Missing ? null : SetAside(bakPath, Label(backup));

        loadedFrom = "empty";
        if (main != Found.Missing && backup != Found.Missing)
            log?.Info($"store: {Name(mainPath)} {What(main, mainProblem)} and {Name(bakPath)} too ({(backup == Found.Damaged ? bakProblem : "it is " + bakProblem)}); "
                + $"{AsideText(mainAside)}, {AsideText(bakAside)}; starting with an empty store");
        else if (main != Found.Missing)
            log?.Info($"store: {Name(mainPath)} {mainText}; starting with an empty store");
        else if (backup != Found.Missing)
            log?.Info($"store: {Name(mainPath)} was missing and {Name(bakPath)} {What(backup, bakProblem)}; {AsideText(bakAside)}; starting with an empty store");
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
            if (fs.Entry(path).kind is FileKind.Missing or FileKind.Folder) return Found.Missing;
            bytes = fs.ReadOwnFile(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return Found.Missing; }
        catch (NotARegularFileException e) { problem = e.kind; return Found.NotAFile; }
        catch (FileTooLargeException e) { problem = e.Message; return Found.Damaged; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = ReadProblem(e);
            return Found.Unreadable;
        }
        bool sound = take ? TryRead(bytes, out problem) : Parse(bytes, null, null, null, out problem);
        return sound ? Found.Sound : Found.Damaged;
    }

    static string ReadProblem(Exception e) =>
        e is UnauthorizedAccessException ? "permission denied" : e.HResult == 5 ? "the disk reported an error" : e.Message;

    static string Name(string path) => Path.GetFileName(path);

    static string AsideText(string? aside) =>
        aside != null ? $"set aside as {Path.GetFileName(aside)}" : "it could not be set aside, so nothing is saved until it can be";

    void FinishInterruptedSave()
    {
        // A damaged prefs.json that is still in place must not be overwritten: the next save sets it aside first.
        if (asidePending.Count > 0 || savingRefused != null) { dirty = true; return; }
        try
        {
            fs.Rename(tempPath, mainPath);
            fs.SyncDirectory(saveDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
        }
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
        if (!Parse(bytes, ints2, floats2, strings2, out error)) return false;
        ints.Clear(); floats.Clear(); strings.Clear();
        foreach (var kv in ints2) ints[kv.Key] = kv.Value;
        foreach (var kv in floats2) floats[kv.Key] = kv.Value;
        foreach (var kv in strings2) strings[kv.Key] = kv.Value;
        return true;
    }

    /// <summary>Reads a store file strictly: anything the store itself would not have written is damage.</summary>
    static bool Parse(byte[] bytes, Dictionary<string, int>? ints2, Dictionary<string, float>? floats2, Dictionary<string, string>? strings2, out string error)
    {
        ints2 ??= new(); floats2 ??= new(); strings2 ??= new();
        error = "";
        try
        {
            var json = new ReadOnlySpan<byte>(bytes);
            // A byte-order mark is what some editors put in front of UTF-8 text; it changes nothing.
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            if (json.IsEmpty) { error = "empty file"; return false; }
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { error = "not an object"; return false; }
            bool versionSeen = false, intsSeen = false, floatsSeen = false, stringsSeen = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                if (!reader.Read()) { error = "truncated"; return false; }
                bool ok = true;
                switch (section)
                {
                    case "version":
                        ok = !versionSeen && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) && v == 1;
                        if (!ok) error = versionSeen ? "two versions" : "unknown version";
                        versionSeen = true;
                        break;
                    case "ints":
                        ok = Once(ref intsSeen, section, ref error) && ReadInts(ref reader, ints2, out error);
                        break;
                    case "floats":
                        ok = Once(ref floatsSeen, section, ref error) && ReadFloats(ref reader, floats2, out error);
                        break;
                    case "strings":
                        ok = Once(ref stringsSeen, section, ref error) && ReadStrings(ref reader, strings2, out error);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
                if (!ok) return false;
            }
            if (reader.TokenType != JsonTokenType.EndObject) { error = "truncated"; return false; }
            if (reader.Read()) { error = "something after the end"; return false; }
            if (!versionSeen) { error = "no version"; return false; }
            return true;
        }
        catch (JsonException e) { error = "garbled: " + e.Message.Split('.')[0]; return false; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // InvalidOperationException: text that is not UTF-8, or an escape that makes no character.
            error = e.Message;
            return false;
        }
    }

    static bool Once(ref bool seen, string section, ref string error)
    {
        if (seen) { error = $"two \"{section}\" sections"; return false; }
        seen = true;
        return true;
    }

    static bool ReadInts(ref Utf8JsonReader reader, Dictionary<string, int> into, out string error)
    {
        if (!SectionStart(ref reader, out error)) return false;
        while (NextKey(ref reader, out string? key, out error))
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v)) return WrongType(key!, out error);
            if (!into.TryAdd(key!, v)) return Duplicate(key!, out error);
        }
        return error.Length == 0;
    }

    static bool ReadFloats(ref Utf8JsonReader reader, Dictionary<string, float> into, out string error)
    {
        if (!SectionStart(ref reader, out error)) return false;
        while (NextKey(ref reader, out string? key, out error))
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float v) || !float.IsFinite(v)) return WrongType(key!, out error);
            if (!into.TryAdd(key!, v)) return Duplicate(key!, out error);
        }
        return error.Length == 0;
    }

    static bool ReadStrings(ref Utf8JsonReader reader, Dictionary<string, string> into, out string error)
    {
        if (!SectionStart(ref reader, out error)) return false;
        while (NextKey(ref reader, out string? key, out error))
        {
            if (reader.TokenType != JsonTokenType.String) return WrongType(key!, out error);
            if (!into.TryAdd(key!, reader.GetString() ?? "")) return Duplicate(key!, out error);
        }
        return error.Length == 0;
    }

    static bool SectionStart(ref Utf8JsonReader reader, out string error)
    {
        error = reader.TokenType == JsonTokenType.StartObject ? "" : "a section is not an object";
        return error.Length == 0;
    }

    /// <summary>Moves to the next value of a section; false at its end (with an error when it is broken).</summary>
    static bool NextKey(ref Utf8JsonReader reader, out string? key, out string error)
    {
        key = null;
        error = "";
        if (!reader.Read()) { error = "truncated"; return false; }
        if (reader.TokenType == JsonTokenType.EndObject) return false;
        if (reader.TokenType != JsonTokenType.PropertyName) { error = "bad section"; return false; }
        key = reader.GetString()!;
        if (!reader.Read()) { error = "truncated"; return false; }
        return true;
    }

    static bool WrongType(string key, out string error)
    {
        error = $"value of the wrong type under \"{key}\"";
        return false;
    }

    static bool Duplicate(string key, out string error)
    {
        error = $"\"{key}\" twice";
        return false;
    }

    // ------------------------------------------------------------------ values

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;
    public float GetFloat(string key, float fallback = 0f) => floats.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) value = 0;
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    /// <summary>Whether something changed that is not on disk yet (or not for sure).</summary>
    public bool isDirty => dirty;

    /// <summary>Ints, for tests and tools.</summary>
    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, string> Strings => strings;

    // ------------------------------------------------------------------ saving

    /// <summary>
    /// Hands the saves of the window to a background writer; until then (and headless) a save
    /// writes at once.
    /// </summary>
    public void StartBackgroundWriter()
    {
        if (dir == null || background != null) return;
        background = new BackgroundWriter(this);
    }

    /// <summary>
    /// Whether the saves of <see cref="FlushIfDirty"/> are synced to the disk one by one. The window's
    /// are (its writer does it off the frame). Headless, a save is written and renamed into place at
    /// once, so that it is there for any reader and survives the process being killed, and only the
    /// saves of <see cref="Flush"/> (pause, focus loss, quit) wait for the disk itself: a test run
    /// does not pay two syncs for every placement.
    /// </summary>
    public bool syncEverySave = true;

    // The last save reached the folder but not (for sure) the disk.
    bool unsynced;

    /// <summary>Once a frame: saves when something changed, unless a failed save is waiting for its next try.</summary>
    public void FlushIfDirty()
    {
        if (background != null) CollectResults();
        if (savingRefused != null) { TellRefusal(); return; }
        if (!dirty) return;
        if (retryWait > 0) { retryWait--; return; }
        Save(waitForDisk: false, sync: syncEverySave || background != null);
    }

    /// <summary>
    /// Saves now whatever is not on the disk yet and waits until it is (pause, focus loss, quit).
    /// Returns whether everything the store holds is saved.
    /// </summary>
    public bool Flush()
    {
        if (dir == null) { dirty = false; return true; }
        if (savingRefused != null) { TellRefusal(); return !dirty; }
        retryWait = 0;
        // The newest save handed to the writer may still fail: hear how it went first, so that a
        // failed one is tried once more here instead of being reported lost.
        if (!dirty && background != null && !WaitForWriter()) return false;
        if (dirty || unsynced) Save(waitForDisk: true, sync: true);
        return !dirty && saveProblem == null;
    }

    /// <summary>How many times the quit tries its save: there is no later try, and one passing fault of the disk must not lose the last progress.</summary>
    public const int QuitTries = 3;

    const string WriterTooSlow = "the disk did not finish the save in time";

    /// <summary>
    /// The save of the quit: <see cref="Flush"/>, tried again at once when it fails (a few times; not
    /// when the disk is so slow that a save did not end in time, nor when saving is off).
    /// </summary>
    public bool FlushAtQuit()
    {
        for (int i = 1; ; i++)
        {
            if (Flush()) return true;
            if (i >= QuitTries || savingRefused != null || saveProblem == WriterTooSlow) return false;
            if (i == 1) log?.Info($"store: the save at quit failed ({saveProblem}); trying it again, {QuitTries - 1} more times at most");
        }
    }

    void TellRefusal()
    {
        if (refusalTold) return;
        refusalTold = true;
        saveProblem = savingRefused;
        saveProblemChanged?.Invoke(savingRefused);
    }

    void Save(bool waitForDisk, bool sync)
    {
        dirty = false;
        if (dir == null) return;
        Serialize();
        if (front.WrittenCount > MaxFileBytes)
        {
            Finished(false, $"the store has grown beyond {MaxFileBytes} bytes", 0);
            return;
        }
        if (background == null)
        {
            bool ok = WriteSnapshot(front.WrittenSpan, sync, out string? problem);
            unsynced = ok && !sync;
            Finished(ok, problem, front.WrittenCount);
            return;
        }
        front = background.Hand(front);
        if (waitForDisk) WaitForWriter();
    }

    /// <summary>Waits for the writer to finish what it was given; false when it did not in time.</summary>
    bool WaitForWriter()
    {
        bool idle = background!.WaitIdle(WriterWaitMilliseconds);
        CollectResults();
        if (!idle) Finished(false, WriterTooSlow, 0);
        return idle;
    }

    void CollectResults()
    {
        var r = background!.Collect();
        writes += r.completed;
        bytesWritten += r.completedBytes;
        failedWrites += r.failed;
        // Only the newest snapshot's fate matters: an older one that failed was overtaken by it.
        if (r.newestDone) Finished(r.newestOk, r.newestProblem, 0, counted: true);
    }

    /// <summary>Book-keeping of a save on the frame thread: the retry after a failure, and telling when saving starts or stops failing.</summary>
    void Finished(bool ok, string? problem, int bytes, bool counted = false)
    {
        if (ok)
        {
            if (!counted) { writes++; bytesWritten += bytes; }
            retryWait = 0;
            if (failureStreak == 0) return;
            log?.Info($"store: saving works again (after {failureStreak} failed {(failureStreak == 1 ? "try" : "tries")})");
            failureStreak = 0;
            saveProblem = null;
            saveProblemChanged?.Invoke(null);
            return;
        }
        if (!counted) failedWrites++;
        dirty = true;
        failureStreak++;
        retryWait = Math.Min(MaxRetryFrames, 1 << Math.Min(failureStreak, 16));
        bool first = saveProblem == null;
        saveProblem = problem ?? "the save failed";
        if (!first) return;
        log?.Info($"store: progress could not be saved to {mainPath} ({saveProblem}); trying again now and then");
        saveProblemChanged?.Invoke(saveProblem);
    }

    // The file object of the last save, closed: the next save opens its file in it again.
    WritableFile? lastFile;

    /// <summary>
    /// One save, start to end: a fresh temporary file by name, written, synced and closed; the current
    /// file's second name made as the backup; the temporary file renamed into place; the folder
    /// synced. Runs on the frame thread (headless) or on the background writer, never on both.
    /// </summary>
    bool WriteSnapshot(ReadOnlySpan<byte> bytes, bool sync, out string? problem)
    {
        problem = null;
        bool ok = false;
        try
        {
            if (!folderReady) { fs.CreateDirectory(saveDir); folderReady = true; }
            for (int i = asidePending.Count - 1; i >= 0; i--)
            {
                var (path, label) = asidePending[i];
                if (fs.Entry(path).kind != FileKind.Missing)
                    log?.Info($"store: the {(label == "damaged" ? "damaged " : "")}{Name(path)} is now set aside as {Name(SetAsideNow(path, label))}");
                asidePending.RemoveAt(i);
            }
            WriteNew(tempPath, bytes, sync);
            if (fs.Entry(mainPath).kind == FileKind.File) KeepBackup(sync);
            RenameClearing(tempPath, mainPath);
            if (sync) fs.SyncDirectory(saveDir);
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = Describe(e);
            folderReady = false;
        }
        saveObserver?.Invoke(ok, bytes);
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
        for (int n = 2; fs.Entry(aside).kind != FileKind.Missing; n++) aside = path + stamp + "-" + n;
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

    void Serialize()
    {
        front.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(front, new JsonWriterOptions { Indented = false, SkipValidation = true });
        else writer.Reset(front);
        var w = writer;
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (var kv in ints) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var kv in floats) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var kv in strings) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>Stops the background writer, once it has written what it was given.</summary>
    public void Close()
    {
        if (background == null) return;
        background.Stop(WriterWaitMilliseconds);
        CollectResults();
        background = null;
    }

    // ------------------------------------------------------------------ the background writer

    readonly struct Results
    {
        public readonly int completed, failed;
        public readonly long completedBytes;
        public readonly bool newestDone, newestOk;
        public readonly string? newestProblem;

        public Results(int completed, int failed, long completedBytes, bool newestDone, bool newestOk, string? newestProblem)
        {
            this.completed = completed; this.failed = failed; this.completedBytes = completedBytes;
            this.newestDone = newestDone; this.newestOk = newestOk; this.newestProblem = newestProblem;
        }
    }

    /// <summary>
    /// One thread that writes the newest snapshot it was handed. Three buffers take turns: the frame
    /// thread fills one, one waits, one is being written; handing over swaps references under a lock
    /// that is never held while the disk works.
    /// </summary>
    sealed class BackgroundWriter
    {
        readonly KeyValueStore store;
        readonly object gate = new();
        readonly Thread thread;
        ArrayBufferWriter<byte> waiting = new(16 * 1024), writing = new(16 * 1024);
        bool hasWaiting, busy, stopping;
        long handed, taken;
        int completed, failed;
        long completedBytes;
        bool reported = true, lastOk = true;
        string? lastProblem;

        public BackgroundWriter(KeyValueStore store)
        {
            this.store = store;
            thread = new Thread(Run) { IsBackground = true, Name = "store writer" };
            thread.Start();
        }

        /// <summary>Hands a filled snapshot over; returns an empty buffer for the next one.</summary>
        public ArrayBufferWriter<byte> Hand(ArrayBufferWriter<byte> filled)
        {
            lock (gate)
            {
                var free = waiting;
                waiting = filled;
                hasWaiting = true;
                handed++;
                Monitor.PulseAll(gate);
                return free;
            }
        }

        void Run()
        {
            while (true)
            {
                long seq;
                lock (gate)
                {
                    while (!hasWaiting && !stopping) Monitor.Wait(gate);
                    if (!hasWaiting) return;
                    (waiting, writing) = (writing, waiting);
                    hasWaiting = false;
                    busy = true;
                    seq = handed;
                }
                bool ok;
                string? problem;
                try { ok = store.WriteSnapshot(writing.WrittenSpan, sync: true, out problem); }
                catch (Exception e)
                {
                    // Whatever went wrong, the writer carries on: a thread that dies would end the game.
                    ok = false;
                    problem = e.Message;
                }
                lock (gate)
                {
                    busy = false;
                    taken = seq;
                    if (ok) { completed++; completedBytes += writing.WrittenCount; }
                    else failed++;
                    lastOk = ok;
                    lastProblem = problem;
                    reported = false;
                    Monitor.PulseAll(gate);
                }
            }
        }

        public bool WaitIdle(int timeoutMs)
        {
            long deadline = Environment.TickCount64 + timeoutMs;
            lock (gate)
            {
                while (hasWaiting || busy)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(gate, (int)left);
                }
                return true;
            }
        }

        /// <summary>What happened since the last look; whether the newest snapshot handed over is done and how.</summary>
        public Results Collect()
        {
            lock (gate)
            {
                bool newestDone = !reported && !hasWaiting && !busy && taken == handed;
                var r = new Results(completed, failed, completedBytes, newestDone, lastOk, lastProblem);
                completed = failed = 0;
                completedBytes = 0;
                if (newestDone) reported = true;
                return r;
            }
        }

        public void Stop(int timeoutMs)
        {
            lock (gate)
            {
                stopping = true;
                Monitor.PulseAll(gate);
            }
            thread.Join(timeoutMs);
        }
    }
}
