/*
 * Runs the game scene through ServiceScene and checks its sound by the state of the audio sources,
 * not by listening. A source's position among the components of the audio object is its identity
 * here: the helpers turn sources into those positions, so mutes and roles can be compared as plain
 * numbers. Tests launch a scene, call Play where they need a running game, then tap, place pieces
 * or step time before reading mutes, play counts and playback times. Starting situations such as a
 * stored combo or a nearly reached target come from store presets handed to Launch.
 */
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

    static List<AudioSource> Sources(ServiceScene s) => s.Scene.AudioObject.GetComponents<AudioSource>();

    /// <summary>
    /// Positions of the muted sources in ascending order, so a result can be compared directly with
    /// Effects or with a single music position.
    /// </summary>
    static int[] Muted(ServiceScene s) => Sources(s).Select((a, i) => (a, i)).Where(p => p.a.Mute).Select(p => p.i).ToArray();

    /// <summary>
    /// The 27 positions less the three tunes, which leaves 24 in ascending order.
    /// </summary>
    static int[] Effects => Enumerable.Range(0, 27).Except(Tunes).ToArray();

    [Fact]
    public void Each_role_is_the_source_of_its_place_in_the_roster()
    {
        using var s = ServiceScene.Launch();
        var am = s.Scene.AudioManager;
        var src = Sources(s);
        var roles = new List<(string role, AudioSource? source, int index, string clip)>
        {
            ("home music", am.Track(AudioManager.HomeTrack), 0, "musicHome"),
            ("america music", am.Track(AudioManager.AmericaTrack), 1, "musicAmerica"),
            ("put down", am.BlockPutDownSound, 2, "putDown"),
            ("destroy", am.DestroySound, 3, "destroy"),
            ("pick up", am.BlockPickupSound, 4, "pickUp"),
            ("button", am.ButtonSound, 5, "button"),
            ("good", am.GoodSound, 6, "good"),
            ("great", am.GreatSound, 7, "great"),
            ("excellent", am.ExcellentSound, 8, "excellent"),
            ("amazing", am.AmazingSound, 9, "amazing"),
            ("unbelievable", am.UnbelieveableSound, 10, "unbelievable"),
            ("new record", am.NewRecordSound, 19, "newRecord"),
            ("game over", am.GameOverSound, 20, "gameOver"),
            ("game start", am.GameStartSound, 21, "gameStart"),
            ("game over, new record", am.GameOverNewSound, 22, "gameOverNew"),
            ("combo 8", am.ComboSoundArr[8], 23, "combo8"),
            ("mexico music", am.Track(AudioManager.MexicoTrack), 24, "musicMexico"),
            ("collect", am.CollectSound, 25, "collect"),
            ("plane", am.PlaneSound, 26, "plane"),
        };
        // Combos 0 to 7 lie together at positions 11 to 18; combo 8 stands apart at 23 and is
        // listed above.
        for (int i = 0; i < 8; i++) roles.Add(($"combo {i}", am.ComboSoundArr[i], 11 + i, $"combo{i}"));

        Assert.Equal(27, src.Count);
        // Both sides become text so that a mismatch names the role. A role without a source gives
        // position -1 and an empty clip name, which fails the comparison rather than throwing.
        Assert.Equal(roles.Select(r => $"{r.role}: {r.index} {r.clip}"),
            roles.Select(r => $"{r.role}: {(r.source == null ? -1 : src.IndexOf(r.source))} {r.source?.Clip?.Name}"));
        // SoundList has to hold each of the 24 effects once and no tune. Positions are sorted
        // first, so its own order is free.
        Assert.Equal(Effects, am.SoundList.Select(a => src.IndexOf(a)).Order());
    }

    /// <summary>Taps a toggle of the settings panel.</summary>
    static void Toggle(ServiceScene s, int which) => s.Host.TapElement((which == 0 ? s.Scene.MusicToggle : s.Scene.SoundToggle).Obj);

    /// <summary>
    /// Child 0 of a toggle is its on icon and child 1 its off icon. Both are reported, so a toggle
    /// showing both or neither is caught.
    /// </summary>
    static string Icons(Button b) => $"on {b.Obj.GetChild(0).ActiveSelf}, off {b.Obj.GetChild(1).ActiveSelf}";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_toggle_mutes_only_its_own_sources_shows_the_off_icon_and_flips_back(int which)
    {
        using var s = ServiceScene.Launch();
        s.Play();
        s.Host.TapElement(s.Scene.SettingsButton.Obj);
        Assert.True(s.Scene.SettingsPanel.ActiveSelf, "the settings panel did not open");
        var am = s.Scene.AudioManager;
        var button = which == 0 ? s.Scene.MusicToggle : s.Scene.SoundToggle;
        // The position is read before any toggling, as the expected result for the music toggle is
        // this one source; the other two tunes must stay unmuted.
        int music = Sources(s).IndexOf(am.BackgroundMusic!);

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
        var am = first.Scene.AudioManager;
        // Neither volume is 1, so finding 1 on the sources after the relaunch shows that these
        // settings were not carried over while the mutes were.
        am.ChangeMusicVolume(0.4f);
        am.ChangeSoundVolume(0.3f);
        am.MuteMusic();
        am.MuteSound();
        // The relaunched scene starts from what was stored, so the mutes have to be set before
        // this save.
        first.Scene.ProgressManager.SaveProgress();

        using var second = first.Relaunch();
        second.StepSeconds(0.5f);
        var again = second.Scene.AudioManager;
        Assert.Equal(new[] { true, true }, again.GetAudioMutes());
        Assert.True(again.BackgroundMusic!.Mute, "the music plays again after a relaunch");
        Assert.All(again.SoundList, e => Assert.True(e.Mute, $"{e.Clip?.Name} plays again after a relaunch"));
        Assert.All(Sources(second), a => Assert.Equal(1f, a.Volume));
        Assert.Equal("on False, off True", Icons(second.Scene.MusicToggle));
        Assert.Equal("on False, off True", Icons(second.Scene.SoundToggle));
    }

    /// <summary>Rows 0 and 1 full but for their first cell and a tray of single tiles: each drop there clears a line.</summary>
    static StorePreset TwoLinesToClear(int storedCombo) =>
        Stores.Player().Int(StoreKeys.ComboCount, storedCombo)
            .Board(Enumerable.Range(1, 7).SelectMany(x => new[] { (x, 0), (x, 1) }), Shapes.SingleTile, Shapes.SingleTile, Shapes.SingleTile);

    /// <summary>
    /// The last number is the expected combo sound, with -1 standing for the destroy sound. A count
    /// of 1 after the clear plays destroy; higher counts play the sound one below the count, up to
    /// 8. Stored 7 plus one clear gives count 8 and combo 7; stored 11 plus one gives 12 and still
    /// combo 8.
    /// </summary>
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
        var am = s.Scene.AudioManager;
        var watched = am.ComboSoundArr.Select((a, i) => ($"combo {i}", a!)).Append(("destroy", am.DestroySound!)).ToArray();
        int[] before = Array.Empty<int>();
        for (int k = 0; k < clears; k++)
        {
            // Taken afresh before each drop, so only the last clear is judged. In the case with
            // two clears the first one plays the destroy sound, which must not show up in the
            // result.
            before = watched.Select(w => w.Item2.PlayCount).ToArray();
            // Tray piece k goes to the free first cell of row k, which completes that row.
            s.Place(k, 0, k);
            s.StepSeconds(0.5f);
        }

        // Confirms that each drop raised the stored combo by one; without that the expected sound
        // would rest on a wrong count.
        Assert.Equal(storedCombo + clears, s.Board.ComboCount);
        var played = watched.Where((w, i) => w.Item2.PlayCount > before[i]).Select(w => w.Item1);
        Assert.Equal(comboSound < 0 ? new[] { "destroy" } : new[] { $"combo {comboSound}" }, played);
    }

    [Theory]
    [InlineData(3, AudioManager.AmericaTrack, false)]
    [InlineData(9, AudioManager.MexicoTrack, false)]
    [InlineData(3, AudioManager.AmericaTrack, true)]
    public void Reaching_a_new_country_plays_its_tune_from_the_beginning(int step, int track, bool musicMuted)
    {
        // The stored step is the last one of its country, 3 for Home and 9 for America, and the
        // target score is 1, so a single placed tile is enough to move on.
        var store = Stores.Player().Int(StoreKeys.CurTargetState, step).Int(StoreKeys.CurTargetScore, 1)
            .Board(Array.Empty<(int, int)>(), Shapes.SingleTile, Shapes.SingleTile, Shapes.SingleTile);
        using var s = ServiceScene.Launch(store);
        s.Play();
        var am = s.Scene.AudioManager;
        // Kept before the change, because BackgroundMusic refers to the new tune afterwards and
        // the old one must still be checked for silence.
        var old = am.BackgroundMusic!;
        var tune = am.Track(track)!;
        // The tune has been heard before (at an earlier start) and stands paused midway.
        tune.Play();
        s.StepSeconds(2f);
        tune.Pause();
        // Button 0 is the music. Muting before the change tests that the mute passes to the new
        // tune, which has to play on silently.
        if (musicMuted) am.OnSliderButtonClick(0);
        // Counted after the earlier play, so the change itself must add exactly one.
        int plays = tune.PlayCount;

        s.Place(0, 3, 3);
        Assert.True(s.StepUntil(() => am.BackgroundMusic == tune, 10f), $"the music did not change to track {track}");

        Assert.True(tune.IsPlaying, "the new tune is not playing");
        Assert.True(tune.Loop, "the new tune does not loop");
        Assert.Equal(plays + 1, tune.PlayCount);
        // StepUntil stops as soon as the music has changed, so a tune begun anew is still near
        // zero. One resumed from its pause would stand at about two seconds.
        Assert.InRange(tune.PlaybackTime, 0f, 0.05f);
        Assert.False(old.IsPlaying, "the old tune still plays");
        Assert.Equal(musicMuted, tune.Mute);
        Assert.Equal(musicMuted ? "on False, off True" : "on True, off False", Icons(s.Scene.MusicToggle));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_version_label_opens_the_tuning_panel_only_in_debug_and_the_twentieth_tap_starts_over(bool debug)
    {
        using var s = ServiceScene.Launch();
        s.Play();
        s.Host.TapElement(s.Scene.SettingsButton.Obj);
        s.Step();
        var egg = s.Engine.FindFirst<SliderOpt>()!;
        egg.IsDebug = debug;
        var shown = new List<int>();
        for (int tap = 1; tap <= 20; tap++)
        {
            // The method is called directly, without a tap on the label. The panel counts as shown
            // while its scale is not zero.
            egg.ShowColorEgg();
            if (egg.Obj.LocalScale != Vector3.Zero) shown.Add(tap);
        }
        // In debug the panel is visible after taps 10 to 19, as Range(10, 10) gives ten numbers
        // from 10. Tap 20 hides it and sets the count back to zero; without debug the count
        // restarts too, but nothing is ever shown.
        Assert.Equal(debug ? Enumerable.Range(10, 10) : Array.Empty<int>(), shown);
        Assert.Equal(0, egg.ColorEggClickCount);
    }
}
