using System.Globalization;
using Octoblock.Platform;

namespace Octoblock.Replays;

/// <summary>A replay on the shelf, as the statistics screen lists it.</summary>
public readonly record struct ShelfEntry(string Path, uint Sequence, ReplayFigures Figures, DateOnly? DailyDate, bool Practice, long EndedAt, bool Best);

/// <summary>
/// The replays kept beside the store: the last <see cref="LastGames"/> games in a ring of files
/// <c>replay-00.obr</c> … <c>replay-19.obr</c>, and the best game of all in <c>replay-best.obr</c>.
/// The names are fixed, so the shelf is bounded by its names alone: a new game takes the name of
/// the oldest (or a free one) in one rename, and nothing is ever listed or pruned.
///
/// Every file is written whole, as the store is (<see cref="WholeFiles"/>): a fresh
/// <c>….tmp</c> is written and synced, renamed over the old file, the folder synced; a kill
/// leaves the old file or the new one under each name. A temporary file found whole at the start
/// is a write that was killed just before its rename, and is taken up. A file that is not a whole
/// replay, or something other than a regular file under a replay's name (a link, a named pipe), is
/// set aside under a new name, never followed or opened; one that cannot be read is left as it is
/// and its name is not written in this run. Nothing here throws for what is on the disk.
/// Used from one thread.
/// </summary>
public sealed class ReplayShelf
{
    public const int LastGames = 20;
    public const string BestName = "replay-best.obr";
    public const string Extension = ".obr";

    /// <summary>The file of ring slot i.</summary>
    public static string SlotName(int i) => "replay-" + i.ToString("00", CultureInfo.InvariantCulture) + Extension;

    const int BestSlot = LastGames;

    readonly string? dir;
    readonly IFileSystem fs;
    readonly DebugLog log;
    readonly string[] paths = new string[LastGames + 1];
    readonly string[] tempPaths = new string[LastGames + 1];
    readonly Slot[] slots = new Slot[LastGames + 1];
    uint nextSequence = 1;
    WritableFile? lastFile;
    bool folderReady;

    struct Slot
    {
        public bool Taken, Unusable;
        public uint Sequence;
        public ReplayFigures Figures;
        public DateOnly? DailyDate;
        public bool Practice;
        public long EndedAt;
        public string? AsidePending;
    }

    public int Writes { get; private set; }
    public int FailedWrites { get; private set; }

    ReplayShelf(string? dir, IFileSystem fs, DebugLog log)
    {
        this.dir = string.IsNullOrEmpty(dir) ? null : dir;
        this.fs = fs;
        this.log = log;
        if (this.dir == null) return;
        for (int i = 0; i < LastGames; i++) paths[i] = System.IO.Path.Combine(this.dir, SlotName(i));
        paths[BestSlot] = System.IO.Path.Combine(this.dir, BestName);
        for (int i = 0; i <= LastGames; i++) tempPaths[i] = paths[i] + ".tmp";
        // What a game's end would make once is made now: keeping a game makes nothing.
        lastFile = fs.ClosedFile();
        Crc32.Prepare();
        try { folderReady = fs.DirectoryExists(this.dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        for (int i = 0; i <= LastGames; i++) Look(i);
        RepairBest();
    }

    /// <summary>The shelf of a data folder (none: nothing is kept).</summary>
    public static ReplayShelf Open(string? dir, IFileSystem fs, DebugLog log) => new(dir, fs, log);

    /// <summary>The replays kept, the newest first; the best game last when it is not among the last games.</summary>
    public IReadOnlyList<ShelfEntry> Entries
    {
        get
        {
            var list = new List<ShelfEntry>();
            ref var best = ref slots[BestSlot];
            bool bestListed = false;
            for (int i = 0; i < LastGames; i++)
            {
                ref var s = ref slots[i];
                if (!s.Taken) continue;
                bool isBest = best.Taken && s.Sequence == best.Sequence;
                bestListed |= isBest;
                list.Add(Entry(i, isBest));
            }
            list.Sort((a, b) => b.Sequence.CompareTo(a.Sequence));
            if (best.Taken && !bestListed) list.Add(Entry(BestSlot, true));
            return list;
        }
    }

    ShelfEntry Entry(int i, bool best)
    {
        ref var s = ref slots[i];
        return new ShelfEntry(paths[i], s.Sequence, s.Figures, s.DailyDate, s.Practice, s.EndedAt, best);
    }

    /// <summary>Whether any game is kept.</summary>
    public bool Any
    {
        get
        {
            foreach (var s in slots) if (s.Taken) return true;
            return false;
        }
    }

    /// <summary>The best game kept, if any.</summary>
    public ShelfEntry? Best => slots[BestSlot].Taken ? Entry(BestSlot, true) : null;

    /// <summary>
    /// Reads a replay listed in <see cref="Entries"/> for watching; null (and the file set aside
    /// when it is damaged now) when it is not a whole replay any more.
    /// </summary>
    public Replay? Load(in ShelfEntry entry)
    {
        int i = Array.IndexOf(paths, entry.Path);
        if (i < 0) return null;
        var r = ReadSlot(i, out _);
        if (r == null) slots[i].Taken = false;
        return r;
    }

    /// <summary>
    /// Keeps the game the recorder finished: in the ring, over the oldest game there, and as the
    /// best game too when it scored more than the best kept. False when it was not kept (nothing
    /// finished, a data folder that cannot be written).
    /// </summary>
    public bool Keep(ReplayRecorder recorder) => Keep(recorder, 0);

    /// <summary>The sequence number of the game kept last in this run (0: none yet).</summary>
    public uint LastKept { get; private set; }

    /// <summary>
    /// Keeps the game the recorder finished; a game kept before as <paramref name="replacing"/>
    /// (a game taken up again after its end and ended anew) is written over where it lies in the
    /// ring, under the same number. 0 replaces nothing.
    /// </summary>
    public bool Keep(ReplayRecorder recorder, uint replacing)
    {
        if (dir == null || !recorder.Finished) return false;
        int same = -1;
        for (int i = 0; replacing != 0 && i < LastGames; i++)
            if (slots[i].Taken && !slots[i].Unusable && slots[i].Sequence == replacing) same = i;
        uint sequence = same >= 0 ? replacing : nextSequence;
        var bytes = recorder.Encode(sequence);
        // Read back as a check, without making a replay of it.
        ReplayFacts replay;
        try { replay = ReplayFormat.Check(bytes); }
        catch (ReplayFormatException e)
        {
            log.Info($"replays: the game just ended does not read back ({e.Message}); it is not kept");
            return false;
        }
        int target = same;
        for (int i = 0; same < 0 && i < LastGames; i++)
        {
            if (slots[i].Unusable) continue;
            if (!slots[i].Taken) { target = i; break; }
            if (target < 0 || slots[i].Sequence < slots[target].Sequence) target = i;
        }
        if (target < 0) return false;
        if (!Write(target, bytes, replay)) return false;
        if (same < 0) nextSequence++;
        LastKept = sequence;
        ref var best = ref slots[BestSlot];
        if (!best.Unusable && (!best.Taken || replay.Figures.Score > best.Figures.Score
            || (best.Sequence == sequence && replay.Figures.Score >= best.Figures.Score))) Write(BestSlot, bytes, replay);
        return true;
    }

    bool Write(int i, ReadOnlySpan<byte> bytes, in ReplayFacts replay)
    {
        ref var s = ref slots[i];
        try
        {
            // Once, not with every write: the runtime's call makes an object each time.
            if (!folderReady) { fs.CreateDirectory(dir!); folderReady = true; }
            if (s.AsidePending != null)
            {
                if (fs.Entry(paths[i]).Kind != FileKind.Missing) WholeFiles.SetAside(fs, paths[i], s.AsidePending);
                s.AsidePending = null;
            }
            WholeFiles.Write(fs, dir!, paths[i], tempPaths[i], bytes, ref lastFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            folderReady = false;
            FailedWrites++;
            log.Info($"replays: {System.IO.Path.GetFileName(paths[i])} could not be written ({e.Message}); the game is not kept there");
            return false;
        }
        Writes++;
        Take(ref s, replay);
        return true;
    }

    static void Take(ref Slot s, in ReplayFacts r)
    {
        s.Taken = true;
        s.Sequence = r.Sequence;
        s.Figures = r.Figures;
        s.DailyDate = r.DailyDate;
        s.Practice = r.Practice;
        s.EndedAt = r.EndedAt;
    }

    // ------------------------------------------------------------------ the start

    /// <summary>What is under a name at the start: a write killed before its rename is finished, damage set aside.</summary>
    void Look(int i)
    {
        string temp = tempPaths[i];
        var tempState = WholeFiles.Read(fs, temp, ReplayFormat.MaxBytes, out var tempBytes, out _);
        Replay? pending = null;
        if (tempState == WholeFileState.Read)
        {
            try { pending = ReplayFormat.Read(tempBytes); }
            catch (ReplayFormatException) { }
        }
        var current = ReadSlot(i, out bool unreadable);
        if (unreadable)
        {
            slots[i].Unusable = true;
            return;
        }
        if (current != null) Take(ref slots[i], current.Facts);
        if (pending != null && (current == null || pending.Sequence > current.Sequence) && slots[i].AsidePending == null)
        {
            try
            {
                fs.Rename(temp, paths[i]);
                fs.SyncDirectory(dir!);
                Take(ref slots[i], pending.Facts);
                log.Info($"replays: {System.IO.Path.GetFileName(paths[i])} had not quite been written; its game is kept");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // A whole newer game stays where it is while the damage under its name could not be set aside.
        else if (tempState is not (WholeFileState.Missing or WholeFileState.Unreadable) && !(pending != null && slots[i].AsidePending != null)) WholeFiles.TryDelete(fs, temp);
        if (slots[i].Taken && slots[i].Sequence >= nextSequence) nextSequence = slots[i].Sequence + 1;
    }

    /// <summary>The replay under slot i's name; null when there is none, or when it is damaged or in the way (then set aside).</summary>
    Replay? ReadSlot(int i, out bool unreadable)
    {
        unreadable = false;
        string path = paths[i];
        string name = System.IO.Path.GetFileName(path);
        var state = WholeFiles.Read(fs, path, ReplayFormat.MaxBytes, out var bytes, out string problem);
        string label = "damaged";
        switch (state)
        {
            case WholeFileState.Missing:
                return null;
            case WholeFileState.Unreadable:
                log.Info($"replays: {name} could not be read ({problem}); it is left as it is");
                unreadable = true;
                return null;
            case WholeFileState.Read:
                try { return ReplayFormat.Read(bytes); }
                catch (ReplayFormatException e) { problem = e.Message; }
                break;
            case WholeFileState.NotAFile:
                label = "in-the-way";
                break;
        }
        string? aside = WholeFiles.TrySetAside(fs, path, label);
        log.Info($"replays: {name} was {(label == "damaged" ? "damaged" : "not a file")} ({problem}); "
            + (aside != null ? $"set aside as {System.IO.Path.GetFileName(aside)}" : "it could not be set aside, so nothing is written under its name until it is"));
        if (aside == null) slots[i].AsidePending = label;
        return null;
    }

    /// <summary>A kill between a game's two writes leaves the best game in the ring only: it is copied to its own name.</summary>
    void RepairBest()
    {
        ref var best = ref slots[BestSlot];
        if (best.Unusable) return;
        int top = -1;
        for (int i = 0; i < LastGames; i++)
        {
            if (!slots[i].Taken) continue;
            if (top < 0 || slots[i].Figures.Score > slots[top].Figures.Score
                || (slots[i].Figures.Score == slots[top].Figures.Score && slots[i].Sequence < slots[top].Sequence)) top = i;
        }
        if (top < 0 || (best.Taken && best.Figures.Score >= slots[top].Figures.Score)) return;
        var r = ReadSlot(top, out _);
        if (r == null) { slots[top].Taken = false; return; }
        try
        {
            var bytes = fs.ReadOwnFile(paths[top], ReplayFormat.MaxBytes);
            Write(BestSlot, bytes, r.Facts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
