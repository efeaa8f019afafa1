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
    public readonly TempDir Dir;
    public HeadlessHost Host { get; private set; } = null!;

    /// <summary>A game on a fresh folder, or on the folder of an earlier launch.</summary>
    protected HeadlessGame(TempDir? dir = null) { this.Dir = dir ?? new TempDir(); }

    public GameScene Scene => Host.App.Scene;
    public Engine Engine => Host.Engine;
    public KeyValueStore Store => Host.Engine.Store;

    /// <summary>Writes the store the next launch finds, in the store's own format, in place of what was there.</summary>
    public void WriteStore(StorePreset preset) => preset.WriteTo(Dir.Path);

    /// <summary>Starts the game on the folder with the usual test services (see <see cref="HeadlessHost.Create"/>) and runs its first frames.</summary>
    protected void Launch(int seed, int frames, int width = 1080, int height = 1920, ServiceSet? services = null) =>
        Launch(HeadlessHost.Create(Dir.Path, seed, width, height, services), frames);

    /// <summary>Starts the game on the folder with a configuration of the fixture's own and runs its first frames.</summary>
    protected void Launch(AppConfig config, int frames)
    {
        config.DataDir = Dir.Path;
        Launch(new HeadlessHost(config), frames);
    }

    void Launch(HeadlessHost launched, int frames)
    {
        Host = launched;
        Host.Step(frames);
    }

    // ------------------------------------------------------------------ boards and the tray

    /// <summary>Lays out the board through its rules: rows from the top (y = 7) down, '#' a tile of a placed piece, 'o' a loose tile, '.' a free cell; the tiles follow.</summary>
    public void SetBoard(params string[] rows)
    {
        var board = Scene.BoardManager;
        // Every tile is laid afresh.
        board.Model.Clear();
        board.ShowBoard();
        board.Model.SetRows(rows);
        board.ShowBoard();
    }

    /// <summary>Removes every tile from the board and frees every cell.</summary>
    public void ClearBoard()
    {
        var board = Scene.BoardManager;
        board.Model.Clear();
        board.ShowBoard();
    }

    /// <summary>
    /// Puts a tile of a placed single-tile piece on cell (x, y), as a drop there would. (A loose
    /// tile would not do: the board's analysis counts loose tiles as free.)
    /// </summary>
    public BlockTile PlaceTile(int x, int y)
    {
        var board = Scene.BoardManager;
        board.Model.Set(x, y, true);
        board.ShowBoard();
        return board.BoardBlocks[x, y]!;
    }

    /// <summary>Frees cell (x, y) through the board's rules; its tile, if it is still in play, goes.</summary>
    public void FreeCell(int x, int y)
    {
        var board = Scene.BoardManager;
        board.Model.Set(x, y, false);
        board.ShowBoard();
    }

    /// <summary>Marks a piece as placed: it no longer takes touches and counts as gone from the tray.</summary>
    public static void MarkPlaced(Block piece)
    {
        if (piece.Collider != null) piece.Collider.Enabled = false;
        piece.Enabled = false;
    }

    /// <summary>Replaces the piece of a tray slot by one of exactly the given shape, resting in its tray place.</summary>
    public Block PutInTray(int slot, int shapeId)
    {
        var board = Scene.BoardManager;
        var old = board.Blocks[slot];
        if (old != null)
        {
            // Gone from touches at once, not only at the end of the frame.
            old.Obj.SetActive(false);
            Component.Destroy(old.Obj);
        }
        var p = board.BlockTemplates[shapeId].Instantiate(board.GameTransform).RequireComponent<Block>();
        p.ShowSprite(p.SpriteList[slot]);
        p.SetBasePosition(slot, true);
        board.Blocks[slot] = p;
        return p;
    }

    // ------------------------------------------------------------------ frames

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);
    public bool StepUntil(Func<bool> condition, float maxSeconds) => Host.StepUntil(condition, maxSeconds);

    public void Dispose()
    {
        Host?.Quit();
        Dir.Dispose();
    }
}
