using System.Diagnostics;
using System.Numerics;
using Octoblock.Artwork;
using Octoblock.Host;
using Octoblock.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Octoblock.Desktop;

/// <summary>
/// The desktop host: a native window through raylib. It samples the mouse as the first touch and
/// the keys, reports focus, minimising and closing, ticks the game and draws its frame.
/// </summary>
public static partial class WindowHost
{
    /// <summary>
    /// The game is drawn in a portrait area no wider than 5:9, so that the board, the tray and the
    /// travel strip keep the room they are laid out for above the banner.
    /// </summary>
    const float PortraitAspect = 5f / 9f;
    /// <summary>The smallest window: at 400 pixels across the game's smallest text still draws 11 pixels high.</summary>
    public const int MinWidth = 400, MinHeight = 720;

    public static int Run(LaunchOptions o)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("octoblock: no display to open a window on (set DISPLAY, or use --headless)");
            return 1;
        }

        // A kept game to play back: read before anything opens, and played on a scratch folder
        // of its own (the player's is never opened); the window closes when the watcher leaves.
        Octoblock.Replays.Replay? replay = null;
        string? scratch = null;
        if (o.Replay != null && o.Tour == null)
        {
            replay = ReplayWatch.Read(o.Replay, RealFileSystem.Instance, out var replayProblem);
            if (replay == null)
            {
                Console.Error.WriteLine($"octoblock: {replayProblem}");
                return 1;
            }
            scratch = ReplayWatch.ScratchFolder();
            o.DataDir = scratch;
        }
        try { return Run(o, replay); }
        finally { if (scratch != null) ReplayWatch.DeleteScratch(scratch); }
    }

    static int Run(LaunchOptions o, Octoblock.Replays.Replay? replay)
    {
        MallocReturn.Install();
        // Asked first, so that a slow answer from the desktop is in by the time the game runs.
        var (motionNow, motionLater) = DesktopMotion.Ask();
        // The cached art is read, and what the cache lacks for the first frame painted, while the
        // window opens and the scene is built.
        var art = o.Tour != null ? null : new Art();
        var cacheRoot = ArtCache.DefaultFolder(out var noCache);
        // The monitor is not known before the window opens: the cached pages are read for one up to
        // LikelyMonitorHeight pixels tall, and read again, finer, should a taller one need it.
        var artLoad = art != null ? ArtLoader.Start(cacheRoot, art, LikelyMonitorHeight, noCache) : ArtLoader.Start(cacheRoot, noCache);

        SetTraceLogLevel(TraceLogLevel.None);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow;
        if (!o.Uncapped) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(540, 960, "Octoblock");
        StartupTimeline.Mark("window");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("octoblock: the window could not be opened (no usable display or graphics driver)");
            return 1;
        }
        SetExitKey(KeyboardKey.Null);
        // The host maps the mouse to framebuffer pixels itself (see DisplayScale).
        SetMouseScale(1, 1);
        SetMouseOffset(0, 0);

        string? problem = null;
        var dataDir = o.DataDir ?? CommandLine.DataFolder(o, out problem);
        if (dataDir == null)
        {
            Console.Error.WriteLine($"octoblock: {problem}");
            CloseWindow();
            return 1;
        }
        // The screen tour opens its window as asked and leaves the remembered one alone.
        string? windowProblem = null;
        var remembered = o.Tour != null ? null : WindowMemory.Load(dataDir, out windowProblem);
        var opened = OpenWindow(o, remembered);
        StartupTimeline.Mark("window shown");

        if (o.Tour != null) return RunTour(o);

        bool audioReady = false;
        if (!o.Mute)
        {
            AlsaQuiet.Install();
            InitAudioDevice();
            audioReady = IsAudioDeviceReady();
            StartupTimeline.Mark("audio");
        }

        var scale = Scale();
        var area = GameArea(scale.FramebufferWidth, scale.FramebufferHeight);
        // Frame times forced for a measurement make the run the headless one: the wall clock then
        // goes with the steps as well.
        double? forcedFrameTime = ForcedFrameTime(Environment.GetEnvironmentVariable(FrameTimeVariable), out var frameTimeProblem);
        var virtualClock = forcedFrameTime != null ? new VirtualWallClock(HeadlessHost.VirtualStart) : null;
        GameApp app;
        try
        {
            app = new GameApp(new AppConfig
            {
                DataDir = dataDir,
                Seed = o.Seed,
                ScreenWidth = area.w,
                ScreenHeight = area.h,
                AudioOut = audioReady ? new RaylibAudioOut() : null,
                Mute = o.Mute,
                PrefersReducedMotion = motionNow ?? false,
                SaveInBackground = true,
                SavingRefused = o.SavingRefused,
                Art = art,
                WallClock = virtualClock,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"octoblock: cannot use the data folder {dataDir}: {e.Message}");
            CloseWindow();
            return 1;
        }
        StartupTimeline.Mark("scene built");
        if (replay != null && !app.Watch(replay))
        {
            Console.Error.WriteLine("octoblock: the replay could not be played");
            app.Quit();
            CloseWindow();
            return 1;
        }
        if (!o.Mute && !audioReady) app.Engine.Log.Info("audio: no audio device found; the game runs silently");
        if (windowProblem != null) app.Engine.Log.Info(windowProblem);
        if (motionNow is bool fewerNow) app.Engine.Log.Info($"motion: GTK_ENABLE_ANIMATIONS asks for {(fewerNow ? "fewer" : "full")} animations");
        app.Engine.Log.Info(opened);
        if (frameTimeProblem != null) app.Engine.Log.Info(frameTimeProblem);
        if (forcedFrameTime is double forced) app.Engine.Log.Info($"clock: every frame is taken to last {forced:0.######} s ({FrameTimeVariable}), on a virtual wall clock");
        var memory = new WindowMemory(dataDir, remembered, app.Engine.Log.Info);

        using var renderer = new Renderer();
        var atlas = artLoad.Finish(app.Scene.Art, app.Engine.Log);
        StartupTimeline.Mark("art placed");
        SetIcon(atlas, app.Scene.Art.Tiles[AppIcon.TileColour]);
        renderer.Use(atlas, TallestArea(scale));
        StartupTimeline.Mark("first page uploaded");
        if (app.Engine.Audio.Output is RaylibAudioOut rao) rao.Prepare(app.Engine.Audio.All);

        Func<ScreenRect, bool, WindowState> describe = static (r, full) => Describe(r, full);
        IFrameDriver? driver = o.Autoplay ? new AutoPlayer(app, o.Seed ?? 1) : null;
        var loop = new FixedStepLoop(app, driver, virtualClock);
        var meter = new FrameMeter();
        var wall = Stopwatch.StartNew();
        var frameClock = new Stopwatch();
        long frames = 0;
        double firstFrameMs = 0;
        long limit = o.Frames ?? long.MaxValue;
        bool focused = true, minimized = false;
        int fps = -1;

        while (!WindowShouldClose())
        {
            // Frames follow the display: vsync waits for it, and the cap at its rate holds where
            // vsync is not honoured. The game's steps do not depend on it.
            int target = o.Uncapped ? 0 : DisplayRate();
            if (target != fps) { fps = target; SetTargetFPS(target); }
            if (frames == FrameMeter.WarmupFrames) { frameClock.Start(); renderer.StartCounting(); }

            scale = Scale();
            area = GameArea(scale.FramebufferWidth, scale.FramebufferHeight);
            app.SetScreen(area.w, area.h);

            bool f = IsWindowFocused();
            if (f != focused) { focused = f; app.Engine.NotifyFocus(f); }
            bool m = IsWindowMinimized();
            if (m != minimized) { minimized = m; app.Engine.NotifyPause(m); }
            if (!m) memory.Observe(Windowed(), IsFullscreen(), wall.Elapsed.TotalSeconds, describe);
            if (motionLater is { IsCompleted: true })
            {
                if (motionLater.Result is bool fewer)
                {
                    app.Engine.App.PrefersReducedMotion = fewer;
                    app.Engine.Log.Info($"motion: the desktop asks for {(fewer ? "fewer" : "full")} animations");
                }
                motionLater = null;
            }

            // A game being watched takes the input in place of the player's.
            if (SampleInput(app.ActiveEngine.Input, area, scale.PixelsPerUnit, pointer: driver == null)) ToggleBorderlessWindowed();
            UpdateCursor(app.ActiveEngine, area, scale.PixelsPerUnit);
            if (frames == FrameMeter.WarmupFrames) Octoblock.Travel.ShareFiles.WaitForStartCopy(app.Engine);
            meter.BeforeFrame(frames);
            loop.Frame(forcedFrameTime ?? GetFrameTime());
            frames++;

            BeginDrawing();
            DrawInPixels(scale);
            ClearBackground(new RColor(14, 19, 46, 255));
            DrawBackdrop(area, scale);
            renderer.FramebufferHeight = scale.FramebufferHeight;
            renderer.Draw(app.Draw(), area.x, area.y);
            bool last = frames >= limit || app.Engine.QuitRequested || QuitSignals.Received || (replay != null && app.Watching == null);
            if (last && o.Screenshot != null) Screenshot(o.Screenshot, scale, app.Engine.Log);
            EndDrawing();
            if (frames == 1)
            {
                firstFrameMs = StartupTimeline.SinceProcessStart();
                StartupTimeline.Mark("first frame");
                StartupTimeline.Write(Console.Error);
            }
            if (last) break;
        }

        frameClock.Stop();
        meter.Finish(frames);
        // Pages already painted are cached before the game ends, so that the next start finds
        // them; painting still under way is left off (the next start paints it).
        artLoad.Abandon();
        artLoad.Settle(TimeSpan.FromSeconds(30));
        memory.Quit(describe(Windowed(), IsFullscreen()));
        app.Quit();
        wall.Stop();
        if (o.Summary)
        {
            long timed = frames - FrameMeter.WarmupFrames;
            double frameMs = timed > 0 ? frameClock.Elapsed.TotalMilliseconds / timed : 0;
            Console.WriteLine(Summary.Line(app, frames, app.Engine.Clock.Time, wall.Elapsed.TotalMilliseconds, meter.BytesPerFrame, w =>
            {
                w.WriteNumber("steps", loop.Steps);
                w.WriteNumber("droppedSeconds", Math.Round(loop.DroppedSeconds, 3));
                w.WriteNumber("frameMs", Math.Round(frameMs, 3));
                w.WriteNumber("drawCalls", Math.Round(renderer.DrawCallsPerFrame, 1));
                // What a frame draws, for a yardstick that draws the same.
                w.WriteNumber("quads", Math.Round(renderer.QuadsPerFrame, 1));
                w.WriteNumber("coverage", Math.Round(renderer.CoveragePerFrame, 3));
                w.WriteNumber("texts", Math.Round(renderer.TextsPerFrame, 1));
                w.WriteNumber("letters", Math.Round(renderer.LettersPerFrame, 1));
                w.WriteNumber("firstFrameMs", Math.Round(firstFrameMs, 1));
                w.WriteNumber("peakMemoryMiB", Math.Round(ProcessMemory.PeakMiB(), 1));
                w.WriteNumber("memoryMiB", Math.Round(ProcessMemory.NowMiB(), 1));
            }));
        }
        renderer.Dispose();
        if (app.Engine.Audio.Output is RaylibAudioOut ra) ra.Dispose();
        if (audioReady) CloseAudioDevice();
        CloseWindow();
        var unsaved = app.UnsavedLine();
        if (unsaved == null) return 0;
        Console.Error.WriteLine(unsaved);
        return 1;
    }

    /// <summary>
    /// A diagnostic setting, not an option for players: every frame is taken to last this many
    /// seconds instead of the time measured, so that a run at any frame rate can be set beside the
    /// headless run of the same seed.
    /// </summary>
    public const string FrameTimeVariable = "OCTOBLOCK_FRAME_TIME";

    /// <summary>The forced frame time the setting gives (0 to 1 s), or null; a value that cannot be used is said in <paramref name="problem"/>.</summary>
    public static double? ForcedFrameTime(string? value, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 1) return s;
        problem = $"clock: {FrameTimeVariable}={value} is not a frame time in seconds (above 0, at most 1); frames are timed as they come";
        return null;
    }

    /// <summary>The refresh rate of the window's monitor; 60 where the monitor does not say.</summary>
    static int DisplayRate()
    {
        int rate = GetMonitorRefreshRate(GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    /// <summary>The tallest the game's area can be in this session: the monitor's height in pixels, or the window's if it is taller.</summary>
    /// <summary>The height of most desktop monitors, in pixels.</summary>
    const int LikelyMonitorHeight = 1080;

    static int TallestArea(DisplayScale scale)
    {
        int mon = GetCurrentMonitor();
        int monitor = (int)(GetMonitorHeight(mon) * (unitsArePoints ? GetWindowScaleDPI().Y : 1f));
        return Math.Max(monitor, scale.FramebufferHeight);
    }

    static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    // ------------------------------------------------------------------ the window's place and size

    static readonly bool unitsArePoints = OperatingSystem.IsMacOS();
    static ScreenRect lastWindowed;

    /// <summary>
    /// Sizes and places the hidden window and shows it: as the command line asks, else as the player
    /// left it, else a 5:9 window fitted to the monitor. Returns a line for the debug log.
    /// </summary>
    static string OpenWindow(LaunchOptions o, WindowState? remembered)
    {
        float cs = GetWindowScaleDPI().X;
        var (minW, minH) = DisplayScale.WindowUnits(MinWidth, MinHeight, cs, unitsArePoints);
        var monitors = Monitors();
        int mon = Math.Clamp(GetCurrentMonitor(), 0, Math.Max(0, monitors.Count - 1));
        var here = monitors.Count > 0 ? monitors[mon].Area : new ScreenRect(0, 0, 0, 0);
        ScreenRect r;
        bool full = o.Fullscreen;
        string how;
        if (o.WindowWidth is int ww && o.WindowHeight is int wh)
        {
            var (aw, ah) = DisplayScale.WindowUnits(ww, wh, cs, unitsArePoints);
            var (w, h) = WindowPlacement.Asked(aw, ah, here, minW, minH);
            r = Centred(here, w, h);
            how = (w, h) == (aw, ah) ? "as asked" : $"as asked ({ww}x{wh}) but kept between the smallest window and the monitor";
        }
        else if (remembered != null)
        {
            r = WindowPlacement.Place(remembered, monitors, 0, minW, minH);
            full |= remembered.Fullscreen;
            how = "as it was left";
        }
        else
        {
            var (w, h) = FitPortrait(here.Width, here.Height);
            r = Centred(here, w, h);
            how = "fitted to the monitor";
        }
        SetWindowSize(r.Width, r.Height);
        SetWindowPosition(r.X, r.Y);
        SetWindowMinSize(minW, minH);
        lastWindowed = r;
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (full) ToggleBorderlessWindowed();
        int at = WindowPlacement.MonitorOf(r, monitors);
        string name = at >= 0 ? monitors[at].Name : "no monitor";
        return $"window: {r.Width}x{r.Height} at ({r.X}, {r.Y}) on {name}{(full ? ", fullscreen" : "")}, {how}; desktop scale {cs:0.##}";
    }

    static ScreenRect Centred(ScreenRect monitor, int w, int h) =>
        monitor.Width <= 0 || monitor.Height <= 0
            ? new ScreenRect(0, 0, w, h)
            : new ScreenRect(monitor.X + Math.Max(0, (monitor.Width - w) / 2), monitor.Y + Math.Max(0, (monitor.Height - h) / 2), w, h);

    /// <summary>The monitors as the desktop has them now; the primary one first.</summary>
    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int n = GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = GetMonitorPosition(i);
            int w = GetMonitorWidth(i), h = GetMonitorHeight(i);
            if (w <= 0 || h <= 0) continue;
            list.Add(new MonitorArea(GetMonitorName_(i) ?? "", new ScreenRect((int)p.X, (int)p.Y, w, h)));
        }
        return list;
    }

    static bool IsFullscreen() => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();

    /// <summary>The window's rectangle when windowed; while fullscreen, the one it had before.</summary>
    static ScreenRect Windowed()
    {
        if (IsFullscreen()) return lastWindowed;
        var p = GetWindowPosition();
        lastWindowed = new ScreenRect((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
        return lastWindowed;
    }

    /// <summary>The whole state to remember: the rectangle with the monitor that shows most of it.</summary>
    static WindowState Describe(ScreenRect windowed, bool fullscreen)
    {
        var monitors = Monitors();
        int at = WindowPlacement.MonitorOf(windowed, monitors);
        if (at < 0) return new WindowState(windowed, fullscreen, "", 0, 0);
        var m = monitors[at];
        return new WindowState(windowed, fullscreen, m.Name, m.Area.X, m.Area.Y);
    }

    // ------------------------------------------------------------------ pixels

    static DisplayScale Scale() => DisplayScale.Of(GetScreenWidth(), GetScreenHeight(), GetWindowScaleDPI().X, unitsArePoints);

    /// <summary>
    /// Everything of the frame is drawn in framebuffer pixels: raylib's own high-DPI scaling of the
    /// view is replaced by a plain one over the whole framebuffer.
    /// </summary>
    static void DrawInPixels(DisplayScale s)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, s.FramebufferWidth, s.FramebufferHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, s.FramebufferWidth, s.FramebufferHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>A 5:9 window that fits the monitor; 540×972 when the monitor is unknown.</summary>
    internal static (int w, int h) FitPortrait(int monitorW, int monitorH)
    {
        if (monitorW <= 0 || monitorH <= 0) return (540, 972);
        int h = (int)(monitorH * 0.88f);
        int w = (int)(h * PortraitAspect);
        if (w > monitorW * 0.95f) { w = (int)(monitorW * 0.95f); h = (int)(w / PortraitAspect); }
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    /// <summary>The portrait area the game draws in: the whole window, or a centred 5:9 band of a wider one.</summary>
    internal static (int x, int y, int w, int h) GameArea(int ww, int wh)
    {
        ww = Math.Max(1, ww);
        wh = Math.Max(1, wh);
        if (ww / (float)wh > PortraitAspect)
        {
            int w = Math.Max(1, (int)(wh * PortraitAspect));
            return ((ww - w) / 2, 0, w, wh);
        }
        return (0, 0, ww, wh);
    }

    static readonly List<Vector4> backdropSquares = new();
    static (int, int, float) backdropFor;

    static void DrawBackdrop((int x, int y, int w, int h) area, DisplayScale scale)
    {
        int ww = scale.FramebufferWidth, wh = scale.FramebufferHeight;
        float k = scale.ContentScale;
        if (area.w >= ww) return;
        DrawRectangleGradientV(0, 0, ww, wh, new RColor(27, 35, 78, 255), new RColor(12, 16, 40, 255));
        if (backdropFor != (ww, wh, k))
        {
            // Quiet rounded squares scattered beside the game, placed once per window size.
            backdropFor = (ww, wh, k);
            backdropSquares.Clear();
            var rnd = new Random(8);
            for (int i = 0; i < 90; i++)
            {
                float x = (float)rnd.NextDouble() * ww, y = (float)rnd.NextDouble() * wh;
                float s = (14 + (float)rnd.NextDouble() * 34) * k;
                if (x + s > area.x - 30 * k && x < area.x + area.w + 30 * k) continue;
                backdropSquares.Add(new Vector4(x, y, s, 6 + rnd.Next(10)));
            }
        }
        foreach (var q in backdropSquares)
            DrawRectangleRounded(new Rectangle(q.X, q.Y, q.Z, q.Z), 0.3f, 6, new RColor((byte)255, (byte)255, (byte)255, (byte)q.W));
        // A soft shadow on both sides of the game.
        int shade = Math.Max(1, (int)MathF.Round(24 * k));
        for (int i = 0; i < shade; i++)
        {
            byte a = (byte)(70 - i * 69 / shade);
            DrawRectangle(area.x - i - 1, 0, 1, wh, new RColor((byte)0, (byte)0, (byte)12, a));
            DrawRectangle(area.x + area.w + i, 0, 1, wh, new RColor((byte)0, (byte)0, (byte)12, a));
        }
    }

    static bool handCursor;

    /// <summary>A pointing hand over anything that can be clicked.</summary>
    static void UpdateCursor(Engine engine, (int x, int y, int w, int h) area, float pixelsPerUnit)
    {
        var mp = GetMousePosition() * pixelsPerUnit;
        var p = new Vector2(mp.X - area.x, area.h - (mp.Y - area.y));
        bool overButton = false;
        if (p.X >= 0 && p.Y >= 0 && p.X < area.w && p.Y < area.h)
        {
            for (var o = engine.UI.HitTest(p, out _); o != null; o = o.Parent)
            {
                // The nearest button decides: a disabled or secret one shows no hand.
                var b = o.GetComponent<Button>();
                if (b == null || !b.IsActiveAndEnabled) continue;
                overButton = b.Interactable && !b.Secret && UIEvents.IsClickable(b.Obj);
                break;
            }
        }
        if (overButton == handCursor) return;
        handCursor = overButton;
        SetMouseCursor(overButton ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>The window icon: a tile, from the atlas page while its pixels are still at hand.</summary>
    static unsafe void SetIcon(TextureAtlas atlas, Sprite sprite)
    {
        var px = (sprite.AtlasSpot is AtlasSpot spot ? atlas.CopyPixels(spot) : null) ?? sprite.Rasterize();
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(img);
        }
    }

    /// <summary>Writes the framebuffer, pixel for pixel, as a PNG.</summary>
    static unsafe void Screenshot(string path, DisplayScale scale, DebugLog log)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            int w = scale.FramebufferWidth, h = scale.FramebufferHeight;
            var img = new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool ok = ExportImage(img, full);
            UnloadImage(img);
            if (!ok) Console.Error.WriteLine($"octoblock: could not write the screenshot {full}");
            else log.Info($"screenshot written to {full}");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"octoblock: could not write the screenshot: {e.Message}");
        }
    }
}
