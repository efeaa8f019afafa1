using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Tests.Services;

/// <summary>While the desktop's ad card is up it takes all input: nothing beneath it can be played.</summary>
public class AdCardInputTests
{
    const string Quick = """{"interstitialFillRate":1,"rewardedFillRate":1,"adLoadSeconds":0.1,"rewardedSeconds":1,"interstitialCloseDelay":0.5}""";

    /// <summary>Drags the piece of a slot to the first free place on the board it fits; returns whether it was placed.</summary>
    static bool TryPlace(ServiceScene s, int slot)
    {
        var b = s.board.blocks[slot]!;
        Assert.True(s.StepUntil(() => !b.IsMoving() && !b.IsScaling(), 2f), "the piece never came to rest");
        var shape = BoardManager.ShapeOf(b);
        for (int y = 0; y < Board.BoardSize; y++)
            for (int x = 0; x < Board.BoardSize; x++)
                if (s.board.model.Fits(shape, x, y))
                {
                    long placed = s.scene.inputManager.placementsTotal;
                    var from = s.host.WorldToScreen(b.obj.position);
                    var centre = new Vector3(x + (b.size.X - 1) / 2f, y + (b.size.Y - 1) / 2f - InputManager.FingerOffsetY, 0);
                    s.host.Drag(from, s.host.WorldToScreen(centre), moveFrames: 20);
                    s.StepSeconds(0.3f);
                    return s.scene.inputManager.placementsTotal > placed;
                }
        throw new InvalidOperationException("the piece fits nowhere");
    }

    static void Escape(ServiceScene s)
    {
        s.host.PressKey(Key.Escape);
        s.StepSeconds(0.5f);
    }

    /// <summary>Taps the card's close button once it shows (a video once it has paid out), and waits for the card to go.</summary>
    static void CloseCard(ServiceScene s)
    {
        var cards = s.scene.adCards;
        if (cards.rewarded.activeSelf) Assert.True(s.StepUntil(() => cards.rewardEarned, 3f), "the video never paid out");
        var close = cards.interstitial.activeSelf ? cards.interstitialClose : cards.rewardedClose;
        Assert.True(s.StepUntil(() => close.obj.activeInHierarchy, 3f), "the card has no close button");
        s.host.TapElement(close.obj);
        Assert.True(s.StepUntil(() => !cards.isShowing, 1f), "the card did not close");
        s.StepSeconds(0.3f);
    }

    [Theory]
    [InlineData("drag")]
    [InlineData("Escape")]
    public void The_interstitial_takes_the_input_until_it_closes(string input)
    {
        using var s = ServiceScene.Launch(local: true, settingsJson: Quick);
        s.Play();
        Assert.True(s.scene.adCards.interstitial.activeSelf, "no interstitial at the start of the game");
        var tray = s.Tray;

        if (input == "drag") Assert.False(TryPlace(s, 0), "a piece was placed beneath the card");
        else Escape(s);
        Assert.False(s.scenes.isPauseShown, "the pause screen opened beneath the card");
        Assert.Equal(tray, s.Tray);
        Assert.Equal(0, s.scene.inputManager.putBlockCount);

        CloseCard(s);
        if (input == "drag") Assert.True(TryPlace(s, 0), "the piece could not be placed once the card closed");
        else
        {
            Escape(s);
            Assert.True(s.scenes.isPauseShown, "Escape did not pause once the card closed");
        }
    }

    [Fact]
    public void The_rewarded_video_takes_the_input_until_it_closes()
    {
        // The second launch: no interstitial gets in the way.
        using var s = ServiceScene.Launch(Stores.Player(launch: 2).LastMove(), local: true, settingsJson: Quick);
        s.Play();
        s.EndGame();
        s.host.TapElement(s.scene.reviveButton.obj);
        Assert.True(s.StepUntil(() => s.scene.adCards.rewarded.activeSelf, 1f), "no rewarded video");

        Escape(s);
        Assert.False(s.scenes.isPauseShown, "the pause screen opened beneath the video");
        Assert.False(s.scene.gameManager.paused);

        CloseCard(s);
        // Watched to its end: the revive deals a fresh tray, and play goes on.
        Assert.True(s.StepUntil(() => !s.board.isEndGame, 1f), "the revive did not come");
        Assert.True(TryPlace(s, 0), "the revived game could not be played");
    }

    [Fact]
    public void A_card_that_comes_up_during_a_drag_ends_the_drag()
    {
        using var s = ServiceScene.Launch(local: true, settingsJson: Quick);
        s.Play();
        CloseCard(s);
        // The cooldown has passed when the player comes back to the game.
        s.WallSeconds(61);
        var b = s.board.blocks[0]!;
        var home = b.basePosition;
        var from = s.host.WorldToScreen(b.obj.position);
        s.host.PointerDown(from);
        s.Step();
        Assert.Same(b, s.scene.inputManager.draggedBlock);

        // The card comes up with the finger still down and the window keeping its focus: only the
        // card itself can end the drag (a focus change would end it anyway).
        s.scene.adManager.showInterstitialForBgToFore();
        Assert.True(s.StepUntil(() => s.scene.adCards.interstitial.activeSelf, 1f), "no interstitial");
        s.Step();
        Assert.True(s.engine.input.pointerHeld, "the finger was let go");
        Assert.Null(s.scene.inputManager.draggedBlock);

        // Let go over the board: nothing is placed, the piece is back in its slot.
        s.host.PointerMove(s.host.WorldToScreen(new Vector3(3.5f, 3.5f, 0)));
        s.Step();
        s.host.PointerUp(s.host.WorldToScreen(new Vector3(3.5f, 3.5f, 0)));
        s.StepSeconds(0.5f);
        Assert.Equal(0, s.scene.inputManager.putBlockCount);
        Assert.Equal(home, b.obj.position);
    }

    [Fact]
    public void The_keys_reach_the_card_s_own_buttons_and_nothing_beneath_it()
    {
        using var s = ServiceScene.Launch(local: true, settingsJson: Quick.Replace("\"interstitialCloseDelay\":0.5", "\"interstitialCloseDelay\":3"));
        s.Play();
        var cards = s.scene.adCards;
        var focus = s.engine.ui.focus;
        Assert.True(cards.interstitial.activeSelf, "no interstitial at the start of the game");
        s.host.PressKey(Key.Tab);
        Assert.Same(cards.learnMore, focus.focused);
        // The close button, once it shows, takes the focus by itself (a key that only showed the
        // ring did not move it); Enter presses it.
        Assert.True(s.StepUntil(() => cards.interstitialClosable, 3f), "the card never became closable");
        s.Step();
        Assert.Same(cards.interstitialClose, focus.focused);
        s.host.PressKey(Key.Digit1);
        Assert.Null(s.scene.inputManager.draggedBlock);
        s.host.PressKey(Key.Enter);
        Assert.True(s.StepUntil(() => !cards.isShowing, 1f), "Enter did not close the card");
        s.StepSeconds(0.3f);
        s.host.PressKey(Key.Digit1);
        Assert.Same(s.board.blocks[0], s.scene.inputManager.draggedBlock);
    }

    const string SlowClose = """{"interstitialFillRate":1,"rewardedFillRate":1,"adLoadSeconds":0.1,"rewardedSeconds":1,"interstitialCloseDelay":3}""";

    [Fact]
    public void Enter_on_a_fresh_interstitial_clicks_nothing_and_Escape_closes_it_once_it_may_be_closed()
    {
        var notices = new List<string>();
        Octoblock.Travel.Toast.Watch(notices.Add);
        try
        {
            using var s = ServiceScene.Launch(local: true, settingsJson: SlowClose);
            s.Play();
            var cards = s.scene.adCards;
            var focus = s.engine.ui.focus;
            Assert.True(cards.interstitial.activeSelf, "no interstitial at the start of the game");
            Assert.False(cards.interstitialClosable);

            // Nothing has the focus before the card may be closed: Enter is no click on the ad.
            s.host.PressKey(Key.Enter);
            s.Step();
            Assert.Null(focus.focused);
            Assert.Empty(notices);
            Escape(s);
            Assert.True(cards.interstitial.activeSelf, "Escape closed the card before its close button showed");

            Assert.True(s.StepUntil(() => cards.interstitialClosable, 4f), "the card never became closable");
            s.Step();
            Assert.Same(cards.interstitialClose, focus.focused);
            s.host.PressKey(Key.Escape);
            Assert.True(s.StepUntil(() => !cards.isShowing, 1f), "Escape did not close the card");
            Assert.Empty(notices);
            Assert.False(s.scenes.isPauseShown, "the Escape that closed the card also paused the game");
        }
        finally { Octoblock.Travel.Toast.Watch(null); }
    }

    [Fact]
    public void The_rewarded_video_closes_by_Escape_once_it_has_paid_out_and_takes_the_focus_to_Close()
    {
        using var s = ServiceScene.Launch(Stores.Player(launch: 2).LastMove(), local: true, settingsJson: Quick);
        s.Play();
        s.EndGame();
        s.host.TapElement(s.scene.reviveButton.obj);
        var cards = s.scene.adCards;
        Assert.True(s.StepUntil(() => cards.rewarded.activeSelf, 1f), "no rewarded video");
        // Enter before the end does not skip the reward away.
        s.host.PressKey(Key.Enter);
        Assert.True(cards.rewarded.activeSelf, "Enter skipped the video");
        Assert.True(s.StepUntil(() => cards.rewardEarned, 3f), "the video never paid out");
        s.Step();
        Assert.Same(cards.rewardedClose, s.engine.ui.focus.focused);
        s.host.PressKey(Key.Escape);
        Assert.True(s.StepUntil(() => !cards.isShowing, 1f), "Escape did not close the paid-out video");
        Assert.True(s.StepUntil(() => !s.board.isEndGame, 1f), "the revive did not come");
    }
}
