using System.Buffers;

namespace Octoblock.Platform;

/// <summary>
/// The key-value store: ints, floats and strings by key, kept in one file
/// (<c>prefs.json</c>: <c>{"version":1,"ints":{…},"floats":{…},"strings":{…}}</c>, see
/// <see cref="StoreFormat"/>).
///
/// It is written as a whole, at most once per frame when something changed and at quit. The frame
/// thread serialises into a buffer it reuses; the write itself is atomic and recovers from damage
/// (<see cref="StoreFile"/>). A save is only counted done when every one of its steps worked; a
/// failed one leaves the last completed save where it was and is tried again later, less and less
/// often while it keeps failing.
///
/// In the window a background writer (<see cref="BackgroundWriter"/>) does the writing, always of
/// the newest snapshot (saves asked for while it writes fold into its next write), so that the
/// frame never waits on the disk; <see cref="Flush"/> waits for it. Headless, the write happens at
/// once, so that a run is the same every time and a save asked for in a frame is in place when the
/// frame ends (see <see cref="SyncEverySave"/> for when it also waits for the disk).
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
    readonly DebugLog? log;
    // The files of the data folder; null for a store kept only in memory.
    readonly StoreFile? file;
    readonly StoreFormat format = new();

    ArrayBufferWriter<byte> front = new(16 * 1024);
    bool dirty;
    BackgroundWriter? background;

    int failureStreak;
    int retryWait;
    bool refusalTold;
    string? refusedByGame;

    /// <summary>Saves that completed.</summary>
    public int Writes { get; private set; }
    /// <summary>Saves that failed (each try counts).</summary>
    public int FailedWrites { get; private set; }
    /// <summary>Bytes of the saves that completed.</summary>
    public long BytesWritten { get; private set; }

    /// <summary>Why saving fails, in a few words; null while it works.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>
    /// Why nothing is saved in this run at all, or null: a store file that could not be read (it is
    /// left as it is, and a save would write over it), a link under the store's name that is not
    /// kept, a data folder whose lock could not be taken. Said once, through
    /// <see cref="SaveProblemChanged"/>, with <see cref="SaveProblem"/> set to it.
    /// </summary>
    public string? SavingRefused => file?.SavingRefused ?? refusedByGame;

    /// <summary>
    /// Raised on the frame thread when saving starts to fail (with the reason) and when it works
    /// again (with null); not on every failed try.
    /// </summary>
    public Action<string?>? SaveProblemChanged;

    /// <summary>Tests: every try of a save, with whether it completed and the bytes it wrote.</summary>
    internal SaveObserver? Observer;
    internal delegate void SaveObserver(bool completed, ReadOnlySpan<byte> bytes);

    /// <summary>What the last load found: "file", "temp", "backup" or "empty".</summary>
    public string LoadedFrom => file?.LoadedFrom ?? "empty";

    /// <summary>The file the store is saved in (the target, when prefs.json is a link).</summary>
    public string FilePath => file?.FilePath ?? "";

    KeyValueStore(string? dir, DebugLog? log, IFileSystem? fs)
    {
        this.log = log;
        if (!string.IsNullOrEmpty(dir)) file = new StoreFile(dir, log, fs ?? RealFileSystem.Instance, ints, floats, strings);
    }

    /// <summary>A store kept only in memory.</summary>
    public static KeyValueStore InMemory() => new(null, null, null);

    /// <summary>Opens the store of a data folder, recovering from damage.</summary>
    public static KeyValueStore Open(string? dir, DebugLog? log, IFileSystem? fs = null)
    {
        var s = new KeyValueStore(dir, log, fs);
        if (s.file != null && s.file.Load()) s.dirty = true;
        return s;
    }

    /// <summary>Nothing is to be saved in this run (the data folder's lock could not be taken, say).</summary>
    public void RefuseSaving(string reason)
    {
        if (file != null) { file.Refuse(reason); return; }
        if (refusedByGame != null) return;
        refusedByGame = reason;
        log?.Info($"store: {reason}; nothing is saved in this run");
    }

    // ------------------------------------------------------------------ values

    // A second set of keys: while one is in use, each key it names is read and written under its
    // other spelling, so that one game's code can keep a second game beside the first.
    IReadOnlyDictionary<string, string>? slot;

    /// <summary>
    /// Reads and writes the keys of <paramref name="redirect"/> under their other spelling from now
    /// on (null: every key under its own again). Keys it does not name are untouched.
    /// </summary>
    public void UseSlot(IReadOnlyDictionary<string, string>? redirect) => slot = redirect;

    /// <summary>Whether a second set of keys is in use.</summary>
    public bool InSlot => slot != null;

    string Spelled(string key) => slot != null && slot.TryGetValue(key, out var other) ? other : key;

    public bool HasKey(string key)
    {
        key = Spelled(key);
        return ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);
    }

    /// <summary>Whether the key holds a whole number (and not another kind of value).</summary>
    public bool HoldsInt(string key) => ints.ContainsKey(Spelled(key));
    /// <summary>Whether the key holds a float (and not another kind of value).</summary>
    public bool HoldsFloat(string key) => floats.ContainsKey(Spelled(key));

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(Spelled(key), out var v) ? v : fallback;
    public float GetFloat(string key, float fallback = 0f) => floats.TryGetValue(Spelled(key), out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => strings.TryGetValue(Spelled(key), out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        key = Spelled(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        key = Spelled(key);
        if (!float.IsFinite(value)) value = 0;
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        key = Spelled(key);
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    /// <summary>Whether something changed that is not on disk yet (or not for sure).</summary>
    public bool IsDirty => dirty;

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
        if (file == null || background != null) return;
        background = new BackgroundWriter(WriteSnapshot);
    }

    /// <summary>
    /// Whether the saves of <see cref="FlushIfDirty"/> are synced to the disk one by one. The window's
    /// are (its writer does it off the frame). Headless, a save is written and renamed into place at
    /// once, so that it is there for any reader and survives the process being killed, and only the
    /// saves of <see cref="Flush"/> (pause, focus loss, quit) wait for the disk itself: a test run
    /// does not pay two syncs for every placement.
    /// </summary>
    public bool SyncEverySave = true;

    // The last save reached the folder but not (for sure) the disk.
    bool unsynced;

    /// <summary>Once a frame: saves when something changed, unless a failed save is waiting for its next try.</summary>
    public void FlushIfDirty()
    {
        if (background != null) CollectResults();
        if (SavingRefused != null) { TellRefusal(); return; }
        if (!dirty) return;
        if (retryWait > 0) { retryWait--; return; }
        Save(waitForDisk: false, sync: SyncEverySave || background != null);
    }

    /// <summary>
    /// Saves now whatever is not on the disk yet and waits until it is (pause, focus loss, quit).
    /// Returns whether everything the store holds is saved.
    /// </summary>
    public bool Flush()
    {
        if (file == null) { dirty = false; return true; }
        if (SavingRefused != null) { TellRefusal(); return !dirty; }
        retryWait = 0;
        // The newest save handed to the writer may still fail: hear how it went first, so that a
        // failed one is tried once more here instead of being reported lost.
        if (!dirty && background != null && !WaitForWriter()) return false;
        if (dirty || unsynced) Save(waitForDisk: true, sync: true);
        return !dirty && SaveProblem == null;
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
            if (i >= QuitTries || SavingRefused != null || SaveProblem == WriterTooSlow) return false;
            if (i == 1) log?.Info($"store: the save at quit failed ({SaveProblem}); trying it again, {QuitTries - 1} more times at most");
        }
    }

    void TellRefusal()
    {
        if (refusalTold) return;
        refusalTold = true;
        SaveProblem = SavingRefused;
        SaveProblemChanged?.Invoke(SavingRefused);
    }

    void Save(bool waitForDisk, bool sync)
    {
        dirty = false;
        if (file == null) return;
        format.Serialize(front, ints, floats, strings);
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
        Writes += r.Completed;
        BytesWritten += r.CompletedBytes;
        FailedWrites += r.Failed;
        // Only the newest snapshot's fate matters: an older one that failed was overtaken by it.
        if (r.NewestDone) Finished(r.NewestOk, r.NewestProblem, 0, counted: true);
    }

    /// <summary>Book-keeping of a save on the frame thread: the retry after a failure, and telling when saving starts or stops failing.</summary>
    void Finished(bool ok, string? problem, int bytes, bool counted = false)
    {
        if (ok)
        {
            if (!counted) { Writes++; BytesWritten += bytes; }
            retryWait = 0;
            if (failureStreak == 0) return;
            log?.Info($"store: saving works again (after {failureStreak} failed {(failureStreak == 1 ? "try" : "tries")})");
            failureStreak = 0;
            SaveProblem = null;
            SaveProblemChanged?.Invoke(null);
            return;
        }
        if (!counted) FailedWrites++;
        dirty = true;
        failureStreak++;
        retryWait = Math.Min(MaxRetryFrames, 1 << Math.Min(failureStreak, 16));
        bool first = SaveProblem == null;
        SaveProblem = problem ?? "the save failed";
        if (!first) return;
        log?.Info($"store: progress could not be saved to {FilePath} ({SaveProblem}); trying again now and then");
        SaveProblemChanged?.Invoke(SaveProblem);
    }

    /// <summary>One save through the store's files, on the frame thread (headless) or on the background writer.</summary>
    bool WriteSnapshot(ReadOnlySpan<byte> bytes, bool sync, out string? problem)
    {
        bool ok = file!.WriteSnapshot(bytes, sync, out problem);
        Observer?.Invoke(ok, bytes);
        return ok;
    }

    /// <summary>Stops the background writer, once it has written what it was given.</summary>
    public void Close()
    {
        if (background == null) return;
        background.Stop(WriterWaitMilliseconds);
        CollectResults();
        background = null;
    }

}
