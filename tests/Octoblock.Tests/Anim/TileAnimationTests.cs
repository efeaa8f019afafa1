/*
 * Each test starts its own puzzle game, sets off a motion through a piece or tile, and steps
 * frames until it stops or a set time has passed. Results are compared for exact equality, and
 * several tests step on afterwards to show that a finished motion no longer changes its object.
 */
using System.Numerics;
using Octoblock.Anim;
using Octoblock.Platform;
using Octoblock.Tests.Core;

namespace Octoblock.Tests.Anim;

/// <summary>The motions of pieces and tiles: they end exactly where they should, stop themselves, and follow game time.</summary>
public class TileAnimationTests
{
    /// <summary>
    /// The cases cover fractional and negative destinations, different depths, and a duration of 0.
    /// </summary>
    [Theory]
    [InlineData(3.3f, 4.7f, -1f, 0.25f)]
    [InlineData(2.5f, 3.5f, -1f, 0.08f)]
    [InlineData(-0.1f, 7.9f, -2f, 0.1f)]
    [InlineData(6.1f, -1.75f, 0f, 0f)]
    public void A_move_ends_exactly_at_its_destination_and_stops(float x, float y, float z, float duration)
    {
        using var g = PuzzleGame.Start();
        var piece = g.Board.Blocks[0]!;
        var to = new Vector3(x, y, z);
        piece.Move(duration, to);
        Assert.True(g.Host.StepUntil(() => !piece.IsMoving(), 1f), "the move did not stop");
        Assert.Equal(to, piece.Obj.Position);
        // Extra frames would show a motion that reports itself stopped but still shifts the piece.
        g.Step(3);
        Assert.Equal(to, piece.Obj.Position);
    }

    [Fact]
    public void A_fade_of_no_duration_sets_the_colour_at_once_and_stops_a_running_fade()
    {
        using var g = PuzzleGame.Start();
        var tile = g.PlaceTile(3, 3);
        var fade = tile.Obj.RequireComponent<BlockFadeAnimation>();
        tile.Fade(0.5f, Color.Black);
        // Lets the fade to black get under way, so that the next call has something to interrupt.
        g.Step(3);
        var now = new Color(0.2f, 0.4f, 0.6f, 1);

        tile.Fade(0, now);
        Assert.Equal(now, tile.Renderer!.Color);
        Assert.False(fade.Enabled);
        // If the old fade were still running, these frames would pull the colour back toward
        // black.
        g.Step(40);
        Assert.Equal(now, tile.Renderer!.Color);
    }

    [Fact]
    public void A_piece_grows_to_board_size_and_shrinks_back_to_tray_size()
    {
        using var g = PuzzleGame.Start();
        var piece = g.PutInTray(0, 10);
        piece.Scale(true, 0.2f);
        Assert.True(g.Host.StepUntil(() => !piece.IsScaling(), 1f));
        // Growing changes two scales, the piece's own and that of its tiles, so both are checked
        // each way.
        Assert.Equal(Vector3.One, piece.Obj.LocalScale);
        Assert.Equal(g.Board.BoardTileScale, piece.Obj.GetChild(0).LocalScale);

        piece.Scale(false, 0.2f);
        Assert.True(g.Host.StepUntil(() => !piece.IsScaling(), 1f));
        Assert.Equal(new Vector3(0.468f, 0.468f, 0.6f), piece.Obj.LocalScale);
        Assert.Equal(g.Board.ScaledBlockTileScale, piece.Obj.GetChild(0).LocalScale);
    }

    public enum Motion { Move, Scale, Fade, Fall, Destroy }

    [Theory]
    [InlineData(Motion.Move)]
    [InlineData(Motion.Scale)]
    [InlineData(Motion.Fade)]
    [InlineData(Motion.Fall)]
    [InlineData(Motion.Destroy)]
    public void With_time_stopped_no_motion_advances(Motion motion)
    {
        using var g = PuzzleGame.Start();
        var piece = g.PutInTray(0, 10);
        var tile = g.PlaceTile(3, 3);
        SceneObject moved = motion is Motion.Move or Motion.Scale ? piece.Obj : tile.Obj;
        // Taken before the motion starts, so the same component can be asked later whether it is
        // still running.
        Component running = motion switch
        {
            Motion.Move => moved.RequireComponent<BlockMovingAnimation>(),
            Motion.Scale => moved.RequireComponent<BlockScaleAnimation>(),
            Motion.Fade => moved.RequireComponent<BlockFadeAnimation>(),
            Motion.Fall => moved.RequireComponent<BlockFallAnimation>(),
            _ => moved.RequireComponent<BlockDestroyAnimation>(),
        };
        // Time stops before the motion begins, so no progress can slip in ahead of the snapshot.
        g.Engine.Clock.TimeScale = 0;
        switch (motion)
        {
            case Motion.Move: piece.Move(0.25f, new Vector3(4, 4, -1)); break;
            case Motion.Scale: piece.Scale(true, 0.2f); break;
            case Motion.Fade: tile.Fade(0.2f, Color.Black); break;
            case Motion.Fall: tile.Fall(0.5f, BlockFallAnimation.Direction.Right); break;
            case Motion.Destroy: tile.Destroy(0.25f); break;
        }
        // One frame passes before the snapshot, so whatever a motion sets up on its first frame is
        // not mistaken for progress.
        g.Step();
        var before = State(moved);

        g.Step(30);
        Assert.Equal(before, State(moved));
        // Still enabled and not removed: the motion is waiting, not finished early.
        Assert.True(running.Enabled);
        Assert.False(moved.IsRemoved);

        g.Engine.Clock.TimeScale = 1;
        // One second outlasts the longest duration above, the fall's 0.5 s.
        g.StepSeconds(1f);
        Assert.True(moved.IsRemoved || !running.Enabled, "the motion did not finish once time ran again");
        // Rules out a motion that ends without having changed anything.
        Assert.NotEqual(before, State(moved));
    }

    /// <summary>
    /// The colour is null for an object without a sprite renderer, and nulls compare equal.
    /// </summary>
    static (Vector3, Vector3, Vector3, Color?) State(SceneObject o) =>
        (o.Position, o.LocalScale, o.LocalEulerAngles, o.GetComponent<SpriteRenderer>()?.Color);
}
