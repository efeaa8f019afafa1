/*
 * Checks the screens that lie over the game: pause, settings, book, revive offer and postcard. The
 * pause tests follow the panel's height and the clock together, as the slide has to run while game
 * time stands still. The others check when settings and the book may open, and that Escape or pad
 * B closes the overlay on top without opening the pause screen behind it. Three pieces of state
 * are compared throughout: the panel's own visibility, Gm.Paused and the clock's TimeScale.
 */
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.SceneLayout;

namespace Octoblock.Tests.Flow;

public class OverlayTests
{
    /// <summary>
    /// Height of the pause panel, the first child of the pause screen: 0 when it is fully in, 1060
    /// when it has slid out.
    /// </summary>
    static float PanelY(FlowGame g) => g.Scene.PauseScreenObj.GetChild(0).Rect!.AnchoredPosition.Y;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_screen_pauses_the_game_and_slides_in_and_out_on_unscaled_time(bool escape)
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        if (escape) g.Host.PressKey(Key.Escape); else g.Tap(g.Scene.PauseButton);
        Assert.True(g.Sm.IsPauseShown);
        Assert.True(g.Gm.Paused);
        Assert.Equal(0f, g.Engine.Clock.TimeScale);
        // Noted once TimeScale is 0. The exact comparison below shows that game time did not
        // advance while the panel slid in.
        double gameTime = g.Engine.Clock.Time;

        g.StepSeconds(0.08f);
        // After 0.08 s the panel must be strictly between its two ends, which shows that it slides
        // rather than jumps.
        Assert.InRange(PanelY(g), 1f, 1059f);
        g.StepSeconds(0.5f);
        Assert.Equal(0f, PanelY(g), 0.5f);
        Assert.Equal(gameTime, g.Engine.Clock.Time);
        // A paused game takes no piece.
        var b = g.Bm.Blocks[0]!;
        g.Host.PointerDown(g.Host.WorldToScreen(b.Obj.Position));
        g.Step();
        Assert.Null(g.Scene.InputManager.DraggedBlock);
        // Released while still paused, so that no held pointer carries over into the resumed game.
        g.Host.PointerUp(g.Host.WorldToScreen(b.Obj.Position));
        g.Step();

        if (escape) g.Host.PressKey(Key.Escape); else g.Tap(g.Scene.ResumeButton);
        g.StepSeconds(0.2f);
        Assert.InRange(PanelY(g), 1f, 1059f);
        g.StepSeconds(0.4f);
        Assert.Equal(1060f, PanelY(g), 0.5f);
        Assert.False(g.Sm.IsPauseShown);
        Assert.False(g.Gm.Paused);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
        Assert.Equal(0f, g.Scene.PauseScreenObj.GetComponent<UIGroup>()!.Alpha);
        Assert.True(g.PlaceAnywhere(0));
    }

    [Fact]
    public void A_quick_close_waits_before_it_moves_and_the_game_stays_paused_until_the_slide_ends()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Tap(g.Scene.PauseButton);
        g.StepSeconds(0.6f);
        // TimeScale returns to 1 at once, but the panel still stands at 0 after 0.12 s and is out
        // by 0.22 s. Paused must hold through that delay, or pieces could be dragged behind a
        // visible panel.
        g.Sm.HidePauseScreen(false);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
        g.StepSeconds(0.12f);
        Assert.Equal(0f, PanelY(g), 0.5f);
        Assert.True(g.Gm.Paused);
        Assert.True(g.Sm.IsPauseShown);
        g.StepSeconds(0.1f);
        Assert.Equal(1060f, PanelY(g), 0.5f);
        Assert.False(g.Gm.Paused);
        Assert.False(g.Sm.IsPauseShown);
    }

    /// <summary>
    /// Steps 2 and 3 mark the border: at step 2 both buttons do nothing, at step 3 both panels
    /// open.
    /// </summary>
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
        Assert.Equal(step, g.Pm.CurGuideStep);

        g.Tap(g.Scene.SettingsButton);
        Assert.Equal(open, g.Scene.SettingsPanel.ActiveSelf);
        if (open)
        {
            Assert.True(g.Gm.Paused);
            // Settings is closed again before the book is tried, so the book is tested on an
            // unpaused game with nothing over it.
            g.Tap(g.Scene.SettingsClose);
            Assert.False(g.Scene.SettingsPanel.ActiveSelf);
            Assert.False(g.Gm.Paused);
        }
        g.Tap(g.Scene.BookButton);
        Assert.Equal(open, g.Scene.BookPanel.ActiveSelf);
        Assert.Equal(open, g.Sm.IsShowBagUI);
    }

    /// <summary>
    /// Covers two stages of a loss: first IsEndGame, before the revive offer, then GameOver, after
    /// it is declined.
    /// </summary>
    [Fact]
    public void Neither_settings_nor_the_book_open_once_the_game_is_lost()
    {
        using var g = new FlowGame();
        g.WriteLosingGame(clearing: false);
        g.Launch();
        g.Play();
        g.PlayLosingMove();
        Assert.True(g.Bm.IsEndGame);
        g.Tap(g.Scene.SettingsButton);
        g.Tap(g.Scene.BookButton);
        Assert.False(g.Scene.SettingsPanel.ActiveSelf);
        Assert.False(g.Scene.BookPanel.ActiveSelf);

        Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f));
        g.Sm.DeclineRevive();
        Assert.True(g.Host.StepUntil(() => g.Gm.GameOver, 4f));
        // Called directly rather than through the buttons, so the refusal must come from these
        // methods themselves and not from a hidden or blocked button.
        g.Sm.ShowSetUI();
        g.Sm.ShowBagUI();
        Assert.False(g.Scene.SettingsPanel.ActiveSelf);
        Assert.False(g.Scene.BookPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_closes_the_open_overlay_and_opens_nothing_else(bool book)
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Tap(book ? g.Scene.BookButton : g.Scene.SettingsButton);
        var panel = book ? g.Scene.BookPanel : g.Scene.SettingsPanel;
        Assert.True(panel.ActiveSelf);
        // With nothing open, Escape brings up the pause screen. Here one press must close the
        // panel and go no further.
        g.Host.PressKey(Key.Escape);
        g.Step();
        Assert.False(panel.ActiveSelf);
        Assert.False(g.Sm.IsPauseShown);
        Assert.False(g.Gm.Paused);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(FocusRingTests.Layer.Revive, Closer.Escape)]
    [InlineData(FocusRingTests.Layer.Revive, Closer.PadB)]
    [InlineData(FocusRingTests.Layer.Postcard, Closer.Escape)]
    [InlineData(FocusRingTests.Layer.Book, Closer.PadB)]
    public void Escape_and_pad_B_close_the_overlay_on_top_as_its_own_button_does(FocusRingTests.Layer layer, Closer how)
    {
        using var g = FocusRingTests.Open(layer);
        // Noted before the press, because TopOverlay may name something else once this one has
        // closed.
        var top = g.Sm.TopOverlay;
        Assert.NotEqual(Overlay.None, top);
        if (how == Closer.PadB) g.Host.PressPad(PadButton.B); else g.Host.PressKey(Key.Escape);
        g.Step();
        Assert.False(g.Sm.IsOpen(top));
        // What closing means depends on the overlay: for the revive offer it counts as declining
        // and ends the game, for the postcard it uncovers the game-over screen, and for the book
        // it must not open the pause screen.
        switch (layer)
        {
            case FocusRingTests.Layer.Revive:
                // Declined: the game ends.
                Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game over after the offer was declined");
                break;
            case FocusRingTests.Layer.Postcard:
                Assert.False(g.Scene.CardBg.ActiveSelf);
                Assert.Equal(Scene.GameOverScreen, g.Sm.GetCurrentScene());
                break;
            default:
                Assert.False(g.Sm.IsPauseShown);
                break;
        }
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible.
    /// </summary>
    public enum Closer { Escape, PadB }
}
