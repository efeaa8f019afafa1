using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;

namespace Octoblock.Tests.Core;

/// <summary>
/// A headless game on a fresh data folder, started past the menu and ready for a board to be set
/// up by hand, with helpers for boards drawn as pictures, exact tray pieces and scripted touches.
/// Everything runs on the calling thread, as the game's instances are per thread.
/// </summary>
public sealed class PuzzleGame : HeadlessGame
{
    public BoardManager Board => Host.App.Scene.BoardManager;
    public InputManager Input => Host.App.Scene.InputManager;
    public GameManager Game => Host.App.Scene.GameManager;
    public ProgressManager Progress => Host.App.Scene.ProgressManager;
    public ScenesManager Scenes => Host.App.Scene.ScenesManager;
    public AdManager Ads => Host.App.Scene.AdManager;
    public RecordingAnalytics Analytics => (RecordingAnalytics)Engine.Services.Analytics;
    public ScriptedAdMediation AdSdk => (ScriptedAdMediation)Engine.Services.Ads;

    PuzzleGame(int seed, int width, int height)
    {
        WriteStore(StorePreset.Regular());
        Launch(seed, frames: 5, width, height);
    }

    /// <summary>A game on the board screen, with no screen change under way.</summary>
    public static PuzzleGame Start(int seed = 1, int width = 1080, int height = 1920)
    {
        var g = new PuzzleGame(seed, width, height);
        Assert.True(g.Host.EnterGame(), "the game did not reach the board screen");
        return g;
    }

    // ------------------------------------------------------------------ boards

    /// <summary>A board that is full but for the given free cells (tiles of placed pieces).</summary>
    public void SetFullBoardExcept(params (int x, int y)[] free)
    {
        ClearBoard();
        for (int x = 0; x < Octoblock.Rules.Board.BoardSize; x++)
            for (int y = 0; y < Octoblock.Rules.Board.BoardSize; y++)
                if (!free.Contains((x, y))) Board.Model.Set(x, y, true);
        Board.ShowBoard();
    }

    public int TileCount()
    {
        int n = 0;
        foreach (var t in Board.BoardBlocks) if (t != null) n++;
        Assert.Equal(Octoblock.Rules.Board.CellCount - Board.Model.EmptyCount, n);
        return n;
    }

    // ------------------------------------------------------------------ the tray

    /// <summary>Gives the tray exactly these shapes, one per slot.</summary>
    public void SetTray(params int[] shapeIds)
    {
        for (int i = 0; i < shapeIds.Length; i++) PutInTray(i, shapeIds[i]);
        Board.CurOptBlockCount = shapeIds.Length;
    }

    // ------------------------------------------------------------------ touches

    public Vector2 ScreenOf(Vector3 world) => Host.WorldToScreen(world);

    /// <summary>The world position of the finger on the screen now.</summary>
    public Vector3 WorldOf(Vector2 screen)
    {
        var w = Engine.MainCamera!.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>Puts the finger down on a world point and runs the frame that sees it.</summary>
    public void Press(Vector3 world)
    {
        Host.PointerDown(ScreenOf(world));
        Step();
    }

    /// <summary>Moves the held finger to a world point over some frames.</summary>
    public void MoveFinger(Vector3 from, Vector3 to, int frames = 20)
    {
        for (int i = 1; i <= frames; i++)
        {
            Host.PointerMove(ScreenOf(Vector3.Lerp(from, to, i / (float)frames)));
            Step();
        }
    }

    public void Release(Vector3 world)
    {
        Host.PointerUp(ScreenOf(world));
        Step();
    }

    /// <summary>Where the finger goes so that a piece picked up at its centre lies with its anchor on the cell.</summary>
    public static Vector3 FingerFor(Block piece, int x, int y) =>
        new(x + (piece.Size.X - 1) / 2f, y + (piece.Size.Y - 1) / 2f - InputManager.FingerOffsetY, 0);

    /// <summary>Picks a piece up at its centre and carries it until its anchor lies over cell (x, y), still held.</summary>
    public Vector3 CarryTo(Block piece, int x, int y)
    {
        var start = piece.Obj.Position with { Z = 0 };
        Press(start);
        Assert.Same(piece, Input.DraggedBlock);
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
