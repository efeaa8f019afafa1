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
        Assert.Equal(step, g.pm.curGuideStep);
        Assert.Equal(Boards[step - 1], g.Board());
        var (shape, sprite, _, _, _, _, _) = Steps[step - 1];
        Assert.Equal(new (int, string)?[] { (shape, sprite), null, null }, g.Tray());
        Assert.Equal(1, g.bm.curOptBlockCount);
        var piece = g.bm.blocks[0]!;
        Assert.Equal(3.5f, piece.basePosition.X, 3);
        Assert.Equal(0, g.gm.score);
        // The step's line and the Skip button show with it.
        Assert.True(g.scene.guideBand.activeInHierarchy, "the guide's words are not shown");
        Assert.Equal(ProgressManager.GuideLine(step), g.scene.guideLine.text);
        Assert.NotEqual("", g.scene.guideLine.text);
        Assert.True(g.scene.guideSkip.obj.activeInHierarchy, "no Skip button");
        if (step < 3)
        {
            Assert.Equal(step == 1, g.gm.handTipObj!.activeSelf);
            Assert.Equal(step == 2, g.gm.handTipObj2!.activeSelf);
        }
    }

    [Fact]
    public void A_fresh_folder_starts_on_the_menu_and_play_enters_the_first_step()
    {
        using var g = new FlowGame().Launch();
        Assert.Equal(Scene.Menu, g.sm.getCurrentScene());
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
            long before = g.bm.linesClearedTotal;
            g.Place(0, gapX, gapY);
            Assert.Equal(lines, g.bm.linesClearedTotal - before);
            if (step < 3)
            {
                Assert.Equal(0, g.gm.score);
                g.StepSeconds(0.7f);
            }
        }

        // The last drop empties the board and celebrates it, but it is a lesson like the others:
        // no points, no combo, no best score that a real game would have to beat.
        Assert.True(g.host.StepUntil(() => g.gm.showEncourage!.GetChild(4).activeSelf, 0.5f), "no celebration");
        g.StepSeconds(1.5f);
        Assert.Equal(0, g.gm.score);
        Assert.Equal(0, g.bm.comboCount);
        Assert.Equal(4, g.pm.curGuideStep);
        Assert.Equal(4, g.store.GetInt(StoreKeys.CurGuideStep));
        Assert.Equal(0, g.gm.bestScore);
        Assert.Equal(0, g.store.GetInt(StoreKeys.BestScore));
        Assert.Equal(3, g.Tray().Count(p => p != null));
        Assert.Equal(3, g.bm.curOptBlockCount);
        Assert.Empty(g.Tiles());
        Assert.False(g.scene.guideBand.activeSelf);
        Assert.False(g.scene.guideSkip.obj.activeSelf);

        // The first real game scores from 0; its first points are its best, and with no best
        // before them there is nothing to greet.
        int tiles = g.bm.blocks[1]!.blockCount;
        Assert.True(g.PlaceAnywhere(1));
        g.StepSeconds(0.6f);
        Assert.Equal(tiles, g.gm.score);
        Assert.Equal(tiles, g.gm.bestScore);
        Assert.Equal(0, g.gm.newBestMoments);
        Assert.False(g.scene.newBestBanner.activeSelf);
    }

    /// <summary>How a player skips the guide: the Skip button, Escape, a pad's B, or the focus ring onto Skip and Enter.</summary>
    static void Skip(FlowGame g, string how)
    {
        switch (how)
        {
            case "button": g.Tap(g.scene.guideSkip); break;
            case "escape": g.host.PressKey(Key.Escape); break;
            case "pad": g.host.PressPad(PadButton.B); break;
            case "ring":
                // The arrows bring the ring onto the screen's buttons and walk it to Skip.
                var focus = g.engine.ui.focus;
                for (int i = 0; i < 8 && focus.focused != g.scene.guideSkip; i++) g.host.PressKey(i % 2 == 0 ? Key.Down : Key.Right);
                Assert.Same(g.scene.guideSkip, focus.focused);
                Assert.True(focus.isShown);
                g.host.PressKey(Key.Enter);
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

        Assert.Equal(Scene.Game, g.sm.getCurrentScene());
        Assert.False(g.sm.isPauseShown, "the skip opened the pause screen");
        Assert.Equal(4, g.pm.curGuideStep);
        Assert.Equal(4, g.store.GetInt(StoreKeys.CurGuideStep));
        Assert.Empty(g.Tiles());
        Assert.Equal(3, g.Tray().Count(p => p != null));
        Assert.Equal(3, g.bm.curOptBlockCount);
        Assert.Equal(0, g.gm.score);
        Assert.Equal(0, g.gm.bestScore);
        Assert.False(g.scene.guideBand.activeSelf);
        Assert.False(g.scene.guideSkip.obj.activeSelf);
        Assert.False(g.gm.handTipObj!.activeSelf);
        Assert.False(g.gm.handTipObj2!.activeSelf);
        Assert.True(g.scene.travelMgr.m_travelNode!.activeSelf);
        // A real game: the whole board takes pieces, and they score.
        Assert.True(g.PlaceAnywhere(0));
        g.StepSeconds(0.6f);
        Assert.True(g.gm.score > 0);

        // The guide stays done.
        g.Relaunch();
        g.Play();
        Assert.Equal(4, g.pm.curGuideStep);
        Assert.False(g.scene.guideBand.activeSelf);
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
        Assert.Equal(2, g.store.GetInt(StoreKeys.CurGuideStep));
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
        var (hand, other) = step == 1 ? (g.gm.handTipObj!, g.gm.handTipObj2!) : (g.gm.handTipObj2!, g.gm.handTipObj!);
        Assert.True(hand.activeSelf);
        // A touch on the piece puts the hand away; the piece is held when the game is left.
        var finger = g.PickUp(0);
        Assert.False(hand.activeSelf);
        // Escape sends the piece home, then Start opens the pause screen (during the guide a
        // second Escape would skip it).
        g.host.PressKey(Key.Escape);
        Assert.Null(g.scene.inputManager.draggedBlock);
        g.host.PressPad(PadButton.Start);
        g.host.PointerUp(finger);
        g.StepSeconds(0.5f);
        Assert.True(g.sm.isPauseShown, "the pause screen did not open");
        g.Tap(g.scene.pauseHomeButton);
        g.Settle();
        Assert.Equal(Scene.Menu, g.sm.getCurrentScene());
        g.Play();
        Assert.True(hand.activeSelf, "the hand of the step did not come back");
        Assert.False(other.activeSelf);
        AssertStepShown(g, step);
    }

    [Fact]
    public void The_travel_displays_appear_when_the_third_step_begins()
    {
        using var g = new FlowGame().Launch();
        var travel = g.scene.travelMgr;
        g.Play();
        Assert.False(travel.m_travelNode!.activeSelf);
        Assert.False(travel.m_targetScoreNode!.activeSelf);
        g.Place(0, 3, 3);
        g.StepSeconds(0.7f);
        Assert.False(travel.m_travelNode.activeSelf);
        g.Place(0, 2, 2);
        Assert.Equal(3, g.pm.curGuideStep);
        Assert.True(travel.m_travelNode.activeSelf);
        Assert.True(travel.m_targetScoreNode.activeSelf);
    }
}
