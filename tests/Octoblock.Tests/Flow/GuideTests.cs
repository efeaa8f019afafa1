using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

public class GuideTests
{
    // The guide boards as the board shows them: rows from the top, the digit a tile's sprite index.
    static readonly string[] Boards =
    {
        "......../......../......../555.4444/555..000/......../......../........",
        "..222.../..222.../..222.../......../..00..../..00..../..666.../..666...",
        "...55.../...55.../...22.../552..255/552..255/...22.../...55.../...55...",
    };

    // Each step's piece (shape, sprite), where the gap takes it, a free place outside the
    // narrowed area (or -1 when the whole board is allowed), and the lines the drop clears.
    static readonly (int shape, string sprite, int gapX, int gapY, int outX, int outY, int lines)[] Steps =
    {
        (21, "tile_0", 3, 3, 0, 0, 2),
        (18, "tile_4", 2, 2, 5, 0, 3),
        (10, "tile_3", 3, 3, -1, -1, 4),
    };

    static void AssertStepShown(FlowGame g, int step)
    {
        Assert.Equal(step, g.Pm.CurGuideStep);
        Assert.Equal(Boards[step - 1], g.Board());
        var (shape, sprite, _, _, _, _, _) = Steps[step - 1];
        Assert.Equal(new (int, string)?[] { (shape, sprite), null, null }, g.Tray());
        Assert.Equal(1, g.Bm.CurOptBlockCount);
        var piece = g.Bm.Blocks[0]!;
        Assert.Equal(3.5f, piece.BasePosition.X, 3);
        Assert.Equal(0, g.Gm.Score);
        // The step's line and the Skip button show with it.
        Assert.True(g.Scene.GuideBand.ActiveInHierarchy, "the guide's words are not shown");
        Assert.Equal(ProgressManager.GuideLine(step), g.Scene.GuideLine.Content);
        Assert.NotEqual("", g.Scene.GuideLine.Content);
        Assert.True(g.Scene.GuideSkip.Obj.ActiveInHierarchy, "no Skip button");
        if (step < 3)
        {
            Assert.Equal(step == 1, g.Gm.HandTipObj!.ActiveSelf);
            Assert.Equal(step == 2, g.Gm.HandTipObj2!.ActiveSelf);
        }
    }

    [Fact]
    public void A_fresh_folder_starts_on_the_menu_and_play_enters_the_first_step()
    {
        using var g = new FlowGame().Launch();
        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        g.Play();
        AssertStepShown(g, 1);
    }

    [Fact]
    public void Three_guide_drops_clear_two_three_and_four_lines_and_none_scores_or_sets_a_best()
    {
        using var g = new FlowGame().Launch();
        g.Play();
        for (int step = 1; step <= 3; step++)
        {
            AssertStepShown(g, step);
            var (_, _, gapX, gapY, outX, outY, lines) = Steps[step - 1];
            if (outX >= 0)
            {
                // A place outside the narrowed area is refused even though it is free; the
                // piece goes back and the hand shows again a second later.
                g.Place(0, outX, outY);
                g.StepSeconds(1.2f);
                AssertStepShown(g, step);
            }
            long before = g.Bm.LinesClearedTotal;
            g.Place(0, gapX, gapY);
            Assert.Equal(lines, g.Bm.LinesClearedTotal - before);
            if (step < 3)
            {
                Assert.Equal(0, g.Gm.Score);
                g.StepSeconds(0.7f);
            }
        }

        // The last drop empties the board and celebrates it, but it is a lesson like the others:
        // no points, no combo, no best score that a real game would have to beat.
        Assert.True(g.Host.StepUntil(() => g.Gm.ShowEncourage!.GetChild(4).ActiveSelf, 0.5f), "no celebration");
        g.StepSeconds(1.5f);
        Assert.Equal(0, g.Gm.Score);
        Assert.Equal(0, g.Bm.ComboCount);
        Assert.Equal(4, g.Pm.CurGuideStep);
        Assert.Equal(4, g.Store.GetInt(StoreKeys.CurGuideStep));
        Assert.Equal(0, g.Gm.BestScore);
        Assert.Equal(0, g.Store.GetInt(StoreKeys.BestScore));
        Assert.Equal(3, g.Tray().Count(p => p != null));
        Assert.Equal(3, g.Bm.CurOptBlockCount);
        Assert.Empty(g.Tiles());
        Assert.False(g.Scene.GuideBand.ActiveSelf);
        Assert.False(g.Scene.GuideSkip.Obj.ActiveSelf);

        // The first real game scores from 0; its first points are its best, and with no best
        // before them there is nothing to greet.
        int tiles = g.Bm.Blocks[1]!.BlockCount;
        Assert.True(g.PlaceAnywhere(1));
        g.StepSeconds(0.6f);
        Assert.Equal(tiles, g.Gm.Score);
        Assert.Equal(tiles, g.Gm.BestScore);
        Assert.Equal(0, g.Gm.NewBestMoments);
        Assert.False(g.Scene.NewBestBanner.ActiveSelf);
    }

    /// <summary>How a player skips the guide: the Skip button, Escape, a pad's B, or the focus ring onto Skip and Enter.</summary>
    static void Skip(FlowGame g, string how)
    {
        switch (how)
        {
            case "button": g.Tap(g.Scene.GuideSkip); break;
            case "escape": g.Host.PressKey(Key.Escape); break;
            case "pad": g.Host.PressPad(PadButton.B); break;
            case "ring":
                // The arrows bring the ring onto the screen's buttons and walk it to Skip.
                var focus = g.Engine.UI.Focus;
                for (int i = 0; i < 8 && focus.Focused != g.Scene.GuideSkip; i++) g.Host.PressKey(i % 2 == 0 ? Key.Down : Key.Right);
                Assert.Same(g.Scene.GuideSkip, focus.Focused);
                Assert.True(focus.IsShown);
                g.Host.PressKey(Key.Enter);
                break;
        }
    }

    [Theory]
    [InlineData("button", 1)]
    [InlineData("button", 3)]
    [InlineData("escape", 1)]
    [InlineData("escape", 2)]
    [InlineData("pad", 3)]
    [InlineData("ring", 1)]
    [InlineData("ring", 2)]
    public void Skipping_marks_the_guide_done_as_finishing_it_does_and_a_real_game_starts(string how, int step)
    {
        using var g = new FlowGame().Launch();
        g.Play();
        for (int s = 1; s < step; s++)
        {
            g.Place(0, Steps[s - 1].gapX, Steps[s - 1].gapY);
            g.StepSeconds(0.7f);
        }
        AssertStepShown(g, step);

        Skip(g, how);
        g.StepSeconds(0.5f);

        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.False(g.Sm.IsPauseShown, "the skip opened the pause screen");
        Assert.Equal(4, g.Pm.CurGuideStep);
        Assert.Equal(4, g.Store.GetInt(StoreKeys.CurGuideStep));
        Assert.Empty(g.Tiles());
        Assert.Equal(3, g.Tray().Count(p => p != null));
        Assert.Equal(3, g.Bm.CurOptBlockCount);
        Assert.Equal(0, g.Gm.Score);
        Assert.Equal(0, g.Gm.BestScore);
        Assert.False(g.Scene.GuideBand.ActiveSelf);
        Assert.False(g.Scene.GuideSkip.Obj.ActiveSelf);
        Assert.False(g.Gm.HandTipObj!.ActiveSelf);
        Assert.False(g.Gm.HandTipObj2!.ActiveSelf);
        Assert.True(g.Scene.TravelManager.TravelNode!.ActiveSelf);
        // A real game: the whole board takes pieces, and they score.
        Assert.True(g.PlaceAnywhere(0));
        g.StepSeconds(0.6f);
        Assert.True(g.Gm.Score > 0);

        // The guide stays done.
        g.Relaunch();
        g.Play();
        Assert.Equal(4, g.Pm.CurGuideStep);
        Assert.False(g.Scene.GuideBand.ActiveSelf);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f)]
    public void Reopening_during_the_second_step_shows_that_step_again(float secondsAfterTheDrop)
    {
        using var g = new FlowGame().Launch();
        g.Play();
        g.Place(0, 3, 3);
        g.StepSeconds(secondsAfterTheDrop);
        // Left just after the clear the board is empty; a little later it shows the second
        // pattern. Either way the second step comes back whole, and only once.
        g.Relaunch();
        g.Play();
        AssertStepShown(g, 2);
        Assert.Equal(g.Tiles().Count, g.LiveTileObjects());
        Assert.Equal(2, g.Store.GetInt(StoreKeys.CurGuideStep));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_pointing_hand_of_a_step_shows_again_when_the_game_is_entered_again(int step)
    {
        using var g = new FlowGame().Launch();
        g.Play();
        if (step == 2)
        {
            g.Place(0, 3, 3);
            g.StepSeconds(0.7f);
        }
        var (hand, other) = step == 1 ? (g.Gm.HandTipObj!, g.Gm.HandTipObj2!) : (g.Gm.HandTipObj2!, g.Gm.HandTipObj!);
        Assert.True(hand.ActiveSelf);
        // A touch on the piece puts the hand away; the piece is held when the game is left.
        var finger = g.PickUp(0);
        Assert.False(hand.ActiveSelf);
        // Escape sends the piece home, then Start opens the pause screen (during the guide a
        // second Escape would skip it).
        g.Host.PressKey(Key.Escape);
        Assert.Null(g.Scene.InputManager.DraggedBlock);
        g.Host.PressPad(PadButton.Start);
        g.Host.PointerUp(finger);
        g.StepSeconds(0.5f);
        Assert.True(g.Sm.IsPauseShown, "the pause screen did not open");
        g.Tap(g.Scene.PauseHomeButton);
        g.Settle();
        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        g.Play();
        Assert.True(hand.ActiveSelf, "the hand of the step did not come back");
        Assert.False(other.ActiveSelf);
        AssertStepShown(g, step);
    }

    [Fact]
    public void The_travel_displays_appear_when_the_third_step_begins()
    {
        using var g = new FlowGame().Launch();
        var travel = g.Scene.TravelManager;
        g.Play();
        Assert.False(travel.TravelNode!.ActiveSelf);
        Assert.False(travel.TargetScoreNode!.ActiveSelf);
        g.Place(0, 3, 3);
        g.StepSeconds(0.7f);
        Assert.False(travel.TravelNode.ActiveSelf);
        g.Place(0, 2, 2);
        Assert.Equal(3, g.Pm.CurGuideStep);
        Assert.True(travel.TravelNode.ActiveSelf);
        Assert.True(travel.TargetScoreNode.ActiveSelf);
    }
}
