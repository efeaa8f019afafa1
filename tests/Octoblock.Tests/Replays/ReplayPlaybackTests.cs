using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Replays;

namespace Octoblock.Tests.Replays;

/// <summary>Games kept by a seeded autoplay, played back in the real game headless.</summary>
public class ReplayPlaybackTests
{
    static DebugLog Quiet() => new(null, echo: false);

    /// <summary>A seeded autoplay on the folder for some frames, then a quit.</summary>
    internal static void Autoplay(string dir, int seed, int frames)
    {
        // The desktop's own service stand-ins, as a seeded run of the executable has them.
        var host = new HeadlessHost(new AppConfig { DataDir = dir, Seed = seed, Mute = true });
        var player = new AutoPlayer(host.App, seed);
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame();
            host.Step();
        }
        host.Quit();
    }

    /// <summary>Plays the replay back headless to its end; the figures the game then shows.</summary>
    internal static (bool through, int score, long lines, long placements) PlayBack(Replay replay)
    {
        HeadlessHost? host = null;
        using var watch = ReplayWatch.Start(replay, cfg => (host = new HeadlessHost(cfg)).App);
        ReplayWatch.RunHeadless(watch, () => host!.Step());
        var s = watch.App.Scene;
        return (watch.Finished, s.GameManager.Score, s.BoardManager.LinesClearedTotal, s.InputManager.PlacementsTotal);
    }

    /// <summary>
    /// Two launches on one folder, the first quit in the middle of a game that the second takes up:
    /// every game the history counts (the first, from the guide's last lesson, too) is kept with its figures, and each plays back to them exactly.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Every_game_kept_by_an_autoplay_plays_back_to_its_recorded_figures(int seed)
    {
        using var dir = new TempDir();
        Autoplay(dir.Path, seed, 18_000);
        Autoplay(dir.Path, seed + 10, 18_000);
        var shelf = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet());
        var history = HistoryFile.Open(dir.Path, RealFileSystem.Instance, Quiet()).History;
        var entries = shelf.Entries.Where(e => !e.Best || shelf.Entries.Count(x => x.Sequence == e.Sequence) == 1).Reverse().ToList();
        // The first game, which goes on from the guide's last lesson, among them.
        var games = Enumerable.Range(0, history.Count).Select(i => (history[i].Score, history[i].Lines, history[i].Placements));
        Assert.Equal((IEnumerable<(int score, int lines, int placements)>)games, entries.Select(e => (e.Figures.Score, e.Figures.Lines, e.Figures.Placements)));
        foreach (var e in entries)
        {
            var replay = shelf.Load(e)!;
            var (through, score, lines, placements) = PlayBack(replay);
            Assert.True(through, $"game {e.Sequence} did not play to its end");
            Assert.Equal((replay.Figures.Score, replay.Figures.Lines, replay.Figures.Placements), (score, (int)lines, (int)placements));
        }
    }

    [Fact]
    public void The_command_line_playback_prints_the_recorded_figures_in_its_summary()
    {
        using var dir = new TempDir();
        var bytes = ReplayWatch.SampleGame(3);
        var path = dir.File("sent.obr");
        File.WriteAllBytes(path, bytes);
        var recorded = ReplayFormat.Read(bytes).Figures;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(new LaunchOptions { Replay = path, Headless = true, Summary = true }, stdout, stderr));
        using var json = System.Text.Json.JsonDocument.Parse(stdout.ToString());
        var root = json.RootElement;
        Assert.True(root.GetProperty("replayPlayedThrough").GetBoolean());
        Assert.Equal((recorded.Score, recorded.Lines, recorded.Placements),
            (root.GetProperty("score").GetInt32(), root.GetProperty("linesCleared").GetInt32(), root.GetProperty("placements").GetInt32()));
    }
}
