using System.Net.NetworkInformation;

namespace Octoblock.Platform;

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

    /// <summary>Whether a probe is still running (its answer may be in already).</summary>
    internal bool probeUnderWay => Volatile.Read(ref probing) != 0;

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
