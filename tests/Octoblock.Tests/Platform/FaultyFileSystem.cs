using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public enum FileOp { Read, Create, Write, Sync, Close, Rename, Delete, CreateDirectory, SyncDirectory, Link }

/// <summary>The errors a disk gives, by their Linux numbers.</summary>
public enum Errno { EPERM = 1, EIO = 5, EACCES = 13, EXDEV = 18, ENOSPC = 28 }

/// <summary>The process "died" here: this call and every later one fail before touching the disk.</summary>
public sealed class KilledException : IOException
{
    /// <summary>The kill came at this very call (not at an earlier one).</summary>
    public readonly bool JustNow;
    public KilledException(bool justNow) : base("killed") { this.JustNow = justNow; }
}

/// <summary>
/// The real file system with failures put in: an error on the k-th call of an operation (on the
/// paths a rule covers), once or from then on, or a kill at the n-th call of any operation. A write
/// that fails writes half of its bytes first, as a full disk does.
/// </summary>
public sealed class FaultyFileSystem : IFileSystem
{
    readonly IFileSystem inner;
    readonly object gate = new();
    readonly List<Rule> rules = new();
    readonly Dictionary<FileOp, int> calls = new();
    int killAt, seen;
    bool killed;

    /// <summary>Which paths count for <see cref="KillAt"/> and <see cref="calls"/>; all by default.</summary>
    public Func<string, bool> Scope = _ => true;

    /// <summary>Runs before every operation in scope, outside the lock (tests hold a call up with it).</summary>
    public Action<FileOp, string>? Before;

    /// <summary>Syncs do nothing (a fast disk for tests that are not about syncing).</summary>
    public bool SkipSyncs;

    /// <summary>Errors thrown so far (kills not counted).</summary>
    public int Injected { get; private set; }

    public FaultyFileSystem(IFileSystem? inner = null) { this.inner = inner ?? RealFileSystem.Instance; }

    sealed class Rule
    {
        public FileOp Op;
        public Errno Errno;
        public int From;
        public bool Once;
        public Func<string, bool> Where = _ => true;
        public int Count;
    }

    /// <summary>Fails the <paramref name="fromCall"/>-th call of <paramref name="op"/> on a matching path, and every later one unless <paramref name="once"/>.</summary>
    public FaultyFileSystem Fail(FileOp op, Errno errno, int fromCall = 1, bool once = false, Func<string, bool>? where = null)
    {
        lock (gate) rules.Add(new Rule { Op = op, Errno = errno, From = fromCall, Once = once, Where = where ?? (_ => true) });
        return this;
    }

    /// <summary>Stops every rule: the disk works again.</summary>
    public void Heal()
    {
        lock (gate) rules.Clear();
    }

    /// <summary>The process dies at the n-th call (1-based, counted from the first) of any operation in scope.</summary>
    public FaultyFileSystem KillAt(int n)
    {
        lock (gate) killAt = n;
        return this;
    }

    public bool IsKilled { get { lock (gate) return killed; } }

    public int Calls(FileOp op) { lock (gate) return calls.GetValueOrDefault(op); }

    /// <summary>Calls in scope of every kind so far.</summary>
    public int AllCalls { get { lock (gate) return seen; } }

    public static Exception Error(Errno e, string path) => e switch
    {
        Errno.ENOSPC => new IOException($"No space left on device : '{path}'", 28),
        Errno.EIO => new IOException($"Input/output error : '{path}'", 5),
        Errno.EACCES => new UnauthorizedAccessException($"Access to the path '{path}' is denied.", new IOException("Permission denied", 13)),
        Errno.EXDEV => new IOException($"Invalid cross-device link : '{path}'", 18),
        Errno.EPERM => new UnauthorizedAccessException($"Operation not permitted : '{path}'", new IOException("Operation not permitted", 1)),
        _ => new IOException(e.ToString(), (int)e),
    };

    void Check(FileOp op, string path)
    {
        bool inScope = Scope(path);
        if (inScope) Before?.Invoke(op, path);
        lock (gate)
        {
            if (killed) throw new KilledException(false);
            if (inScope)
            {
                calls[op] = calls.GetValueOrDefault(op) + 1;
                seen++;
                if (killAt > 0 && seen >= killAt)
                {
                    killed = true;
                    throw new KilledException(true);
                }
            }
            foreach (var r in rules)
            {
                if (r.Op != op || !r.Where(path)) continue;
                int n = ++r.Count;
                if (n < r.From || (r.Once && n > r.From)) continue;
                Injected++;
                throw Error(r.Errno, path);
            }
        }
    }

    public bool FileExists(string path) => inner.FileExists(path);
    public bool DirectoryExists(string path) => inner.DirectoryExists(path);
    public string? LinkTarget(string path) => inner.LinkTarget(path);

    public byte[] ReadAllBytes(string path, int maxBytes)
    {
        Check(FileOp.Read, path);
        return inner.ReadAllBytes(path, maxBytes);
    }

    public byte[] ReadOwnFile(string path, int maxBytes)
    {
        Check(FileOp.Read, path);
        return inner.ReadOwnFile(path, maxBytes);
    }

    public FileEntry Entry(string path) => inner.Entry(path);

    public void Link(string existing, string newPath)
    {
        Check(FileOp.Link, newPath);
        inner.Link(existing, newPath);
    }

    public WritableFile CreateNew(string path)
    {
        Check(FileOp.Create, path);
        return new FaultyFile(this, inner.CreateNew(path), path);
    }

    public WritableFile OpenAppend(string path)
    {
        Check(FileOp.Create, path);
        return new FaultyFile(this, inner.OpenAppend(path), path);
    }

    public void Rename(string from, string to)
    {
        Check(FileOp.Rename, from);
        inner.Rename(from, to);
    }

    public void Delete(string path)
    {
        Check(FileOp.Delete, path);
        inner.Delete(path);
    }

    public void CreateDirectory(string path)
    {
        Check(FileOp.CreateDirectory, path);
        inner.CreateDirectory(path);
    }

    public void SyncDirectory(string path)
    {
        Check(FileOp.SyncDirectory, path);
        if (!SkipSyncs) inner.SyncDirectory(path);
    }

    public long FileLength(string path) => inner.FileLength(path);

    sealed class FaultyFile : WritableFile
    {
        readonly FaultyFileSystem fs;
        readonly WritableFile file;
        readonly string path;

        public FaultyFile(FaultyFileSystem fs, WritableFile file, string path)
        {
            this.fs = fs;
            this.file = file;
            this.path = path;
        }

        public override void Write(ReadOnlySpan<byte> bytes)
        {
            try { fs.Check(FileOp.Write, path); }
            catch (Exception e) when (e is not KilledException { JustNow: false })
            {
                // A full disk, or a kill in the middle of the write, leaves half of it behind.
                file.Write(bytes[..(bytes.Length / 2)]);
                throw;
            }
            file.Write(bytes);
        }

        public override void Sync()
        {
            fs.Check(FileOp.Sync, path);
            if (!fs.SkipSyncs) file.Sync();
        }

        public override void Close()
        {
            // The file is let go of even when closing reports an error, as close(2) does.
            try { fs.Check(FileOp.Close, path); }
            finally { file.Close(); }
        }
    }
}
