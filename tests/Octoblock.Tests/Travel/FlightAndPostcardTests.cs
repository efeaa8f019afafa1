/*
 * Plays the flight between countries and the game-over screen on a headless Journey whose stored
 * step decides the starting point. The flight tests reach a leg's end with Place, then advance
 * game time and look at which child objects are active. The game-over tests load that screen
 * directly and check the leg bar, the postcard popups, the stored card states and the analytics
 * count. Time moves only when a test steps the host, so the order of steps and asserts matters.
 */
using Octoblock.Audio;
using Octoblock.Flow;
using Octoblock.Saves;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>The flight to the next country, and the journey on the game-over screen with its postcards.</summary>
public class FlightAndPostcardTests
{
    [Fact]
    public void The_next_stop_banner_takes_the_input_until_it_is_gone_and_its_plane_flies_clear_of_its_words()
    {
        using var j = new Journey(3);
        var s = j.Scene;
        Assert.True(j.Host.EnterGame(), "the game screen did not open");
        j.StepSeconds(1f);
        // Step 3 needs 900 m, so this lands exactly on the last target of the Home leg. The banner
        // follows a 3 s celebration, which the 4 s bound below leaves room for.
        j.Place(900);
        Assert.True(j.StepUntil(() => s.FlightNode.ActiveSelf, 4f), "no flight");
        j.Step();
        Assert.Equal(Overlay.Flight, s.ScenesManager.TopOverlay);

        // Neither a finger nor a key lifts a tray piece under the banner.
        var piece = s.BoardManager.Blocks[0]!;
        var at = j.Host.WorldToScreen(piece.Obj.Position);
        j.Host.PointerDown(at);
        j.Step();
        Assert.Null(s.InputManager.DraggedBlock);
        j.Host.PointerUp(at);
        j.Step();
        j.Host.PressKey(Octoblock.Platform.Key.Digit1);
        Assert.Null(s.InputManager.DraggedBlock);

        // The plane passes above the words "Next stop:" (between 12% and 30% down the banner) all the way.
        var banner = s.FlightNode.GetChild(0).Rect!;
        var body = s.FlightNode.GetChild(1).GetChild(0).Rect!;
        while (s.FlightNode.ActiveSelf)
        {
            var b = banner.WorldBounds();
            var p = body.WorldBounds();
            // Y grows upwards, so YMax is the top edge. For a banner from 0 to 100 the words lie
            // between 70 and 88, and the plane fails only if it overlaps that band while it also
            // overlaps the banner sideways.
            bool acrossBanner = p.XMax > b.X && p.X < b.XMax;
            Assert.False(acrossBanner && p.Y < b.YMax - 0.12f * b.Height && p.YMax > b.YMax - 0.3f * b.Height, $"the plane at {p} covers the words of the banner at {b}");
            j.Step();
        }
        j.Step();
        j.Host.PressKey(Octoblock.Platform.Key.Digit1);
        // The same key that did nothing under the banner now lifts the same piece, which shows
        // that the earlier null came from the banner and not from a dead key or an empty slot.
        Assert.Same(piece, s.InputManager.DraggedBlock);
    }

    [Fact]
    public void The_first_flight_celebrates_for_3_s_flies_for_3_s_and_lands_in_america()
    {
        using var j = new Journey(3);
        var s = j.Scene;
        // Home, with the flight to America as the next target.
        Assert.Equal(new[] { 1 }, Journey.Shown(s.TargetScoreNode, 1, 3));
        Assert.Equal(new[] { 6 }, Journey.Shown(s.TargetScoreNode, 5, 7));
        j.Place(900);
        // Step and target move on at once, before the celebration; the background, target strip
        // and music are checked only after the landing.
        Assert.Equal(4, j.Tm.Step);
        Assert.Equal(1000, j.Tm.CurTargetScore);

        // The waits bracket both changes: 2.9 s and 3.1 s around the take-off at 3 s, then 5.9 s
        // and 6.1 s around the landing at 6 s.
        j.StepSeconds(2.9f);
        Assert.True(j.Tm.IsPlayingBefore && !j.Tm.IsPlayingPlane);
        Assert.False(s.FlightNode.ActiveSelf);
        Assert.Equal(new[] { 0 }, Journey.Shown(s.MoveBgNode));

        j.StepSeconds(0.2f);
        Assert.True(j.Tm.IsPlayingPlane && !j.Tm.IsPlayingBefore);
        Assert.True(s.FlightNode.ActiveSelf);
        Assert.Equal(new[] { 0 }, Journey.Shown(s.FlightNode.GetChild(0)));

        j.StepSeconds(2.8f);
        Assert.True(j.Tm.IsPlayingPlane);
        j.StepSeconds(0.2f);
        Assert.False(j.Tm.IsPlayingPlane || j.Tm.IsPlayingBefore);
        Assert.False(s.FlightNode.ActiveSelf);
        Assert.Equal(new[] { 1 }, Journey.Shown(s.MoveBgNode));
        Assert.Same(s.MoveBgNode.GetChild(1), j.Tm.MoveBg);
        Assert.Equal(new[] { 2 }, Journey.Shown(s.TargetScoreNode, 1, 3));
        Assert.Equal(new[] { 5 }, Journey.Shown(s.TargetScoreNode, 5, 7));
        Assert.Same(s.AudioManager.Track(AudioManager.AmericaTrack), s.AudioManager.BackgroundMusic);
        Assert.Equal("1km", s.TargetText.Content);
        Assert.Equal("true", j.StoredText(StoreKeys.IsCardShow));
        Assert.Equal("true", j.StoredText(StoreKeys.IsRedPoint));
        Assert.True(s.RedDot.ActiveSelf);
    }

    /// <summary>
    /// The share counts steps from the start of the leg, at 0, 4 or 10. Step 3 gives 3/3, step 7
    /// gives (7 - 4)/5 = 0.6 and step 12 gives (12 - 10)/5 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1f)]
    [InlineData(0, 0, 0f)]
    [InlineData(7, 1, 0.6f)]
    [InlineData(12, 2, 0.4f)]
    public void At_game_over_the_leg_bar_fills_to_the_share_of_its_steps_before_a_restart(int step, int leg, float share)
    {
        using var j = new Journey(step);
        var sm = j.Scene.ScenesManager;
        sm.LoadGameOverScreen();
        j.Host.Step();
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == leg, j.Scene.ProgressBars[i].Obj.ActiveInHierarchy);
        var bar = j.Scene.ProgressBars[leg];
        if (share > 0)
        {
            // The bar fills by 0.5 a second, so this stops 0.1 s early. For a share of 0.6 that is
            // 1.1 s and a value near 0.55, inside the range 0.53 to 0.57.
            j.StepSeconds(share / 0.5f - 0.1f);
            Assert.InRange(bar.Value, share - 0.07f, share - 0.03f);
            Assert.False(j.Tm.CanReplayGame);
            // A restart asked for while the bar still fills must be ignored; the same call
            // succeeds at the end, once CanReplayGame is true.
            sm.RestartGame();
            Assert.Equal(Scene.GameOverScreen, sm.GetCurrentScene());
            j.StepSeconds(0.2f);
        }
        // The comparison is exact, so the fill has to stop on the share itself and not a frame's
        // worth beyond it.
        Assert.Equal(share, bar.Value);
        Assert.True(j.Tm.CanReplayGame);
        sm.RestartGame();
        Assert.Equal(Scene.Game, sm.GetCurrentScene());
    }

    [Fact]
    public void A_postcard_unlocked_by_the_journey_spins_in_at_the_next_game_over_only()
    {
        // Step 4 is the first step after the Home leg, so postcard 0 is due and has not been shown
        // yet.
        using var j = new Journey(4);
        var sm = j.Scene.ScenesManager;
        var card = j.Scene.PostcardPopups[0];
        sm.LoadGameOverScreen();
        j.Host.Step();
        Assert.Equal(new[] { 0 }, PopupsShown(j));
        Assert.True(j.Scene.CardBg.ActiveSelf);
        Assert.Equal(1, j.Stored(StoreKeys.CardState(0)));
        Assert.Equal(1, j.Logged("Finish_postcard"));
        float spin = j.SecondsUntil(() => card.LocalEulerAngles.Z >= 720f, 2);
        Assert.InRange(spin, 0.75f, 0.85f);

        card.GetComponent<CloseCardShow>()!.OnClickClose(0);
        Assert.Empty(PopupsShown(j));
        Assert.False(j.Scene.CardBg.ActiveSelf);
        sm.RestartGame();
        j.StepSeconds(2);
        // The card's state is already 1 from the first game over, so the second one must neither
        // show it again nor log another event.
        sm.LoadGameOverScreen();
        j.StepSeconds(0.5f);
        Assert.Empty(PopupsShown(j));
        Assert.Equal(1, j.Logged("Finish_postcard"));
    }

    [Fact]
    public void A_game_that_reaches_mexico_unlocks_two_postcards_shown_one_after_the_other()
    {
        // Step 10 lies past both the Home and the America leg. Both cards are stored as unlocked
        // at once, but the second popup waits for the first to be closed.
        using var j = new Journey(10);
        j.Scene.ScenesManager.LoadGameOverScreen();
        j.Host.Step();
        Assert.Equal(new[] { 0 }, PopupsShown(j));
        Assert.Equal((1, 1, 0), (j.Stored(StoreKeys.CardState(0)), j.Stored(StoreKeys.CardState(1)), j.Stored(StoreKeys.CardState(2))));
        j.Scene.PostcardCloseButtons[0].Click();
        Assert.Equal(new[] { 1 }, PopupsShown(j));
        Assert.True(j.Scene.CardBg.ActiveSelf);
        Assert.Equal(2, j.Logged("Finish_postcard"));
    }

    [Theory]
    [InlineData(0, false, -1)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, -1)]
    public void Closing_a_postcard_shows_the_next_only_if_it_is_unlocked(int closing, bool nextUnlocked, int shown)
    {
        var keys = new Dictionary<string, int>();
        // Cards up to the one being closed are unlocked, and later ones follow nextUnlocked.
        // Closing card 0 with false stores 1, 0, 0; closing card 2 has no successor, so its flag
        // changes nothing.
        for (int k = 0; k < 3; k++) keys[StoreKeys.CardState(k)] = k <= closing || nextUnlocked ? 1 : 0;
        using var j = new Journey(15, ints: keys);
        // The popup is switched on by hand, without a game over, so an event counted below can
        // come only from the next card being shown.
        j.Scene.CardBg.SetActive(true);
        j.Scene.PostcardPopups[closing].SetActive(true);
        j.Scene.PostcardCloseButtons[closing].Click();
        Assert.Equal(shown < 0 ? Array.Empty<int>() : new[] { shown }, PopupsShown(j));
        Assert.Equal(shown >= 0, j.Scene.CardBg.ActiveSelf);
        Assert.Equal(shown >= 0 ? 1 : 0, j.Logged("Finish_postcard"));
    }

    static int[] PopupsShown(Journey j) => Enumerable.Range(0, 3).Where(k => j.Scene.PostcardPopups[k].ActiveSelf).ToArray();
}
