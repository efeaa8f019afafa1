using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Baseline;

/// <summary>
/// The yardstick for the game's start-up and frame time: a bare raylib window of the game's default
/// size that draws what a game frame draws, textured rounded quads and texts, and nothing else. By
/// default 200 quads that together cover the window 2.5 times over, and 6 texts of 58 letters in
/// all, as measured on the game's frames in play (a fraction is drawn as the numbers either side
/// of it in turn) (the window's --summary reports quads, coverage,
/// texts and letters); --quads, --coverage, --texts and --letters set other figures. It takes the
/// game's --frames, --uncapped and --summary options, and its summary reports what it drew.
/// </summary>
public static class Program
{
    public static unsafe int Main(string[] args)
    {
        var process = Stopwatch.StartNew();
        long frames = long.MaxValue;
        bool uncapped = false, summary = false;
        // Figures a frame, on average: a fraction is drawn as the whole number below or above it,
        // frame by frame in the right proportion.
        double quads = 200, texts = 6, letters = 58;
        float coverage = 2.5f;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quads" when Number(args, i, out double q): quads = q; i++; break;
                case "--texts" when Number(args, i, out double t): texts = t; i++; break;
                case "--letters" when Number(args, i, out double l): letters = l; i++; break;
                case "--coverage" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float c) && c >= 0:
                    coverage = c;
                    i++;
                    break;
                case "--frames" when i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--uncapped": uncapped = true; break;
                case "--summary": summary = true; break;
                case "--help":
                    Console.WriteLine("Octoblock.Baseline [--frames N] [--uncapped] [--summary] [--quads N] [--coverage X] [--texts N] [--letters N]");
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
        // Texts of every length up to the longest a frame needs, none with a space (a space draws nothing).
        int maxTexts = (int)Math.Ceiling(texts), maxLetters = (int)Math.Ceiling(letters) + 1;
        var labels = new string[Math.Max(1, maxTexts)][];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = new string[maxLetters + 1];
            for (int n = 0; n <= maxLetters; n++)
            {
                var chars = new char[n];
                for (int k = 0; k < n; k++) chars[k] = "Score0123456789LINESBEST"[(i * 7 + k) % 24];
                labels[i][n] = new string(chars);
            }
        }
        long quadsDrawn = 0, lettersDrawn = 0, textsDrawn = 0;
        double covered = 0, quadsOwed = 0, textsOwed = 0, lettersOwed = 0;
        int Take(ref double owed, double perFrame)
        {
            owed += perFrame;
            int n = (int)owed;
            owed -= n;
            return n;
        }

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
            // The quads in a grid of 12 columns, each the size that makes them cover the window
            // as often as asked, kept inside it (so that all of each is drawn).
            int frameQuads = Take(ref quadsOwed, quads), frameTexts = Take(ref textsOwed, texts), frameLetters = Take(ref lettersOwed, letters);
            int rows = Math.Max(1, ((int)Math.Ceiling(quads) + 11) / 12);
            float cell = sw / 12f, rowH = sh / (float)rows, t = frame * 0.02f;
            float side = MathF.Min(MathF.Min(sw, sh), MathF.Sqrt((float)(coverage * sw * sh / Math.Max(1, quads))));
            for (int i = 0; i < frameQuads; i++)
            {
                float x = (i % 12 + 0.5f) * cell - side / 2, y = (i / 12 + 0.5f) * rowH - side / 2;
                x = Math.Clamp(x + MathF.Sin(t + i * 0.37f) * 3f, 0, sw - side);
                y = Math.Clamp(y, 0, sh - side);
                var tint = new Color((byte)(90 + i * 7 % 160), (byte)(120 + i * 13 % 120), (byte)(200 - i * 5 % 100), (byte)255);
                DrawTexturePro(tile, new Rectangle(0, 0, tile.Width, tile.Height), new Rectangle(x, y, side, side), Vector2.Zero, 0, tint);
            }
            for (int i = 0; i < frameTexts; i++)
            {
                int n = Math.Min(maxLetters, frameLetters / frameTexts + (i < frameLetters % frameTexts ? 1 : 0));
                DrawTextEx(font, labels[i][n], new Vector2(12 + (i % 2) * sw * 0.5f, 14 + (i / 2) * sh / (maxTexts / 2 + 1f)), 30, 1, Color.White);
            }
            if (frame >= WarmupFrames)
            {
                quadsDrawn += frameQuads;
                covered += frameQuads * side * side / ((double)sw * sh);
                textsDrawn += frameTexts;
                lettersDrawn += frameTexts > 0 ? frameLetters : 0;
            }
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
            double per = Math.Max(1, timedFrames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"frames\":{frame},\"firstFrameMs\":{firstFrameMs:F1},\"frameMs\":{frameMs:F3},\"wallMs\":{process.Elapsed.TotalMilliseconds:F1},") +
                string.Create(CultureInfo.InvariantCulture,
                $"\"quads\":{quadsDrawn / per:F1},\"coverage\":{covered / per:F3},\"texts\":{textsDrawn / per:F1},\"letters\":{lettersDrawn / per:F1},") +
                string.Create(CultureInfo.InvariantCulture,
                $"\"peakMemoryMiB\":{Status("VmHWM:"):F1},\"memoryMiB\":{Status("VmRSS:"):F1}}}"));
        }
        return 0;
    }

    static bool Number(string[] args, int i, out double n)
    {
        n = 0;
        return i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out n) && n >= 0;
    }

    /// <summary>A figure of /proc/self/status in MiB (0 where there is none).</summary>
    static double Status(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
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
