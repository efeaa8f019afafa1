using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.SceneLayout;

namespace Octoblock.Tests.Flow;

public class OverlayTests
{
    static float PanelY(FlowGame g) => g.scene.pauseScreenObj.GetChild(0).rect!.anchoredPosition.Y;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_screen_pauses_the_game_and_slides_in_and_out_on_unscaled_time(bool escape)
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        if (escape) g.host.PressKey(Key.Escape); else g.Tap(g.scene.pauseButton);
        Assert.True(g.sm.isPauseShown);
        Assert.True(g.gm.paused);
        Assert.Equal(0f, g.engine.clock.timeScale);
        double gameTime = g.engine.clock.time;

        g.StepSeconds(0.08f);
        Assert.InRange(PanelY(g), 1f, 1059f);
        g.StepSeconds(0.5f);
        Assert.Equal(0f, PanelY(g), 0.5f);
        Assert.Equal(gameTime, g.engine.clock.time);
        // A paused game takes no piece.
        var b = g.bm.blocks[0]!;
        g.host.PointerDown(g.host.WorldToScreen(b.obj.position));
        g.Step();
        Assert.Null(g.scene.inputManager.draggedBlock);
        g.host.PointerUp(g.host.WorldToScreen(b.obj.position));
        g.Step();

        if (escape) g.host.PressKey(Key.Escape); else g.Tap(g.scene.resumeButton);
        g.StepSeconds(0.2f);
        Assert.InRange(PanelY(g), 1f, 1059f);
        g.StepSeconds(0.4f);
        Assert.Equal(1060f, PanelY(g), 0.5f);
        Assert.False(g.sm.isPauseShown);
        Assert.False(g.gm.paused);
        Assert.Equal(1f, g.engine.clock.timeScale);
        Assert.Equal(0f, g.scene.pauseScreenObj.GetComponent<UIGroup>()!.alpha);
        Assert.True(g.PlaceAnywhere(0));
    }

    [Fact]
    public void A_quick_close_waits_before_it_moves_and_the_game_stays_paused_until_the_slide_ends()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Tap(g.scene.pauseButton);
        g.StepSeconds(0.6f);
        g.sm.HidePauseScreen(false);
        Assert.Equal(1f, g.engine.clock.timeScale);
        g.StepSeconds(0.12f);
        Assert.Equal(0f, PanelY(g), 0.5f);
        Assert.True(g.gm.paused);
        Assert.True(g.sm.isPauseShown);
        g.StepSeconds(0.1f);
        Assert.Equal(1060f, PanelY(g), 0.5f);
        Assert.False(g.gm.paused);
        Assert.False(g.sm.isPauseShown);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Settings_and_the_book_open_only_from_the_third_guide_step(int step, bool open)
    {
        using var g = new FlowGame();
        g.WriteStore(new StorePreset().Int(StoreKeys.CurGuideStep, step));
        g.Launch();
        g.Play();
        Assert.Equal(step, g.pm.curGuideStep);

        g.Tap(g.scene.settingsButton);
        Assert.Equal(open, g.scene.settingsPanel.activeSelf);
        if (open)
        {
            Assert.True(g.gm.paused);
            g.Tap(g.scene.settingsClose);
            Assert.False(g.scene.settingsPanel.activeSelf);
            Assert.False(g.gm.paused);
        }
        g.Tap(g.scene.bookButton);
        Assert.Equal(open, g.scene.bookPanel.activeSelf);
        Assert.Equal(open, g.sm.isShowBagUI);
    }

    [Fact]
    public void Neither_settings_nor_the_book_open_once_the_game_is_lost()
    {
        using var g = new FlowGame();
        g.WriteLosingGame(clearing: false);
        g.Launch();
        g.Play();
        g.PlayLosingMove();
        Assert.True(g.bm.isEndGame);
        g.Tap(g.scene.settingsButton);
        g.Tap(g.scene.bookButton);
        Assert.False(g.scene.settingsPanel.activeSelf);
        Assert.False(g.scene.bookPanel.activeSelf);

        Assert.True(g.host.StepUntil(() => g.sm.isReviveOfferOpen, 2f));
        g.sm.declineRevive();
        Assert.True(g.host.StepUntil(() => g.gm.gameOver, 4f));
        g.sm.showSetUI();
        g.sm.showBagUI();
        Assert.False(g.scene.settingsPanel.activeSelf);
        Assert.False(g.scene.bookPanel.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_closes_the_open_overlay_and_opens_nothing_else(bool book)
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Tap(book ? g.scene.bookButton : g.scene.settingsButton);
        var panel = book ? g.scene.bookPanel : g.scene.settingsPanel;
        Assert.True(panel.activeSelf);
        g.host.PressKey(Key.Escape);
        g.Step();
        Assert.False(panel.activeSelf);
        Assert.False(g.sm.isPauseShown);
        Assert.False(g.gm.paused);
        Assert.Equal(1f, g.engine.clock.timeScale);
    }

    [Theory]
    [InlineData(FocusRingTests.Layer.Revive, Closer.Escape)]
    [InlineData(FocusRingTests.Layer.Revive, Closer.PadB)]
    [InlineData(FocusRingTests.Layer.Postcard, Closer.Escape)]
    [InlineData(FocusRingTests.Layer.Book, Closer.PadB)]
    public void Escape_and_pad_B_close_the_overlay_on_top_as_its_own_button_does(FocusRingTests.Layer layer, Closer how)
    {
        using var g = FocusRingTests.Open(layer);
        var top = g.sm.topOverlay;
        Assert.NotEqual(Overlay.None, top);
        if (how == Closer.PadB) g.host.PressPad(PadButton.B); else g.host.PressKey(Key.Escape);
        g.Step();
        Assert.False(g.sm.IsOpen(top));
        switch (layer)
        {
            case FocusRingTests.Layer.Revive:
                // Declined: the game ends.
                Assert.True(g.host.StepUntil(() => g.sm.getCurrentScene() == Scene.GameOverScreen, 4f), "no game over after the offer was declined");
                break;
            case FocusRingTests.Layer.Postcard:
                Assert.False(g.scene.cardBg.activeSelf);
                Assert.Equal(Scene.GameOverScreen, g.sm.getCurrentScene());
                break;
            default:
                Assert.False(g.sm.isPauseShown);
                break;
        }
    }

    public enum Closer { Escape, PadB }
}
