using System.Runtime.InteropServices;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>What tests put under a data file's name on Linux: named pipes, links of another owner; and the game run as another user.</summary>
internal static partial class UnixFiles
{
    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "lchown", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LChown(string path, int uid, int gid);

    [LibraryImport("libc", EntryPoint = "chmod", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int ChMod(string path, uint mode);

    /// <summary>Only reading (and for a folder, looking in) is allowed, to everyone.</summary>
    public static void ReadOnly(string path) => Mode(path, Directory.Exists(path) ? 0x16Du : 0x124u);

    public static void Mode(string path, uint mode)
    {
        if (ChMod(path, mode) != 0) throw new IOException($"chmod {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    public static void Fifo(string path)
    {
        if (MkFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>Gives a file, a folder or a link itself (never what it points to) to another owner.</summary>
    public static void Chown(string path, (int uid, int gid) owner)
    {
        if (LChown(path, owner.uid, owner.gid) != 0) throw new IOException($"lchown {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    public static bool IsFifo(string path) => OperatingSystem.IsLinux() && RealFileSystem.Instance.Entry(path).Kind == FileKind.Other;

    /// <summary>The user "nobody", from the system's list of users.</summary>
    public static (int uid, int gid) Nobody
    {
        get
        {
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var f = line.Split(':');
                if (f.Length > 3 && f[0] == "nobody") return (int.Parse(f[2]), int.Parse(f[3]));
            }
            return (65534, 65534);
        }
    }

    /// <summary>
    /// Whether a test may run the game as "nobody": Linux, as root, with setpriv, and a build that
    /// user can reach (a checkout inside a folder only its owner may enter, as mktemp makes them, is not).
    /// </summary>
    public static bool CanRunAsNobody => OperatingSystem.IsLinux() && Native.Geteuid() == 0 && Window.VirtualDisplay.Find("setpriv") != null
        && OthersCanEnter(AppContext.BaseDirectory);

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static bool OthersCanEnter(string folder)
    {
        for (var d = new DirectoryInfo(folder); d != null; d = d.Parent)
            if (!File.GetUnixFileMode(d.FullName).HasFlag(UnixFileMode.OtherExecute)) return false;
        return true;
    }

    /// <summary>The game as the user "nobody", with an art cache of that user's own.</summary>
    public static GameProcess GameAsNobody(string cacheDir, params string[] args)
    {
        var (uid, gid) = Nobody;
        var all = new[] { $"--reuid={uid}", $"--regid={gid}", "--clear-groups", "dotnet", Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll") }.Concat(args);
        return new GameProcess(Window.VirtualDisplay.Find("setpriv")!, all, new Dictionary<string, string> { ["OCTOBLOCK_CACHE_DIR"] = cacheDir, ["HOME"] = cacheDir });
    }
}
