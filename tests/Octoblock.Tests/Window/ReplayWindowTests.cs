using System.Globalization;
using Octoblock.Host;
using Octoblock.Replays;
using SkiaSharp;

namespace Octoblock.Tests.Window;

/// <summary>A kept game watched in the real window under a virtual display (Xvfb): it ends on the board its game ended on.</summary>
public class ReplayWindowTests
{
    static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");
    const int Width = 540, Height = 960;

    /// <summary>A seeded game past the guide played to its end: the file it was kept in, and which cells its last board had filled.</summary>
    static (byte[] replay, bool[,] filled) PlayOneGame(string dir, int seed)
    {
        StorePreset.PastGuide().WriteTo(dir);
        var host = new HeadlessHost(new AppConfig { DataDir = dir, Seed = seed, Mute = true });
        var player = new AutoPlayer(host.App, seed) { ReviveChance = 0, ContinueChance = 0 };
        var tape = host.App.Scene.ReplayTape;
        for (int i = 0; i < 60 * 60 * 20 && !(tape.Shelf?.Any ?? false); i++)
        {
            player.BeforeFrame();
            host.Step();
        }
        Assert.True(tape.Shelf?.Any ?? false, "the game did not end");
        var board = host.App.Scene.BoardManager.Model;
        var filled = new bool[8, 8];
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                filled[x, y] = board.IsFilled(x, y);
        host.Quit();
        return (File.ReadAllBytes(Path.Combine(dir, ReplayShelf.BestName)), filled);
    }

    /// <summary>
    /// Where the middle of cell (x, y) lies in the window's frame (pixels from the top left) while a
    /// game is watched in a window of this size: the board as the watch lays it out, above the bar.
    /// </summary>
    static (int x, int y) CellCentre(int x, int y) => ((int)(83 + 53.3f * x), (int)(693 - 53.5f * y));

    /// <summary>
    /// Whether the cell whose middle is at (<paramref name="cx"/>, <paramref name="cy"/>) shows a
    /// tile: empty cells are the board's deep navy, tiles bright (the mark on a tile's face aside).
    /// </summary>
    static bool ShowsTile(SKBitmap shot, int cx, int cy)
    {
        long sum = 0, n = 0;
        for (int y = cy - 12; y <= cy + 12; y++)
            for (int x = cx - 12; x <= cx + 12; x++, n++)
            {
                var c = shot.GetPixel(x, y);
                sum += c.Red + c.Green + c.Blue;
            }
        return sum / n > 300;
    }

    [SkippableFact]
    public void A_replay_watched_in_the_window_ends_on_the_board_its_game_ended_on()
    {
        var xvfb = WindowTests.XvfbRun();
        Skip.If(xvfb == null, "xvfb-run is not installed");
        using var dir = new TempDir();
        var (bytes, filled) = PlayOneGame(dir.File("played"), seed: 2);
        var file = dir.File("sent.obr");
        File.WriteAllBytes(file, bytes);
        var recorded = ReplayFormat.Read(bytes).Figures;

        // Every frame one step of the game (a virtual clock): the watch's way into the game, its
        // moves, and its end, with room to spare; once over, the game stands on its final board.
        long frames = recorded.Frames + 60L * 60;
        var shot = dir.File("shot.png");
        var args = new List<string>
        {
            "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Exe, "--data-dir", dir.File("data"), "--mute", "--uncapped",
            "--window", $"{Width}x{Height}", "--replay", file, "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture),
        };
        var vars = new Dictionary<string, string>
        {
            ["OCTOBLOCK_CACHE_DIR"] = dir.File("cache"),
            ["OCTOBLOCK_FRAME_TIME"] = (1.0 / 60).ToString("R", CultureInfo.InvariantCulture),
        };
        using (var p = new GameProcess(xvfb!, args, vars))
        {
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(5)), "the window run did not end");
            Assert.True(p.Process.ExitCode == 0, $"exit code {p.Process.ExitCode}: {p.Errors} {p.Output}");
        }
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((Width, Height), (bitmap.Width, bitmap.Height));

        string Cells(Func<int, int, bool> tile)
        {
            var rows = new List<string>();
            for (int y = 7; y >= 0; y--)
                rows.Add(new string(Enumerable.Range(0, 8).Select(x => tile(x, y) ? '#' : '.').ToArray()));
            return string.Join("\n", rows);
        }
        Assert.Contains(true, filled.Cast<bool>());
        Assert.Equal(Cells((x, y) => filled[x, y]), Cells((x, y) => ShowsTile(bitmap, CellCentre(x, y).x, CellCentre(x, y).y)));
    }
}
