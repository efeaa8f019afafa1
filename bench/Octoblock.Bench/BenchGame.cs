using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;

namespace Octoblock.Bench;

/// <summary>
/// A headless game on a fresh data folder, started past the menu, for benchmarks that need the
/// real scene. Its instances are per thread: build it on the thread that runs the benchmark.
/// </summary>
public sealed class BenchGame : IDisposable
{
    readonly string dir;
    public readonly HeadlessHost host;
    public readonly int thread = Environment.CurrentManagedThreadId;

    public BoardManager board => host.app.scene.boardManager;
    public InputManager input => host.app.scene.inputManager;

    public BenchGame(int seed = 1)
    {
        dir = Path.Combine(Path.GetTempPath(), "octoblock-bench-" + Guid.NewGuid().ToString("N")[..12]);
        new StorePreset().Int(StoreKeys.BestScore, 500).Int(StoreKeys.CurGuideStep, 4).WriteTo(dir);
        host = HeadlessHost.Create(dir, seed);
        host.Step(5);
        host.TapElement(host.app.scene.playButton.obj);
        var sm = host.app.scene.scenesManager;
        if (!host.StepUntil(() => sm.getCurrentScene() == Scene.Game && !sm.transition, 3f))
            throw new InvalidOperationException("the game did not reach the board screen");
    }

    /// <summary>Frees every cell and removes the tiles.</summary>
    public void ClearBoard()
    {
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var t = board.boardBlocks[x, y];
                if (t != null) Component.Destroy(t.obj);
                board.boardBlocks[x, y] = null;
            }
        }
        host.Step();
    }

    /// <summary>
    /// Occupies a cell as a drop would: a placed single-tile piece whose tile is recorded on the
    /// board. (A loose tile would not do: the analysis counts loose tiles as free.)
    /// </summary>
    public void Occupy(int x, int y)
    {
        var piece = board.blockTemplates[Shapes.SingleTile].Instantiate(board.gameTransform).RequireComponent<Block>();
        piece.obj.position = new Vector3(x, y, -1);
        piece.obj.localScale = Vector3.One;
        piece.ScaleTiles(board.boardTileScale);
        if (piece.collider != null) piece.collider.enabled = false;
        piece.enabled = false;
        board.boardBlocks[x, y] = piece.obj.GetChild(0).RequireComponent<BlockTile>();
    }

    /// <summary>Puts a piece of exactly this shape in a tray slot, resting in its tray place.</summary>
    public Block PutInTray(int slot, int shapeId)
    {
        var old = board.blocks[slot];
        if (old != null)
        {
            old.obj.SetActive(false);
            Component.Destroy(old.obj);
        }
        var p = board.blockTemplates[shapeId].Instantiate(board.gameTransform).RequireComponent<Block>();
        p.ShowSprite(p.spriteList[slot]);
        p.SetBasePosition(slot, true);
        board.blocks[slot] = p;
        host.Step();
        return p;
    }

    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("the benchmark ran on another thread than its game");
    }

    public void Dispose()
    {
        host.Quit();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
