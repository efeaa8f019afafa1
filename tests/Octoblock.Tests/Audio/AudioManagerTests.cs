using System.Numerics;
using Octoblock.Host;
using Octoblock.Audio;
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.Services;

namespace Octoblock.Tests.Audio;

/// <summary>The sound of the game scene: the roster's roles, the two toggles and their memory, combos and the journey's music.</summary>
public class AudioManagerTests
{
    static readonly int[] Tunes = { AudioManager.HomeTrack, AudioManager.AmericaTrack, AudioManager.MexicoTrack };

    static List<AudioSource> Sources(ServiceScene s) => s.scene.audioObject.GetComponents<AudioSource>();

    static int[] Muted(ServiceScene s) => Sources(s).Select((a, i) => (a, i)).Where(p => p.a.mute).Select(p => p.i).ToArray();

    static int[] Effects => Enumerable.Range(0, 27).Except(Tunes).ToArray();

    [Fact]
    public void Each_role_is_the_source_of_its_place_in_the_roster()
    {
        using var s = ServiceScene.Launch();
        var am = s.scene.audioManager;
        var src = Sources(s);
        var roles = new List<(string role, AudioSource? source, int index, string clip)>
        {
            ("home music", am.Track(AudioManager.HomeTrack), 0, "musicHome"),
            ("america music", am.Track(AudioManager.AmericaTrack), 1, "musicAmerica"),
            ("put down", am.blockPutDownSound, 2, "putDown"),
            ("destroy", am.destroySound, 3, "destroy"),
            ("pick up", am.blockPickupSound, 4, "pickUp"),
            ("button", am.btnSESound, 5, "button"),
            ("good", am.goodSound, 6, "good"),
            ("great", am.greatSound, 7, "great"),
            ("excellent", am.excellentSound, 8, "excellent"),
            ("amazing", am.amazingSound, 9, "amazing"),
            ("unbelievable", am.unbelieveableSound, 10, "unbelievable"),
            ("new record", am.newRecordSound, 19, "newRecord"),
            ("game over", am.gameOverSound, 20, "gameOver"),
            ("game start", am.gameStartSound, 21, "gameStart"),
            ("game over, new record", am.gameOverNewSound, 22, "gameOverNew"),
            ("combo 8", am.comboSoundArr[8], 23, "combo8"),
            ("mexico music", am.Track(AudioManager.MexicoTrack), 24, "musicMexico"),
            ("collect", am.collectSound, 25, "collect"),
            ("plane", am.planeSound, 26, "plane"),
        };
        for (int i = 0; i < 8; i++) roles.Add(($"combo {i}", am.comboSoundArr[i], 11 + i, $"combo{i}"));

        Assert.Equal(27, src.Count);
        Assert.Equal(roles.Select(r => $"{r.role}: {r.index} {r.clip}"),
            roles.Select(r => $"{r.role}: {(r.source == null ? -1 : src.IndexOf(r.source))} {r.source?.clip?.name}"));
        Assert.Equal(Effects, am.soundList.Select(a => src.IndexOf(a)).Order());
    }

    /// <summary>Taps a toggle of the settings panel.</summary>
    static void Toggle(ServiceScene s, int which) => s.host.TapElement((which == 0 ? s.scene.musicToggle : s.scene.soundToggle).obj);

    static string Icons(Button b) => $"on {b.obj.GetChild(0).activeSelf}, off {b.obj.GetChild(1).activeSelf}";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_toggle_mutes_only_its_own_sources_shows_the_off_icon_and_flips_back(int which)
    {
        using var s = ServiceScene.Launch();
        s.Play();
        s.host.TapElement(s.scene.settingsButton.obj);
        Assert.True(s.scene.settingsPanel.activeSelf, "the settings panel did not open");
        var am = s.scene.audioManager;
        var button = which == 0 ? s.scene.musicToggle : s.scene.soundToggle;
        int music = Sources(s).IndexOf(am.backgroundMusic!);

        Toggle(s, which);
        Assert.Equal(which == 0 ? new[] { music } : Effects, Muted(s));
        Assert.Equal("on False, off True", Icons(button));

        Toggle(s, which);
        Assert.Empty(Muted(s));
        Assert.Equal("on True, off False", Icons(button));
    }

    [Fact]
    public void The_mutes_survive_a_relaunch_and_the_volumes_come_back_full()
    {
        using var first = ServiceScene.Launch();
        first.Play();
        var am = first.scene.audioManager;
        am.ChangeMusicVolume(0.4f);
        am.ChangeSoundVolume(0.3f);
        am.MuteMusic();
        am.MuteSound();
        first.scene.progressManager.SaveProgress();

        using var second = first.Relaunch();
        second.StepSeconds(0.5f);
        var again = second.scene.audioManager;
        Assert.Equal(new[] { true, true }, again.GetAudioMutes());
        Assert.True(again.backgroundMusic!.mute, "the music plays again after a relaunch");
        Assert.All(again.soundList, e => Assert.True(e.mute, $"{e.clip?.name} plays again after a relaunch"));
        Assert.All(Sources(second), a => Assert.Equal(1f, a.volume));
        Assert.Equal("on False, off True", Icons(second.scene.musicToggle));
        Assert.Equal("on False, off True", Icons(second.scene.soundToggle));
    }

    /// <summary>Rows 0 and 1 full but for their first cell and a tray of single tiles: each drop there clears a line.</summary>
    static StorePreset TwoLinesToClear(int storedCombo) =>
        Stores.Player().Int(StoreKeys.ComboCount, storedCombo)
            .Board(Enumerable.Range(1, 7).SelectMany(x => new[] { (x, 0), (x, 1) }), Shapes.SingleTile, Shapes.SingleTile, Shapes.SingleTile);

    [Theory]
    [InlineData(0, 1, -1)]
    [InlineData(0, 2, 1)]
    [InlineData(7, 1, 7)]
    [InlineData(8, 1, 8)]
    [InlineData(11, 1, 8)]
    public void A_clear_plays_the_combo_sound_of_its_combo_or_else_the_destroy_sound(int storedCombo, int clears, int comboSound)
    {
        using var s = ServiceScene.Launch(TwoLinesToClear(storedCombo));
        s.Play();
        var am = s.scene.audioManager;
        var watched = am.comboSoundArr.Select((a, i) => ($"combo {i}", a!)).Append(("destroy", am.destroySound!)).ToArray();
        int[] before = Array.Empty<int>();
        for (int k = 0; k < clears; k++)
        {
            before = watched.Select(w => w.Item2.playCount).ToArray();
            s.Place(k, 0, k);
            s.StepSeconds(0.5f);
        }

        Assert.Equal(storedCombo + clears, s.board.comboCount);
        var played = watched.Where((w, i) => w.Item2.playCount > before[i]).Select(w => w.Item1);
        Assert.Equal(comboSound < 0 ? new[] { "destroy" } : new[] { $"combo {comboSound}" }, played);
    }

    [Theory]
    [InlineData(3, AudioManager.AmericaTrack, false)]
    [InlineData(9, AudioManager.MexicoTrack, false)]
    [InlineData(3, AudioManager.AmericaTrack, true)]
    public void Reaching_a_new_country_plays_its_tune_from_the_beginning(int step, int track, bool musicMuted)
    {
        var store = Stores.Player().Int(StoreKeys.CurTargeState, step).Int(StoreKeys.CurTargetScore, 1)
            .Board(Array.Empty<(int, int)>(), Shapes.SingleTile, Shapes.SingleTile, Shapes.SingleTile);
        using var s = ServiceScene.Launch(store);
        s.Play();
        var am = s.scene.audioManager;
        var old = am.backgroundMusic!;
        var tune = am.Track(track)!;
        // The tune has been heard before (at an earlier start) and stands paused midway.
        tune.Play();
        s.StepSeconds(2f);
        tune.Pause();
        if (musicMuted) am.OnSliderButtonClick(0);
        int plays = tune.playCount;

        s.Place(0, 3, 3);
        Assert.True(s.StepUntil(() => am.backgroundMusic == tune, 10f), $"the music did not change to track {track}");

        Assert.True(tune.isPlaying, "the new tune is not playing");
        Assert.True(tune.loop, "the new tune does not loop");
        Assert.Equal(plays + 1, tune.playCount);
        Assert.InRange(tune.playbackTime, 0f, 0.05f);
        Assert.False(old.isPlaying, "the old tune still plays");
        Assert.Equal(musicMuted, tune.mute);
        Assert.Equal(musicMuted ? "on False, off True" : "on True, off False", Icons(s.scene.musicToggle));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_version_label_opens_the_tuning_panel_only_in_debug_and_the_twentieth_tap_starts_over(bool debug)
    {
        using var s = ServiceScene.Launch();
        s.Play();
        s.host.TapElement(s.scene.settingsButton.obj);
        s.Step();
        var egg = s.engine.FindFirst<SliderOpt>()!;
        egg.isDebug = debug;
        var shown = new List<int>();
        for (int tap = 1; tap <= 20; tap++)
        {
            egg.showColorEgg();
            if (egg.obj.localScale != Vector3.Zero) shown.Add(tap);
        }
        Assert.Equal(debug ? Enumerable.Range(10, 10) : Array.Empty<int>(), shown);
        Assert.Equal(0, egg.colorEggClickCount);
    }
}
