/*
 * Tests the history of finished games from the running game through its file to the statistics
 * screen. The long test keeps its own tally while the built-in player plays, then compares it with
 * the screen in the same launch and in a second launch on the same folder. The other tests prepare
 * the folder first, or relaunch on it, and check what the recorder, the screen and the file hold
 * afterwards. OpenStatistics and Agrees carry the steps that both launches of the long test share.
 */
using System.Text;
using Octoblock.Flow;
using Octoblock.Host;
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
    sealed record Seen(int Generation, int Score, long Lines);

    [Fact]
    public void After_a_seeded_autoplay_of_many_games_the_screen_shows_the_games_own_figures_and_so_does_the_next_launch()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost(new AppConfig { DataDir = dir.Path, Seed = 21, Mute = true });
        var player = new AutoPlayer(host.App, 21);
        var scene = host.App.Scene;
        var games = new List<Seen>();
        long over = 0, lines = 0, linesBefore = 0;
        // A change of generation marks a new game. A Continue leaves it as it was, which is how a
        // second end of the same game is recognised below.
        int generation = scene.GameManager.Scope.Generation;
        // About ten games, some of them taken up again with Continue after their end.
        while (scene.GameManager.GamesOverTotal < 10 && host.Frames < 400_000)
        {
            player.BeforeFrame();
            host.Step();
            var gm = scene.GameManager;
            // The reset comes before this frame's lines are added, so lines cleared in the frame
            // the generation changes count for the new game.
            if (gm.Scope.Generation != generation) { generation = gm.Scope.Generation; lines = 0; }
            long cleared = scene.BoardManager.LinesClearedTotal;
            // Lines cleared while the guide step is below 4 are left out of the tally. The mark on
            // the next line still moves past them, so they are dropped, not added later.
            if (scene.ProgressManager.CurGuideStep >= 4) lines += cleared - linesBefore;
            linesBefore = cleared;
            // Only a frame in which a game ended goes on to record one.
            if (gm.GamesOverTotal == over) continue;
            over = gm.GamesOverTotal;
            // A game that ends again after a Continue is still one game, with its final figures.
            if (games.Count > 0 && games[^1].Generation == generation) games.RemoveAt(games.Count - 1);
            games.Add(new Seen(generation, gm.Score, lines));
        }
        Assert.True(over >= 10, $"only {over} games ended in {host.Frames} frames");
        // Every end raises the total, but a second end of one game replaces its entry, so fewer
        // entries than ends shows that a Continue took place.
        Assert.True(games.Count < over, "no game was taken up again after its end: the test proves less than it should");

        try
        {
            var shown = OpenStatistics(host);
            Agrees(games, shown, host.App.Scene);
            // Play time has no exact tally here, only bounds: at least a second per game on
            // average, and at most the frames run at 60 a second, so 36,000 frames allow up to 600
            // seconds.
            Assert.InRange(shown.Figures.Seconds, games.Count, host.Frames / 60);
        }
        finally
        {
            host.Quit();
        }

        // The first host has quit by now, so its saves are complete. The other seed makes sure
        // that matching figures come from the folder and not from a repeat of the same game.
        var again = new HeadlessHost(new AppConfig { DataDir = dir.Path, Seed = 22, Mute = true });
        try
        {
            again.Step(5);
            Agrees(games, OpenStatistics(again), again.App.Scene);
        }
        finally
        {
            again.Quit();
        }
    }

    /// <summary>
    /// Works from any scene: it waits out a running transition, goes to the menu if the game is
    /// elsewhere, and taps the button as a player would. It leaves the statistics open, and the
    /// caller reads the screen it returns.
    /// </summary>
    static StatisticsScreen OpenStatistics(HeadlessHost host)
    {
        var sm = host.App.Scene.ScenesManager;
        Assert.True(host.StepUntil(() => !sm.Transition, 5f));
        if (sm.GetCurrentScene() != Scene.Menu)
        {
            sm.LoadMenu();
            Assert.True(host.StepUntil(() => !sm.Transition && sm.GetCurrentScene() == Scene.Menu, 5f), "the menu never came");
        }
        host.StepSeconds(1.2f);
        host.TapElement(host.App.Scene.StatisticsButton.Obj);
        Assert.True(sm.IsOpen(Overlay.Statistics), "the statistics did not open");
        return host.App.Scene.Statistics;
    }

    /// <summary>
    /// Works out every figure again from the test's own tally and compares it with the screen's
    /// figures, then with its labels and shapes. The list must not be empty, since Max and Average
    /// throw on an empty one.
    /// </summary>
    static void Agrees(List<Seen> games, StatisticsScreen shown, GameScene scene)
    {
        var f = shown.Figures;
        var scores = games.Select(g => g.Score).ToArray();
        Assert.Equal(games.Count, f.Games);
        Assert.Equal(scores.Max(), f.BestScore);
        // A half rounds up here: a mean of 100.5 must show as 101, where the default rounding of
        // Math.Round would give 100.
        Assert.Equal((int)Math.Round(scores.Average(), MidpointRounding.AwayFromZero), f.AverageScore);
        Assert.Equal(games.Sum(g => g.Lines), f.Lines);
        // The scores stay in the order played, oldest first; with fewer games than the chart
        // holds, all of them are expected.
        Assert.Equal(scores.TakeLast(StatisticsFigures.ChartGames), f.LastScores);
        // IndexOf finds the first of equal bests: for last scores of 40, 90 and 90 the expected
        // index is 1, not 2.
        Assert.Equal(Array.IndexOf(f.LastScores, f.LastScores.Max()), f.BestOfLast);
        var bins = new long[GameHistory.BinFloors.Length];
        // The bin is the number of floors the score reaches, less one. Were the floors 0, 50 and
        // 100, a score of 70 would reach two and fall into bin 1. This needs rising floors and no
        // score below the first.
        foreach (int s in scores) bins[GameHistory.BinFloors.Count(b => s >= b) - 1]++;
        Assert.Equal(bins, f.Bins);
        // What the screen writes is what its figures say.
        Assert.Equal(games.Count.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), shown.Values[0].Content);
        Assert.Equal(StatisticsFigures.Number(scores.Max()), shown.Values[1].Content);
        Assert.Equal(StatisticsFigures.Number(games.Sum(g => g.Lines)), shown.Values[3].Content);
        Assert.Equal("Best " + StatisticsFigures.Number(f.LastScores.Max()), shown.BestLabel.Content);
        Assert.Equal(Math.Min(games.Count, StatisticsFigures.ChartGames), shown.Dots.Count(d => d.Obj.ActiveSelf));
        // A bin without games shows no bar, so the active bars match the bins that hold something.
        Assert.Equal(bins.Count(n => n > 0), shown.Bars.Count(b => b.Obj.ActiveSelf));
        Assert.True(shown.ChartsBlock.ActiveSelf && !shown.EmptyNote.ActiveSelf);
        Assert.Empty(new LayoutCheck(scene).Check("statistics"));
    }

    [Fact]
    public void A_game_resumed_after_a_quit_keeps_what_it_had_done_for_its_record_and_a_new_game_starts_from_nothing()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        // Three placements of half a second each give 1.5 seconds of play, enough for the check of
        // at least one counted second below.
        for (int slot = 0; slot < 3; slot++) { Assert.True(g.PlaceAnywhere(slot)); g.StepSeconds(0.5f); }
        var before = g.Scene.HistoryRecorder;
        Assert.Equal(3, before.GamePlacements);
        int seconds = before.GameSeconds;
        Assert.True(seconds >= 1, $"{seconds} s of play counted");
        g.Relaunch();
        var after = g.Scene.HistoryRecorder;
        Assert.Equal(3, after.GamePlacements);
        // The seconds are kept with the saves the game makes anyway, at least once a second.
        Assert.InRange(after.GameSeconds, seconds - 1, seconds);
        g.Play();
        g.FromPause(g.Scene.PauseRestartButton);
        g.Settle();
        Assert.Equal(0, after.GamePlacements);
        Assert.Equal(0, after.GameSeconds);
        // The stored count must go back to zero too, not only the recorder's, or a later launch
        // could take up the old game's placements.
        Assert.Equal(0, g.Store.GetInt(StoreKeys.GamePlacements));
    }

    [Fact]
    public void A_history_that_counts_games_it_no_longer_keeps_one_by_one_still_shows_its_figures()
    {
        // The folder is filled before Launch, because the game reads its store and history as it
        // starts.
        using var g = new FlowGame();
        g.WriteStore(StorePreset.PastGuide());
        File.WriteAllText(g.Dir.File(HistoryFile.FileName),
            """{"version":1,"open":false,"totals":{"games":5,"scoreSum":500,"bestScore":180,"lines":20,"bestCombo":2,"placements":60,"seconds":300,"streak":0,"longestStreak":0,"scoreBins":[0,0,0,0,0,0,0,0,0,0,0,0]},"games":[]}""");
        g.Launch();
        g.StepSeconds(1.2f);
        g.Tap(g.Scene.StatisticsButton);
        var shown = g.Scene.Statistics;
        Assert.DoesNotContain(g.Engine.Log.Recent, l => l.Contains("failed", StringComparison.Ordinal));
        Assert.Equal(5, shown.Figures.Games);
        // Both texts can only come from the totals, as the list of games is empty: 500 points over
        // 5 games give 100, and 300 seconds give 5 min.
        Assert.Equal("100", shown.Values[2].Content);
        Assert.Equal("5 min", shown.Values[5].Content);
        // The mark and the dots stand for single games, and none is kept.
        Assert.False(shown.BestMark.Obj.ActiveSelf);
        Assert.DoesNotContain(shown.Dots, d => d.Obj.ActiveSelf);
    }

    /// <summary>
    /// Each case turns the bytes of a good history of three games into a damaged one. The cases
    /// that replace text depend on the exact spelling in the file: if the writer's format or the
    /// sample's count of 3 changed, Replace would find nothing and the history would load as a good
    /// one.
    /// </summary>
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
        // The three games match the "games":3 that the damage cases look for.
        var sample = StorePreset.SampleHistory(3, HeadlessHost.VirtualStart.ToLocalTime());
        g.WriteLosingGame(clearing: false, score: 50);
        // The good file goes to a subfolder and only its damaged copy to the game's own folder, so
        // the launch never meets the whole one.
        new StorePreset().History(sample).WriteTo(Path.Combine(g.Dir.Path, "whole"));
        var whole = File.ReadAllBytes(Path.Combine(g.Dir.Path, "whole", HistoryFile.FileName));
        var damaged = damage(whole);
        File.WriteAllBytes(g.Dir.File(HistoryFile.FileName), damaged);

        g.Launch();
        Assert.Equal("damaged", g.Scene.HistoryRecorder.File.LoadedFrom);
        var aside = Directory.GetFiles(g.Dir.Path, HistoryFile.FileName + ".damaged-*");
        Assert.True(aside.Length == 1, $"{what}: {aside.Length} files set aside");
        // The file set aside must hold the damaged bytes unchanged, so nothing of the player's
        // history is lost.
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        Assert.False(File.Exists(g.Dir.File(HistoryFile.FileName)), $"{what}: the damaged file is still in place");
        Assert.Contains(g.Engine.Log.Recent, l => l.Contains("history.json was damaged", StringComparison.Ordinal));

        g.StepSeconds(1.2f);
        g.Tap(g.Scene.StatisticsButton);
        Assert.Equal(0, g.Scene.Statistics.Figures.Games);
        Assert.True(g.Scene.Statistics.EmptyNote.ActiveSelf);
        g.Tap(g.Scene.StatisticsClose);
        Assert.False(g.Sm.IsOpen(Overlay.Statistics));

        g.Play();
        g.PlayLosingMove();
        Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f), "no revive offer");
        // The revive has to be declined first; only then does the game-over screen come, and with
        // it the finished game in the history.
        g.Tap(g.Scene.ReviveDecline);
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        // Reads the file while the game still runs, so the record must be on disk by the game-over
        // screen and not only after quitting. A count of 1 shows that none of the three old games
        // came back.
        var fresh = GameHistory.Parse(File.ReadAllBytes(g.Dir.File(HistoryFile.FileName)));
        Assert.Equal(1, fresh.GamesPlayed);
        Assert.Equal(g.Gm.Score, fresh[0].Score);
    }
}
