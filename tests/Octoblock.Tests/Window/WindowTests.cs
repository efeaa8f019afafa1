using SkiaSharp;

namespace Octoblock.Tests.Window;

/// <summary>
/// The real desktop window under a virtual display (Xvfb): screenshots are checked for what a player
/// would see. Skipped on machines without xvfb-run.
/// </summary>
public class WindowTests : IClassFixture<WindowTests.ArtCacheFolder>
{
    static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");

    /// <summary>One art cache for the window runs of this class, never the user's own: the first run paints, the others load.</summary>
    public sealed class ArtCacheFolder : IDisposable
    {
        public readonly TempDir Dir = new();
        public void Dispose() => Dir.Dispose();
    }

    readonly string cache;

    public WindowTests(ArtCacheFolder cache) { this.cache = cache.Dir.Path; }

    internal static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    SKBitmap Run(TempDir dir, params string[] args) => Run(dir, null, args);

    SKBitmap Run(TempDir dir, Dictionary<string, string>? env, params string[] args) =>
        RunWindow(dir.File("data"), dir.File("shot.png"), env, sound: env != null, args).shot;

    /// <summary>The game in a window under Xvfb, ended by <c>--frames</c> (or killed after two minutes): its last frame and what it printed.</summary>
    (SKBitmap shot, string output) RunWindow(string data, string shot, Dictionary<string, string>? env, bool sound, params string[] args)
    {
        var xvfb = XvfbRun();
        Skip.If(xvfb == null, "xvfb-run is not installed");
        var all = new List<string> { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Exe, "--data-dir", data, "--screenshot", shot };
        if (!sound) all.Add("--mute");
        all.AddRange(args);
        Assert.Contains("--frames", args);
        var vars = new Dictionary<string, string> { ["OCTOBLOCK_CACHE_DIR"] = cache };
        if (env != null) foreach (var kv in env) vars[kv.Key] = kv.Value;
        // Every run is bounded by its frame count; it is killed with its display if the test ends first.
        using var p = new GameProcess(xvfb!, all, vars);
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the window run did not end");
        Assert.True(p.Process.ExitCode == 0, $"exit code {p.Process.ExitCode}: {p.Errors} {p.Output}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return (SKBitmap.Decode(shot), p.Output);
    }

    static SKColor At(SKBitmap b, float fx, float fy) => b.GetPixel((int)(fx * (b.Width - 1)), (int)(fy * (b.Height - 1)));

    internal static int DistinctColours(SKBitmap b)
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < b.Height; y += 7)
            for (int x = 0; x < b.Width; x += 7)
                set.Add((uint)b.GetPixel(x, y));
        return set.Count;
    }

    [SkippableFact]
    public void The_window_opens_on_the_menu_in_portrait()
    {
        using var dir = new TempDir();
        using var shot = Run(dir, "--frames", "90", "--window", "540x960");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(DistinctColours(shot) > 200, "the menu looks flat");
        // The menu's sky is light; its play button (green) sits below the middle.
        var sky = At(shot, 0.5f, 0.05f);
        Assert.True(sky.Red + sky.Green + sky.Blue > 450, $"the top of the menu is dark: {sky}");
        bool green = false;
        for (float y = 0.5f; y < 0.75f && !green; y += 0.01f)
        {
            var c = At(shot, 0.5f, y);
            green = c.Green > 150 && c.Green > c.Red + 40 && c.Green > c.Blue + 20;
        }
        Assert.True(green, "no green play button below the middle of the menu");
    }

    [SkippableFact]
    public void The_autoplayer_plays_on_the_board_in_the_window()
    {
        using var dir = new TempDir();
        var (shot, output) = RunWindow(dir.File("data"), dir.File("shot.png"), null, sound: false, "--frames", "900", "--window", "540x960", "--autoplay", "--seed", "4", "--summary");
        using var _ = shot;
        // Everything comes from the atlas: a game frame takes a handful of GL draw calls.
        using (var summary = System.Text.Json.JsonDocument.Parse(output.Trim().Split('\n')[^1]))
        {
            double draws = summary.RootElement.GetProperty("drawCalls").GetDouble();
            Assert.InRange(draws, 1, 20);
            Assert.True(summary.RootElement.GetProperty("placements").GetInt32() > 0);
            // What a frame of play draws, for the yardstick to draw the same: the board's cells
            // and tiles alone are well over a hundred quads, covering the board's share of the
            // window about twice (cell and tile), under the backdrop and bars that cover it all.
            var r = summary.RootElement;
            Assert.InRange(r.GetProperty("quads").GetDouble(), 100, 1000);
            Assert.InRange(r.GetProperty("coverage").GetDouble(), 1, 10);
            double texts = r.GetProperty("texts").GetDouble(), letters = r.GetProperty("letters").GetDouble();
            Assert.InRange(texts, 1, 100);
            Assert.InRange(letters, texts, 100 * texts);
            Assert.True(r.GetProperty("peakMemoryMiB").GetDouble() >= r.GetProperty("memoryMiB").GetDouble());
        }
        // The board is a deep navy square in the middle; placed tiles are bright.
        var board = At(shot, 0.03f, 0.5f);
        int bright = 0;
        for (float y = 0.3f; y < 0.75f; y += 0.02f)
            for (float x = 0.08f; x < 0.92f; x += 0.02f)
            {
                var c = At(shot, x, y);
                if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 200) bright++;
            }
        Assert.True(bright > 5, "no tiles on the board after the autoplayer played");
        Assert.True(board.Blue > board.Red, $"the game screen is not on its navy backdrop: {board}");
    }

    [SkippableFact]
    public void With_a_sound_device_the_game_plays_its_music_and_effects()
    {
        using var dir = new TempDir();
        // A silent sound device of ALSA's own: the whole audio path runs, nothing is heard.
        var home = dir.File("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        using var shot = Run(dir, new Dictionary<string, string> { ["HOME"] = home }, "--frames", "600", "--window", "540x960", "--autoplay", "--seed", "2");
        var log = File.ReadAllText(dir.File("data/debug.log"));
        Skip.If(log.Contains("no audio device"), "no ALSA on this machine");
        Assert.DoesNotContain(" error ", log);
        Assert.True(DistinctColours(shot) > 200);
    }

    [SkippableFact]
    public void A_wide_window_shows_the_game_in_a_centred_portrait_area()
    {
        using var dir = new TempDir();
        using var shot = Run(dir, "--frames", "60", "--window", "1280x720");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // Beside the portrait area lies the quiet backdrop; inside it, the light menu.
        var side = At(shot, 0.02f, 0.5f);
        var inside = At(shot, 0.5f, 0.05f);
        Assert.True(side.Red + side.Green + side.Blue < 200, $"the backdrop beside the game is not quiet: {side}");
        Assert.True(inside.Red + inside.Green + inside.Blue > 450, $"the game area is not centred: {inside}");
    }

    [SkippableFact]
    public void The_art_is_painted_once_then_loaded_and_a_damaged_cache_page_is_painted_again()
    {
        using var dir = new TempDir();
        var own = new Dictionary<string, string> { ["OCTOBLOCK_CACHE_DIR"] = dir.File("cache") };
        int run = 0;
        (string log, SKBitmap shot) Launch()
        {
            run++;
            var data = dir.File($"data{run}");
            var (shot, _) = RunWindow(data, dir.File($"shot{run}.png"), own, sound: false, "--frames", "20", "--window", "540x960");
            return (File.ReadAllText(Path.Combine(data, "debug.log")), shot);
        }
        void AssertMenu(SKBitmap shot)
        {
            var sky = At(shot, 0.5f, 0.05f);
            Assert.True(sky.Red + sky.Green + sky.Blue > 450, $"the menu's sky is missing: {sky}");
            Assert.True(DistinctColours(shot) > 200, "the menu looks flat");
            shot.Dispose();
        }

        var (first, s1) = Launch();
        Assert.Contains("art: painted", first);
        AssertMenu(s1);
        var pages = Directory.GetFiles(dir.File("cache"), "*.atlas", SearchOption.AllDirectories);
        Assert.NotEmpty(pages);

        var (second, s2) = Launch();
        Assert.Contains("from the cache", second);
        Assert.DoesNotContain("art: painted", second);
        AssertMenu(s2);

        // A flipped byte in the middle of a page: found, painted again.
        var front = pages.Single(f => Path.GetFileName(f).StartsWith("g0-"));
        using (var fs = new FileStream(front, FileMode.Open, FileAccess.ReadWrite))
        {
            fs.Position = fs.Length / 2;
            int b = fs.ReadByte();
            fs.Position = fs.Length / 2;
            fs.WriteByte((byte)(b ^ 0xFF));
        }
        var (third, s3) = Launch();
        Assert.Contains("checksum", third);
        Assert.Contains("art: painted", third);
        AssertMenu(s3);
    }

    static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Quick clicks and a quick key, each pressed and let go before the next frame (as xdotool and
    /// touchpad taps do): Play starts the game, the pause button opens the pause screen and Escape
    /// closes it. The test runs on
    /// a virtual display of its own, drives it with xdotool and looks at the window with import.
    /// </summary>
    [SkippableFact]
    public void A_click_and_a_key_that_come_and_go_within_one_frame_still_act()
    {
        var xvfb = XvfbRun();
        Skip.If(xvfb == null || Tool("xdotool") == null || Tool("import") == null, "xvfb-run, xdotool or ImageMagick's import is not installed");
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "drive.sh");
        // The window is 540x972: the Play button's right half, clear of its label, is at (380, 603);
        // the board's middle at (270, 513), and the pause card's margin, left of its buttons, at
        // (90, 513); the pause button at (41, 42), its face below its icon at (41, 60). Each step
        // waits for what the window shows.
        File.WriteAllText(script, """
            set -u
            "$1" "$2" --data-dir "$3/data" --window 540x972 --mute --frames 20000 &
            game=$!
            trap 'kill $game 2>/dev/null' EXIT
            pixel() { import -window "$wid" -crop 1x1+$1+$2 -depth 8 txt:- 2>/dev/null | tail -1 | sed -E 's/^[^(]*\(([0-9]+),([0-9]+),([0-9]+).*/\1 \2 \3/'; }
            wait_for() { local until=$((SECONDS + 60)); while [ $SECONDS -lt $until ]; do if eval "$1"; then return 0; fi; sleep 0.1; done; echo "never: $2 (the pixels: $(pixel 380 603) / $(pixel 270 513))"; exit 3; }
            wait_for 'wid=$(xdotool search --name "^Octoblock$" 2>/dev/null | head -1); [ -n "$wid" ]' "the window"
            green() { read r g b <<< "$(pixel 380 603)"; [ "${g:-0}" -gt 150 ] && [ "$g" -gt $(( ${r:-0} + 40 )) ]; }
            wait_for green "the Play button"
            xdotool mousemove --window "$wid" 380 603 click 1
            navy() { read r g b <<< "$(pixel 270 513)"; [ "${b:-0}" -gt "${r:-0}" ] && [ $(( r + g + b )) -lt 300 ]; }
            wait_for navy "the board after a quick click on Play"
            # The change of screen is over once the pause button shows in full at the top left.
            pause() { read r g b <<< "$(pixel 41 60)"; [ $(( ${r:-0} + ${g:-0} + ${b:-0} )) -gt 650 ]; }
            wait_for pause "the pause button"
            cream() { read r g b <<< "$(pixel 90 513)"; [ "${r:-0}" -gt 230 ] && [ "${g:-0}" -gt 220 ]; }
            # A click in the last frame of the change of screen lands on the fading panel; one a few
            # seconds on does not. (With quick clicks dropped, every one of them is.)
            for try in 1 2 3; do
                xdotool mousemove --window "$wid" 41 42 click 1
                until=$((SECONDS + 5))
                while [ $SECONDS -lt $until ]; do if cream; then break 2; fi; sleep 0.1; done
            done
            wait_for cream "the pause screen after a quick click on the pause button"
            # On the pause screen, Escape closes it: the board shows again where the card was.
            xdotool keydown --window "$wid" Escape keyup --window "$wid" Escape
            wait_for navy "the board after a quick Escape"
            echo done
            """);
        var (code, outp, err) = UnderXvfb(240, "the driven window", "bash", script, "dotnet", Exe, dir.Path);
        Assert.True(code == 0 && outp.Contains("done"), $"exit {code}: {outp} {err}");
    }

    /// <summary>
    /// Runs a command on a virtual display of its own, killed (with everything it started) if it
    /// outlives the bound; returns its exit code and what it wrote.
    /// </summary>
    internal static (int code, string stdout, string stderr) UnderXvfb(int seconds, string what, params string[] command)
    {
        using var p = new GameProcess(XvfbRun()!, new[] { "-a", "-s", "-screen 0 1280x1024x24" }.Concat(command));
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds))) Assert.Fail($"{what} did not end");
        return (p.Process.ExitCode, p.Output, p.Errors);
    }
}
