using Octoblock.Artwork;
using Octoblock.Host;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Octoblock.Desktop;

public static partial class WindowHost
{
    /// <summary>
    /// The screen tour in the window: every sight is drawn, saved as a numbered screenshot in the
    /// tour folder and checked; frames run as fast as they can be drawn, each one 1/60 s of game time
    /// and of the tour's own wall clock, so that two tours draw the same pictures.
    /// </summary>
    static int RunTour(LaunchOptions o)
    {
        var folder = Path.GetFullPath(o.Tour!);
        Directory.CreateDirectory(folder);
        var run = new TourRunner(Path.Combine(folder, "data"), o.Seed ?? 5);
        var artLoad = ArtLoader.Start(ArtCache.DefaultFolder(out var noCache), noCache);
        var renderer = new Renderer();
        bool atlasInUse = false;
        SetTargetFPS(0);
        GameApp? app = null;
        int shots = 0;
        long frames = 0;
        var scale = Scale();
        var area = GameArea(scale.FramebufferWidth, scale.FramebufferHeight);
        void Fit()
        {
            scale = Scale();
            area = GameArea(scale.FramebufferWidth, scale.FramebufferHeight);
        }
        void Draw(string? shot)
        {
            BeginDrawing();
            DrawInPixels(scale);
            ClearBackground(new RColor(14, 19, 46, 255));
            DrawBackdrop(area, scale);
            renderer.FramebufferHeight = scale.FramebufferHeight;
            renderer.Draw(app!.Draw(), area.x, area.y);
            if (shot != null) Screenshot(shot, scale, app.Engine.Log);
            EndDrawing();
        }
        foreach (var op in run.Tour.Walk())
        {
            if (WindowShouldClose()) break;
            switch (op.Kind)
            {
                case ScreenTour.OpKind.Launch:
                    app?.Quit();
                    Fit();
                    app = new GameApp(run.Prepare(op.Name, op.Store!, area.w, area.h));
                    run.Launched(app);
                    // Every launch of the tour draws with the first one's pictures, so one atlas serves all.
                    if (!atlasInUse) { renderer.Use(artLoad.Finish(app.Scene.Art, app.Engine.Log)); atlasInUse = true; }
                    break;
                case ScreenTour.OpKind.Frame:
                    Fit();
                    app!.SetScreen(area.w, area.h);
                    run.Step(app);
                    // Between sights only every few frames are drawn: enough to keep the window alive.
                    if (++frames % 20 == 0) Draw(null);
                    else PollInputEvents();
                    break;
                case ScreenTour.OpKind.Stop:
                    run.Look(op.Name);
                    Draw(Path.Combine(folder, $"{++shots:00}-{TourRunner.Slug(op.Name)}.png"));
                    break;
                case ScreenTour.OpKind.Watch:
                    run.Watch(op.Name);
                    break;
            }
        }
        artLoad.Settle(TimeSpan.FromSeconds(30));
        app?.Quit();
        // The textures go while the window (and its graphics context) is still there.
        renderer.Dispose();
        run.Finish();
        Console.WriteLine(TourRunner.Report(folder, run));
        CloseWindow();
        return 0;
    }
}
