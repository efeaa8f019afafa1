using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.CompilerServices;
using System.Text;

namespace Octoblock.Platform;

/// <summary>
/// The one shared random source. A whole number drawn from a..b is a uniform float from a to
/// just below b + 1, truncated toward zero. Seeded from the command line, else from the clock.
/// </summary>
public sealed class GameRandom
{
    readonly Random shared;
    readonly Random seeds;
    public readonly int seed;

    public GameRandom(int? seed)
    {
        this.seed = seed ?? Environment.TickCount;
        shared = new Random(this.seed);
        seeds = new Random(unchecked(this.seed * 31 + 17));
    }

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max)
    {
        float v = min + (float)shared.NextDouble() * (max - min);
        // Guard against the float rounding up to max itself.
        return v >= max ? MathF.BitDecrement(max) : v;
    }

    /// <summary>A whole number from a..b, both included.</summary>
    public int Whole(int a, int b) => (int)Range(a, b + 1);

    /// <summary>Takes a seed as <see cref="NewGenerator"/> does, for a generator that is kept instead of made anew.</summary>
    public void PassSeed() => seeds.Next();

    /// <summary>
    /// A new general-purpose generator. Its seed comes from a stream of its own, so that a
    /// seeded run stays reproducible while these draws leave the shared source untouched.
    /// </summary>
    public Random NewGenerator() => new(seeds.Next());

    /// <summary>
    /// Seeds a reusable generator as <see cref="NewGenerator"/> seeds a new one: the same draws and
    /// the same turn of the seed stream, without a new object.
    /// </summary>
    public void SeedGenerator(ReseedableRandom generator) => generator.Seed(seeds.Next());
}

/// <summary>
/// The debug log: free-form lines, written to the data folder. A log that cannot be written (a
/// full disk, a folder that is not writable) is said once on the standard error stream, and the
/// game goes on without it; nothing here ever throws at the game.
///
/// A line costs nothing to keep: an interpolated line is formatted straight into a reused buffer
/// (see <see cref="Line"/>), the recent lines are kept as characters in a ring, and the file gets
/// the line's bytes from a reused buffer too. Strings are made only for whoever asks for
/// <see cref="recent"/>.
/// </summary>
public sealed class DebugLog
{
    /// <summary>The characters the ring of recent lines holds; a longer line is kept cut to this.</summary>
    public const int RecentChars = 32 * 1024;

    readonly string? path;
    readonly bool echo;
    readonly IFileSystem fs;
    readonly TextWriter errorOut;
    readonly object gate = new();
    WritableFile? file;
    bool failed;

    /// <summary>The most lines <see cref="recent"/> keeps (fewer when they are long: they share <see cref="RecentChars"/>).</summary>
    public readonly int maxRecent;

    // The recent lines, oldest first: line k (counted from the first) starts at ringStart[k % maxRecent]
    // in a run of characters that only grows, kept in the ring at that place modulo its size. A line
    // lies whole in the ring; one that would run past its end starts again at its beginning.
    char[]? ring;
    long[] ringStart = Array.Empty<long>();
    int[] ringLength = Array.Empty<int>();
    long ringEnd;
    long linesWritten;
    int recentCount;

    // The bytes of a line for the file, and the characters of an echoed line.
    byte[] bytes = Array.Empty<byte>();
    char[] echoChars = Array.Empty<char>();

    public DebugLog(string? path, bool echo, IFileSystem? fs = null, TextWriter? errorOut = null, int maxRecent = 400)
    {
        this.path = path;
        this.echo = echo;
        this.fs = fs ?? RealFileSystem.Instance;
        this.errorOut = errorOut ?? Console.Error;
        this.maxRecent = Math.Max(1, maxRecent);
    }

    public void Info(string line) => Write("info", line);
    public void Error(string line) => Write("error", line);

    /// <summary>A line written as <c>$"..."</c>: formatted into a reused buffer, no string made.</summary>
    public void Info(ref Line line)
    {
        Write("info", line.text);
        line.Done();
    }

    public void Error(ref Line line)
    {
        Write("error", line.text);
        line.Done();
    }

    /// <summary>The recent lines, oldest first, as strings made now.</summary>
    public IReadOnlyList<string> recent
    {
        get
        {
            lock (gate)
            {
                var list = new List<string>(recentCount);
                for (long k = linesWritten - recentCount; k < linesWritten; k++)
                    list.Add(new string(RecentLine(k)));
                return list;
            }
        }
    }

    /// <summary>Whether one of the recent lines has this text in it.</summary>
    public bool Contains(string fragment)
    {
        lock (gate)
        {
            for (long k = linesWritten - recentCount; k < linesWritten; k++)
                if (RecentLine(k).IndexOf(fragment.AsSpan(), StringComparison.Ordinal) >= 0) return true;
            return false;
        }
    }

    ReadOnlySpan<char> RecentLine(long k)
    {
        int slot = (int)(k % maxRecent);
        return ring.AsSpan((int)(ringStart[slot] % RecentChars), ringLength[slot]);
    }

    void Write(string level, ReadOnlySpan<char> line)
    {
        lock (gate)
        {
            Keep(line);
            if (echo) Echo(line);
            if (path == null || failed) return;
            try
            {
                file ??= fs.OpenAppend(path);
                file.Write(FileBytes(level, line));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Each line goes to the file as it is written: there is nothing left over to retry,
                // and the file is let go of at once.
                failed = true;
                file?.Dispose();
                file = null;
                if (!echo) errorOut.WriteLine($"octoblock: the debug log cannot be written ({e.Message}); going on without it");
            }
        }
    }

    // Puts a line in the ring, letting go of the oldest lines whose characters it takes.
    void Keep(ReadOnlySpan<char> line)
    {
        if (ring == null)
        {
            ring = new char[RecentChars];
            ringStart = new long[maxRecent];
            ringLength = new int[maxRecent];
        }
        if (line.Length > RecentChars) line = line[..RecentChars];
        long start = ringEnd;
        int at = (int)(start % RecentChars);
        if (at + line.Length > RecentChars) start += RecentChars - at;
        long end = start + line.Length;
        while (recentCount > 0)
        {
            long oldest = linesWritten - recentCount;
            if (recentCount < maxRecent && ringStart[(int)(oldest % maxRecent)] >= end - RecentChars) break;
            recentCount--;
        }
        line.CopyTo(ring.AsSpan((int)(start % RecentChars)));
        int slot = (int)(linesWritten % maxRecent);
        ringStart[slot] = start;
        ringLength[slot] = line.Length;
        ringEnd = end;
        linesWritten++;
        recentCount++;
    }

    void Echo(ReadOnlySpan<char> line)
    {
        const string Prefix = "octoblock: ";
        int n = Prefix.Length + line.Length;
        if (echoChars.Length < n) echoChars = new char[Math.Max(256, n)];
        Prefix.CopyTo(echoChars);
        line.CopyTo(echoChars.AsSpan(Prefix.Length));
        errorOut.WriteLine(echoChars.AsSpan(0, n));
    }

    // "<UTC time, round-trip form> <level> <line>\n" in UTF-8.
    ReadOnlySpan<byte> FileBytes(string level, ReadOnlySpan<char> line)
    {
        Span<char> time = stackalloc char[40];
        DateTime.UtcNow.TryFormat(time, out int timeLength, "O", CultureInfo.InvariantCulture);
        var utf8 = Encoding.UTF8;
        int most = utf8.GetMaxByteCount(timeLength + level.Length + line.Length + 3);
        if (bytes.Length < most) bytes = new byte[Math.Max(512, most)];
        var to = bytes.AsSpan();
        int n = utf8.GetBytes(time[..timeLength], to);
        to[n++] = (byte)' ';
        n += utf8.GetBytes(level, to[n..]);
        to[n++] = (byte)' ';
        n += utf8.GetBytes(line, to[n..]);
        to[n++] = (byte)'\n';
        return to[..n];
    }

    /// <summary>Lets go of the file. An error now (a full disk) changes nothing for the game.</summary>
    public void Close()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>
    /// A line for the log written as an interpolated string, formatted into a buffer kept for the
    /// next line (numbers and anything else that can format itself into characters make nothing).
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct Line
    {
        // The buffer of this thread's lines; a line that formats while another does (a value that
        // logs as it is formatted) gets a buffer of its own.
        [ThreadStatic] static char[]? spare;
        const int KeptSize = 4096;

        char[] chars;
        int length;

        public Line(int literalLength, int formattedCount)
        {
            chars = spare ?? new char[Math.Max(256, literalLength + formattedCount * 16)];
            spare = null;
            length = 0;
        }

        internal readonly ReadOnlySpan<char> text => chars.AsSpan(0, length);

        /// <summary>Puts text before the line (a prefix of the part of the game that writes it).</summary>
        public void Prepend(ReadOnlySpan<char> s)
        {
            Room(s.Length);
            chars.AsSpan(0, length).CopyTo(chars.AsSpan(s.Length));
            s.CopyTo(chars);
            length += s.Length;
        }

        public void AppendLiteral(string s) => AppendFormatted(s.AsSpan());

        public void AppendFormatted(ReadOnlySpan<char> s)
        {
            Room(s.Length);
            s.CopyTo(chars.AsSpan(length));
            length += s.Length;
        }

        public void AppendFormatted(string? s) => AppendFormatted(s.AsSpan());

        // The numbers a line holds most, formatted in place. Through the generic form below a
        // build without optimisations would box them.
        public void AppendFormatted(int value) => AppendFormatted(value, null);

        public void AppendFormatted(int value, string? format)
        {
            int written;
            while (!value.TryFormat(chars.AsSpan(length), out written, format, null)) Room(chars.Length);
            length += written;
        }

        public void AppendFormatted(long value) => AppendFormatted(value, null);

        public void AppendFormatted(long value, string? format)
        {
            int written;
            while (!value.TryFormat(chars.AsSpan(length), out written, format, null)) Room(chars.Length);
            length += written;
        }

        public void AppendFormatted(float value) => AppendFormatted(value, null);

        public void AppendFormatted(float value, string? format)
        {
            int written;
            while (!value.TryFormat(chars.AsSpan(length), out written, format, null)) Room(chars.Length);
            length += written;
        }

        public void AppendFormatted(double value) => AppendFormatted(value, null);

        public void AppendFormatted(double value, string? format)
        {
            int written;
            while (!value.TryFormat(chars.AsSpan(length), out written, format, null)) Room(chars.Length);
            length += written;
        }

        public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

        public void AppendFormatted<T>(T value, string? format)
        {
            int written;
            if (typeof(T).IsValueType)
            {
                if (value is ISpanFormattable)
                {
                    // An optimised build calls this on the value itself; one without optimisations
                    // boxes it (other numbers, enums), as it does any value below.
                    while (!((ISpanFormattable)value).TryFormat(chars.AsSpan(length), out written, format, null))
                        Room(chars.Length);
                    length += written;
                    return;
                }
            }
            else if ((object?)value is ISpanFormattable f)
            {
                // Asked of the object, not in shared generic code: no cast goes through the runtime's
                // table of casts (which grows, making garbage, as new pairs of types meet).
                while (!f.TryFormat(chars.AsSpan(length), out written, format, null))
                    Room(chars.Length);
                length += written;
                return;
            }
            AppendFormatted(value is IFormattable ? ((IFormattable)value).ToString(format, null) : value?.ToString());
        }

        void Room(int more)
        {
            if (length + more <= chars.Length) return;
            var bigger = new char[Math.Max(chars.Length * 2, length + more)];
            chars.AsSpan(0, length).CopyTo(bigger);
            chars = bigger;
        }

        /// <summary>The line has been written: its buffer serves the next one.</summary>
        internal void Done()
        {
            if (chars.Length <= KeptSize) spare = chars;
            chars = Array.Empty<char>();
            length = 0;
        }
    }
}

public enum Reachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalNetwork }

public interface IReachability
{
    Reachability current { get; }
}

public sealed class FixedReachability : IReachability
{
    public Reachability value;
    public FixedReachability(Reachability value) { this.value = value; }
    public Reachability current => value;
}

/// <summary>
/// The machine's own view: reachable when some network interface other than loopback is up.
/// Asking the system is not free (it lists the interfaces), so the answer is kept for a few
/// seconds; the first answer is asked for at once, later ones on a worker thread while the kept
/// answer serves, so that a frame never waits for the system or makes garbage for it.
/// </summary>
public sealed class SystemReachability : IReachability, IThreadPoolWorkItem
{
    public const double KeepSeconds = 5;

    readonly IWallClock clock;
    readonly Func<Reachability> probe;
    double checkedAt = double.NegativeInfinity;
    bool asked;
    volatile Reachability cached;
    int probing;

    public SystemReachability(IWallClock clock) : this(clock, Probe) { }

    /// <summary>With a probe of one's own, for tests.</summary>
    public SystemReachability(IWallClock clock, Func<Reachability> probe)
    {
        this.clock = clock;
        this.probe = probe;
    }

    public Reachability current
    {
        get
        {
            double now = clock.seconds;
            if (!asked)
            {
                asked = true;
                checkedAt = now;
                cached = probe();
            }
            else if (now - checkedAt > KeepSeconds && Interlocked.CompareExchange(ref probing, 1, 0) == 0)
            {
                checkedAt = now;
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
            return cached;
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        // A probe that fails leaves the kept answer; the next one tries again.
        try { cached = probe(); }
        catch (Exception) { }
        finally { Volatile.Write(ref probing, 0); }
    }

    static Reachability Probe()
    {
        if (Environment.GetEnvironmentVariable("OCTOBLOCK_OFFLINE") == "1") return Reachability.NotReachable;
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return Reachability.ReachableViaLocalNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return Reachability.NotReachable;
    }
}

/// <summary>The app's folders and reachability.</summary>
public sealed class AppEnvironment
{
    /// <summary>The per-user data folder.</summary>
    public readonly string persistentDataPath;
    /// <summary>The read-only packaged assets.</summary>
    public readonly string assetsPath;
    public readonly IReachability reachability;
    /// <summary>
    /// Whether the desktop asks programs for fewer animations. A host may learn it after start-up
    /// and set it then; the game reads it as it goes.
    /// </summary>
    public volatile bool prefersReducedMotion;

    internal AppEnvironment(string dataDir, string assetsDir, IReachability reachability)
    {
        persistentDataPath = dataDir;
        assetsPath = assetsDir;
        this.reachability = reachability;
    }

    public Reachability internetReachability => reachability.current;

    /// <summary>
    /// The default data folder: $XDG_DATA_HOME/octoblock, else ~/.local/share/octoblock, or the
    /// platform's application-data folder. Without a home folder to put it in, there is none: the
    /// game never falls back to a folder relative to wherever it was started.
    /// </summary>
    public static string? DefaultDataDir(out string? problem, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        problem = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "octoblock");
            var home = env("HOME");
            if (string.IsNullOrEmpty(home))
                problem = "there is no home folder ($HOME is not set); give a data folder with --data-dir DIR or set XDG_DATA_HOME";
            else if (!System.IO.Path.IsPathRooted(home) || !Directory.Exists(home))
                problem = $"the home folder '{home}' does not exist; give a data folder with --data-dir DIR or set XDG_DATA_HOME";
            return problem == null ? System.IO.Path.Combine(home!, ".local", "share", "octoblock") : null;
        }
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(appData))
        {
            problem = "there is no application-data folder for this user; give a data folder with --data-dir DIR";
            return null;
        }
        return System.IO.Path.Combine(appData, "Octoblock");
    }

    /// <summary>The packaged assets beside the game's library.</summary>
    public static string DefaultAssetsDir() => System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
}
