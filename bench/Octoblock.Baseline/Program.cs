using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Baseline;

/// <summary>
/// The yardstick for the game's start-up and frame time: a bare raylib window of the game's default
/// size that draws the game's typical frame, 180 textured rounded quads and 16 texts, and nothing
/// else. Together the quads cover the window about four and a half times over, as the layers of a
/// game frame do (background, board, cells, tiles, tray, bars). It takes the game's --frames,
/// --uncapped and --summary options.
/// </summary>
public static class Program
{
    const int Quads = 180, Texts = 16;
    /// <summary>How many times the quads cover the window, measured on the game's frames in play.</summary>
    const float Coverage = 4.5f;

    public static unsafe int Main(string[] args)
    {
        var process = Stopwatch.StartNew();
        long frames = long.MaxValue;
        bool uncapped = false, summary = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--uncapped": uncapped = true; break;
                case "--summary": summary = true; break;
                case "--help":
                    Console.WriteLine("Octoblock.Baseline [--frames N] [--uncapped] [--summary]");
                    return 0;
                default:
                    Console.Error.WriteLine($"baseline: unknown option '{args[i]}'");
                    return 2;
            }
        }

        // The same window as the game's: hidden until it has the 9:16 size that fits the monitor.
        SetTraceLogLevel(TraceLogLevel.None);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow;
        if (!uncapped) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(540, 960, "Octoblock baseline");
        int mon = GetCurrentMonitor();
        var (w, h) = FitPortrait(GetMonitorWidth(mon), GetMonitorHeight(mon));
        SetWindowSize(w, h);
        ClearWindowState(ConfigFlags.HiddenWindow);
        SetTargetFPS(uncapped ? 0 : 60);

        var tile = RoundedSquare(128, 26);
        var font = LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Quicksand-Bold.ttf"), 64, null, 0);
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var labels = new string[Texts];
        for (int i = 0; i < Texts; i++) labels[i] = "Score " + (i * 137 % 1000).ToString(CultureInfo.InvariantCulture);

        long frame = 0;
        var clock = new Stopwatch();
        long timedFrames = 0;
        double firstFrameMs = 0;
        while (!WindowShouldClose())
        {
            if (frame == WarmupFrames) clock.Start();
            BeginDrawing();
            ClearBackground(new Color(14, 19, 46, 255));
            int sw = GetScreenWidth(), sh = GetScreenHeight();
            float cell = sw / 12f, rowH = sh / 15f, t = frame * 0.02f;
            float side = MathF.Sqrt(Coverage * sw * sh / Quads);
            for (int i = 0; i < Quads; i++)
            {
                float x = (i % 12 + 0.5f) * cell - side / 2, y = (i / 12 + 0.5f) * rowH - side / 2;
                float wobble = MathF.Sin(t + i * 0.37f) * 3f;
                var tint = new Color((byte)(90 + i * 7 % 160), (byte)(120 + i * 13 % 120), (byte)(200 - i * 5 % 100), (byte)255);
                DrawTexturePro(tile, new Rectangle(0, 0, tile.Width, tile.Height), new Rectangle(x + wobble, y, side, side), Vector2.Zero, 0, tint);
            }
            for (int i = 0; i < Texts; i++)
                DrawTextEx(font, labels[i], new Vector2(12 + (i % 2) * sw * 0.5f, 14 + (i / 2) * sh / 8f), 30, 1, Color.White);
            EndDrawing();
            frame++;
            if (frame == 1) firstFrameMs = process.Elapsed.TotalMilliseconds;
            if (frame > WarmupFrames) timedFrames++;
            if (frame >= frames) break;
        }
        clock.Stop();

        UnloadFont(font);
        UnloadTexture(tile);
        CloseWindow();
        if (summary)
        {
            double frameMs = timedFrames > 0 ? clock.Elapsed.TotalMilliseconds / timedFrames : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"frames\":{frame},\"firstFrameMs\":{firstFrameMs:F1},\"frameMs\":{frameMs:F3},\"wallMs\":{process.Elapsed.TotalMilliseconds:F1}}}"));
        }
        return 0;
    }

    /// <summary>Frames left out of the frame time, as the game leaves them out: the first ones warm up.</summary>
    const int WarmupFrames = 120;

    /// <summary>The game's default window: 9:16, 88% of the monitor's height.</summary>
    static (int w, int h) FitPortrait(int monitorW, int monitorH)
    {
        if (monitorW <= 0 || monitorH <= 0) return (540, 960);
        int h = (int)(monitorH * 0.88f);
        int w = (int)(h * 9f / 16f);
        if (w > monitorW * 0.95f) { w = (int)(monitorW * 0.95f); h = (int)(w * 16f / 9f); }
        return (Math.Max(270, w), Math.Max(480, h));
    }

    /// <summary>A white rounded square with a soft top highlight, mipmapped.</summary>
    static Texture2D RoundedSquare(int size, int radius)
    {
        var img = GenImageColor(size, size, Color.Blank);
        ImageDrawRectangle(ref img, radius, 0, size - 2 * radius, size, Color.White);
        ImageDrawRectangle(ref img, 0, radius, size, size - 2 * radius, Color.White);
        foreach (var (cx, cy) in new[] { (radius, radius), (size - radius - 1, radius), (radius, size - radius - 1), (size - radius - 1, size - radius - 1) })
            ImageDrawCircle(ref img, cx, cy, radius, Color.White);
        ImageDrawRectangle(ref img, radius, size / 10, size - 2 * radius, size / 8, new Color(255, 255, 255, 200));
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }
}
