using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Services;

namespace Octoblock.Tests.Core;

/// <summary>
/// A headless game on a fresh data folder, started past the menu and ready for a board to be set
/// up by hand, with helpers for boards drawn as pictures, exact tray pieces and scripted touches.
/// Everything runs on the calling thread, as the game's instances are per thread.
/// </summary>
public sealed class PuzzleGame : HeadlessGame
{
    public BoardManager board => host.app.scene.boardManager;
    public InputManager input => host.app.scene.inputManager;
    public GameManager game => host.app.scene.gameManager;
    public ProgressManager progress => host.app.scene.progressManager;
    public ScenesManager scenes => host.app.scene.scenesManager;
    public AdManager ads => host.app.scene.adManager;
    public RecordingAnalytics analytics => (RecordingAnalytics)engine.services.analytics;
    public ScriptedAdMediation adSdk => (ScriptedAdMediation)engine.services.ads;

    PuzzleGame(int seed, int width, int height)
    {
        WriteStore(StorePreset.Regular());
        Launch(seed, frames: 5, width, height);
    }

    /// <summary>A game on the board screen, with no screen change under way.</summary>
    public static PuzzleGame Start(int seed = 1, int width = 1080, int height = 1920)
    {
        var g = new PuzzleGame(seed, width, height);
        Assert.True(g.host.EnterGame(), "the game did not reach the board screen");
        return g;
    }

    // ------------------------------------------------------------------ boards

    /// <summary>A board that is full but for the given free cells (tiles of placed pieces).</summary>
    public void SetFullBoardExcept(params (int x, int y)[] free)
    {
        ClearBoard();
        for (int x = 0; x < Board.BoardSize; x++)
            for (int y = 0; y < Board.BoardSize; y++)
                if (!free.Contains((x, y))) board.model.Set(x, y, true);
        board.ShowBoard();
    }

    public int TileCount()
    {
        int n = 0;
        foreach (var t in board.boardBlocks) if (t != null) n++;
        Assert.Equal(Board.CellCount - board.model.EmptyCount, n);
        return n;
    }

    // ------------------------------------------------------------------ the tray

    /// <summary>Gives the tray exactly these shapes, one per slot.</summary>
    public void SetTray(params int[] shapeIds)
    {
        for (int i = 0; i < shapeIds.Length; i++) PutInTray(i, shapeIds[i]);
        board.curOptBlockCount = shapeIds.Length;
    }

    // ------------------------------------------------------------------ touches

    public Vector2 ScreenOf(Vector3 world) => host.WorldToScreen(world);

    /// <summary>The world position of the finger on the screen now.</summary>
    public Vector3 WorldOf(Vector2 screen)
    {
        var w = engine.mainCamera!.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>Puts the finger down on a world point and runs the frame that sees it.</summary>
    public void Press(Vector3 world)
    {
        host.PointerDown(ScreenOf(world));
        Step();
    }

    /// <summary>Moves the held finger to a world point over some frames.</summary>
    public void MoveFinger(Vector3 from, Vector3 to, int frames = 20)
    {
        for (int i = 1; i <= frames; i++)
        {
            host.PointerMove(ScreenOf(Vector3.Lerp(from, to, i / (float)frames)));
            Step();
        }
    }

    public void Release(Vector3 world)
    {
        host.PointerUp(ScreenOf(world));
        Step();
    }

    /// <summary>Where the finger goes so that a piece picked up at its centre lies with its anchor on the cell.</summary>
    public static Vector3 FingerFor(Block piece, int x, int y) =>
        new(x + (piece.size.X - 1) / 2f, y + (piece.size.Y - 1) / 2f - InputManager.FingerOffsetY, 0);

    /// <summary>Picks a piece up at its centre and carries it until its anchor lies over cell (x, y), still held.</summary>
    public Vector3 CarryTo(Block piece, int x, int y)
    {
        var start = piece.obj.position with { Z = 0 };
        Press(start);
        Assert.Same(piece, input.draggedBlock);
        var to = FingerFor(piece, x, y);
        MoveFinger(start, to);
        return to;
    }

    /// <summary>Drags a piece by its centre and drops it with its anchor on cell (x, y).</summary>
    public void DropAt(Block piece, int x, int y)
    {
        var to = CarryTo(piece, x, y);
        Release(to);
    }
}
