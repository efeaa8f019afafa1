using System.Net.NetworkInformation;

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
}

/// <summary>The debug log: free-form lines, written to the data folder.</summary>
public sealed class DebugLog
{
    readonly string? path;
    readonly bool echo;
    readonly object gate = new();
    StreamWriter? writer;
    bool failed;
    public readonly List<string> recent = new();
    public int maxRecent = 400;

    public DebugLog(string? path, bool echo)
    {
        this.path = path;
        this.echo = echo;
    }

    public void Info(string line) => Write("info", line);
    public void Error(string line) => Write("error", line);

    void Write(string level, string line)
    {
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > maxRecent) recent.RemoveRange(0, recent.Count - maxRecent);
            if (echo) Console.Error.WriteLine($"octoblock: {line}");
            if (path == null || failed) return;
            try
            {
                if (writer == null)
                {
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                    writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                }
                writer.WriteLine($"{DateTime.UtcNow:O} {level} {line}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
                if (!echo) Console.Error.WriteLine($"octoblock: the debug log cannot be written ({e.Message}); going on without it");
            }
        }
    }

    public bool Contains(string fragment)
    {
        lock (gate)
        {
            foreach (var l in recent) if (l.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Close()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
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
/// The answer is cached for a few seconds; asking is not free.
/// </summary>
public sealed class SystemReachability : IReachability
{
    readonly IWallClock clock;
    double checkedAt = double.NegativeInfinity;
    Reachability cached;

    public SystemReachability(IWallClock clock) { this.clock = clock; }

    public Reachability current
    {
        get
        {
            if (clock.seconds - checkedAt > 5)
            {
                checkedAt = clock.seconds;
                cached = Probe();
            }
            return cached;
        }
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

    internal AppEnvironment(string dataDir, string assetsDir, IReachability reachability)
    {
        persistentDataPath = dataDir;
        assetsPath = assetsDir;
        this.reachability = reachability;
    }

    public Reachability internetReachability => reachability.current;

    /// <summary>The default data folder: $XDG_DATA_HOME/octoblock, ~/.local/share/octoblock, or the platform's app-data folder.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "octoblock");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", "octoblock");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Octoblock");
    }

    /// <summary>The packaged assets beside the game's library.</summary>
    public static string DefaultAssetsDir() => System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
}
