using System.Net.NetworkInformation;
using Microsoft.Win32.SafeHandles;

namespace Octoblock.Platform;

public enum Reachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalNetwork }

public interface IReachability
{
    Reachability Current { get; }
}

public sealed class FixedReachability : IReachability
{
    public Reachability Value;
    public FixedReachability(Reachability value) { this.Value = value; }
    public Reachability Current => Value;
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

    public SystemReachability(IWallClock clock) : this(clock, MakeProbe()) { }

    /// <summary>
    /// The system's probe: on Linux one that reads the interfaces' states from files it keeps open
    /// (it makes nothing once it has seen the interfaces); elsewhere the runtime's list of them.
    /// </summary>
    internal static Func<Reachability> MakeProbe()
    {
        if (Environment.GetEnvironmentVariable("OCTOBLOCK_OFFLINE") == "1") return static () => Reachability.NotReachable;
        if (OperatingSystem.IsLinux() && LinuxInterfaces.TryOpen() is LinuxInterfaces linux) return linux.Probe;
        return Probe;
    }

    /// <summary>With a probe of one's own, for tests.</summary>
    public SystemReachability(IWallClock clock, Func<Reachability> probe)
    {
        this.clock = clock;
        this.probe = probe;
    }

    public Reachability Current
    {
        get
        {
            double now = clock.Seconds;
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
    internal bool ProbeUnderWay => Volatile.Read(ref probing) != 0;

    void IThreadPoolWorkItem.Execute()
    {
        // A probe that fails leaves the kept answer; the next one tries again.
        try { cached = probe(); }
        catch (Exception) { }
        finally { Volatile.Write(ref probing, 0); }
    }

    static Reachability Probe()
    {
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

/// <summary>
/// The network interfaces of a Linux machine as the kernel shows them: the names in
/// <c>/proc/net/dev</c>, and each one's <c>type</c> (loopback or not) and <c>operstate</c> under
/// <c>/sys/class/net</c>. The files stay open and are read again into buffers made once, so that a
/// probe makes nothing; only when the interfaces change are they looked up afresh.
/// </summary>
internal sealed class LinuxInterfaces
{
    const string Net = "/sys/class/net";
    const int LoopbackType = 772; // ARPHRD_LOOPBACK

    readonly SafeFileHandle list;
    readonly byte[] listBytes = new byte[16 * 1024];
    ulong listSignature;
    SafeFileHandle[] states = Array.Empty<SafeFileHandle>();
    readonly byte[] state = new byte[16];
    readonly object gate = new();

    LinuxInterfaces(SafeFileHandle list) { this.list = list; }

    public static LinuxInterfaces? TryOpen()
    {
        try
        {
            var me = new LinuxInterfaces(File.OpenHandle("/proc/net/dev", FileMode.Open, FileAccess.Read));
            me.Probe();
            return me;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Reachable over the local network when an interface other than loopback is up.</summary>
    public Reachability Probe()
    {
        lock (gate)
        {
            ulong signature = NamesSignature();
            if (signature != listSignature) { LookUpInterfaces(); listSignature = signature; }
            foreach (var h in states)
            {
                int n;
                try { n = RandomAccess.Read(h, state, 0); }
                catch (IOException) { continue; } // gone since: the next look-up drops it
                if (n >= 2 && state[0] == (byte)'u' && state[1] == (byte)'p' && (n == 2 || state[2] == (byte)'\n'))
                    return Reachability.ReachableViaLocalNetwork;
            }
            return Reachability.NotReachable;
        }
    }

    /// <summary>A hash of the interfaces' names, the text before each line's colon.</summary>
    ulong NamesSignature()
    {
        int n = RandomAccess.Read(list, listBytes, 0);
        ulong h = 14695981039346656037UL;
        bool inName = true;
        for (int i = 0; i < n; i++)
        {
            byte b = listBytes[i];
            if (b == (byte)'\n') { inName = true; h = (h ^ b) * 1099511628211UL; continue; }
            if (b == (byte)':') inName = false;
            if (inName) h = (h ^ b) * 1099511628211UL;
        }
        return h;
    }

    void LookUpInterfaces()
    {
        foreach (var h in states) h.Dispose();
        var open = new List<SafeFileHandle>();
        string[] names;
        try { names = Directory.GetDirectories(Net); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { names = Array.Empty<string>(); }
        foreach (var dir in names)
        {
            try
            {
                if (int.TryParse(File.ReadAllText(Path.Combine(dir, "type")).Trim(), out int type) && type == LoopbackType) continue;
                open.Add(File.OpenHandle(Path.Combine(dir, "operstate"), FileMode.Open, FileAccess.Read));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        states = open.ToArray();
    }
}

/// <summary>The app's folders and reachability.</summary>
public sealed class AppEnvironment
{
    /// <summary>The per-user data folder.</summary>
    public readonly string PersistentDataPath;
    /// <summary>The read-only packaged assets.</summary>
    public readonly string AssetsPath;
    public readonly IReachability Reachability;
    /// <summary>
    /// Whether the desktop asks programs for fewer animations. A host may learn it after start-up
    /// and set it then; the game reads it as it goes.
    /// </summary>
    public volatile bool PrefersReducedMotion;

    internal AppEnvironment(string dataDir, string assetsDir, IReachability reachability)
    {
        PersistentDataPath = dataDir;
        AssetsPath = assetsDir;
        this.Reachability = reachability;
    }

    public Reachability InternetReachability => Reachability.Current;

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
