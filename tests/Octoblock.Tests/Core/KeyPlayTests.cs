/*
 * Drives a headless game through scripted key, pad and pointer input and reads the result off the
 * scene's InputManager: the piece in hand, the device holding it, the cell it is over, the last
 * cell where it fitted and the number of placements. A typical test draws a board and tray as
 * text, has Saved start a game from them, sends input through Press or the host, then steps frames
 * before checking. The waits are part of each scenario: a piece sent home glides for a while and
 * can't be taken until it rests, so some checks need the glide finished and others need it still
 * running.
 */
using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.Core;

/// <summary>Playing the pieces with the keys and a pad: the same pick-up, previews and drop as with the mouse.</summary>
public class KeyPlayTests
{
    /// <summary>
    /// Boards are drawn from the top: the first string is row y = 7, the last is y = 0, and the
    /// character index is the column x. A dot is a free cell, a digit a filled one.
    /// </summary>
    static readonly string[] Empty = { "........", "........", "........", "........", "........", "........", "........", "........" };

    /// <summary>A saved game past the guide with this board and tray, taken up.</summary>
    static FlowGame Saved(string[] rows, params (int shape, int colour)?[] tray)
    {
        // The save has to be in the store before Launch, so that the game started by Play takes up
        // this board and tray. A null entry in the tray leaves that slot empty. The caller owns
        // the game and disposes it.
        var g = new FlowGame();
        g.WriteSavedGame(rows, tray, score: 20);
        g.Launch();
        g.Play();
        return g;
    }

    static InputManager Im(FlowGame g) => g.Scene.InputManager;

    /// <summary>
    /// The effect of the key can be checked as soon as this returns. Extra settle frames let the
    /// piece finish growing or gliding; tests that need a piece still on its way leave them at
    /// zero.
    /// </summary>
    static void Press(FlowGame g, Key k, int settleFrames = 0)
    {
        g.Host.PressKey(k);
        if (settleFrames > 0) g.Step(settleFrames);
    }

    /// <summary>
    /// Relies on the digit keys being consecutive in the enum: slot 0 is Digit1, slot 2 is Digit3.
    /// </summary>
    static Key Slot(int i) => Key.Digit1 + i;

    /// <summary>Sources by how often each has played.</summary>
    static int[] Sounds(FlowGame g) => g.Engine.Audio.All.Select(a => a.PlayCount).ToArray();

    /// <summary>No 2×2 square fits in the top three rows.</summary>
    static readonly string[] Chequered = { "0.0.0.0.", ".0.0.0.0", "0.0.0.0.", "........", "........", "........", "........", "........" };

    /// <summary>
    /// Places are anchor cells, the lower left of the piece. Shape 10 is a 2×2 square, so on an
    /// empty board its topmost, leftmost place covers rows 6 and 7 and gives (0, 6). With three
    /// chequered rows on top, the first free pair of rows is 4 and 3, giving (0, 3). The single
    /// tile has holes at (7, 7) and (3, 6) and takes the first, because the higher row is scanned
    /// before the lower one.
    /// </summary>
    public static TheoryData<string[], int, (int, int)> StartPlaces => new()
    {
        // The first place it fits, scanning the rows from the top-left.
        { Empty, 10, (0, 6) },
        { new[] { "0.......", "........", "........", "........", "........", "........", "........", "........" }, 10, (1, 6) },
        { Chequered, 10, (0, 3) },
        { new[] { "0000000.", "000.0000", "........", "........", "........", "........", "........", "........" }, Shapes.SingleTile, (7, 7) },
        { FlowGame.LonelyHoles, 10, (3, 3) },
    };

    [Theory]
    [MemberData(nameof(StartPlaces))]
    public void A_key_takes_its_slot_s_piece_up_to_board_size_over_the_first_place_it_fits(string[] rows, int shape, (int x, int y) start)
    {
        // The rest of the tray still fits somewhere, or the game would be over.
        using var g = Saved(rows, (shape, 1), (Shapes.SingleTile, 2), (10, 3));
        var b = g.Bm.Blocks[0]!;
        // Read before the key press, so that the later check counts just the sound of this
        // pick-up.
        int pickups = g.Scene.AudioManager.BlockPickupSound!.PlayCount;
        Press(g, Key.Digit1);
        Assert.True(b == Im(g).DraggedBlock, g.Board());
        Assert.Equal(InputDevice.Keyboard, Im(g).Holder);
        Assert.Equal(pickups + 1, g.Scene.AudioManager.BlockPickupSound!.PlayCount);
        // Gives the piece time to grow from its tray scale to full board size.
        g.StepSeconds(0.4f);
        Assert.Equal(Vector3.One, b.Obj.LocalScale);
        Assert.Equal(new Vec2i(start.x, start.y), b.GetFirstCoords());
        // It floats over its cells, less than half a cell up, in front of the board.
        var anchor = b.Obj.GetChild(0).Position;
        Assert.Equal(start.x, anchor.X, 3);
        Assert.InRange(anchor.Y - start.y, 0.1f, 0.49f);
        Assert.Equal(-2f, b.Obj.Position.Z);
        // The expected value is worked out from the board, as a case may start the piece over
        // cells where it doesn't fit. LastPos then holds (-1, -1), the mark for no valid drop.
        bool fits = g.Bm.IsEmpty(b, new Vector2(start.x, start.y));
        Assert.Equal(fits ? new Vec2i(start.x, start.y) : new Vec2i(-1, -1), Im(g).LastPos);
    }

    /// <summary>Rows 7 full but for its last cell: a single tile there clears it.</summary>
    static readonly string[] RowToClear = { "1111111.", "........", "2.......", "........", "........", "........", "........", "........" };

    /// <summary>
    /// Slot, moves, and the cell they must lead to on RowToClear. The square of slot 1 first fits
    /// at (1, 5), as row 7 has one gap and (0, 5) is filled; three downs, a right, S (down) and D
    /// (right) bring it to (3, 1). The tile of slot 2 starts at (7, 7), where Up is stopped by the
    /// edge, so Left and Down end at (6, 6).
    /// </summary>
    public static TheoryData<int, Key[], (int, int)> Placements => new()
    {
        { 0, Array.Empty<Key>(), (7, 7) },
        { 0, new[] { Key.Down, Key.Down, Key.Left }, (6, 5) },
        { 1, new[] { Key.Down, Key.Down, Key.Down, Key.Right, Key.S, Key.D }, (3, 1) },
        { 2, new[] { Key.Up, Key.Left, Key.Down }, (6, 6) },
    };

    /// <summary>
    /// Plays the same placement twice from the same save, once by keys and once by mouse, and
    /// compares everything Outcome gathers. The case that drops at (7, 7) also completes row 7, so
    /// clearing and scoring are compared too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_key_drop_is_the_very_placement_a_mouse_makes_there(int slot, Key[] moves, (int x, int y) cell)
    {
        var tray = new (int, int)?[] { (Shapes.SingleTile, 1), (10, 2), (Shapes.SingleTile, 5) };
        // One game at a time: the managers of a scene are the thread's own.
        Outcome byKeys, byMouse;
        using (var keys = Saved(RowToClear, tray))
        {
            Press(keys, Slot(slot), 20);
            foreach (var k in moves) Press(keys, k, 2);
            // Confirms the route before the drop; otherwise a wrong move would show up as a
            // puzzling difference between the two outcomes.
            Assert.Equal(new Vec2i(cell.x, cell.y), Im(keys).KeyCell);
            Press(keys, Key.Enter);
            Assert.Null(Im(keys).DraggedBlock);
            Assert.Equal(InputDevice.None, Im(keys).Holder);
            keys.StepSeconds(0.6f);
            byKeys = Outcome.Of(keys);
        }
        using (var mouse = Saved(RowToClear, tray))
        {
            mouse.Place(slot, cell.x, cell.y);
            // The same wait as in the keys game, so that both outcomes are taken at the same point
            // after the drop.
            mouse.StepSeconds(0.6f);
            byMouse = Outcome.Of(mouse);
        }
        // Without this, two games in which nothing was placed would also compare equal.
        Assert.Equal(1, byKeys.Placed);
        Assert.Equal(byMouse, byKeys);
    }

    /// <summary>What a placement left: the board, score, combo, tray, the sounds played, the score saved.</summary>
    record Outcome(string Board, int Score, int Combo, string Tray, string Sounds, int Saved, int Placed)
    {
        /// <summary>
        /// Tray and sounds are joined into strings because record equality compares arrays by
        /// reference, not by content.
        /// </summary>
        public static Outcome Of(FlowGame g) => new(g.Board(), g.Gm.Score, g.Bm.ComboCount, string.Join(",", g.Tray()),
            string.Join(",", KeyPlayTests.Sounds(g)), g.Store.GetInt(StoreKeys.Score), Im(g).PutBlockCount);
    }

    [Fact]
    public void A_drop_where_the_piece_does_not_fit_sends_it_home_as_a_mouse_drop_would()
    {
        // The single tile starts over the one gap of row 7, at (7, 7); one step left puts it over
        // the filled cell (6, 7), where it can't be dropped.
        using var g = Saved(RowToClear, (Shapes.SingleTile, 1), (10, 2), (10, 3));
        var b = g.Bm.Blocks[0]!;
        // Taken while the piece still rests in the tray, to compare with where it ends up.
        var home = b.BasePosition;
        Press(g, Key.Digit1, 20);
        Press(g, Key.Left, 10);
        Assert.Equal(new Vec2i(6, 7), Im(g).KeyCell);
        Assert.Equal(new Vec2i(-1, -1), Im(g).LastPos);
        Press(g, Key.Enter);
        Assert.Null(Im(g).DraggedBlock);
        g.StepSeconds(0.5f);
        Assert.Equal(0, Im(g).PutBlockCount);
        Assert.Equal(home, b.Obj.Position);
        Assert.True(b.Collider!.Enabled);
        Assert.Equal(GameSceneTrayScale, b.Obj.LocalScale);
        // The board is as it was.
        Assert.Equal(string.Join("/", RowToClear), g.Board());
    }

    static readonly Vector3 GameSceneTrayScale = Octoblock.SceneLayout.GameScene.TrayScale;

    [Fact]
    public void The_arrows_move_the_piece_a_cell_a_press_with_its_preview_repeat_while_held_and_keep_it_on_the_board()
    {
        using var g = Saved(Empty, (10, 1), (10, 2), (10, 3));
        var b = g.Bm.Blocks[0]!;
        Press(g, Key.Digit1, 20);
        Assert.Equal(new Vec2i(0, 6), Im(g).KeyCell);
        // From (0, 6), two steps right and one down give (2, 5).
        Press(g, Key.Right, 1);
        Press(g, Key.Right, 1);
        Press(g, Key.Down, 1);
        Assert.Equal(new Vec2i(2, 5), Im(g).KeyCell);
        g.Step(10);
        // The preview shows the four cells under it.
        Assert.Equal(new Vec2i(2, 5), Im(g).LastPos);
        // A 2×2 piece anchored at (2, 5) covers columns 2 and 3 of rows 5 and 6. The board tiles
        // there must show the piece's own sprite, while (4, 5), just right of it, must not.
        foreach (var (x, y) in new[] { (2, 5), (3, 5), (2, 6), (3, 6) })
            Assert.Same(b.CurSprite, g.Bm.BoardTiles[x, y]!.Sprite);
        Assert.NotSame(b.CurSprite, g.Bm.BoardTiles[4, 5]!.Sprite);

        // Held, the key repeats after a moment; at the edge the piece stops.
        g.Engine.Input.SetKey(Key.Right, true);
        // The key is already held down, and this press makes the first step, from column 2 to 3.
        // Nothing more may happen within 0.25 s; by 0.55 s the repeat must have begun, and after
        // another second the piece is at column 6, the furthest a piece two wide can go on eight
        // columns.
        Press(g, Key.Right);
        Assert.Equal(3, Im(g).KeyCell.X);
        g.StepSeconds(0.25f);
        Assert.Equal(3, Im(g).KeyCell.X);
        g.StepSeconds(0.3f);
        Assert.InRange(Im(g).KeyCell.X, 4, 6);
        g.StepSeconds(1f);
        Assert.Equal(6, Im(g).KeyCell.X);
        g.Engine.Input.SetKey(Key.Right, false);
        // Five presses take the piece from row 5 to the bottom; the other five must leave it at
        // row 0.
        for (int i = 0; i < 10; i++) Press(g, Key.Down);
        Assert.Equal(new Vec2i(6, 0), Im(g).KeyCell);
        g.Step(10);
        Assert.Equal(new Vec2i(6, 0), b.GetFirstCoords());
    }

    /// <summary>
    /// One key has two meanings, decided by whether a piece is in hand: the first Escape only lets
    /// go of the piece, the second finds the hand empty and pauses.
    /// </summary>
    [Fact]
    public void Escape_sends_the_piece_home_first_and_opens_the_pause_screen_only_then()
    {
        using var g = Saved(Empty, (10, 1), (10, 2), (10, 3));
        var b = g.Bm.Blocks[0]!;
        Press(g, Key.Digit1, 20);
        Press(g, Key.Escape);
        Assert.Null(Im(g).DraggedBlock);
        Assert.False(g.Sm.IsPauseShown);
        g.StepSeconds(0.4f);
        Assert.Equal(b.BasePosition, b.Obj.Position);
        Assert.Equal(new Vec2i(-1, -1), Im(g).LastPos);
        Press(g, Key.Escape);
        Assert.True(g.Sm.IsPauseShown);
        // Paused, the keys take no piece.
        Press(g, Key.Digit2);
        Assert.Null(Im(g).DraggedBlock);
    }

    [Theory]
    [InlineData("book")]
    [InlineData("pause")]
    public void A_piece_held_by_the_keys_goes_home_when_something_comes_over_the_board(string what)
    {
        using var g = Saved(Empty, (10, 1), (10, 2), (10, 3));
        var b = g.Bm.Blocks[0]!;
        Press(g, Key.Digit1, 20);
        g.Tap(what == "book" ? g.Scene.BookButton : g.Scene.PauseButton);
        Assert.Null(Im(g).DraggedBlock);
        // Nothing is taken up beneath it, nor dropped: Enter is the overlay's (on the pause
        // screen it presses Resume; the pause stops the glide home until then).
        Press(g, Key.Digit2);
        Press(g, Key.Enter);
        Assert.Null(Im(g).DraggedBlock);
        Assert.Equal(0, Im(g).PutBlockCount);
        g.StepSeconds(0.8f);
        Assert.Equal(b.BasePosition, b.Obj.Position);
    }

    [Fact]
    public void Another_slot_sends_the_held_piece_home_and_Tab_goes_round_the_slots_that_hold_a_piece()
    {
        using var g = Saved(Empty, (10, 1), (Shapes.SingleTile, 2), (10, 3));
        // Empties the middle slot, so that Tab has to skip it and go from slot 0 straight to slot
        // 2.
        g.Place(1, 7, 0);
        g.StepSeconds(0.5f);
        var (first, last) = (g.Bm.Blocks[0]!, g.Bm.Blocks[2]!);
        Press(g, Key.Tab);
        Assert.Same(first, Im(g).DraggedBlock);
        Press(g, Key.Tab);
        Assert.Same(last, Im(g).DraggedBlock);
        Assert.True(first.IsMoving(), "the first piece is not on its way home");
        // The first piece is still gliding home: it is taken as soon as it rests.
        Press(g, Key.Tab);
        Assert.Null(Im(g).DraggedBlock);
        g.StepSeconds(0.4f);
        Assert.Same(first, Im(g).DraggedBlock);
        g.Engine.Input.SetKey(Key.Shift, true);
        // Going back from slot 0 wraps round to slot 2. The 30 frames give that piece time to
        // finish its glide home before it is taken.
        Press(g, Key.Tab, 30);
        g.Engine.Input.SetKey(Key.Shift, false);
        Assert.Same(last, Im(g).DraggedBlock);
        Press(g, Key.Digit1, 30);
        Assert.Same(first, Im(g).DraggedBlock);
        // The placed slot holds nothing to take.
        Press(g, Key.Digit2, 30);
        Assert.Same(first, Im(g).DraggedBlock);
    }

    public enum Cycler { Tab, ShiftTab, RightShoulder, LeftShoulder, Enter }

    /// <summary>
    /// Each case begins with an empty hand and slot 0 asked for but not yet taken. The cyclers
    /// count from that slot, not from the one last held: forward gives 1, backward wraps to 2, and
    /// Enter leaves the request at 0.
    /// </summary>
    [Theory]
    // Enter takes up the first piece only with none in hand or asked for: the one on its way stays asked for.
    [InlineData(Cycler.Enter, 0)]
    [InlineData(Cycler.Tab, 1)]
    [InlineData(Cycler.RightShoulder, 1)]
    [InlineData(Cycler.ShiftTab, 2)]
    [InlineData(Cycler.LeftShoulder, 2)]
    public void Tab_the_shoulders_and_Enter_while_the_first_slot_s_piece_still_glides_home_go_on_from_that_slot(Cycler how, int expected)
    {
        using var g = Saved(Empty, (10, 1), (10, 2), (10, 3));
        var first = g.Bm.Blocks[0]!;
        Press(g, Key.Digit1, 20);
        // No settle frames here or on the next press: the first piece must still be gliding when
        // it is asked for again.
        Press(g, Key.Digit2);
        // The first piece glides home while the second is taken; asked for again, it is still on its way.
        Press(g, Key.Digit1);
        Assert.True(first.IsMoving(), "the first piece is not on its way home");
        Assert.Null(Im(g).DraggedBlock);
        switch (how)
        {
            case Cycler.Tab: Press(g, Key.Tab); break;
            case Cycler.ShiftTab:
                g.Engine.Input.SetKey(Key.Shift, true);
                Press(g, Key.Tab);
                g.Engine.Input.SetKey(Key.Shift, false);
                break;
            case Cycler.RightShoulder: g.Host.PressPad(PadButton.RightShoulder); break;
            case Cycler.LeftShoulder: g.Host.PressPad(PadButton.LeftShoulder); break;
            case Cycler.Enter: Press(g, Key.Enter); break;
        }
        // Long enough for the pieces to come to rest, so that the pending request can be met.
        g.StepSeconds(0.5f);
        Assert.Same(g.Bm.Blocks[expected], Im(g).DraggedBlock);
    }

    /// <summary>
    /// A game launched without a save begins in the guide, at step 1. Filling the gap both counts
    /// as a placement and moves the guide to step 2.
    /// </summary>
    [Fact]
    public void In_the_guide_the_piece_starts_over_the_gap_and_Enter_fills_it()
    {
        using var g = new FlowGame();
        g.Launch();
        g.Play();
        Assert.Equal(1, g.Pm.CurGuideStep);
        Press(g, Key.Digit1, 20);
        Assert.Equal(new Vec2i(3, 3), Im(g).KeyCell);
        Press(g, Key.Enter);
        Assert.Equal(2, g.Pm.CurGuideStep);
        Assert.Equal(1, Im(g).PutBlockCount);
    }

    [Fact]
    public void With_no_piece_in_hand_Enter_takes_up_the_first_and_the_arrows_bring_the_ring_onto_the_buttons()
    {
        // Slot 0 is empty, so the first piece Enter can find is that of slot 1.
        using var g = Saved(Empty, null, (10, 2), (10, 3));
        Press(g, Key.Enter);
        Assert.Same(g.Bm.Blocks[1], Im(g).DraggedBlock);
        Assert.False(g.Engine.UI.Focus.IsShown);
        // A piece in hand has the arrows; back home, the arrows bring the ring.
        Press(g, Key.Right);
        Assert.Same(g.Bm.Blocks[1], Im(g).DraggedBlock);
        Press(g, Key.Escape);
        Press(g, Key.Right);
        Assert.True(g.Engine.UI.Focus.IsShown);
        Assert.Same(g.Scene.PauseButton, g.Engine.UI.Focus.Focused);
        // With the ring up, Enter presses its button; a slot key still takes a piece, and the ring goes.
        Press(g, Key.Digit3);
        Assert.Same(g.Bm.Blocks[2], Im(g).DraggedBlock);
        Assert.False(g.Engine.UI.Focus.IsShown);
        Press(g, Key.Escape);
        g.StepSeconds(0.4f);
        Press(g, Key.Right);
        Press(g, Key.Enter);
        Assert.True(g.Sm.IsPauseShown);
    }

    public enum Holder { Mouse, Keys, Pad }

    /// <summary>
    /// The second device tries to take another piece, and keys and pad also try to move and drop.
    /// The checks after the switch catch each: the piece in hand must be the same, nothing may be
    /// placed, and the key cell must not have moved.
    /// </summary>
    [Theory]
    [InlineData(Holder.Keys, Holder.Mouse)]
    [InlineData(Holder.Keys, Holder.Pad)]
    [InlineData(Holder.Pad, Holder.Keys)]
    [InlineData(Holder.Mouse, Holder.Keys)]
    [InlineData(Holder.Mouse, Holder.Pad)]
    public void A_piece_held_by_one_device_is_not_taken_or_dropped_by_another(Holder holder, Holder other)
    {
        using var g = Saved(Empty, (10, 1), (10, 2), (10, 3));
        var held = g.Bm.Blocks[0]!;
        var pointer = Vector2.Zero;
        switch (holder)
        {
            case Holder.Mouse: pointer = g.PickUp(0); break;
            case Holder.Keys: Press(g, Key.Digit1, 20); break;
            case Holder.Pad: g.Host.PressPad(PadButton.RightShoulder); g.Step(20); break;
        }
        Assert.Same(held, Im(g).DraggedBlock);
        var cell = Im(g).KeyCell;

        switch (other)
        {
            case Holder.Mouse:
                g.Host.PointerDown(g.Host.WorldToScreen(g.Bm.Blocks[1]!.Obj.Position));
                g.Step();
                g.Host.PointerUp(g.Host.WorldToScreen(g.Bm.Blocks[1]!.Obj.Position));
                g.Step();
                break;
            case Holder.Keys:
                Press(g, Key.Digit2);
                Press(g, Key.Right);
                Press(g, Key.Enter);
                break;
            case Holder.Pad:
                g.Host.PressPad(PadButton.RightShoulder);
                g.Host.PressPad(PadButton.Right);
                g.Host.PressPad(PadButton.A);
                break;
        }
        Assert.Same(held, Im(g).DraggedBlock);
        Assert.Equal(0, Im(g).PutBlockCount);
        if (holder != Holder.Mouse) Assert.Equal(cell, Im(g).KeyCell);
        // The mouse drag is ended only once the checks are done, as letting go earlier would
        // itself drop the piece.
        if (holder == Holder.Mouse) g.Host.PointerUp(pointer);
    }

    [Fact]
    public void A_gamepad_alone_starts_a_game_and_places_three_pieces()
    {
        using var g = new FlowGame();
        // Written before Launch, so that A on the menu leads to an ordinary game instead of the
        // guide.
        g.WriteStore(StorePreset.PastGuide());
        g.Launch();
        g.Host.PressPad(PadButton.A);
        g.Settle();
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        for (int i = 0; i < 3; i++)
        {
            // A takes up the first piece there is and drops it over the first place it fits.
            g.Host.PressPad(PadButton.A);
            Assert.NotNull(Im(g).DraggedBlock);
            Assert.Equal(InputDevice.Pad, Im(g).Holder);
            g.Step(15);
            g.Host.PressPad(PadButton.A);
            // Lets the drop finish before the next round presses A again, which must find an empty
            // hand and a piece at rest.
            g.StepSeconds(0.5f);
            Assert.Equal(i + 1, Im(g).PlacementsTotal);
        }
        Assert.Contains("\"placements\":3", Octoblock.Host.Summary.Line(g.Host.App, g.Host.Frames, 0, 0, 0));
    }

    [Fact]
    public void The_pad_s_stick_moves_past_its_dead_zone_and_its_shoulders_cycle_the_pieces()
    {
        using var g = Saved(Empty, (10, 1), (10, 2), (10, 3));
        var input = g.Engine.Input;
        // With nothing in hand, the left shoulder starts from the end of the tray, slot 2; the
        // right one then wraps round to slot 0.
        g.Host.PressPad(PadButton.LeftShoulder);
        Assert.Same(g.Bm.Blocks[2], Im(g).DraggedBlock);
        g.Host.PressPad(PadButton.RightShoulder);
        g.Step(30);
        Assert.Same(g.Bm.Blocks[0], Im(g).DraggedBlock);
        Assert.Equal(new Vec2i(0, 6), Im(g).KeyCell);

        // A push of 0.4 is too weak to start a move, while 0.9 makes one step right. The small
        // upward part of 0.2 is ignored, so the row stays 6.
        input.SetPadStick(new Vector2(0.4f, 0));
        g.Step(5);
        Assert.Equal(new Vec2i(0, 6), Im(g).KeyCell);
        input.SetPadStick(new Vector2(0.9f, 0.2f));
        g.Step();
        Assert.Equal(new Vec2i(1, 6), Im(g).KeyCell);
        // Eased back a little it is still pushed; let go it stops.
        input.SetPadStick(new Vector2(0.45f, 0));
        g.Step(5);
        input.SetPadStick(Vector2.Zero);
        g.Step(30);
        Assert.Equal(new Vec2i(1, 6), Im(g).KeyCell);
        // The stronger axis decides: -0.8 downwards beats 0.1 to the right, and the piece goes
        // from row 6 to row 5.
        input.SetPadStick(new Vector2(0.1f, -0.8f));
        g.Step();
        input.SetPadStick(Vector2.Zero);
        g.Step();
        Assert.Equal(new Vec2i(1, 5), Im(g).KeyCell);
        g.Host.PressPad(PadButton.Down);
        Assert.Equal(new Vec2i(1, 4), Im(g).KeyCell);
        // B lets go of the piece without pausing, whereas Start opens the pause screen and,
        // pressed again, resumes.
        g.Host.PressPad(PadButton.B);
        Assert.Null(Im(g).DraggedBlock);
        Assert.False(g.Sm.IsPauseShown);
        g.Host.PressPad(PadButton.Start);
        Assert.True(g.Sm.IsPauseShown);
        g.StepSeconds(0.5f);
        g.Host.PressPad(PadButton.Start);
        Assert.False(g.Gm.Paused && g.Engine.Clock.TimeScale == 0);
    }

    [Fact]
    public void A_pad_pulled_out_while_a_direction_is_held_lets_go_of_it()
    {
        using var g = Saved(Empty, (10, 1), (10, 2), (10, 3));
        var input = g.Engine.Input;
        g.Host.PressPad(PadButton.A);
        g.Step(20);
        // The button is never released by the test, so pulling out the pad is what has to end the
        // hold. A direction still held would repeat within the following second and carry the
        // piece past column 1.
        input.SetPadButton(PadButton.Right, true);
        g.Step();
        Assert.Equal(1, Im(g).KeyCell.X);
        input.SetPadConnected(false);
        g.StepSeconds(1f);
        Assert.Equal(1, Im(g).KeyCell.X);
        // Plugged in again, it plays on.
        input.SetPadConnected(true);
        g.Host.PressPad(PadButton.Right);
        Assert.Equal(2, Im(g).KeyCell.X);
    }
}
