using SkiaSharp;

namespace Octoblock.Tests.Window;

/// <summary>
/// The window on a desktop scaled to 200 %, as a high-density laptop screen runs it: Xvfb cannot make
/// a denser screen, but X desktops tell programs their scale through the Xft.dpi resource, which the
/// window library reads as it would on a real one. On X11 the window is measured in pixels, so the
/// window grows to twice the pixels and the game must fill it and answer the mouse there.
/// </summary>
public class HighDensityWindowTests
{
    [SkippableFact]
    public void At_twice_the_desktop_scale_the_game_fills_a_window_of_twice_the_pixels_and_answers_clicks_where_they_land()
    {
        Skip.If(VirtualDisplay.Find("xprop") == null || VirtualDisplay.Find("import") == null, "xprop or ImageMagick is not installed");
        using var dir = new TempDir();
        using var x = VirtualDisplay.Start(2400, 2100);
        x.Run("xprop", "-root", "-format", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", "Xft.dpi:\t192\n");
        var data = dir.File("data");
        var shot = dir.File("shot.png");

        // The desktop asks for fewer animations as well, as some do for high-density laptops.
        var game = x.StartGame(data, new Dictionary<string, string> { ["GTK_ENABLE_ANIMATIONS"] = "0" }, "--frames", "1000000", "--window", "540x972", "--screenshot", shot);
        var win = x.WaitForWindow(game, data);
        var (_, _, w, h) = x.Geometry(win);
        Assert.Equal((1080, 1944), (w, h));

        // Play sits in the middle, 38 % up from the bottom; a click there starts a game.
        string analytics = Path.Combine(data, "analytics.jsonl");
        bool started = VirtualDisplay.Eventually(() =>
        {
            x.Xdotool("mousemove", "--window", win, "540", "1200");
            x.Xdotool("mousedown", "1");
            Thread.Sleep(100); // a press a person holds for a few frames
            x.Xdotool("mouseup", "1");
            return File.Exists(analytics) && VirtualDisplay.ReadShared(analytics).Contains("\"game_start\"", StringComparison.Ordinal);
        });
        Assert.True(started, "a click on Play at twice the scale did not start a game");

        // Once the screen has changed, the game screen fills the window from edge to edge: navy at
        // the sides and in the top corners, the board's tiles near both of its edges.
        string live = dir.File("live.png");
        string seen = "";
        bool filled = VirtualDisplay.Eventually(() =>
        {
            x.Run("import", "-window", win, live);
            using var b = SKBitmap.Decode(live);
            if (b == null) return false;
            seen = Describe(b);
            return b.Width == 1080 && b.Height == 1944 && IsGameScreen(b);
        });
        Assert.True(filled, $"the game screen does not fill the window: {seen}");
        Assert.True(x.Hold(win, new[] { "ctrl", "q" }, () => game.HasExited), "Ctrl+Q did not quit");
        Assert.Equal(0, VirtualDisplay.WaitForExit(game));

        Assert.Contains("motion: GTK_ENABLE_ANIMATIONS asks for fewer animations", VirtualDisplay.ReadShared(Path.Combine(data, "debug.log")));

        // The game's own screenshot reads the whole framebuffer.
        using var own = SKBitmap.Decode(shot);
        Assert.Equal((1080, 1944), (own.Width, own.Height));
    }

    static SKColor At(SKBitmap b, float fx, float fy) => b.GetPixel((int)(fx * (b.Width - 1)), (int)(fy * (b.Height - 1)));

    static bool Navy(SKColor c) => c.Blue > c.Red + 30 && c.Red + c.Green + c.Blue < 300;

    static bool Tile(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 170 && Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 80;

    static bool IsGameScreen(SKBitmap b)
    {
        if (!Navy(At(b, 0.01f, 0.55f)) || !Navy(At(b, 0.99f, 0.55f)) || !Navy(At(b, 0.02f, 0.005f)) || !Navy(At(b, 0.98f, 0.005f))) return false;
        bool left = false, right = false;
        for (float y = 0.3f; y < 0.8f; y += 0.005f)
        {
            left |= Tile(At(b, 0.13f, y));
            right |= Tile(At(b, 0.87f, y));
        }
        return left && right;
    }

    static string Describe(SKBitmap b) => $"{b.Width}x{b.Height}, sides {At(b, 0.01f, 0.55f)} {At(b, 0.99f, 0.55f)}, top corners {At(b, 0.02f, 0.005f)} {At(b, 0.98f, 0.005f)}";
}
