using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.Core;

/// <summary>The tray: what a deal gives and leaves behind, when its pieces can be picked up, and where they rest.</summary>
public class TrayTests
{
    const string Full = "########";

    [Fact]
    public void The_three_pieces_of_a_deal_have_three_different_colours()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        for (int deal = 0; deal < 100; deal++)
        {
            g.board.setEmptyDirs();
            g.board.SpawnBottomBlock();
            var stored = Enumerable.Range(0, 3).Select(i => g.store.GetInt(StoreKeys.TrayColour(i))).ToArray();
            var shown = g.board.blocks.Select(b => b!.CurSprite).ToArray();
            Assert.True(stored.Distinct().Count() == 3, $"deal {deal}: colours {string.Join(",", stored)}");
            Assert.True(shown.Distinct().Count() == 3, $"deal {deal}: the pieces show {string.Join(",", shown.Select(s => s?.name))}");
            Assert.All(stored, c => Assert.InRange(c, 0, 6));
            g.Step();
        }
    }

    [Fact]
    public void Every_deal_draws_its_colours_afresh_and_each_slot_comes_to_show_every_colour()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var seen = new[] { new HashSet<int>(), new HashSet<int>(), new HashSet<int>() };
        var deals = new HashSet<string>();
        for (int deal = 0; deal < 100; deal++)
        {
            g.board.setEmptyDirs();
            g.board.SpawnBottomBlock();
            var shown = g.board.blocks.Select(b => Array.IndexOf(b!.spriteList, b.CurSprite)).ToArray();
            for (int i = 0; i < 3; i++) seen[i].Add(shown[i]);
            deals.Add(string.Join(",", shown));
            g.Step();
        }
        // 100 draws of three colours out of seven: a slot that never shows one of them, or a deal
        // repeated slot for slot every time, is a draw that does not happen afresh.
        Assert.True(deals.Count > 50, $"only {deals.Count} different deals in 100");
        for (int i = 0; i < 3; i++) Assert.True(seen[i].SetEquals(Enumerable.Range(0, 7)), $"slot {i} showed only {string.Join(",", seen[i].Order())}");
    }

    [Fact]
    public void A_newly_dealt_piece_fades_in_with_a_sparkle_where_it_rests()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        g.board.setEmptyDirs();
        g.board.SpawnBottomBlock();
        g.Step();
        var sparkles = g.board.gameTransform.children
            .Where(o => o.activeInHierarchy && o.name == g.game.spawnBlockPs!.name)
            .Select(o => o.RequireComponent<ParticleSystem>())
            .Where(ps => ps.liveCount > 0).ToList();
        foreach (var b in g.board.blocks)
        {
            Assert.True(b!.GetColor().a < 0.5f, "the piece did not start its fade-in from nothing");
            Assert.True(sparkles.Any(ps => Vector2.Distance(new Vector2(ps.obj.position.X, ps.obj.position.Y), new Vector2(b.obj.position.X, b.obj.position.Y)) < 1e-3f),
                $"no sparkle at the piece resting at {b.obj.position}");
        }
        g.StepSeconds(0.6f);
        Assert.All(g.board.blocks, b => Assert.Equal(1f, b!.GetColor().a));
    }

    [Fact]
    public void Placed_pieces_whose_tiles_are_all_gone_are_removed_at_the_next_deal()
    {
        using var g = PuzzleGame.Start();
        g.SetBoard("........", "........", "........", "........", "........", "........", "........", "..######");
        var board = g.board;
        g.SetTray(1, Shapes.SingleTile, Shapes.SingleTile);
        var domino = board.blocks[0]!;
        var rowPieces = Enumerable.Range(2, 6).Select(x => board.boardBlocks[x, 0]!.Piece!).ToList();

        // The domino completes the bottom row: its tiles go with the row's.
        g.DropAt(domino, 0, 0);
        g.StepSeconds(0.6f);
        var keeper = board.blocks[1]!;
        g.DropAt(keeper, 4, 4);
        Assert.True(SceneObject.Exists(domino.obj), "a spent piece went before the deal");

        // The last piece of the deal: a new tray comes.
        g.DropAt(board.blocks[2]!, 6, 6);
        g.Step();
        Assert.True(domino.obj.isRemoved, "the spent domino was not removed at the deal");
        Assert.All(rowPieces, p => Assert.True(p.obj.isRemoved));
        Assert.True(SceneObject.Exists(keeper.obj));
        Assert.Same(keeper, board.boardBlocks[4, 4]!.Piece);
        // Nothing placed and spent is left among the pieces.
        foreach (var o in board.gameTransform.childrenSnapshot())
            if (o.GetComponent<Block>() is { } b && !(b.collider?.enabled ?? true))
                Assert.True(o.childCount > 0, $"{o.name} has no tiles left");
    }

    [Fact]
    public void Two_deals_in_a_row_each_offer_the_shapes_of_their_own_board()
    {
        using var g = PuzzleGame.Start();
        var board = g.board;
        board.isBestRefresh = true;
        board.refreshCount = 0;
        board.bestRefreshCount = 100;

        // A 2×2 hole: two squares and a domino.
        g.SetBoard(Full, Full, Full, "###..###", "###..###", Full, Full, Full);
        board.setEmptyDirs();
        board.SpawnBottomBlock();
        Assert.Equal(new[] { 10, 10, 1 }, board.blocks.Select(b => b!.templateIndex));

        // Then two upright two-cell holes: nothing of the first board's analysis is left over.
        g.Step();
        g.SetBoard(Full, Full, Full, Full, Full, "#######.", "#######.", "..######");
        board.setEmptyDirs();
        Assert.Equal(new[] { "R21", "T21" }, board.importentEmptyDirs);
        Assert.Equal(new[] { "R21", "T21" }, board.emptyDirs);
        board.SpawnBottomBlock();
        Assert.Equal(new[] { 1, 14, 1 }, board.blocks.Select(b => b!.templateIndex));
        Assert.True(board.isBestRefresh);
    }

    // ------------------------------------------------------------------ picking up

    [Theory]
    [InlineData("the game screen", true)]
    [InlineData("the menu", false)]
    [InlineData("the travel screen", false)]
    [InlineData("the pause screen", false)]
    [InlineData("the book", false)]
    public void Only_the_game_screen_lets_a_tray_piece_be_picked_up(string screen, bool picks)
    {
        using var g = FlowGame.PastGuide();
        switch (screen)
        {
            case "the game screen": g.Play(); break;
            case "the travel screen": g.Tap(g.scene.travelButton); g.Settle(); break;
            case "the pause screen": g.Play(); g.Tap(g.scene.pauseButton); g.StepSeconds(0.5f); break;
            case "the book": g.Play(); g.Tap(g.scene.bookButton); g.StepSeconds(0.5f); break;
        }
        Assert.True(g.scene.gameWorld.activeInHierarchy, "the tray is not beneath this screen");
        var piece = g.bm.blocks[2]!;
        var at = g.host.WorldToScreen(piece.obj.position);
        g.host.PointerDown(at);
        g.Step();
        Assert.Equal(picks ? piece : null, g.scene.inputManager.draggedBlock);
        g.host.PointerMove(g.host.WorldToScreen(new Vector3(3.5f, 3.5f, 0)));
        g.Step(5);
        g.host.PointerUp(g.host.WorldToScreen(new Vector3(3.5f, 3.5f, 0)));
        g.StepSeconds(0.5f);
        if (!picks) Assert.Equal(0, g.scene.inputManager.putBlockCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_a_game_has_ended_its_pieces_cannot_be_picked_up(bool reviveDeclined)
    {
        using var g = new FlowGame();
        g.WriteLosingGame(clearing: false);
        g.Launch();
        g.Play();
        g.PlayLosingMove();
        Assert.True(g.bm.isEndGame);
        if (reviveDeclined)
        {
            Assert.True(g.host.StepUntil(() => g.sm.isReviveOfferOpen, 2f));
            g.Tap(g.scene.reviveDecline);
            g.Step();
            Assert.False(g.gm.paused);
            Assert.Equal(Scene.Game, g.sm.getCurrentScene());
        }
        var square = g.bm.blocks[1]!;
        Assert.True(square.collider!.enabled, "the square was placed");
        g.host.PointerDown(g.host.WorldToScreen(square.obj.position));
        g.Step();
        Assert.Null(g.scene.inputManager.draggedBlock);
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 2340)]
    [InlineData(1080, 2340, 1080, 1920)]
    [InlineData(1080, 1920, 720, 1600)]
    public void After_a_resize_the_resting_tray_pieces_move_to_the_new_tray_row(int w0, int h0, int w1, int h1)
    {
        using var g = PuzzleGame.Start(width: w0, height: h0);
        g.ClearBoard();
        g.SetTray(10, 1, Shapes.SingleTile);
        g.StepSeconds(0.1f);
        float before = g.board.blocks[0]!.obj.position.Y;

        g.host.app.SetScreen(w1, h1);
        g.StepSeconds(0.5f);

        // Where a piece dealt now rests.
        var fresh = g.PutInTray(2, Shapes.SingleTile);
        float row = fresh.basePosition.Y;
        Assert.NotEqual(before, row);
        for (int i = 0; i < 2; i++)
        {
            var b = g.board.blocks[i]!;
            Assert.Equal(row, b.basePosition.Y, 4);
            Assert.Equal(row, b.obj.position.Y, 4);
        }
    }
}
