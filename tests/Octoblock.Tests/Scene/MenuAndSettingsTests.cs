/*
 * Drives the settings and statistics overlays, and quitting, through taps, key presses, pad
 * buttons and pointer moves on a simulated game. The outcome is then checked in several places:
 * the control itself, the audio objects, the key-value store and the overlay the flow reports as
 * open. Each test works on a game of its own and disposes it at the end, so no state passes
 * between tests. Word reads the caption a switch is showing and Heard reads the level set on the
 * music or the effects, so a test can compare what is shown with what is played.
 */
using System.Numerics;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.SceneLayout;

/// <summary>The menu's Statistics, Settings and Quit, and the settings: switches that say their state, volume sliders by mouse and keys.</summary>
public class MenuAndSettingsTests
{
    /// <summary>
    /// A switch has one child for each state, so the caption must come from the active one; reading
    /// a fixed child would give the same word whatever the state.
    /// </summary>
    static string Word(Button toggle)
    {
        var side = toggle.Obj.GetChild(0).ActiveSelf ? toggle.Obj.GetChild(0) : toggle.Obj.GetChild(1);
        return side.Find("Word")!.GetComponent<Text>()!.Content;
    }

    [Fact]
    public void Each_switch_says_On_or_Off()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Tap(g.Scene.SettingsButton);
        var s = g.Scene;
        foreach (var t in new[] { s.MusicToggle, s.SoundToggle, s.MotionToggle })
        {
            Assert.Equal("On", Word(t));
            g.Tap(t);
            Assert.Equal("Off", Word(t));
        }
        // The flags behind the switches are the inverse of their captions: Off for music and sound
        // means both mutes are true, and Off for motion means ReduceMotion is on.
        Assert.Equal(new[] { true, true }, s.AudioManager.GetAudioMutes());
        Assert.True(s.MotionSettings.ReduceMotion);
    }

    /// <summary>Tab on the settings panel: music switch, music volume, sound switch, sound volume.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_volume_slider_moves_by_tenths_with_the_arrows_is_heard_and_is_kept(bool music)
    {
        using var g = FlowGame.PastGuide();
        g.StepSeconds(1.2f);
        g.Tap(g.Scene.MenuSettingsButton);
        Assert.Equal(Overlay.Settings, g.Sm.TopOverlay);
        var slider = music ? g.Scene.MusicVolume : g.Scene.SoundVolume;
        // The first Tab lands on the music switch, so two presses reach the music slider and four
        // the sound slider.
        for (int i = 0; i < (music ? 2 : 4); i++) g.Host.PressKey(Key.Tab);
        Assert.Same(slider.Obj.GetComponent<Button>(), g.Engine.UI.Focus.Focused);
        // From a full level of 1, four steps down and one up give 1 - 0.4 + 0.1 = 0.7; the step
        // back shows that both arrows work.
        for (int i = 0; i < 4; i++) g.Host.PressKey(Key.Left);
        g.Host.PressKey(Key.Right);
        // The arrows moved the slider, not the focus.
        Assert.Same(slider.Obj.GetComponent<Button>(), g.Engine.UI.Focus.Focused);
        Assert.Equal(0.7f, slider.Value, 3);
        Assert.Equal(0.7f, g.Store.GetFloat(music ? StoreKeys.MusicLevel : StoreKeys.SoundLevel), 3);
        Assert.Equal(0.7f, Heard(g, music), 3);
        // The other channel must stay at 1, which would fail if both sliders wrote to one shared
        // level.
        Assert.Equal(1f, Heard(g, !music), 3);
        Assert.Equal("70%", g.Scene.SettingsPanel.Find("Card")!.Find((music ? "Music" : "Sound") + " volume value")!.GetComponent<Text>()!.Content);

        g.Host.PressKey(Key.Escape);
        Assert.False(g.Sm.IsOpen(Overlay.Settings));
        g.Relaunch();
        // The slider is looked up again in the scene after the relaunch, so its 0.7 has to come
        // from what was stored.
        Assert.Equal(0.7f, (music ? g.Scene.MusicVolume : g.Scene.SoundVolume).Value, 3);
        Assert.Equal(0.7f, Heard(g, music), 3);
        // The switches keep their own volumes at full; the slider's level comes on top.
        Assert.Equal(new[] { 1f, 1f }, g.Scene.AudioManager.GetAudioVolumes());
    }

    [Fact]
    public void On_a_pad_the_shoulders_reach_a_volume_slider_the_d_pad_moves_it_and_B_closes_the_settings()
    {
        using var g = FlowGame.PastGuide();
        g.StepSeconds(1.2f);
        g.Tap(g.Scene.MenuSettingsButton);
        g.Host.PressPad(PadButton.RightShoulder);
        g.Host.PressPad(PadButton.RightShoulder);
        // Two shoulder presses land where two Tabs do, on the music slider; two presses to the
        // left then lower it from 1 to 0.8.
        Assert.Same(g.Scene.MusicVolume.Obj.GetComponent<Button>(), g.Engine.UI.Focus.Focused);
        g.Host.PressPad(PadButton.Left);
        g.Host.PressPad(PadButton.Left);
        Assert.Equal(0.8f, g.Scene.MusicVolume.Value, 3);
        Assert.Equal(0.8f, g.Scene.AudioManager.BackgroundMusic!.Level, 3);
        g.Host.PressPad(PadButton.B);
        Assert.Equal(Overlay.None, g.Sm.TopOverlay);
    }

    /// <summary>The player's level on the music now playing, or on every sound effect (they all agree).</summary>
    static float Heard(FlowGame g, bool music)
    {
        var am = g.Scene.AudioManager;
        if (music) return am.BackgroundMusic!.Level;
        var levels = am.SoundList.Select(s => s.Level).Distinct().ToList();
        // Fails when two effects differ in level and also when there are none, so the value
        // returned stands for the whole list.
        Assert.Single(levels);
        return levels[0];
    }

    [Fact]
    public void A_volume_slider_follows_the_mouse_from_the_press_to_the_release()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Tap(g.Scene.SettingsButton);
        var track = g.Scene.MusicVolume.Obj.Rect!.WorldBounds();
        // The track is measured in canvas units but the pointer in screen pixels, so k scales one
        // to the other. At takes a fraction along the track: 0 is its left end, 1 its right end,
        // and 1.3 a point three tenths of its width further on.
        float k = g.Engine.Screen.Width / Canvas.ReferenceWidth;
        Vector2 At(float t) => new Vector2(track.X + track.Width * t, track.Center.Y) * k;
        g.Host.PointerDown(At(0.25f));
        g.Step();
        Assert.Equal(0.25f, g.Scene.MusicVolume.Value, 2);
        // Dragged past the end with the button still down, the slider must hold at 1, and the
        // release out there must not close the panel.
        g.Engine.Input.SetPointer(true, At(1.3f));
        g.Step();
        g.Host.PointerUp(At(1.3f));
        g.Step();
        Assert.Equal(1f, g.Scene.MusicVolume.Value, 3);
        Assert.Equal(1f, g.Store.GetFloat(StoreKeys.MusicLevel), 3);
        Assert.Equal(Overlay.Settings, g.Sm.TopOverlay);
    }

    [Fact]
    public void The_settings_open_over_the_menu_without_pausing_and_close_again_after_a_lost_game()
    {
        using var g = GameOverScreenTests.ToGameOver();
        g.Settle();
        g.StepSeconds(0.5f);
        g.Tap(g.Scene.HomeButton);
        g.Settle();
        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        g.StepSeconds(1.2f);
        g.Tap(g.Scene.MenuSettingsButton);
        Assert.Equal(Overlay.Settings, g.Sm.TopOverlay);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
        g.Tap(g.Scene.SettingsClose);
        Assert.Equal(Overlay.None, g.Sm.TopOverlay);
        // The second opening tries the other way out: Escape must close the overlay alone and
        // leave the menu scene in place.
        g.Tap(g.Scene.MenuSettingsButton);
        g.Host.PressKey(Key.Escape);
        Assert.Equal(Overlay.None, g.Sm.TopOverlay);
        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
    }

    [Fact]
    public void The_statistics_open_by_the_keys_and_Escape_closes_them()
    {
        using var g = FlowGame.PastGuide();
        g.StepSeconds(1.2f);
        // Play, Travel, Daily, then Statistics.
        for (int i = 0; i < 4; i++) g.Host.PressKey(Key.Tab);
        Assert.Same(g.Scene.StatisticsButton, g.Engine.UI.Focus.Focused);
        g.Host.PressKey(Key.Enter);
        Assert.Equal(Overlay.Statistics, g.Sm.TopOverlay);
        g.Step();
        // Opening moves the focus to the close button, and closing hands it back to the button
        // that opened the panel, so a keyboard player keeps their place.
        Assert.Same(g.Scene.StatisticsClose, g.Engine.UI.Focus.Focused);
        g.Host.PressKey(Key.Escape);
        g.Step();
        Assert.Equal(Overlay.None, g.Sm.TopOverlay);
        Assert.Same(g.Scene.StatisticsButton, g.Engine.UI.Focus.Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quit_saves_the_game_and_ends_the_app_as_Ctrl_Q_does(bool byKey)
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.PlaceAnywhere(0);
        g.StepSeconds(0.5f);
        int score = g.Gm.Score;
        g.Tap(g.Scene.PauseButton);
        g.StepSeconds(0.5f);
        g.Tap(g.Scene.PauseHomeButton);
        g.Settle();
        g.StepSeconds(1.2f);
        if (byKey) g.Host.PressKey(Key.Quit);
        else g.Tap(g.Scene.QuitButton);
        Assert.True(g.Engine.QuitRequested);
        Assert.False(g.Store.IsDirty);
        // A second store opened on the same folder reads the score from disk, so a value held only
        // in the running game's memory would not pass.
        Assert.Equal(score, KeyValueStore.Open(g.Dir.Path, null).GetInt(StoreKeys.Score));
    }
}
