using System.Numerics;
using Octoblock.Core;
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
        var b = s.Board.Blocks[slot]!;
        Assert.True(s.StepUntil(() => !b.IsMoving() && !b.IsScaling(), 2f), "the piece never came to rest");
        var shape = BoardManager.ShapeOf(b);
        for (int y = 0; y < Board.BoardSize; y++)
            for (int x = 0; x < Board.BoardSize; x++)
                if (s.Board.Model.Fits(shape, x, y))
                {
                    long placed = s.Scene.InputManager.PlacementsTotal;
                    var from = s.Host.WorldToScreen(b.Obj.Position);
                    var centre = new Vector3(x + (b.Size.X - 1) / 2f, y + (b.Size.Y - 1) / 2f - InputManager.FingerOffsetY, 0);
                    s.Host.Drag(from, s.Host.WorldToScreen(centre), moveFrames: 20);
                    s.StepSeconds(0.3f);
                    return s.Scene.InputManager.PlacementsTotal > placed;
                }
        throw new InvalidOperationException("the piece fits nowhere");
    }

    static void Escape(ServiceScene s)
    {
        s.Host.PressKey(Key.Escape);
        s.StepSeconds(0.5f);
    }

    /// <summary>Taps the card's close button once it shows (a video once it has paid out), and waits for the card to go.</summary>
    static void CloseCard(ServiceScene s)
    {
        var cards = s.Scene.AdCards;
        if (cards.Rewarded.ActiveSelf) Assert.True(s.StepUntil(() => cards.RewardEarned, 3f), "the video never paid out");
        var close = cards.Interstitial.ActiveSelf ? cards.InterstitialClose : cards.RewardedClose;
        Assert.True(s.StepUntil(() => close.Obj.ActiveInHierarchy, 3f), "the card has no close button");
        s.Host.TapElement(close.Obj);
        Assert.True(s.StepUntil(() => !cards.IsShowing, 1f), "the card did not close");
        s.StepSeconds(0.3f);
    }

    [Theory]
    [InlineData("drag")]
    [InlineData("Escape")]
    public void The_interstitial_takes_the_input_until_it_closes(string input)
    {
        using var s = ServiceScene.Launch(local: true, settingsJson: Quick);
        s.Play();
        Assert.True(s.Scene.AdCards.Interstitial.ActiveSelf, "no interstitial at the start of the game");
        var tray = s.Tray;

        if (input == "drag") Assert.False(TryPlace(s, 0), "a piece was placed beneath the card");
        else Escape(s);
        Assert.False(s.Scenes.IsPauseShown, "the pause screen opened beneath the card");
        Assert.Equal(tray, s.Tray);
        Assert.Equal(0, s.Scene.InputManager.PutBlockCount);

        CloseCard(s);
        if (input == "drag") Assert.True(TryPlace(s, 0), "the piece could not be placed once the card closed");
        else
        {
            Escape(s);
            Assert.True(s.Scenes.IsPauseShown, "Escape did not pause once the card closed");
        }
    }

    [Fact]
    public void The_rewarded_video_takes_the_input_until_it_closes()
    {
        // The second launch: no interstitial gets in the way.
        using var s = ServiceScene.Launch(Stores.Player(launch: 2).LastMove(), local: true, settingsJson: Quick);
        s.Play();
        s.EndGame();
        s.Host.TapElement(s.Scene.ReviveButton.Obj);
        Assert.True(s.StepUntil(() => s.Scene.AdCards.Rewarded.ActiveSelf, 1f), "no rewarded video");

        Escape(s);
        Assert.False(s.Scenes.IsPauseShown, "the pause screen opened beneath the video");
        Assert.False(s.Scene.GameManager.Paused);

        CloseCard(s);
        // Watched to its end: the revive deals a fresh tray, and play goes on.
        Assert.True(s.StepUntil(() => !s.Board.IsEndGame, 1f), "the revive did not come");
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
        var b = s.Board.Blocks[0]!;
        var home = b.BasePosition;
        var from = s.Host.WorldToScreen(b.Obj.Position);
        s.Host.PointerDown(from);
        s.Step();
        Assert.Same(b, s.Scene.InputManager.DraggedBlock);

        // The card comes up with the finger still down and the window keeping its focus: only the
        // card itself can end the drag (a focus change would end it anyway).
        s.Scene.AdManager.ShowInterstitialForBgToFore();
        Assert.True(s.StepUntil(() => s.Scene.AdCards.Interstitial.ActiveSelf, 1f), "no interstitial");
        s.Step();
        Assert.True(s.Engine.Input.PointerHeld, "the finger was let go");
        Assert.Null(s.Scene.InputManager.DraggedBlock);

        // Let go over the board: nothing is placed, the piece is back in its slot.
        s.Host.PointerMove(s.Host.WorldToScreen(new Vector3(3.5f, 3.5f, 0)));
        s.Step();
        s.Host.PointerUp(s.Host.WorldToScreen(new Vector3(3.5f, 3.5f, 0)));
        s.StepSeconds(0.5f);
        Assert.Equal(0, s.Scene.InputManager.PutBlockCount);
        Assert.Equal(home, b.Obj.Position);
    }

    [Fact]
    public void The_keys_reach_the_card_s_own_buttons_and_nothing_beneath_it()
    {
        using var s = ServiceScene.Launch(local: true, settingsJson: Quick.Replace("\"interstitialCloseDelay\":0.5", "\"interstitialCloseDelay\":3"));
        s.Play();
        var cards = s.Scene.AdCards;
        var focus = s.Engine.UI.Focus;
        Assert.True(cards.Interstitial.ActiveSelf, "no interstitial at the start of the game");
        s.Host.PressKey(Key.Tab);
        Assert.Same(cards.LearnMore, focus.Focused);
        // The close button, once it shows, takes the focus by itself (a key that only showed the
        // ring did not move it); Enter presses it.
        Assert.True(s.StepUntil(() => cards.InterstitialClosable, 3f), "the card never became closable");
        s.Step();
        Assert.Same(cards.InterstitialClose, focus.Focused);
        s.Host.PressKey(Key.Digit1);
        Assert.Null(s.Scene.InputManager.DraggedBlock);
        s.Host.PressKey(Key.Enter);
        Assert.True(s.StepUntil(() => !cards.IsShowing, 1f), "Enter did not close the card");
        s.StepSeconds(0.3f);
        s.Host.PressKey(Key.Digit1);
        Assert.Same(s.Board.Blocks[0], s.Scene.InputManager.DraggedBlock);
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
            var cards = s.Scene.AdCards;
            var focus = s.Engine.UI.Focus;
            Assert.True(cards.Interstitial.ActiveSelf, "no interstitial at the start of the game");
            Assert.False(cards.InterstitialClosable);

            // Nothing has the focus before the card may be closed: Enter is no click on the ad.
            s.Host.PressKey(Key.Enter);
            s.Step();
            Assert.Null(focus.Focused);
            Assert.Empty(notices);
            Escape(s);
            Assert.True(cards.Interstitial.ActiveSelf, "Escape closed the card before its close button showed");

            Assert.True(s.StepUntil(() => cards.InterstitialClosable, 4f), "the card never became closable");
            s.Step();
            Assert.Same(cards.InterstitialClose, focus.Focused);
            s.Host.PressKey(Key.Escape);
            Assert.True(s.StepUntil(() => !cards.IsShowing, 1f), "Escape did not close the card");
            Assert.Empty(notices);
            Assert.False(s.Scenes.IsPauseShown, "the Escape that closed the card also paused the game");
        }
        finally { Octoblock.Travel.Toast.Watch(null); }
    }

    [Fact]
    public void The_rewarded_video_closes_by_Escape_once_it_has_paid_out_and_takes_the_focus_to_Close()
    {
        using var s = ServiceScene.Launch(Stores.Player(launch: 2).LastMove(), local: true, settingsJson: Quick);
        s.Play();
        s.EndGame();
        s.Host.TapElement(s.Scene.ReviveButton.Obj);
        var cards = s.Scene.AdCards;
        Assert.True(s.StepUntil(() => cards.Rewarded.ActiveSelf, 1f), "no rewarded video");
        // Enter before the end does not skip the reward away.
        s.Host.PressKey(Key.Enter);
        Assert.True(cards.Rewarded.ActiveSelf, "Enter skipped the video");
        Assert.True(s.StepUntil(() => cards.RewardEarned, 3f), "the video never paid out");
        s.Step();
        Assert.Same(cards.RewardedClose, s.Engine.UI.Focus.Focused);
        s.Host.PressKey(Key.Escape);
        Assert.True(s.StepUntil(() => !cards.IsShowing, 1f), "Escape did not close the paid-out video");
        Assert.True(s.StepUntil(() => !s.Board.IsEndGame, 1f), "the revive did not come");
    }
}
