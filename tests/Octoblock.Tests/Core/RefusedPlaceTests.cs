using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.Core;

/// <summary>A held piece shows where it cannot go, and a drop there is visibly refused, by the mouse and the keys alike.</summary>
public class RefusedPlaceTests
{
    // One tile in the lower-left corner, taken by nothing else: a single tile over it cannot go.
    static readonly string[] Board = { "........", "........", "........", "........", "........", "........", "........", "0......." };

    static FlowGame Saved()
    {
        var g = new FlowGame();
        g.WriteSavedGame(Board, new (int, int)?[] { (Shapes.SingleTile, 1), (Shapes.SingleTile, 2), (10, 3) }, score: 20);
        g.Launch();
        g.Play();
        return g;
    }

    static Color Tint(Block b) => b.GetColor();

    static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Over_a_taken_cell_the_piece_eases_into_the_refusing_tint_and_out_of_it_over_a_free_one(bool keys)
    {
        using var g = Saved();
        var im = g.Scene.InputManager;
        var b = g.Bm.Blocks[0]!;
        var own = b.DefaultColor;
        System.Numerics.Vector2 at = default;

        void Over(int x, int y)
        {
            if (keys)
            {
                // The keys start the piece over the first free place from the top-left: (0, 7).
                while (im.KeyCell.Y > y) g.Host.PressKey(Key.Down);
                while (im.KeyCell.Y < y) g.Host.PressKey(Key.Up);
                while (im.KeyCell.X > x) g.Host.PressKey(Key.Left);
                while (im.KeyCell.X < x) g.Host.PressKey(Key.Right);
            }
            else at = g.DragTo(at, b, x, y);
        }

        if (keys) g.Host.PressKey(Key.Digit1);
        else at = g.PickUp(0);
        Assert.Same(b, im.DraggedBlock);
        Over(3, 3);
        g.StepSeconds(0.3f);
        Assert.False(im.HeldRefused);
        AssertColour(own, Tint(b));

        // Over the taken corner: the tint comes in smoothly, not at once.
        Over(0, 0);
        Assert.True(g.StepUntil(() => im.HeldRefused, 0.5f), "the piece over a taken cell is not refused");
        Assert.InRange(im.RefuseLevel, 0.01f, 0.99f);
        g.StepSeconds(0.4f);
        Assert.Equal(1f, im.RefuseLevel);
        AssertColour(InputManager.RefusingTint, Tint(b));

        // Back over a free cell it eases back to its own colours.
        Over(1, 0);
        Assert.True(g.StepUntil(() => !im.HeldRefused, 0.5f), "the piece over a free cell is still refused");
        g.StepSeconds(0.4f);
        Assert.Equal(0f, im.RefuseLevel);
        AssertColour(own, Tint(b));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drop_on_a_taken_cell_is_refused_with_a_flash_and_a_shake_on_the_way_home(bool keys)
    {
        using var g = Saved();
        var im = g.Scene.InputManager;
        var b = g.Bm.Blocks[0]!;
        var own = b.DefaultColor;
        if (keys)
        {
            g.Host.PressKey(Key.Digit1);
            for (int i = 0; i < 7; i++) g.Host.PressKey(Key.Down);
            Assert.Equal(new Vec2i(0, 0), im.KeyCell);
            g.Host.PressKey(Key.Enter);
        }
        else
        {
            var at = g.DragTo(g.PickUp(0), b, 0, 0);
            g.Host.PointerUp(at);
            g.Step();
        }
        Assert.Null(im.DraggedBlock);
        Assert.Equal(20, g.Gm.Score);
        Assert.True(im.ShowsRefusal(b), "the refused drop did not show");
        var flash = Tint(b);
        Assert.True(flash.G < own.G - 0.3f && flash.R > 0.9f, $"the refused piece is not in the refusing tint: {flash}");
        g.StepSeconds(0.1f);
        Assert.NotEqual(0f, b.Obj.LocalEulerAngles.Z);

        // Home again, it stands straight in its own colours, and can be played.
        g.StepSeconds(InputManager.RefusedSeconds);
        Assert.False(im.ShowsRefusal(b));
        Assert.Equal(0f, b.Obj.LocalEulerAngles.Z);
        AssertColour(own, Tint(b));
        Assert.False(b.IsMoving());
        g.Place(0, 5, 5);
        Assert.Equal(21, g.Gm.Score);
    }

    [Fact]
    public void A_piece_let_go_away_from_the_board_just_goes_home()
    {
        using var g = Saved();
        var im = g.Scene.InputManager;
        var b = g.Bm.Blocks[0]!;
        g.PickUp(0);
        // Down by its own slot, below the board.
        var at = g.Host.WorldToScreen(new System.Numerics.Vector3(b.BasePosition.X, b.BasePosition.Y - 3f, 0));
        g.Host.PointerMove(at);
        g.Step(3);
        Assert.False(im.HeldRefused);
        g.Host.PointerUp(at);
        g.Step();
        Assert.False(im.ShowsRefusal(b));
        AssertColour(b.DefaultColor, Tint(b));
    }
}
