using System.Numerics;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.SceneLayout;

/// <summary>The menu's Statistics, Settings and Quit, and the settings: switches that say their state, volume sliders by mouse and keys.</summary>
public class MenuAndSettingsTests
{
    static string Word(Button toggle)
    {
        var side = toggle.obj.GetChild(0).activeSelf ? toggle.obj.GetChild(0) : toggle.obj.GetChild(1);
        return side.Find("Word")!.GetComponent<Text>()!.text;
    }

    [Fact]
    public void Each_switch_says_On_or_Off()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Tap(g.scene.settingsButton);
        var s = g.scene;
        foreach (var t in new[] { s.musicToggle, s.soundToggle, s.motionToggle })
        {
            Assert.Equal("On", Word(t));
            g.Tap(t);
            Assert.Equal("Off", Word(t));
        }
        Assert.Equal(new[] { true, true }, s.audioManager.GetAudioMutes());
        Assert.True(s.motionSettings.reduceMotion);
    }

    /// <summary>Tab on the settings panel: music switch, music volume, sound switch, sound volume.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_volume_slider_moves_by_tenths_with_the_arrows_is_heard_and_is_kept(bool music)
    {
        using var g = FlowGame.PastGuide();
        g.StepSeconds(1.2f);
        g.Tap(g.scene.menuSettingsButton);
        Assert.Equal(Overlay.Settings, g.sm.topOverlay);
        var slider = music ? g.scene.musicVolume : g.scene.soundVolume;
        for (int i = 0; i < (music ? 2 : 4); i++) g.host.PressKey(Key.Tab);
        Assert.Same(slider.obj.GetComponent<Button>(), g.engine.ui.focus.focused);
        for (int i = 0; i < 4; i++) g.host.PressKey(Key.Left);
        g.host.PressKey(Key.Right);
        // The arrows moved the slider, not the focus.
        Assert.Same(slider.obj.GetComponent<Button>(), g.engine.ui.focus.focused);
        Assert.Equal(0.7f, slider.value, 3);
        Assert.Equal(0.7f, g.store.GetFloat(music ? StoreKeys.MusicLevel : StoreKeys.SoundLevel), 3);
        Assert.Equal(0.7f, Heard(g, music), 3);
        Assert.Equal(1f, Heard(g, !music), 3);
        Assert.Equal("70%", g.scene.settingsPanel.Find("Card")!.Find((music ? "Music" : "Sound") + " volume value")!.GetComponent<Text>()!.text);

        g.host.PressKey(Key.Escape);
        Assert.False(g.sm.IsOpen(Overlay.Settings));
        g.Relaunch();
        Assert.Equal(0.7f, (music ? g.scene.musicVolume : g.scene.soundVolume).value, 3);
        Assert.Equal(0.7f, Heard(g, music), 3);
        // The switches keep their own volumes at full; the slider's level comes on top.
        Assert.Equal(new[] { 1f, 1f }, g.scene.audioManager.GetAudioVolumes());
    }

    [Fact]
    public void On_a_pad_the_shoulders_reach_a_volume_slider_the_d_pad_moves_it_and_B_closes_the_settings()
    {
        using var g = FlowGame.PastGuide();
        g.StepSeconds(1.2f);
        g.Tap(g.scene.menuSettingsButton);
        g.host.PressPad(PadButton.RightShoulder);
        g.host.PressPad(PadButton.RightShoulder);
        Assert.Same(g.scene.musicVolume.obj.GetComponent<Button>(), g.engine.ui.focus.focused);
        g.host.PressPad(PadButton.Left);
        g.host.PressPad(PadButton.Left);
        Assert.Equal(0.8f, g.scene.musicVolume.value, 3);
        Assert.Equal(0.8f, g.scene.audioManager.backgroundMusic!.level, 3);
        g.host.PressPad(PadButton.B);
        Assert.Equal(Overlay.None, g.sm.topOverlay);
    }

    /// <summary>The player's level on the music now playing, or on every sound effect (they all agree).</summary>
    static float Heard(FlowGame g, bool music)
    {
        var am = g.scene.audioManager;
        if (music) return am.backgroundMusic!.level;
        var levels = am.soundList.Select(s => s.level).Distinct().ToList();
        Assert.Single(levels);
        return levels[0];
    }

    [Fact]
    public void A_volume_slider_follows_the_mouse_from_the_press_to_the_release()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Tap(g.scene.settingsButton);
        var track = g.scene.musicVolume.obj.rect!.WorldBounds();
        float k = g.engine.screen.width / Canvas.ReferenceWidth;
        Vector2 At(float t) => new Vector2(track.x + track.width * t, track.center.Y) * k;
        g.host.PointerDown(At(0.25f));
        g.Step();
        Assert.Equal(0.25f, g.scene.musicVolume.value, 2);
        g.engine.input.SetPointer(true, At(1.3f));
        g.Step();
        g.host.PointerUp(At(1.3f));
        g.Step();
        Assert.Equal(1f, g.scene.musicVolume.value, 3);
        Assert.Equal(1f, g.store.GetFloat(StoreKeys.MusicLevel), 3);
        Assert.Equal(Overlay.Settings, g.sm.topOverlay);
    }

    [Fact]
    public void The_settings_open_over_the_menu_without_pausing_and_close_again_after_a_lost_game()
    {
        using var g = GameOverScreenTests.ToGameOver();
        g.Settle();
        g.StepSeconds(0.5f);
        g.Tap(g.scene.homeButton);
        g.Settle();
        Assert.Equal(Scene.Menu, g.sm.getCurrentScene());
        g.StepSeconds(1.2f);
        g.Tap(g.scene.menuSettingsButton);
        Assert.Equal(Overlay.Settings, g.sm.topOverlay);
        Assert.Equal(1f, g.engine.clock.timeScale);
        g.Tap(g.scene.settingsClose);
        Assert.Equal(Overlay.None, g.sm.topOverlay);
        g.Tap(g.scene.menuSettingsButton);
        g.host.PressKey(Key.Escape);
        Assert.Equal(Overlay.None, g.sm.topOverlay);
        Assert.Equal(Scene.Menu, g.sm.getCurrentScene());
    }

    [Fact]
    public void The_statistics_open_by_the_keys_and_Escape_closes_them()
    {
        using var g = FlowGame.PastGuide();
        g.StepSeconds(1.2f);
        // Play, Travel, Daily, then Statistics.
        for (int i = 0; i < 4; i++) g.host.PressKey(Key.Tab);
        Assert.Same(g.scene.statisticsButton, g.engine.ui.focus.focused);
        g.host.PressKey(Key.Enter);
        Assert.Equal(Overlay.Statistics, g.sm.topOverlay);
        g.Step();
        Assert.Same(g.scene.statisticsClose, g.engine.ui.focus.focused);
        g.host.PressKey(Key.Escape);
        g.Step();
        Assert.Equal(Overlay.None, g.sm.topOverlay);
        Assert.Same(g.scene.statisticsButton, g.engine.ui.focus.focused);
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
        int score = g.gm.score;
        g.Tap(g.scene.pauseButton);
        g.StepSeconds(0.5f);
        g.Tap(g.scene.pauseHomeButton);
        g.Settle();
        g.StepSeconds(1.2f);
        if (byKey) g.host.PressKey(Key.Quit);
        else g.Tap(g.scene.quitButton);
        Assert.True(g.engine.quitRequested);
        Assert.False(g.store.isDirty);
        Assert.Equal(score, KeyValueStore.Open(g.dir.path, null).GetInt(StoreKeys.Score));
    }
}
