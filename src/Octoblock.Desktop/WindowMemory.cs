using System.Text.Json;

namespace Octoblock.Desktop;

/// <summary>A rectangle in the desktop's window coordinates (y grows downwards).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The width and height of the part both rectangles share (0 when they do not meet).</summary>
    public (int w, int h) Overlap(ScreenRect o) =>
        (Math.Max(0, Math.Min(Right, o.Right) - Math.Max(X, o.X)), Math.Max(0, Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y)));
}

/// <summary>A monitor: its name and the area it shows of the desktop.</summary>
public readonly record struct MonitorArea(string Name, ScreenRect Area);

/// <summary>
/// How the player left the window: its size and place when windowed, the monitor it was on (with
/// where that monitor stood then), and whether it was fullscreen.
/// </summary>
public sealed record WindowState(ScreenRect Windowed, bool Fullscreen, string Monitor, int MonitorX, int MonitorY);

/// <summary>Where a remembered window opens, given the monitors there are now.</summary>
public static class WindowPlacement
{
    /// <summary>
    /// Of a window this much must show on some monitor for the player to take hold of it; a smaller
    /// window must show whole.
    /// </summary>
    public const int MinVisibleWidth = 120, MinVisibleHeight = 80;

    /// <summary>
    /// The window rectangle for a remembered state. On the monitor it was on, when that monitor is
    /// still there (following it if the monitors were rearranged); where it was, when that monitor
    /// is gone but the place still shows; otherwise centred on the primary monitor. Its size is
    /// kept, but never below <paramref name="minW"/>×<paramref name="minH"/> and never above the
    /// monitor it opens on.
    /// </summary>
    public static ScreenRect Place(WindowState s, IReadOnlyList<MonitorArea> monitors, int primary, int minW, int minH)
    {
        var r = s.Windowed;
        int w = Math.Max(minW, r.Width), h = Math.Max(minH, r.Height);
        if (monitors.Count == 0) return new ScreenRect(r.X, r.Y, w, h);
        if (primary < 0 || primary >= monitors.Count) primary = 0;

        int own = -1;
        for (int i = 0; i < monitors.Count && own < 0; i++)
            if (s.Monitor.Length > 0 && monitors[i].Name == s.Monitor) own = i;

        var at = new ScreenRect(r.X, r.Y, w, h);
        if (own >= 0)
        {
            var m = monitors[own].Area;
            at = Fit(new ScreenRect(r.X + m.X - s.MonitorX, r.Y + m.Y - s.MonitorY, w, h), m, minW, minH);
            if (Shows(at, monitors)) return at;
        }
        else
        {
            // The monitor is gone or unnamed: the old place still counts if a monitor shows it.
            int holder = MonitorOf(at, monitors);
            if (holder >= 0)
            {
                at = Fit(at, monitors[holder].Area, minW, minH);
                if (Shows(at, monitors)) return at;
            }
        }
        var p = monitors[primary].Area;
        var sized = Fit(new ScreenRect(p.X, p.Y, w, h), p, minW, minH);
        return new ScreenRect(p.X + (p.Width - sized.Width) / 2, p.Y + (p.Height - sized.Height) / 2, sized.Width, sized.Height);
    }

    /// <summary>
    /// The size a window asked for on the command line opens at: never below
    /// <paramref name="minW"/>×<paramref name="minH"/>, and never above the monitor it opens on
    /// (when the monitor is known).
    /// </summary>
    public static (int w, int h) Asked(int w, int h, ScreenRect monitor, int minW, int minH)
    {
        if (monitor.Width > 0) w = Math.Min(w, monitor.Width);
        if (monitor.Height > 0) h = Math.Min(h, monitor.Height);
        return (Math.Max(minW, w), Math.Max(minH, h));
    }

    /// <summary>The window no larger than the monitor (but not below the least size), its place kept.</summary>
    static ScreenRect Fit(ScreenRect r, ScreenRect monitor, int minW, int minH)
    {
        int w = Math.Max(minW, Math.Min(r.Width, monitor.Width));
        int h = Math.Max(minH, Math.Min(r.Height, monitor.Height));
        return new ScreenRect(r.X, r.Y, w, h);
    }

    /// <summary>Whether enough of the window shows on some monitor to take hold of it.</summary>
    public static bool Shows(ScreenRect r, IReadOnlyList<MonitorArea> monitors)
    {
        int needW = Math.Min(MinVisibleWidth, r.Width), needH = Math.Min(MinVisibleHeight, r.Height);
        foreach (var m in monitors)
        {
            var (ow, oh) = r.Overlap(m.Area);
            if (ow >= needW && oh >= needH) return true;
        }
        return false;
    }

    /// <summary>The monitor that shows the most of the rectangle, or -1 when none shows any.</summary>
    public static int MonitorOf(ScreenRect r, IReadOnlyList<MonitorArea> monitors)
    {
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            var (ow, oh) = r.Overlap(monitors[i].Area);
            long a = (long)ow * oh;
            if (a > bestArea) { bestArea = a; best = i; }
        }
        return best;
    }
}

/// <summary>
/// The remembered window in the data folder (<c>window.json</c>). It is read once at launch; a
/// missing file is the default window, a damaged one too, with one line in the debug log. It is
/// written whole and atomically, off the frame thread, when the window has settled after a move or
/// a resize, and at quit.
/// </summary>
public sealed class WindowMemory
{
    public const string FileName = "window.json";
    /// <summary>The most of the file that is read: a window's state takes a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>Seconds the window must keep still before its new place is written.</summary>
    public const double SettleSeconds = 0.6;

    readonly string path;
    readonly Action<string> log;
    readonly object gate = new();
    Task writing = Task.CompletedTask;
    WindowState? written;
    WindowState? latest;
    ScreenRect seen;
    bool seenFullscreen, looked, changed;
    double changedAt = double.NaN;

    public WindowMemory(string dataDir, WindowState? onDisk, Action<string> log)
    {
        path = Path.Combine(dataDir, FileName);
        written = onDisk;
        this.log = log;
    }

    /// <summary>Reads the remembered window; null with the reason when there is none or it is damaged.</summary>
    public static WindowState? Load(string dataDir, out string? problem)
    {
        problem = null;
        var file = Path.Combine(dataDir, FileName);
        byte[] bytes;
        try
        {
            if (Directory.Exists(file)) throw new IOException("a folder of that name is in the way");
            if (!File.Exists(file)) return null;
            // Only a regular file under the name: a link is not followed, a named pipe does not hold the start.
            bytes = Platform.RealFileSystem.Instance.ReadOwnFile(file, MaxFileBytes);
        }
        catch (Platform.FileTooLargeException)
        {
            problem = $"window: {FileName} is damaged (larger than any window's state); the window opens as new";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"window: {FileName} could not be read ({e.GetType().Name}); the window opens as new";
            return null;
        }
        var s = Parse(bytes);
        if (s == null) problem = $"window: {FileName} is damaged; the window opens as new";
        return s;
    }

    /// <summary>
    /// The state in the file's bytes, or null when they are not a whole, sensible state: whatever the
    /// bytes are (not JSON, not UTF-8, a name with half a character, numbers out of range), this
    /// answers and never throws.
    /// </summary>
    public static WindowState? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!Int(root, "x", out int x) || !Int(root, "y", out int y) || !Int(root, "width", out int w) || !Int(root, "height", out int h)) return null;
            if (w < 1 || h < 1 || w > 100_000 || h > 100_000 || Math.Abs((long)x) > 1_000_000 || Math.Abs((long)y) > 1_000_000) return null;
            bool full = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            if (root.TryGetProperty("fullscreen", out f) && f.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
            string monitor = "";
            if (root.TryGetProperty("monitor", out var m))
            {
                if (m.ValueKind != JsonValueKind.String) return null;
                // A name that is not whole text (bytes that are not UTF-8, half a surrogate pair)
                // cannot be the name of a monitor: the state is damaged.
                monitor = m.GetString() ?? "";
                if (monitor.Length > MaxMonitorName || !WholeText(monitor)) return null;
            }
            Int(root, "monitorX", out int mx);
            Int(root, "monitorY", out int my);
            if (Math.Abs((long)mx) > 1_000_000 || Math.Abs((long)my) > 1_000_000) return null;
            return new WindowState(new ScreenRect(x, y, w, h), full, monitor, mx, my);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // InvalidOperationException: a string that does not decode (invalid UTF-8, a lone
            // surrogate escaped as \uD800); ArgumentException: the decoder's own refusal.
            return null;
        }
    }

    /// <summary>The longest monitor name kept; the desktop's names are short ("DP-1", "eDP-1").</summary>
    const int MaxMonitorName = 256;

    static bool WholeText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    static bool Int(JsonElement root, string name, out int v)
    {
        v = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
    }

    public static byte[] Serialize(WindowState s)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteNumber("x", s.Windowed.X);
            w.WriteNumber("y", s.Windowed.Y);
            w.WriteNumber("width", s.Windowed.Width);
            w.WriteNumber("height", s.Windowed.Height);
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteString("monitor", s.Monitor);
            w.WriteNumber("monitorX", s.MonitorX);
            w.WriteNumber("monitorY", s.MonitorY);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Told every frame how the window stands (the windowed rectangle and fullscreen); costs a
    /// comparison while nothing moves. The first look is where the window opened; a change after it
    /// is the player's. Once a change has kept still for <see cref="SettleSeconds"/>,
    /// <paramref name="describe"/> is asked for the whole state (the monitor's name and place), and
    /// it is written if it differs from the file.
    /// </summary>
    public void Observe(ScreenRect windowed, bool fullscreen, double now, Func<ScreenRect, bool, WindowState> describe)
    {
        if (!looked || windowed != seen || fullscreen != seenFullscreen)
        {
            if (looked)
            {
                changed = true;
                changedAt = now;
            }
            looked = true;
            seen = windowed;
            seenFullscreen = fullscreen;
            return;
        }
        if (double.IsNaN(changedAt) || now - changedAt < SettleSeconds) return;
        changedAt = double.NaN;
        WriteIfNew(describe(windowed, fullscreen));
    }

    /// <summary>Whether the player moved, resized or switched the window during this launch.</summary>
    public bool ChangedByPlayer => changed;

    /// <summary>
    /// At quit: the window as it stands is written if the player changed it during this launch and
    /// it differs from the file; then every write has ended. A window the player never touched
    /// (the remembered one, or one given on the command line) leaves the file as it was.
    /// </summary>
    public void Quit(WindowState now)
    {
        if (changed) WriteIfNew(now);
        Task pending;
        lock (gate) pending = writing;
        try { pending.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
    }

    void WriteIfNew(WindowState s)
    {
        if (s == (latest ?? written)) return;
        latest = s;
        WriteSoon(s);
    }

    void WriteSoon(WindowState s)
    {
        lock (gate)
        {
            var before = writing;
            writing = Task.Run(() =>
            {
                before.Wait();
                Write(s);
            });
        }
    }

    void Write(WindowState s)
    {
        var temp = path + ".tmp";
        var fs = Octoblock.Platform.RealFileSystem.Instance;
        try
        {
            // A fresh file under the temporary name (whatever was there, a link too, is removed, never
            // followed), renamed over the remembered one.
            fs.Delete(temp);
            var f = fs.CreateNew(temp);
            try
            {
                f.Write(Serialize(s));
                f.Sync();
            }
            catch
            {
                f.Dispose();
                throw;
            }
            f.Close();
            fs.Rename(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"window: {FileName} could not be written ({e.Message}); the window will open as before");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
