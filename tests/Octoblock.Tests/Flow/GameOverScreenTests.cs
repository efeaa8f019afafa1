/*
 * Plays a scripted lost game through a headless host and checks what follows: the end of the game,
 * the fade of the game-over screen, its record marker, and its Continue and Restart buttons.
 * Declined seeds the store, launches, plays the losing move and turns the revive down; ToGameOver
 * goes on from there until the scene changes. Each test owns its game and disposes it, and time
 * moves only when the test steps the host, so waits are counted in frames or simulated seconds.
 */
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

public class GameOverScreenTests
{
    /// <summary>Loses the game of <see cref="FlowGame.WriteLosingGame"/> (score 50, one point for the last tile) and declines the revive.</summary>
    internal static FlowGame ToGameOver(Dictionary<string, int>? more = null, ServiceSet? services = null)
    {
        var g = Declined(more, services);
        // Returns as soon as the scene changes, when the fade has barely begun and the buttons
        // don't respond yet. Tests that tap a button call Settle first.
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        return g;
    }

    /// <summary>Loses the game of <see cref="FlowGame.WriteLosingGame"/> and declines the revive; its end is on its way.</summary>
    static FlowGame Declined(Dictionary<string, int>? more = null, ServiceSet? services = null)
    {
        // A given service set is wrapped in a factory that hands back that same instance; null
        // leaves the choice to FlowGame.
        var g = new FlowGame(services: services == null ? null : () => services);
        g.WriteLosingGame(clearing: false, more: more);
        g.Launch();
        g.Play();
        g.PlayLosingMove();
        Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f));
        g.Tap(g.Scene.ReviveDecline);
        return g;
    }

    /// <summary>The frames from a declined revive to the one in which the board starts greying.</summary>
    static int FramesFromDeclineToTheEnd()
    {
        using var g = Declined();
        int frames = 0;
        // Counts before stepping, so the result is the number of steps after which GameOver is
        // first seen true. The limit turns a game that never ends into a failure instead of a
        // hang.
        while (!g.Gm.GameOver)
        {
            Assert.True(++frames < 600, "the lost game never ended");
            g.Step();
        }
        return frames;
    }

    /// <summary>
    /// Escape in the frame the end of a lost game would begin: the pause screen opens, and the end
    /// waits behind it. Escape again lets the game go on to its card; Home leaves it for a fresh game.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pause_opened_as_a_lost_game_ends_holds_its_end_until_the_game_goes_on_or_is_left(bool home)
    {
        // The count comes from a separate game, so the test depends on two identical runs ending
        // on the same frame. Stepping one frame fewer leaves the second game on the brink of its
        // end.
        int frames = FramesFromDeclineToTheEnd();
        using var g = Declined();
        g.Step(frames - 1);
        Assert.False(g.Gm.GameOver);
        g.Host.PressKey(Key.Escape);
        Assert.True(g.Sm.IsPauseShown);
        // Half a second is well past the frame the end was due, so a GameOver that is still false
        // shows it is held, not merely late.
        g.StepSeconds(0.5f);
        Assert.False(g.Gm.GameOver);
        Assert.False(g.Sm.Transition);
        if (home)
        {
            g.Tap(g.Scene.PauseHomeButton);
            g.Settle();
            Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
            g.Play();
            Assert.False(g.Gm.GameOver);
            Assert.Equal(0, g.Gm.Score);
            return;
        }
        g.Host.PressKey(Key.Escape);
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        g.Settle();
        Assert.False(g.Sm.IsPauseShown);
        Assert.True(g.Scene.GameOverGroup.Interactable);
        Assert.Equal("51", g.Scene.GameOverScore.Content);
    }

    [Fact]
    public void The_game_over_screen_fades_in_over_three_tenths_of_a_second()
    {
        using var g = ToGameOver();
        var group = g.Scene.GameOverGroup;
        Assert.InRange(group.Alpha, 0f, 0.1f);
        Assert.False(group.Interactable);
        // Half of the 0.3 second fade gives an alpha near 0.5. The next step brings the total to
        // 0.35 seconds, past the end, so alpha must be exactly 1.
        g.StepSeconds(0.15f);
        Assert.InRange(group.Alpha, 0.4f, 0.65f);
        g.StepSeconds(0.2f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        Assert.False(g.Sm.Transition);
        Assert.Equal("51", g.Scene.GameOverScore.Content);
    }

    /// <summary>
    /// The score is always 51. A stored 52 stays the best, so there is no record; a stored 51 is a
    /// tie and counts as one; a stored 40 is raised to 51 and then equals the score.
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(52, false)]
    [InlineData(51, true)]
    [InlineData(40, true)]
    public void The_new_record_shows_exactly_when_the_score_equals_the_best(int storedBest, bool record)
    {
        using var g = ToGameOver(new() { [StoreKeys.BestScore] = storedBest });
        Assert.Equal(51, g.Gm.Score);
        Assert.Equal(Math.Max(51, storedBest), g.Gm.BestScore);
        Assert.Equal(record, g.Scene.GameOverNew.ActiveSelf);
        Assert.Equal(!record, g.Scene.GameOverOld.ActiveSelf);
    }

    [Fact]
    public void Continue_takes_the_game_up_again_once_and_then_hides()
    {
        using var g = ToGameOver();
        g.Settle();
        Assert.True(g.Scene.ContinueButton.Obj.ActiveSelf);
        int tiles = g.Tiles().Count;
        g.Tap(g.Scene.ContinueButton);
        Assert.True(g.Host.StepUntil(() => g.Tiles().Count < tiles, 1f), "the continue made no room");
        Assert.Equal(0f, g.Scene.GameOverGroup.Alpha);
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.False(g.Gm.GameOver);
        Assert.Equal(51, g.Gm.Score);

        // Play the continued game to its end.
        for (int moves = 0; moves < 200 && g.Sm.GetCurrentScene() == Scene.Game; moves++)
        {
            bool placed = false;
            // Places the first movable piece of the three slots. If none can be placed, the longer
            // wait below gives the game time to end.
            for (int i = 0; i < 3 && !placed; i++)
                if (g.Bm.Blocks[i] is { } b && b.CanMove) placed = g.PlaceAnywhere(i);
            g.StepSeconds(placed ? 0.4f : 1f);
        }
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 6f), "the continued game never ended");
        // The continued game reaches its end without a second revive offer.
        Assert.False(g.Sm.IsReviveOfferOpen);
        Assert.False(g.Scene.ContinueButton.Obj.ActiveSelf);
    }

    [Fact]
    public void Restart_waits_until_the_journey_bar_has_filled()
    {
        using var g = ToGameOver(new() { [StoreKeys.CurTargetState] = 2 });
        g.Settle();
        // Guards the test's premise: with the bar already full, the tap below would restart at
        // once and prove nothing about waiting.
        Assert.False(g.Scene.TravelManager.CanReplayGame);
        g.Tap(g.Scene.RestartButton);
        g.StepSeconds(0.4f);
        Assert.Equal(Scene.GameOverScreen, g.Sm.GetCurrentScene());
        Assert.True(g.Gm.GameOver);

        Assert.True(g.Host.StepUntil(() => g.Scene.TravelManager.CanReplayGame, 3f), "the journey bar never filled");
        g.Tap(g.Scene.RestartButton);
        g.Settle();
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.False(g.Gm.GameOver);
        Assert.Equal(0, g.Gm.Score);
        Assert.Empty(g.Tiles());
    }

    [Fact]
    public void While_Play_again_waits_a_ring_on_it_fills_with_the_journey_bar_and_a_tap_says_why()
    {
        var notices = new List<string>();
        // The watcher is static and outlives this game, so the finally block clears it even when
        // an assertion fails.
        Octoblock.Travel.Toast.Watch(notices.Add);
        try
        {
            using var g = ToGameOver(new() { [StoreKeys.CurTargetState] = 2 });
            g.Settle();
            var ring = g.Scene.RestartButton.Obj.Find("Ready ring")!;
            var fill = ring.Find("Fill")!.GetComponent<Image>()!;
            Assert.False(g.Scene.TravelManager.CanReplayGame);
            Assert.True(fill.Obj.ActiveInHierarchy, "no ring shows while Play again waits");
            float before = fill.FillAmount;
            g.StepSeconds(0.3f);
            // The upper bound matters too: the bar must still be short of full for the next tap to
            // count as early.
            Assert.InRange(fill.FillAmount, before + 0.05f, 0.999f);
            g.Tap(g.Scene.RestartButton);
            Assert.Contains("Ready when the journey bar is full", notices);

            Assert.True(g.Host.StepUntil(() => g.Scene.TravelManager.CanReplayGame, 3f), "the journey bar never filled");
            // One more frame lets the ring catch up with CanReplayGame before it is checked.
            g.Step();
            Assert.False(fill.Obj.ActiveInHierarchy, "the ring stays on a ready button");
            Assert.False(ring.Find("Track")!.ActiveInHierarchy);
        }
        finally { Octoblock.Travel.Toast.Watch(null); }
    }
}
