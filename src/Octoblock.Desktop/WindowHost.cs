using System.Diagnostics;
using System.Numerics;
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

        SetTraceLogLevel(TraceLogLevel.None);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow | ConfigFlags.VSyncHint);
        InitWindow(540, 960, "Octoblock");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("octoblock: the window could not be opened (no usable display or graphics driver)");
            return 1;
        }
        SetExitKey(KeyboardKey.Null);

        int mon = GetCurrentMonitor();
        int mw = GetMonitorWidth(mon), mh = GetMonitorHeight(mon);
        var (w, h) = o.windowWidth is int ww && o.windowHeight is int wh ? (Math.Max(MinWidth, ww), Math.Max(MinHeight, wh)) : FitPortrait(mw, mh);
        SetWindowSize(w, h);
        if (mw > 0 && mh > 0) SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        SetWindowMinSize(MinWidth, MinHeight);
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (o.fullscreen) ToggleBorderlessWindowed();

        if (o.tour != null) return RunTour(o);

        bool audioReady = false;
        if (!o.mute)
        {
            AlsaQuiet.Install();
            InitAudioDevice();
            audioReady = IsAudioDeviceReady();
        }

        var area = GameArea(GetScreenWidth(), GetScreenHeight());
        var dataDir = o.dataDir ?? AppEnvironment.DefaultDataDir();
        GameApp app;
        try
        {
            app = new GameApp(new AppConfig
            {
                dataDir = dataDir,
                seed = o.seed,
                screenWidth = area.w,
                screenHeight = area.h,
                audioOut = audioReady ? new RaylibAudioOut() : null,
                mute = o.mute,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"octoblock: cannot use the data folder {dataDir}: {e.Message}");
            CloseWindow();
            return 1;
        }
        if (!o.mute && !audioReady) app.engine.log.Info("audio: no audio device found; the game runs silently");

        using var renderer = new Renderer(app.config.assetsDir);
        renderer.Preload(app.scene.art.all);
        SetIcon(app.scene.art.tiles[5]);
        if (app.engine.audio.output is RaylibAudioOut rao) rao.Preload(app.engine.audio.all);

        IFrameDriver? driver = o.autoplay ? new AutoPlayer(app, o.seed ?? 1) : null;
        var meter = new FrameMeter();
        var wall = Stopwatch.StartNew();
        long frames = 0;
        long limit = o.frames ?? long.MaxValue;
        bool focused = true, minimized = false;
        int fps = -1;

        while (!WindowShouldClose())
        {
            int target = app.engine.clock.targetFrameRate;
            if (target != fps) { fps = target; SetTargetFPS(target); }

            area = GameArea(GetScreenWidth(), GetScreenHeight());
            app.SetScreen(area.w, area.h);

            bool f = IsWindowFocused();
            if (f != focused) { focused = f; app.engine.NotifyFocus(f); }
            bool m = IsWindowMinimized();
            if (m != minimized) { minimized = m; app.engine.NotifyPause(m); }

            if (SampleInput(app.engine.input, area, pointer: driver == null)) ToggleBorderlessWindowed();
            UpdateCursor(app.engine, area);
            meter.BeforeFrame(frames);
            driver?.BeforeFrame();
            app.Tick(GetFrameTime());
            frames++;

            BeginDrawing();
            ClearBackground(new RColor(14, 19, 46, 255));
            DrawBackdrop(area);
            renderer.Draw(app.Draw(), area.x, area.y);
            bool last = frames >= limit || app.engine.quitRequested;
            if (last && o.screenshot != null) Screenshot(o.screenshot, app.engine.log);
            EndDrawing();
            if (last) break;
        }

        meter.Finish(frames);
        app.Quit();
        wall.Stop();
        if (o.summary) Console.WriteLine(Summary.Line(app, frames, app.engine.clock.time, wall.Elapsed.TotalMilliseconds, meter.bytesPerFrame));
        renderer.Dispose();
        if (app.engine.audio.output is RaylibAudioOut ra) ra.Dispose();
        if (audioReady) CloseAudioDevice();
        CloseWindow();
        return 0;
    }

    static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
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
    static (int, int) backdropFor;

    static void DrawBackdrop((int x, int y, int w, int h) area)
    {
        int ww = GetScreenWidth(), wh = GetScreenHeight();
        if (area.w >= ww) return;
        DrawRectangleGradientV(0, 0, ww, wh, new RColor(27, 35, 78, 255), new RColor(12, 16, 40, 255));
        if (backdropFor != (ww, wh))
        {
            // Quiet rounded squares scattered beside the game, placed once per window size.
            backdropFor = (ww, wh);
            backdropSquares.Clear();
            var rnd = new Random(8);
            for (int i = 0; i < 90; i++)
            {
                float x = (float)rnd.NextDouble() * ww, y = (float)rnd.NextDouble() * wh;
                float s = 14 + (float)rnd.NextDouble() * 34;
                if (x + s > area.x - 30 && x < area.x + area.w + 30) continue;
                backdropSquares.Add(new Vector4(x, y, s, 6 + rnd.Next(10)));
            }
        }
        foreach (var q in backdropSquares)
            DrawRectangleRounded(new Rectangle(q.X, q.Y, q.Z, q.Z), 0.3f, 6, new RColor((byte)255, (byte)255, (byte)255, (byte)q.W));
        for (int i = 0; i < 24; i++)
        {
            byte a = (byte)(70 - i * 3);
            DrawRectangle(area.x - i - 1, 0, 1, wh, new RColor((byte)0, (byte)0, (byte)12, a));
            DrawRectangle(area.x + area.w + i, 0, 1, wh, new RColor((byte)0, (byte)0, (byte)12, a));
        }
    }

    static bool handCursor;

    /// <summary>A pointing hand over anything that can be clicked.</summary>
    static void UpdateCursor(Engine engine, (int x, int y, int w, int h) area)
    {
        var mp = GetMousePosition();
        var p = new Vector2(mp.X - area.x, area.h - (mp.Y - area.y));
        bool overButton = false;
        if (p.X >= 0 && p.Y >= 0 && p.X < area.w && p.Y < area.h)
        {
            for (var o = engine.ui.HitTest(p, out _); o != null; o = o.parent)
            {
                // The nearest button decides: a disabled or secret one shows no hand.
                var b = o.GetComponent<Button>();
                if (b == null || !b.isActiveAndEnabled) continue;
                overButton = b.interactable && !b.secret && UIEvents.IsClickable(b.obj);
                break;
            }
        }
        if (overButton == handCursor) return;
        handCursor = overButton;
        SetMouseCursor(overButton ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    static unsafe void SetIcon(Sprite sprite)
    {
        var px = sprite.Rasterize();
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(img);
        }
    }

    static unsafe void Screenshot(string path, DebugLog log)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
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
