/*
 * Compares what tiles and tray pieces look like on screen with what the store holds and with what
 * a relaunch shows. Boards are written as saved games, so a test can set up an awkward moment: a
 * line preview, a deal with pieces that fit nowhere, or a damaged colour. DealOnLonelyHoles
 * supplies the deals, and the two assert helpers check the colour and the dimming of the pieces
 * still in the tray. Deals vary with the seed, so the tests that loop over seeds also count the
 * cases they met and fail if there were too few.
 */
using System.Text.Json.Nodes;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

/// <summary>Looks that must survive a save: what a relaunch shows is what was seen before.</summary>
public class SavedLooksTests
{
    /// <summary>
    /// A game on a board where only single tiles fit, whose three single tiles are played: the deal
    /// that follows has pieces that fit nowhere, and a guaranteed slot gets a single tile instead.
    /// </summary>
    static FlowGame DealOnLonelyHoles(int seed)
    {
        var g = new FlowGame(seed);
        g.WriteSavedGame(FlowGame.LonelyHoles, new (int, int)?[] { (Shapes.SingleTile, 0), (Shapes.SingleTile, 1), (Shapes.SingleTile, 2) }, 60);
        g.Launch();
        g.Play();
        // The third drop empties the tray and brings the new deal, which is why the count is back
        // at 3.
        g.Place(0, 0, 0);
        g.Place(1, 1, 2);
        g.Place(2, 2, 1);
        Assert.Equal(3, g.Bm.CurOptBlockCount);
        return g;
    }

    public enum Exit { WindowClose, CtrlQ, FocusLostThenKilled }

    /// <summary>
    /// The exits differ in when the save happens. After the focus is lost, Launch is called without
    /// a quit, so the test rests on what NotifyFocus wrote.
    /// </summary>
    [Theory]
    [InlineData(Exit.WindowClose)]
    [InlineData(Exit.CtrlQ)]
    [InlineData(Exit.FocusLostThenKilled)]
    public void Leaving_while_a_held_piece_previews_a_line_saves_each_tiles_own_look(Exit exit)
    {
        using var g = new FlowGame();
        g.WriteSavedGame(new[] { "........", "........", "........", "........", "........", "........", "3.......", ".1111111" },
            new (int, int)?[] { (Shapes.SingleTile, 5), (10, 3), (1, 4) }, 40);
        g.Launch();
        g.Play();
        // The reference is taken before the piece is picked up, so it holds the true colours and a
        // tray that still has the held piece.
        string board = g.Board();
        var tiles = g.Tiles();
        var tray = g.Tray();

        // Held over the gap of the bottom row, the piece shows the row in its own colour.
        var from = g.PickUp(0);
        g.DragTo(from, g.Bm.Blocks[0]!, 0, 0);
        g.StepSeconds(0.3f);
        // Cell (3, 0) is stored with colour 1 but now shows colour 5. A save that read the shown
        // sprite would bring the whole row back in the wrong colour.
        Assert.Equal(g.Scene.Art.Tiles[5].Name, g.Bm.BoardBlocks[3, 0]!.Renderer!.Sprite!.Name);

        switch (exit)
        {
            case Exit.WindowClose:
                g.Relaunch();
                break;
            case Exit.CtrlQ:
                g.Host.PressKey(Key.Quit);
                Assert.True(g.Engine.QuitRequested);
                g.Relaunch();
                break;
            case Exit.FocusLostThenKilled:
                g.Engine.NotifyFocus(false);
                g.Step();
                g.Launch();
                break;
        }
        g.Play();
        Assert.Equal(board, g.Board());
        Assert.Equal(tiles.OrderBy(kv => kv.Key), g.Tiles().OrderBy(kv => kv.Key));
        // The held piece was not dropped, so it must be back in its slot.
        Assert.Equal(tray, g.Tray());
    }

    /// <summary>Whether every unplaced tray piece shows the colour stored for its slot, and no two share one.</summary>
    static void AssertTrayLooksAsStored(FlowGame g)
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 3; i++)
        {
            var b = g.Bm.Blocks[i];
            // An empty slot, or a piece whose collider is off because it has been placed, has no
            // look to check.
            if (b == null || !(b.Collider?.Enabled ?? false)) continue;
            string stored = g.Pm.SpriteList[g.Store.GetInt(StoreKeys.TrayColour(i))].Name;
            Assert.Equal(stored, FlowGame.SpriteOf(b));
            // The sprite on show and the piece's own CurSprite must both match the store.
            Assert.Equal(stored, b.CurSprite!.Name);
            Assert.True(seen.Add(stored), $"two pieces of the tray show {stored}");
        }
    }

    [Fact]
    public void A_dealt_piece_looks_as_stored_also_when_its_slot_was_given_a_single_tile()
    {
        int singles = 0, relaunched = 0;
        for (int seed = 1; seed <= 8; seed++)
        {
            using var g = DealOnLonelyHoles(seed);
            // A deal may put the single tile in more than one slot, so pieces are counted, not
            // games.
            singles += g.Tray().Count(p => p?.shape == Shapes.SingleTile);
            AssertTrayLooksAsStored(g);
            // A lost game is not taken up again after a relaunch; a game in progress comes back as it was seen.
            if (g.Bm.IsEndGame) continue;
            var tray = g.Tray();
            g.Relaunch();
            Assert.Equal(tray, g.Tray());
            relaunched++;
        }
        // Without these minimums the loop could pass on deals that contain no single tile, or on
        // games that were all lost at once.
        Assert.True(singles >= 2, $"only {singles} single tiles dealt");
        Assert.True(relaunched >= 2, $"only {relaunched} games went on after the deal");
    }

    [Fact]
    public void The_pieces_of_a_revive_deal_look_as_stored_and_the_unfit_ones_stay_dimmed()
    {
        using var g = FlowGame.Lost(clearing: false);
        g.TakeTheRevive();
        // Gives the new pieces time to finish fading in, since the dimming check compares exact
        // alpha values.
        g.StepSeconds(0.8f);

        AssertTrayLooksAsStored(g);
        AssertDimmedExactlyWhenUnfit(g);
        var tray = g.Tray();
        g.Relaunch();
        Assert.Equal(tray, g.Tray());
    }

    /// <summary>
    /// CheckBlock decides the expected look: 1 for a piece that has room somewhere, 0.5 for one
    /// that has none.
    /// </summary>
    static void AssertDimmedExactlyWhenUnfit(FlowGame g)
    {
        for (int i = 0; i < 3; i++)
        {
            var b = g.Bm.Blocks[i];
            if (b == null || !(b.Collider?.Enabled ?? false)) continue;
            Assert.Equal(g.Bm.CheckBlock(i) ? 1f : 0.5f, BoardSight.AlphaOf(b));
        }
    }

    [Fact]
    public void A_newly_dealt_piece_that_fits_nowhere_fades_in_to_its_dimmed_look()
    {
        int dimmed = 0;
        for (int seed = 1; seed <= 6; seed++)
        {
            using var g = DealOnLonelyHoles(seed);
            // A deal with nothing that fits ends the game, and the revive offer stops the clock.
            if (g.Bm.IsEndGame) continue;
            g.StepSeconds(0.3f);
            // After 0.3 seconds each piece must be part of the way in, neither invisible nor fully
            // opaque. By 0.7 seconds the fade is over and the exact values are checked.
            foreach (var b in g.Bm.Blocks) Assert.InRange(BoardSight.AlphaOf(b!), 0.05f, 0.95f);
            g.StepSeconds(0.4f);
            AssertDimmedExactlyWhenUnfit(g);
            dimmed += g.Bm.Blocks.Count(b => !b!.Movable);
        }
        Assert.True(dimmed > 0, "no deal had a piece that fits nowhere");
    }

    public enum Damage { NoColourKeys, TransparentColour, SomeColourKeysMissing }

    /// <summary>
    /// The cell's sprite index stays in the store in all three cases, so the colour alone has to
    /// make the loader leave the cell free. One missing element is enough, as is an alpha of 0.
    /// </summary>
    [Theory]
    [InlineData(Damage.NoColourKeys)]
    [InlineData(Damage.TransparentColour)]
    [InlineData(Damage.SomeColourKeysMissing)]
    public void A_damaged_stored_cell_colour_leaves_the_cell_free(Damage damage)
    {
        using var g = new FlowGame();
        g.WriteSavedGame(new[] { "........", "........", "........", "........", "........", "........", "22......", "11......" },
            new (int, int)?[] { (Shapes.SingleTile, 5), (10, 3), (1, 4) }, 40);
        // Cell (1, 1) is damaged; the other tiles are sound.
        var path = g.Dir.File(KeyValueStore.FileName);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        var floats = json["floats"]!.AsObject();
        string k = ProgressManager.GetBlockKey(1, 1);
        switch (damage)
        {
            case Damage.NoColourKeys:
                for (int i = 0; i < 4; i++) floats.Remove(StoreKeys.Element(i, k));
                break;
            case Damage.TransparentColour:
                // Element 3 is the alpha; the red, green and blue values stay as they were.
                floats[StoreKeys.Element(3, k)] = 0f;
                break;
            case Damage.SomeColourKeysMissing:
                floats.Remove(StoreKeys.Element(3, k));
                break;
        }
        File.WriteAllText(path, json.ToJsonString());

        g.Launch();
        g.Play();
        // Only the second cell of the row above the bottom is gone; its neighbours keep their
        // tiles.
        Assert.Equal("......../......../......../......../......../......../2......./11......", g.Board());
        Assert.Empty(BoardSight.Faults(g.Scene));
        Assert.Contains("cell (1, 1) colour", File.ReadAllText(g.Dir.File("debug.log")));
        // Dropping a single tile there shows that the cell is really free, not just drawn empty.
        g.Place(0, 1, 1);
        Assert.NotNull(g.Bm.BoardBlocks[1, 1]);
    }
}
