using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Octoblock.Platform;

namespace Octoblock.Flow;

/// <summary>
/// Where the history of finished games is kept: <c>history.json</c> in the data folder, beside the
/// store, written as safely as the store is. Each write makes a fresh <c>history.json.tmp</c>,
/// syncs it, renames it over the old file and syncs the folder, so that the name only ever holds a
/// whole history. A file that cannot be read as one is set aside as <c>…damaged-DATE</c> (never
/// overwritten) and the history starts afresh; nothing in it can stop the game.
///
/// The frame thread only hands over the games that end: where the store writes beside the frame
/// (the window, a --headless run) a writer thread keeps its own copy of the history, applies them
/// and writes it; otherwise the write happens at once.
/// </summary>
public sealed class HistoryFile
{
    public const string FileName = "history.json";
    public const string TempName = "history.json.tmp";
    /// <summary>A thousand games take about 130 kB; a file larger than this is damage.</summary>
    public const int MaxFileBytes = 1 << 20;
    const int WaitMilliseconds = 10_000;

    readonly string? dir;
    readonly IFileSystem fs;
    readonly DebugLog log;
    readonly string mainPath = "", tempPath = "";

    /// <summary>What the frame thread shows.</summary>
    public readonly GameHistory History;

    // Damage that could not be set aside yet: nothing is written over it until it is.
    string? asidePending;
    volatile bool failing;

    /// <summary>Whole writes, and failed ones, for tests.</summary>
    public int Writes { get; private set; }
    public int FailedWrites { get; private set; }

    /// <summary>What the start found: "file", "empty" or "damaged".</summary>
    public string LoadedFrom { get; private set; } = "empty";

    HistoryFile(string? dir, IFileSystem fs, DebugLog log)
    {
        this.dir = string.IsNullOrEmpty(dir) ? null : dir;
        this.fs = fs;
        this.log = log;
        if (this.dir != null)
        {
            mainPath = Path.Combine(this.dir, FileName);
            tempPath = Path.Combine(this.dir, TempName);
        }
        History = Load();
        // What the first write would make once is made now, at the start: the first game's end
        // makes nothing, on whichever thread it is written.
        json = new Utf8JsonWriter(buffer);
        if (this.dir != null && !readOnly)
        {
            lastFile = fs.ClosedFile();
            try { folderReady = fs.DirectoryExists(this.dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The history of a data folder (none: kept in memory only).</summary>
    public static HistoryFile Open(string? dir, IFileSystem fs, DebugLog log) => new(dir, fs, log);

    GameHistory Load()
    {
        if (dir == null) return new GameHistory();
        string? problem;
        try
        {
            if (!fs.FileExists(mainPath)) return new GameHistory();
            var h = GameHistory.Parse(fs.ReadAllBytes(mainPath, MaxFileBytes));
            LoadedFrom = "file";
            return h;
        }
        catch (FileTooLargeException e) { problem = e.Message; }
        catch (FormatException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: it is left as it is, and this launch keeps its games in memory.
            log.Info($"history: {FileName} could not be read ({e.Message}); this launch's games are not kept");
            asidePending = null;
            readOnly = true;
            return new GameHistory();
        }
        LoadedFrom = "damaged";
        string? aside = TrySetAside(mainPath);
        log.Info(aside != null
            ? $"history: {FileName} was damaged ({problem}); set aside as {Path.GetFileName(aside)}; the history starts afresh"
            : $"history: {FileName} was damaged ({problem}) and could not be set aside yet; the history starts afresh");
        if (aside == null) asidePending = mainPath;
        return new GameHistory();
    }

    bool readOnly;

    string? TrySetAside(string path)
    {
        try
        {
            string stamp = ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string aside = path + stamp;
            for (int n = 2; fs.FileExists(aside) || fs.DirectoryExists(aside); n++) aside = path + stamp + "-" + n;
            fs.Rename(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ------------------------------------------------------------------ writing

    ArrayBufferWriter<byte> buffer = new(16 * 1024);
    Utf8JsonWriter? json;
    WritableFile? lastFile;
    bool folderReady;
    Writer? background;

    /// <summary>From now on the writes happen on a thread of their own.</summary>
    public void StartBackgroundWriter()
    {
        if (dir == null || readOnly || background != null) return;
        background = new Writer(this);
    }

    /// <summary>A game ended (see <see cref="GameHistory.Add"/>): shown at once, written beside the frame.</summary>
    public void Add(in GameRecord r, bool sameGame)
    {
        History.Add(r, sameGame);
        if (dir == null || readOnly) return;
        if (background != null) background.Hand(new Change(r, sameGame, close: false));
        else WriteNow(History);
    }

    /// <summary>A new game began: the last record is final. Kept on the disk with the next write, or now if <paramref name="write"/>.</summary>
    public void NewGameBegan(bool write)
    {
        if (!History.LastOpen) return;
        History.Close();
        if (dir == null || readOnly || !write) return;
        if (background != null) background.Hand(new Change(default, false, close: true));
        else WriteNow(History);
    }

    /// <summary>Waits until everything handed over is written (quit); false when a write failed or did not finish.</summary>
    public bool Flush()
    {
        if (dir == null || readOnly) return true;
        if (background == null) return !failing || WriteNow(History);
        // A write that failed is tried once more: the writer's copy holds every game.
        if (background.WaitIdle(WaitMilliseconds) && failing) background.Hand(new Change(default, false, close: false, again: true));
        return background.WaitIdle(WaitMilliseconds) && !failing;
    }

    /// <summary>Stops the writer thread once it has written what it was given.</summary>
    public void Close()
    {
        var b = background;
        background = null;
        b?.Stop(WaitMilliseconds);
    }

    /// <summary>One whole write of a history; on the frame thread headless, on the writer thread in the window.</summary>
    bool WriteNow(GameHistory h)
    {
        h.Serialize(buffer, ref json);
        try
        {
            // Once, not with every write: the runtime's call makes an object each time.
            if (!folderReady) { fs.CreateDirectory(dir!); folderReady = true; }
            if (asidePending != null)
            {
                if (fs.FileExists(asidePending) && TrySetAside(asidePending) == null) throw new IOException($"the damaged {FileName} could not be set aside");
                asidePending = null;
            }
            try { fs.Delete(tempPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!fs.DirectoryExists(tempPath) || TrySetAside(tempPath) == null) throw;
            }
            // The file object of the last write, closed, is opened again: a write makes nothing.
            var file = fs.CreateNew(tempPath, lastFile);
            lastFile = null;
            using (file)
            {
                file.Write(buffer.WrittenSpan);
                file.Sync();
                file.Close();
            }
            lastFile = file;
            fs.Rename(tempPath, mainPath);
            fs.SyncDirectory(dir!);
            Writes++;
            if (failing) log.Info("history: writing works again");
            failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            folderReady = false;
            FailedWrites++;
            if (!failing) log.Info($"history: {FileName} could not be written ({e.Message}); tried again with the next game");
            failing = true;
            return false;
        }
    }

    /// <summary>What the writer applies to its copy: a game that ended, the start of the next game, or nothing (only the write again).</summary>
    readonly struct Change
    {
        public readonly GameRecord Record;
        public readonly bool SameGame, Close, Again;
        public Change(GameRecord record, bool sameGame, bool close, bool again = false)
        {
            this.Record = record; this.SameGame = sameGame; this.Close = close; this.Again = again;
        }
    }

    /// <summary>
    /// The writer thread: it keeps a copy of the history of its own, applies the changes the frame
    /// thread hands over (into a ring that is made once) and writes the copy.
    /// </summary>
    sealed class Writer
    {
        readonly HistoryFile file;
        readonly GameHistory copy = new();
        readonly Change[] ring = new Change[256];
        int head, queued;
        bool busy, stopping;
        readonly object gate = new();
        readonly Thread thread;

        public Writer(HistoryFile file)
        {
            this.file = file;
            file.History.CopyTo(copy);
            thread = new Thread(Run) { IsBackground = true, Name = "history writer" };
            thread.Start();
        }

        public void Hand(Change c)
        {
            lock (gate)
            {
                // Two hundred and fifty-six games end between two writes only when the disk has stopped.
                while (queued == ring.Length) Monitor.Wait(gate, 100);
                ring[(head + queued) % ring.Length] = c;
                queued++;
                Monitor.PulseAll(gate);
            }
        }

        void Run()
        {
            while (true)
            {
                lock (gate)
                {
                    while (queued == 0 && !stopping) Monitor.Wait(gate);
                    if (queued == 0) return;
                    while (queued > 0)
                    {
                        var c = ring[head];
                        head = (head + 1) % ring.Length;
                        queued--;
                        if (c.Close) copy.Close();
                        else if (!c.Again) copy.Add(c.Record, c.SameGame);
                    }
                    busy = true;
                    Monitor.PulseAll(gate);
                }
                try { file.WriteNow(copy); }
                catch (Exception e)
                {
                    // Whatever went wrong, the writer carries on: a thread that dies would end the game.
                    file.log.Info($"history: writing failed ({e.Message})");
                }
                lock (gate)
                {
                    busy = false;
                    Monitor.PulseAll(gate);
                }
            }
        }

        public bool WaitIdle(int timeoutMs)
        {
            long deadline = Environment.TickCount64 + timeoutMs;
            lock (gate)
            {
                while (queued > 0 || busy)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(gate, (int)left);
                }
                return true;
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
