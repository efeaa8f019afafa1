using System.Numerics;
using Octoblock.Core;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.SceneLayout;

namespace Octoblock.Tests;

/// <summary>
/// The whole game run headless on a data folder of its own, the base of the tests' game fixtures
/// and of the benchmarks' game: the store the launch finds is written with <see cref="StorePreset"/>,
/// a launch runs its first frames, a board and a tray can be set up by hand, and the game quits and
/// the folder goes at the end. Each fixture adds the touches and readings its tests need.
/// </summary>
public abstract class HeadlessGame : IDisposable
{
    public readonly TempDir dir;
    public HeadlessHost host { get; private set; } = null!;

    /// <summary>A game on a fresh folder, or on the folder of an earlier launch.</summary>
    protected HeadlessGame(TempDir? dir = null) { this.dir = dir ?? new TempDir(); }

    public GameScene scene => host.app.scene;
    public Engine engine => host.engine;
    public KeyValueStore store => host.engine.store;

    /// <summary>Writes the store the next launch finds, in the store's own format, in place of what was there.</summary>
    public void WriteStore(StorePreset preset) => preset.WriteTo(dir.path);

    /// <summary>Starts the game on the folder with the usual test services (see <see cref="HeadlessHost.Create"/>) and runs its first frames.</summary>
    protected void Launch(int seed, int frames, int width = 1080, int height = 1920, ServiceSet? services = null) =>
        Launch(HeadlessHost.Create(dir.path, seed, width, height, services), frames);

    /// <summary>Starts the game on the folder with a configuration of the fixture's own and runs its first frames.</summary>
    protected void Launch(AppConfig config, int frames)
    {
        config.dataDir = dir.path;
        Launch(new HeadlessHost(config), frames);
    }

    void Launch(HeadlessHost launched, int frames)
    {
        host = launched;
        host.Step(frames);
    }

    // ------------------------------------------------------------------ boards and the tray

    /// <summary>Removes every tile from the board and frees every cell.</summary>
    public void ClearBoard()
    {
        var board = scene.boardManager;
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var t = board.boardBlocks[x, y];
                if (t != null) Component.Destroy(t.obj);
                board.boardBlocks[x, y] = null;
            }
        }
    }

    /// <summary>
    /// Puts a tile of a placed single-tile piece on cell (x, y), as a drop there would. (A loose
    /// tile would not do: the board's analysis counts loose tiles as free.)
    /// </summary>
    public BlockTile PlaceTile(int x, int y)
    {
        var board = scene.boardManager;
        var piece = board.blockTemplates[Shapes.SingleTile].Instantiate(board.gameTransform).RequireComponent<Block>();
        piece.obj.position = new Vector3(x, y, -1);
        piece.obj.localScale = Vector3.One;
        piece.ScaleTiles(board.boardTileScale);
        MarkPlaced(piece);
        var tile = piece.obj.GetChild(0).RequireComponent<BlockTile>();
        board.boardBlocks[x, y] = tile;
        return tile;
    }

    /// <summary>Marks a piece as placed: it no longer takes touches and counts as gone from the tray.</summary>
    public static void MarkPlaced(Block piece)
    {
        if (piece.collider != null) piece.collider.enabled = false;
        piece.enabled = false;
    }

    /// <summary>Replaces the piece of a tray slot by one of exactly the given shape, resting in its tray place.</summary>
    public Block PutInTray(int slot, int shapeId)
    {
        var board = scene.boardManager;
        var old = board.blocks[slot];
        if (old != null)
        {
            // Gone from touches at once, not only at the end of the frame.
            old.obj.SetActive(false);
            Component.Destroy(old.obj);
        }
        var p = board.blockTemplates[shapeId].Instantiate(board.gameTransform).RequireComponent<Block>();
        p.ShowSprite(p.spriteList[slot]);
        p.SetBasePosition(slot, true);
        board.blocks[slot] = p;
        return p;
    }

    // ------------------------------------------------------------------ frames

    public void Step(int frames = 1) => host.Step(frames);
    public void StepSeconds(float seconds) => host.StepSeconds(seconds);
    public bool StepUntil(Func<bool> condition, float maxSeconds) => host.StepUntil(condition, maxSeconds);

    public void Dispose()
    {
        host?.Quit();
        dir.Dispose();
    }
}
