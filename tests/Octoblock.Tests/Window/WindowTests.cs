using System.Diagnostics;
using SkiaSharp;

namespace Octoblock.Tests.Window;

/// <summary>
/// The real desktop window under a virtual display (Xvfb): screenshots are checked for what a player
/// would see. Skipped on machines without xvfb-run.
/// </summary>
public class WindowTests
{
    static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");

    static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static SKBitmap Run(TempDir dir, params string[] args) => Run(dir, null, args);

    static SKBitmap Run(TempDir dir, Dictionary<string, string>? env, params string[] args)
    {
        var xvfb = XvfbRun();
        Skip.If(xvfb == null, "xvfb-run is not installed");
        var shot = dir.File("shot.png");
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        bool sound = env != null;
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Exe, "--data-dir", dir.File("data"), "--screenshot", shot }) psi.ArgumentList.Add(a);
        if (!sound) psi.ArgumentList.Add("--mute");
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the window run did not end");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err.Result} {output.Result}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return SKBitmap.Decode(shot);
    }

    static SKColor At(SKBitmap b, float fx, float fy) => b.GetPixel((int)(fx * (b.Width - 1)), (int)(fy * (b.Height - 1)));

    static int DistinctColours(SKBitmap b)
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
        using var shot = Run(dir, "--frames", "900", "--window", "540x960", "--autoplay", "--seed", "4");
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
}
