using System.Text.Json;
using Octoblock.Host;
using Octoblock.Saves;

namespace Octoblock.Tests.Window;

/// <summary>
/// The real window played by key presses alone, sent by xdotool to a virtual display of the test's
/// own. Between the presses the test waits on what the game saves, never on the clock.
/// </summary>
public class KeyboardWindowTests
{
    static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");

    static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Polls a condition until it holds or the bound passes.</summary>
    static bool Eventually(Func<bool> condition, TimeSpan bound)
    {
        var end = DateTime.UtcNow + bound;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    /// <summary>An int of the game's saved store, or −1 while there is none to read.</summary>
    static int Saved(TempDir dir, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("data/prefs.json")));
            return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : -1;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return -1; }
    }

    sealed class Display : IDisposable
    {
        readonly GameProcess server;
        readonly string name, auth;
        readonly string xdotool;

        public Display(string xvfbRun, string xdotool, TempDir dir)
        {
            this.xdotool = xdotool;
            var file = dir.File("display");
            // The virtual display lives as long as this shell waits, two minutes at most.
            // Its name and its key for clients, written where the test can read them.
            server = new GameProcess(xvfbRun, new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c",
                $"printf '%s\\n%s\\n' \"$DISPLAY\" \"$XAUTHORITY\" > '{file}.part' && mv '{file}.part' '{file}' && exec sleep 120" });
            Assert.True(Eventually(() => File.Exists(file), TimeSpan.FromSeconds(30)), "the virtual display did not start");
            var lines = File.ReadAllLines(file);
            name = lines[0];
            auth = lines.Length > 1 ? lines[1] : "";
        }

        public Dictionary<string, string> Env => new() { ["DISPLAY"] = name, ["XAUTHORITY"] = auth };

        /// <summary>Runs xdotool on the display and returns what it printed.</summary>
        public string Do(params string[] args)
        {
            using var p = new GameProcess("timeout", new[] { "30", xdotool }.Concat(args), Env);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(40)), "xdotool did not end");
            return p.Output.Trim();
        }

        public void Dispose() => server.Dispose();
    }

    [SkippableFact]
    public void Keys_alone_start_a_game_and_place_three_pieces()
    {
        var xvfb = OnPath("xvfb-run");
        var xdotool = OnPath("xdotool");
        Skip.If(xvfb == null || xdotool == null, "xvfb-run or xdotool is not installed");
        using var dir = new TempDir();
        // A player past the guide, so that the tray holds three pieces.
        StorePreset.PastGuide().Int(StoreKeys.BestScore, 300).WriteTo(dir.File("data"));
        using var display = new Display(xvfb!, xdotool!, dir);

        // A minute of frames at most.
        using var game = new GameProcess("dotnet", new[] { Exe, "--data-dir", dir.File("data"), "--mute", "--window", "540x960", "--frames", "3600", "--summary" }, display.Env);
        var window = display.Do("search", "--sync", "--onlyvisible", "--name", "Octoblock").Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "no window");
        display.Do("windowfocus", "--sync", window);
        // The game counts the launch in its first frames: from then on it reads the keys.
        Assert.True(Eventually(() => Saved(dir, StoreKeys.PlayGameCount) == 1, TimeSpan.FromSeconds(30)), "the game never ran");

        display.Do("key", "Return");
        Assert.True(Eventually(() => Saved(dir, StoreKeys.FirstGame) == 1, TimeSpan.FromSeconds(10)), "Enter on the menu started no game");
        for (int slot = 1; slot <= 3; slot++)
        {
            int before = Saved(dir, StoreKeys.Score);
            // The first pick may come while the screen still changes and go unheard: then Enter takes
            // up the first piece, and the next try drops it.
            bool placed = false;
            for (int attempt = 0; attempt < 4 && !placed; attempt++)
            {
                display.Do("key", slot.ToString());
                display.Do("key", "Return");
                placed = Eventually(() => Saved(dir, StoreKeys.Score) > before, TimeSpan.FromSeconds(3));
            }
            Assert.True(placed, $"piece {slot} was not placed");
        }

        // Ctrl+Q saves and quits, and the summary counts the placements.
        display.Do("keydown", "ctrl+q");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "Ctrl+Q did not end the game");
        display.Do("keyup", "ctrl+q");
        Assert.Equal(0, game.Process.ExitCode);
        using var summary = JsonDocument.Parse(game.Output.Trim().Split('\n')[^1]);
        Assert.Equal(3, summary.RootElement.GetProperty("placements").GetInt32());
        Assert.Equal("Game", summary.RootElement.GetProperty("scene").GetString());
    }
}
