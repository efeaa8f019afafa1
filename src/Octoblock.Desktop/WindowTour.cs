using Octoblock.Host;
using Octoblock.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Octoblock.Desktop;

public static partial class WindowHost
{
    /// <summary>
    /// The screen tour in the window: every sight is drawn, saved as a numbered screenshot in the
    /// tour folder and checked; frames run as fast as they can be drawn, each one 1/60 s of game time.
    /// </summary>
    static int RunTour(LaunchOptions o)
    {
        var folder = Path.GetFullPath(o.tour!);
        Directory.CreateDirectory(folder);
        var run = new TourRunner(Path.Combine(folder, "data"), o.seed ?? 5);
        var renderer = new Renderer(AppEnvironment.DefaultAssetsDir());
        SetTargetFPS(0);
        GameApp? app = null;
        int shots = 0;
        long frames = 0;
        var area = GameArea(GetScreenWidth(), GetScreenHeight());
        void Draw(string? shot)
        {
            BeginDrawing();
            ClearBackground(new RColor(14, 19, 46, 255));
            DrawBackdrop(area);
            renderer.Draw(app!.Draw(), area.x, area.y);
            if (shot != null) Screenshot(shot, app.engine.log);
            EndDrawing();
        }
        foreach (var op in run.tour.Walk())
        {
            if (WindowShouldClose()) break;
            switch (op.kind)
            {
                case ScreenTour.OpKind.Launch:
                    app?.Quit();
                    area = GameArea(GetScreenWidth(), GetScreenHeight());
                    app = new GameApp(run.Prepare(op.name, op.store!, area.w, area.h));
                    run.Launched(app);
                    renderer.Preload(app.scene.art.all);
                    break;
                case ScreenTour.OpKind.Frame:
                    area = GameArea(GetScreenWidth(), GetScreenHeight());
                    app!.SetScreen(area.w, area.h);
                    app.Tick(1f / 60f);
                    // Between sights only every few frames are drawn: enough to keep the window alive.
                    if (++frames % 20 == 0) Draw(null);
                    else PollInputEvents();
                    break;
                case ScreenTour.OpKind.Stop:
                    run.Look(op.name);
                    Draw(Path.Combine(folder, $"{++shots:00}-{TourRunner.Slug(op.name)}.png"));
                    break;
            }
        }
        app?.Quit();
        renderer.Dispose();
        run.Finish();
        Console.WriteLine(TourRunner.Report(folder, run));
        CloseWindow();
        return 0;
    }
}
