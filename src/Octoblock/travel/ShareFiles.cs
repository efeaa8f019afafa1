using System.Diagnostics;
using Octoblock.Platform;

namespace Octoblock.Travel;

/// <summary>The three postcard images: copied from the packaged assets to the data folder, and shared.</summary>
public static class ShareFiles
{
    /// <summary>The largest packaged image read; the postcards are well below it.</summary>
    public const int MaxImageBytes = 8 << 20;

    // One copy at a time per game: the travel layer and the book both ask for it at start.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Task<string[]>> running = new();

    /// <summary>
    /// Brings the data folder's copies of the three images up to date, off the frame thread: a copy
    /// that is missing or differs from the packaged image is written under a temporary name, synced
    /// and renamed into place, so that a copy under its final name is always whole; one that is
    /// already right is left alone. The routine waits for the copy and logs what went wrong.
    /// </summary>
    public static IEnumerator<float> Copy(Engine engine)
    {
        Task<string[]>? task;
        lock (running)
        {
            if (!running.TryGetValue(engine, out task) || task.IsCompleted)
            {
                string from = engine.App.AssetsPath, to = engine.App.PersistentDataPath;
                var fs = engine.FileSystem;
                // A packaged image that is not there at all is said at once; the rest is copied.
                var present = new List<string>(TravelManager.ShareImages.Length);
                foreach (var name in TravelManager.ShareImages)
                {
                    if (fs.FileExists(from + name)) present.Add(name);
                    else engine.Log.Info($"share: the packaged image {name.TrimStart('/')} is missing");
                }
                // A thread of its own: a busy thread pool must not hold the copy up.
                task = Task.Factory.StartNew(() => CopyAll(fs, from, to, present), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
                running.AddOrUpdate(engine, task);
            }
        }
        while (!task.IsCompleted) yield return Wait.Frame;
        if (task.IsFaulted) { engine.Log.Info($"share: the images could not be copied ({task.Exception?.InnerException?.GetType().Name})"); yield break; }
        foreach (var line in task.Result) engine.Log.Info(line);
    }

    /// <summary>
    /// Waits (a few seconds at most) for a copy of the images the game started at its start: the
    /// copy reads the packaged images on a worker, which is start-up work, not play, and a count of
    /// what play makes begins only once it is done.
    /// </summary>
    public static void WaitForStartCopy(Engine engine)
    {
        Task<string[]>? task;
        lock (running)
        {
            if (!running.TryGetValue(engine, out task)) return;
        }
        try { task.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
    }

    /// <summary>Copies the images (the three, unless named); returns the lines to log.</summary>
    internal static string[] CopyAll(IFileSystem fs, string assetsDir, string dataDir, IReadOnlyList<string>? names = null)
    {
        var lines = new List<string>();
        foreach (var name in names ?? TravelManager.ShareImages)
        {
            string file = name.TrimStart('/');
            byte[] image;
            try { image = fs.ReadAllBytes(assetsDir + name, MaxImageBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                lines.Add($"share: the packaged image {file} is missing or unreadable ({e.GetType().Name})");
                continue;
            }
            string to = dataDir + name;
            if (SameAs(fs, to, image)) continue;
            string temp = to + ".tmp";
            try
            {
                fs.CreateDirectory(dataDir);
                fs.Delete(temp);
                var copy = fs.CreateNew(temp);
                try
                {
                    copy.Write(image);
                    copy.Sync();
                }
                catch
                {
                    copy.Dispose();
                    throw;
                }
                copy.Close();
                fs.Rename(temp, to);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                try { fs.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
                lines.Add($"share: {file} could not be copied to the data folder ({StoreFile.Describe(e)})");
            }
        }
        return lines.ToArray();
    }

    static bool SameAs(IFileSystem fs, string path, byte[] image)
    {
        // The copy in the data folder only as a regular file there: a link or a pipe under its name is replaced.
        try { return fs.FileExists(path) && fs.ReadOwnFile(path, MaxImageBytes).AsSpan().SequenceEqual(image); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Hands postcard k's copy in the data folder to the share sheet and tells the player where the
    /// picture is. Returns whether it was handed over: a missing copy, or a share sheet that failed,
    /// shared nothing.
    /// </summary>
    public static bool Share(Engine engine, int k)
    {
        string path = engine.App.PersistentDataPath + TravelManager.ShareImages[k];
        if (!File.Exists(path))
        {
            engine.Log.Info($"share: {Path.GetFileName(path)} is not in the data folder yet");
            Toast.Show(engine, "The postcard image is not ready yet");
            return false;
        }
        bool handed = true;
        try { engine.Services.Share.ShareFile(path); }
        catch (Exception e)
        {
            engine.Log.Info($"share: sharing failed ({e.GetType().Name})");
            handed = false;
        }
        // Whatever the desktop did with it, the picture is there.
        Toast.Show(engine, "Postcard saved: " + path);
        return handed;
    }
}

/// <summary>
/// The desktop's share sheet: the picture opens in the desktop's default viewer (a process started
/// with an argument list, never a shell string). The game itself says where the file is.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    readonly DebugLog log;
    readonly bool openViewer;
    readonly Func<ProcessStartInfo, bool> startViewer;

    /// <param name="startViewer">
    /// Starts the viewer and says whether a process started; by default a real process. Tests see
    /// the argument list here without starting anything.
    /// </param>
    public DesktopShareSheet(DebugLog log, bool openViewer = true, Func<ProcessStartInfo, bool>? startViewer = null)
    {
        this.log = log;
        this.openViewer = openViewer;
        this.startViewer = startViewer ?? StartProcess;
    }

    static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    public void ShareFile(string path)
    {
        if (!openViewer) return;
        var psi = Viewer(path);
        if (psi == null)
        {
            log.Info("share: no viewer is known on this system");
            return;
        }
        try
        {
            if (!startViewer(psi)) log.Info("share: the picture viewer did not start");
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
    // Tests only: a listener to every notice asked for on the thread, whichever game asks.
    [ThreadStatic] static Action<string>? watch;

    /// <summary>Set by the view that shows the notices of its engine's game.</summary>
    public static void Bind(Engine engine, Action<string>? handler) => engine.Notices = handler;

    /// <summary>Forgets the handler, if it is still this one.</summary>
    public static void Unbind(Engine engine, Action<string> handler)
    {
        if (engine.Notices == handler) engine.Notices = null;
    }

    /// <summary>Tests: hears every notice asked for on this thread.</summary>
    internal static void Watch(Action<string>? watcher) => watch = watcher;

    /// <summary>Shows a notice in the game of this engine.</summary>
    public static void Show(Engine engine, string text)
    {
        watch?.Invoke(text);
        engine.Notices?.Invoke(text);
    }
}
