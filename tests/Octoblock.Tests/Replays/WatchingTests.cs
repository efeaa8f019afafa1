using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Replays;
using Octoblock.Rules;
using Octoblock.Travel;

namespace Octoblock.Tests.Replays;

/// <summary>Watching a kept game in the real game, from the player's own game, and what is refused.</summary>
public class WatchingTests
{
    static HeadlessHost Launch(string dir, int seed) => new(new AppConfig { DataDir = dir, Seed = seed, Mute = true });

    /// <summary>Every file of the data folder but the debug log, with its bytes.</summary>
    static SortedDictionary<string, string> Files(string dir) =>
        new(Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != "debug.log")
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f))));

    [Fact]
    public void A_kept_game_is_watched_by_mouse_pad_and_keys_and_left_with_the_players_own_game_as_it_was()
    {
        using var dir = new TempDir();
        // Quit in the middle of a game: the player has a saved game in progress.
        ReplayPlaybackTests.Autoplay(dir.Path, 2, 18_000);
        var host = Launch(dir.Path, 2);
        host.Step(60);
        var scene = host.App.Scene;
        scene.ScenesManager.ShowStatistics();
        host.Step(30);
        int score = scene.GameManager.Score;

        host.TapElement(scene.WatchLastButton.Obj);
        var watch = host.App.Watching;
        Assert.NotNull(watch);
        // From here on the player's game waits: nothing of its folder changes while one is watched.
        var before = Files(dir.Path);
        var controls = watch.App.Scene.ReplayControls;
        var input = host.App.ActiveEngine.Input;
        host.Step(30);
        // The mouse on the game watched: twice the speed button, 4×.
        for (int i = 0; i < 2; i++)
        {
            var p = host.ScreenPointOf(controls.SpeedButton.Obj);
            input.SetPointer(true, p);
            host.Step();
            input.SetPointer(false, p);
            host.Step();
        }
        Assert.Equal(4, controls.Speed);
        int steps = watch.App.Engine.Clock.FrameCount;
        host.Step(10);
        Assert.Equal(steps + 40, watch.App.Engine.Clock.FrameCount);

        // Paused by the pad, the game played back stands still; it goes on when played again.
        input.SetPadConnected(true);
        input.PressPadButton(PadButton.Start);
        host.Step();
        int at = watch.App.Scene.ReplayTape.GameStep;
        host.Step(30);
        Assert.True(controls.Paused);
        Assert.Equal(at, watch.App.Scene.ReplayTape.GameStep);
        input.PressPadButton(PadButton.Start);
        host.Step();
        // The keys: Tab comes to a button of the bar, Enter presses it.
        input.PressKey(Key.Tab);
        host.Step();
        Assert.Same(controls.SpeedButton, watch.App.Engine.UI.Focus.Focused);
        input.PressKey(Key.Enter);
        host.Step();
        Assert.Equal(1, controls.Speed);
        Assert.True(host.StepUntil(() => controls.Over, watch.FrameLimit / 60f));
        Assert.Equal(watch.Replay.Figures.Score, watch.App.Scene.GameManager.Score);

        input.PressKey(Key.Escape);
        host.Step();
        Assert.Null(host.App.Watching);
        Assert.Equal(before, Files(dir.Path));
        host.Step(30);
        Assert.Equal(score, scene.GameManager.Score);
        Assert.True(scene.StatisticsPanel.ActiveInHierarchy);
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
        int code = HeadlessRunner.Run(new LaunchOptions { Replay = path, Headless = true, Summary = true }, stdout, stderr);
        Assert.Equal(1, code);
        Assert.Equal($"octoblock: {replay.RulesMessage}", stderr.ToString().Trim());
        Assert.Equal("", stdout.ToString());

        using var data = new TempDir();
        var host = Launch(data.Path, 1);
        host.Step(30);
        var notices = new List<string>();
        Toast.Watch(notices.Add);
        try
        {
            Assert.False(host.App.Watch(replay));
        }
        finally { Toast.Watch(null); }
        Assert.Null(host.App.Watching);
        Assert.Equal(new[] { replay.RulesMessage }, notices);
        host.Quit();
    }

    [Fact]
    public void A_damaged_replay_is_set_aside_and_the_statistics_screen_still_opens()
    {
        using var dir = new TempDir();
        StorePreset.PastGuide().WriteTo(dir.Path);
        string name = ReplayShelf.SlotName(3);
        File.WriteAllBytes(dir.File(name), "OBRP\u0001 half a replay"u8.ToArray());
        var host = Launch(dir.Path, 1);
        host.Step(30);
        var scene = host.App.Scene;
        scene.ScenesManager.ShowStatistics();
        host.Step(30);
        Assert.True(scene.StatisticsPanel.ActiveInHierarchy);
        Assert.False(File.Exists(dir.File(name)));
        Assert.Single(Directory.GetFiles(dir.Path, name + ".damaged-*"));
        // Nothing whole is kept: there is nothing to watch.
        Assert.False(scene.WatchLastButton.Obj.ActiveSelf);
        host.Quit();
    }
}
