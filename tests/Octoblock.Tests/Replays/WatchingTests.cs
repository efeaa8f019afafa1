using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Replays;
using Octoblock.Rules;
using Octoblock.Travel;

namespace Octoblock.Tests.Replays;

/// <summary>Watching a kept game in the real game, from the player's own game, and what is refused.</summary>
public class WatchingTests
{
    static HeadlessHost Launch(string dir, int seed) => new(new AppConfig { dataDir = dir, seed = seed, mute = true });

    /// <summary>Every file of the data folder but the debug log, with its bytes.</summary>
    static SortedDictionary<string, string> Files(string dir) =>
        new(Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != "debug.log")
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f))));

    [Fact]
    public void A_kept_game_is_watched_by_mouse_pad_and_keys_and_left_with_the_players_own_game_as_it_was()
    {
        using var dir = new TempDir();
        // Quit in the middle of a game: the player has a saved game in progress.
        ReplayPlaybackTests.Autoplay(dir.path, 2, 18_000);
        var host = Launch(dir.path, 2);
        host.Step(60);
        var scene = host.app.scene;
        scene.scenesManager.ShowStatistics();
        host.Step(30);
        int score = scene.gameManager.score;

        host.TapElement(scene.watchLastButton.obj);
        var watch = host.app.watching;
        Assert.NotNull(watch);
        // From here on the player's game waits: nothing of its folder changes while one is watched.
        var before = Files(dir.path);
        var controls = watch.app.scene.replayControls;
        var input = host.app.activeEngine.input;
        host.Step(30);
        // The mouse on the game watched: twice the speed button, 4×.
        for (int i = 0; i < 2; i++)
        {
            var p = host.ScreenPointOf(controls.speedButton.obj);
            input.SetPointer(true, p);
            host.Step();
            input.SetPointer(false, p);
            host.Step();
        }
        Assert.Equal(4, controls.speed);
        int steps = watch.app.engine.clock.frameCount;
        host.Step(10);
        Assert.Equal(steps + 40, watch.app.engine.clock.frameCount);

        // Paused by the pad, the game played back stands still; it goes on when played again.
        input.SetPadConnected(true);
        input.PressPadButton(PadButton.Start);
        host.Step();
        int at = watch.app.scene.replayTape.gameStep;
        host.Step(30);
        Assert.True(controls.paused);
        Assert.Equal(at, watch.app.scene.replayTape.gameStep);
        input.PressPadButton(PadButton.Start);
        host.Step();
        // The keys: Tab comes to a button of the bar, Enter presses it.
        input.PressKey(Key.Tab);
        host.Step();
        Assert.Same(controls.speedButton, watch.app.engine.ui.focus.focused);
        input.PressKey(Key.Enter);
        host.Step();
        Assert.Equal(1, controls.speed);
        Assert.True(host.StepUntil(() => controls.over, watch.frameLimit / 60f));
        Assert.Equal(watch.replay.Figures.Score, watch.app.scene.gameManager.score);

        input.PressKey(Key.Escape);
        host.Step();
        Assert.Null(host.app.watching);
        Assert.Equal(before, Files(dir.path));
        host.Step(30);
        Assert.Equal(score, scene.gameManager.score);
        Assert.True(scene.statisticsPanel.activeInHierarchy);
        host.Quit();
    }

    [Fact]
    public void A_replay_of_other_rules_is_refused_with_its_message_on_the_command_line_and_in_the_game()
    {
        using var dir = new TempDir();
        var r = new ReplayRecorder();
        ReplayFormatTests.Play(r, 6, origin: new ReplayOrigin(RulesIdentity.Current + 1, "0.9.0", 5));
        var path = dir.File("sent.obr");
        File.WriteAllBytes(path, r.Encode(1).ToArray());
        var replay = ReplayFormat.Read(File.ReadAllBytes(path));

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = HeadlessRunner.Run(new LaunchOptions { replay = path, headless = true, summary = true }, stdout, stderr);
        Assert.Equal(1, code);
        Assert.Equal($"octoblock: {replay.RulesMessage}", stderr.ToString().Trim());
        Assert.Equal("", stdout.ToString());

        using var data = new TempDir();
        var host = Launch(data.path, 1);
        host.Step(30);
        var notices = new List<string>();
        Toast.Watch(notices.Add);
        try
        {
            Assert.False(host.app.Watch(replay));
        }
        finally { Toast.Watch(null); }
        Assert.Null(host.app.watching);
        Assert.Equal(new[] { replay.RulesMessage }, notices);
        host.Quit();
    }

    [Fact]
    public void A_damaged_replay_is_set_aside_and_the_statistics_screen_still_opens()
    {
        using var dir = new TempDir();
        StorePreset.PastGuide().WriteTo(dir.path);
        string name = ReplayShelf.SlotName(3);
        File.WriteAllBytes(dir.File(name), "OBRP\u0001 half a replay"u8.ToArray());
        var host = Launch(dir.path, 1);
        host.Step(30);
        var scene = host.app.scene;
        scene.scenesManager.ShowStatistics();
        host.Step(30);
        Assert.True(scene.statisticsPanel.activeInHierarchy);
        Assert.False(File.Exists(dir.File(name)));
        Assert.Single(Directory.GetFiles(dir.path, name + ".damaged-*"));
        // Nothing whole is kept: there is nothing to watch.
        Assert.False(scene.watchLastButton.obj.activeSelf);
        host.Quit();
    }
}
