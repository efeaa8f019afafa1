/*
 * Brings a saved or a lost game to one awkward moment, closes it there and checks what the next
 * launch makes of it. Start writes the store before launching, the switch plays on to the moment
 * and asserts that it was really reached, and the board, tray and score are noted just before
 * Relaunch. They are compared once straight after the relaunch, and the board and object counts
 * again after Play, so neither loading nor entering the screen may change them. The lost game is
 * the exception: it must give way to an empty board with three pieces.
 */
using Octoblock.Core;
using Octoblock.Flow;

namespace Octoblock.Tests.Flow;

public class InterruptedQuitTests
{
    public enum Moment { ClearingWave, PieceGliding, Drag, ScreenChange, PendingRestart, ReviveCountdown }

    /// <summary>
    /// Only x 0 is missing from the bottom row, so a single tile dropped at (0, 0) completes it and
    /// starts the clearing wave. Coordinates count y from the bottom, while these strings run from
    /// the top.
    /// </summary>
    static readonly string[] Rows =
    {
        "........",
        "........",
        "........",
        "......4.",
        "......4.",
        "2.....44",
        "2.3...44",
        ".1111111",
    };

    static FlowGame Start(Moment m)
    {
        // The store has to be written before Launch, because the game is loaded from it then.
        var g = new FlowGame();
        if (m == Moment.ReviveCountdown) g.WriteLosingGame(clearing: true);
        else g.WriteSavedGame(Rows, new (int, int)?[] { (Shapes.SingleTile, 0), (1, 3), (10, 6) }, 120);
        g.Launch();
        g.Play();
        return g;
    }

    [Theory]
    [InlineData(Moment.ClearingWave)]
    [InlineData(Moment.PieceGliding)]
    [InlineData(Moment.Drag)]
    [InlineData(Moment.ScreenChange)]
    [InlineData(Moment.PendingRestart)]
    [InlineData(Moment.ReviveCountdown)]
    public void Quitting_at_any_moment_resumes_a_consistent_game(Moment m)
    {
        using var g = Start(m);
        switch (m)
        {
            case Moment.ClearingWave:
                g.Place(0, 0, 0);
                g.Step(3);
                Assert.True(g.bm.isDestroyBlock);
                break;
            case Moment.PieceGliding:
                g.Place(2, 3, 3);
                Assert.True(g.bm.blocks[2]!.IsMoving());
                break;
            case Moment.Drag:
                var from = g.PickUp(1);
                g.DragTo(from, g.bm.blocks[1]!, 3, 4);
                break;
            case Moment.ScreenChange:
                g.Tap(g.scene.pauseButton);
                g.StepSeconds(0.5f);
                g.Tap(g.scene.pauseHomeButton);
                g.StepSeconds(0.2f);
                Assert.True(g.sm.transition);
                break;
            case Moment.PendingRestart:
                g.Tap(g.scene.pauseButton);
                g.StepSeconds(0.5f);
                g.Tap(g.scene.pauseRestartButton);
                g.StepSeconds(0.05f);
                Assert.True(g.sm.transition);
                break;
            case Moment.ReviveCountdown:
                g.PlayLosingMove();
                Assert.True(g.host.StepUntil(() => g.sm.isReviveOfferOpen, 2f));
                g.StepSeconds(1f);
                break;
        }
        // Read while the wave, glide or drag is still under way. The saved state must therefore
        // already agree with what the running game reports, not with what it would report once the
        // motion ends.
        string board = g.Board();
        var tray = g.Tray();
        int score = g.gm.score;

        g.Relaunch();
        if (m == Moment.ReviveCountdown)
        {
            // No piece of the saved tray fits: the lost game is not taken up again, a fresh one takes its place.
            Assert.Empty(g.Tiles());
            Assert.Equal(0, g.gm.score);
            Assert.Equal(3, g.Tray().Count(p => p != null));
        }
        else
        {
            Assert.Equal(board, g.Board());
            Assert.Equal(tray, g.Tray());
            Assert.Equal(score, g.gm.score);
        }
        Assert.Equal(g.Tray().Count(p => p != null), g.bm.curOptBlockCount);
        // More objects than board tiles would mean that something was built twice or left over
        // from the interrupted motion.
        Assert.Equal(g.Tiles().Count, g.LiveTileObjects());

        g.Play();
        g.StepSeconds(0.5f);
        Assert.Equal(g.Tiles().Count, g.LiveTileObjects());
        Assert.Equal(g.Tray().Count(p => p != null), g.bm.curOptBlockCount);
        if (m == Moment.ReviveCountdown)
        {
            // The lost game is not taken up again: Play starts a new one.
            Assert.Empty(g.Tiles());
            Assert.Equal(0, g.gm.score);
        }
        else Assert.Equal(board, g.Board());
        // Slots keep their positions when a piece is used, so the first one may be empty: after
        // the ClearingWave drop, slot 0 is null and slot 1 is tried.
        int slot = Array.FindIndex(g.Tray(), p => p != null);
        Assert.True(g.PlaceAnywhere(slot), "the resumed game takes no piece");
    }
}
