using System.Diagnostics;
using Octoblock.Platform;

namespace Octoblock.Travel;

/// <summary>The three postcard images: copied from the packaged assets to the data folder, and shared.</summary>
public static class ShareFiles
{
    /// <summary>Reads each packaged image in turn and writes it to the data folder, replacing an earlier copy.</summary>
    public static IEnumerator<float> Copy(Engine engine)
    {
        foreach (var name in TravelMgr.ShareImages)
        {
            string from = engine.app.assetsPath + name;
            string to = engine.app.persistentDataPath + name;
            Task<byte[]>? read = null;
            try { read = File.ReadAllBytesAsync(from); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                engine.log.Info($"share: the packaged image {name.TrimStart('/')} cannot be read ({e.GetType().Name})");
            }
            if (read == null) continue;
            while (!read.IsCompleted) yield return Wait.Frame;
            if (read.IsFaulted || read.IsCanceled)
            {
                engine.log.Info($"share: the packaged image {name.TrimStart('/')} is missing or unreadable");
                continue;
            }
            try
            {
                Directory.CreateDirectory(engine.app.persistentDataPath);
                File.WriteAllBytes(to, read.Result);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.log.Info($"share: {name.TrimStart('/')} could not be copied to the data folder ({e.GetType().Name})");
            }
        }
    }

    /// <summary>Hands postcard k's copy in the data folder to the share sheet.</summary>
    public static void Share(Engine engine, int k)
    {
        string path = engine.app.persistentDataPath + TravelMgr.ShareImages[k];
        if (!File.Exists(path))
        {
            engine.log.Info($"share: {Path.GetFileName(path)} is not in the data folder yet");
            Toast.Show("The postcard image is not ready yet");
            return;
        }
        try { engine.services.share.ShareFile(path); }
        catch (Exception e) { engine.log.Info($"share: sharing failed ({e.GetType().Name})"); }
    }
}

/// <summary>
/// The desktop's share sheet: the picture opens in the desktop's default viewer (a process started
/// with an argument list, never a shell string), and the game says where the file is.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    readonly DebugLog log;
    readonly bool openViewer;

    public DesktopShareSheet(DebugLog log, bool openViewer = true)
    {
        this.log = log;
        this.openViewer = openViewer;
    }

    public void ShareFile(string path)
    {
        Toast.Show("Postcard saved: " + path);
        if (!openViewer) return;
        var psi = Viewer(path);
        if (psi == null)
        {
            log.Info("share: no viewer is known on this system");
            return;
        }
        try
        {
            using var p = Process.Start(psi);
            if (p == null) log.Info("share: the picture viewer did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Info($"share: the picture viewer could not start ({e.GetType().Name})");
        }
    }

    static ProcessStartInfo? Viewer(string path)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(path) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(path);
        return psi;
    }
}

/// <summary>A short notice at the bottom of the screen.</summary>
public static class Toast
{
    [ThreadStatic] static Action<string>? show;

    /// <summary>Set by the scene layout.</summary>
    public static void Bind(Action<string>? handler) => show = handler;

    public static void Show(string text) => show?.Invoke(text);
}
