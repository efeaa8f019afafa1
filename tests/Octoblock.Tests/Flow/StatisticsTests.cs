using System.Text;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.SceneLayout;

namespace Octoblock.Tests.Flow;

/// <summary>
/// The history of finished games and the statistics screen that shows it: the figures a seeded
/// autoplay of many games leaves on the screen are those of the games themselves, in this launch
/// and the next; a history file that is damaged is set aside and the screen still opens.
/// </summary>
public class StatisticsTests
{
    /// <summary>What the test itself sees of a game as it ends: the score, and the lines the board cleared in it.</summary>
    sealed record Seen(int generation, int score, long lines);

    [Fact]
    public void After_a_seeded_autoplay_of_many_games_the_screen_shows_the_games_own_figures_and_so_does_the_next_launch()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost(new AppConfig { dataDir = dir.path, seed = 21, mute = true });
        var player = new AutoPlayer(host.app, 21);
        var scene = host.app.scene;
        var games = new List<Seen>();
        long over = 0, lines = 0, linesBefore = 0;
        int generation = scene.gameManager.gameScope.generation;
        // About ten games, some of them taken up again with Continue after their end.
        while (scene.gameManager.gamesOverTotal < 10 && host.frames < 400_000)
        {
            player.BeforeFrame();
            host.Step();
            var gm = scene.gameManager;
            if (gm.gameScope.generation != generation) { generation = gm.gameScope.generation; lines = 0; }
            long cleared = scene.boardManager.linesClearedTotal;
            if (scene.progressManager.curGuideStep >= 4) lines += cleared - linesBefore;
            linesBefore = cleared;
            if (gm.gamesOverTotal == over) continue;
            over = gm.gamesOverTotal;
            // A game that ends again after a Continue is still one game, with its final figures.
            if (games.Count > 0 && games[^1].generation == generation) games.RemoveAt(games.Count - 1);
            games.Add(new Seen(generation, gm.score, lines));
        }
        Assert.True(over >= 10, $"only {over} games ended in {host.frames} frames");
        Assert.True(games.Count < over, "no game was taken up again after its end: the test proves less than it should");

        try
        {
            var shown = OpenStatistics(host);
            Agrees(games, shown, host.app.scene);
            Assert.InRange(shown.figures.seconds, games.Count, host.frames / 60);
        }
        finally
        {
            host.Quit();
        }

        var again = new HeadlessHost(new AppConfig { dataDir = dir.path, seed = 22, mute = true });
        try
        {
            again.Step(5);
            Agrees(games, OpenStatistics(again), again.app.scene);
        }
        finally
        {
            again.Quit();
        }
    }

    static StatisticsScreen OpenStatistics(HeadlessHost host)
    {
        var sm = host.app.scene.scenesManager;
        Assert.True(host.StepUntil(() => !sm.transition, 5f));
        if (sm.getCurrentScene() != Scene.Menu)
        {
            sm.LoadMenu();
            Assert.True(host.StepUntil(() => !sm.transition && sm.getCurrentScene() == Scene.Menu, 5f), "the menu never came");
        }
        host.StepSeconds(1.2f);
        host.TapElement(host.app.scene.statisticsButton.obj);
        Assert.True(sm.IsOpen(Overlay.Statistics), "the statistics did not open");
        return host.app.scene.statistics;
    }

    static void Agrees(List<Seen> games, StatisticsScreen shown, GameScene scene)
    {
        var f = shown.figures;
        var scores = games.Select(g => g.score).ToArray();
        Assert.Equal(games.Count, f.games);
        Assert.Equal(scores.Max(), f.bestScore);
        Assert.Equal((int)Math.Round(scores.Average(), MidpointRounding.AwayFromZero), f.averageScore);
        Assert.Equal(games.Sum(g => g.lines), f.lines);
        Assert.Equal(scores.TakeLast(StatisticsFigures.ChartGames), f.lastScores);
        Assert.Equal(Array.IndexOf(f.lastScores, f.lastScores.Max()), f.bestOfLast);
        var bins = new long[GameHistory.BinFloors.Length];
        foreach (int s in scores) bins[GameHistory.BinFloors.Count(b => s >= b) - 1]++;
        Assert.Equal(bins, f.bins);
        // What the screen writes is what its figures say.
        Assert.Equal(games.Count.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), shown.values[0].text);
        Assert.Equal(StatisticsFigures.Number(scores.Max()), shown.values[1].text);
        Assert.Equal(StatisticsFigures.Number(games.Sum(g => g.lines)), shown.values[3].text);
        Assert.Equal("Best " + StatisticsFigures.Number(f.lastScores.Max()), shown.bestLabel.text);
        Assert.Equal(Math.Min(games.Count, StatisticsFigures.ChartGames), shown.dots.Count(d => d.obj.activeSelf));
        Assert.Equal(bins.Count(n => n > 0), shown.bars.Count(b => b.obj.activeSelf));
        Assert.True(shown.chartsBlock.activeSelf && !shown.emptyNote.activeSelf);
        Assert.Empty(new LayoutCheck(scene).Check("statistics"));
    }

    [Fact]
    public void A_game_resumed_after_a_quit_keeps_what_it_had_done_for_its_record_and_a_new_game_starts_from_nothing()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        for (int slot = 0; slot < 3; slot++) { Assert.True(g.PlaceAnywhere(slot)); g.StepSeconds(0.5f); }
        var before = g.scene.historyRecorder;
        Assert.Equal(3, before.gamePlacements);
        int seconds = before.gameSeconds;
        Assert.True(seconds >= 1, $"{seconds} s of play counted");
        g.Relaunch();
        var after = g.scene.historyRecorder;
        Assert.Equal(3, after.gamePlacements);
        // The seconds are kept with the saves the game makes anyway, at least once a second.
        Assert.InRange(after.gameSeconds, seconds - 1, seconds);
        g.Play();
        g.FromPause(g.scene.pauseRestartButton);
        g.Settle();
        Assert.Equal(0, after.gamePlacements);
        Assert.Equal(0, after.gameSeconds);
        Assert.Equal(0, g.store.GetInt(StoreKeys.GamePlacements));
    }

    [Fact]
    public void A_history_that_counts_games_it_no_longer_keeps_one_by_one_still_shows_its_figures()
    {
        using var g = new FlowGame();
        g.WriteStore(StorePreset.PastGuide());
        File.WriteAllText(g.dir.File(HistoryFile.FileName),
            """{"version":1,"open":false,"totals":{"games":5,"scoreSum":500,"bestScore":180,"lines":20,"bestCombo":2,"placements":60,"seconds":300,"streak":0,"longestStreak":0,"scoreBins":[0,0,0,0,0,0,0,0,0,0,0,0]},"games":[]}""");
        g.Launch();
        g.StepSeconds(1.2f);
        g.Tap(g.scene.statisticsButton);
        var shown = g.scene.statistics;
        Assert.DoesNotContain(g.engine.log.recent, l => l.Contains("failed", StringComparison.Ordinal));
        Assert.Equal(5, shown.figures.games);
        Assert.Equal("100", shown.values[2].text);
        Assert.Equal("5 min", shown.values[5].text);
        Assert.False(shown.bestMark.obj.activeSelf);
        Assert.DoesNotContain(shown.dots, d => d.obj.activeSelf);
    }

    public static readonly TheoryData<string, Func<byte[], byte[]>> Damage = new()
    {
        { "cut short", whole => whole[..(whole.Length / 2)] },
        { "cut at its last brace", whole => whole[..^1] },
        { "not JSON", _ => Encoding.UTF8.GetBytes("scores: 12, 40") },
        { "a later version", whole => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(whole).Replace("\"version\":1", "\"version\":2")) },
        { "a negative count", whole => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(whole).Replace("\"games\":3", "\"games\":-3")) },
        { "fewer games counted than kept", whole => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(whole).Replace("\"games\":3", "\"games\":1")) },
        { "larger than a history may be", whole => whole.Concat(new byte[HistoryFile.MaxFileBytes]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_history_is_set_aside_the_screen_still_opens_and_the_next_game_starts_a_fresh_file(string what, Func<byte[], byte[]> damage)
    {
        var g = new FlowGame();
        using var _ = g;
        var sample = StorePreset.SampleHistory(3, HeadlessHost.VirtualStart.ToLocalTime());
        g.WriteLosingGame(clearing: false, score: 50);
        new StorePreset().History(sample).WriteTo(Path.Combine(g.dir.path, "whole"));
        var whole = File.ReadAllBytes(Path.Combine(g.dir.path, "whole", HistoryFile.FileName));
        var damaged = damage(whole);
        File.WriteAllBytes(g.dir.File(HistoryFile.FileName), damaged);

        g.Launch();
        Assert.Equal("damaged", g.scene.historyRecorder.file.loadedFrom);
        var aside = Directory.GetFiles(g.dir.path, HistoryFile.FileName + ".damaged-*");
        Assert.True(aside.Length == 1, $"{what}: {aside.Length} files set aside");
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        Assert.False(File.Exists(g.dir.File(HistoryFile.FileName)), $"{what}: the damaged file is still in place");
        Assert.Contains(g.engine.log.recent, l => l.Contains("history.json was damaged", StringComparison.Ordinal));

        g.StepSeconds(1.2f);
        g.Tap(g.scene.statisticsButton);
        Assert.Equal(0, g.scene.statistics.figures.games);
        Assert.True(g.scene.statistics.emptyNote.activeSelf);
        g.Tap(g.scene.statisticsClose);
        Assert.False(g.sm.IsOpen(Overlay.Statistics));

        g.Play();
        g.PlayLosingMove();
        Assert.True(g.host.StepUntil(() => g.sm.isReviveOfferOpen, 2f), "no revive offer");
        g.Tap(g.scene.reviveDecline);
        Assert.True(g.host.StepUntil(() => g.sm.getCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        var fresh = GameHistory.Parse(File.ReadAllBytes(g.dir.File(HistoryFile.FileName)));
        Assert.Equal(1, fresh.gamesPlayed);
        Assert.Equal(g.gm.score, fresh[0].score);
    }
}
