using System.Numerics;
using Octoblock.Anim;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Services;

namespace Octoblock.Core;

/// <summary>
/// The 8×8 board, the tray of three pieces and the shape catalogue: fit tests, the board check with
/// line clearing and the game-over test, and the dealing of new pieces.
/// </summary>
public sealed partial class BoardManager : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    ITrayFit gameScaler = null!;
    GameManager gameManager = null!;
    InputManager inputManager = null!;
    ProgressManager progressManager = null!;
    ScenesManager scenesManager = null!;
    AdManager adManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(ITrayFit gameScaler, GameManager gameManager, InputManager inputManager, ProgressManager progressManager, ScenesManager scenesManager, AdManager adManager)
    {
        this.gameScaler = gameScaler;
        this.gameManager = gameManager;
        this.inputManager = inputManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.adManager = adManager;
    }

    public const int BOARD_SIZE = 8;
    public const int BLOCKS_AMOUNT = 3;
    public const int BLOCK_TEMPLATES_AMOUNT = 37;

    /// <summary>
    /// Pieces of each shape made ahead, at creation: as many as autoplay runs of 360,000 frames
    /// ever had out at once (a shape's pieces in the tray and on the board; the squares and
    /// rectangles the dealer offers for holes reach 8), so that play never makes one.
    /// </summary>
    public const int POOLED_PIECES_PER_SHAPE = 8;

    /// <summary>Loose tiles (of a resumed board or a guide board) made ahead: a whole board of them.</summary>
    public const int POOLED_LOOSE_TILES = BOARD_SIZE * BOARD_SIZE;

    // Scene settings.
    public Template boardTileTemplate = null!;
    public Template blockTileTemplate = null!;
    public Template[] blockTemplates = Array.Empty<Template>();
    public SceneObject gameTransform = null!;
    public SceneObject boardTransform = null!;
    public Color boardColor = Color.white;
    public Color highlightColor = Color.white;
    public Sprite? defaultSprite;
    public SceneObject? ShowAreaBg;

    public Vector3 boardTileScale;
    public Vector3 scaledBlockTileScale;
    public readonly SpriteRenderer?[,] boardTiles = new SpriteRenderer?[BOARD_SIZE, BOARD_SIZE];
    public readonly BlockTile?[,] boardBlocks = new BlockTile?[BOARD_SIZE, BOARD_SIZE];
    public readonly Block?[] blocks = new Block?[BLOCKS_AMOUNT];
    public int comboCount;
    public int missCount;
    public int curOptBlockCount = 3;
    public int refreshCount;
    public int normalRefreshCount;
    public int bestRefreshCount;
    public bool isBestRefresh;
    public bool isDestroyBlock;
    public int[] randomArr = new int[3];
    public bool isEndGame;
    // Room for every area a board can have, so that an analysis never grows them in play.
    public readonly List<string> emptyDirs = new(256);
    public readonly List<string> importentEmptyDirs = new(32);
    /// <summary>Shape id → path code, in catalogue order.</summary>
    public readonly List<KeyValuePair<int, string>> blockDic = new();

    DestroyManager? destroyManager;

    protected internal override void OnCreate()
    {
        destroyManager = GetComponent<DestroyManager>();
        comboCount = engine.store.GetInt(StoreKeys.ComboCount);
        if (!engine.store.HasKey(StoreKeys.Shape(1)))
        {
            for (int k = 0; k < BLOCKS_AMOUNT; k++) engine.store.SetInt(StoreKeys.Shape(k), engine.random.Whole(0, 36));
        }
        boardTileScale = gameScaler.GetBoardTileScale();
        scaledBlockTileScale = gameScaler.GetScaledBlockTileScale();
        if (ShowAreaBg != null)
        {
            var p = ShowAreaBg.position;
            ShowAreaBg.position = new Vector3(p.X, gameScaler.GetBlockY() + 0.6f, p.Z);
        }
        randomArr = getRandomArr();
        FillPiecePools();
        CreateBoard();
        initBlockDic();
        initRreshCount();
    }

    public DestroyManager DM => destroyManager ??= GetComponent<DestroyManager>()!;

    // ------------------------------------------------------------------ creation

    public void CreateBoard()
    {
        var scale = gameScaler.GetBoardTileScale();
        for (int y = 0; y < BOARD_SIZE; y++)
        {
            for (int x = 0; x < BOARD_SIZE; x++)
            {
                var cell = boardTileTemplate.Instantiate(boardTransform);
                cell.localPosition = new Vector3(x, y, 0);
                cell.localScale = scale;
                boardTiles[x, y] = cell.GetComponent<SpriteRenderer>();
            }
        }
        for (int k = 0; k < BLOCKS_AMOUNT; k++)
        {
            if (!engine.store.HasKey(StoreKeys.Shape(k))) blocks[k] = SpawnBlock(k, engine.random.Whole(0, 36));
        }
        curOptBlockCount = 3;
    }

    void FillPiecePools()
    {
        foreach (var t in blockTemplates)
        {
            var pool = engine.pools.For(t);
            pool.maxWaiting = 2 * POOLED_PIECES_PER_SHAPE;
            pool.Prefill(POOLED_PIECES_PER_SHAPE);
        }
        var tiles = engine.pools.For(blockTileTemplate);
        tiles.maxWaiting = POOLED_LOOSE_TILES;
        tiles.Prefill(POOLED_LOOSE_TILES);
        // Room for what play puts under them: a piece for every cell and the tray, sparkles; a
        // loose tile over every board cell.
        gameTransform.ReserveChildren(gameTransform.childCount + BOARD_SIZE * BOARD_SIZE + 32);
        boardTransform.ReserveChildren(boardTransform.childCount + BOARD_SIZE * BOARD_SIZE + POOLED_LOOSE_TILES);
    }

    public void initBlockDic()
    {
        blockDic.Clear();
        foreach (var e in Shapes.Catalogue) blockDic.Add(new KeyValuePair<int, string>(e.id, e.code));
        // The catalogue by shape is made now, not at the first deal.
        CatalogueByShape();
    }

    public BlockTile SpawnBlockTile(int x, int y)
    {
        var o = blockTileTemplate.Take(boardTransform);
        var t = o.RequireComponent<BlockTile>();
        boardBlocks[x, y] = t;
        o.position = new Vector3(x, y, -1);
        o.localScale = boardTileScale;
        return t;
    }

    /// <summary>After a change of screen shape: the tray row and its backdrop follow.</summary>
    public void RefitTray()
    {
        float y = gameScaler.GetBlockY() + 0.5f;
        for (int i = 0; i < BLOCKS_AMOUNT; i++)
        {
            var b = blocks[i];
            if (b == null || !SceneObject.Exists(b.obj) || !(b.collider?.enabled ?? false)) continue;
            var old = b.basePosition;
            b.basePosition = new Vector3(old.X, y, old.Z);
            if (inputManager?.draggedBlock == b) continue;
            // A piece gliding back to the tray lands on the new row; a resting one goes there now.
            if (b.IsMoving()) b.RetargetMove(old, b.basePosition);
            else b.obj.position = b.basePosition;
        }
        if (ShowAreaBg != null)
        {
            var p = ShowAreaBg.position;
            ShowAreaBg.position = new Vector3(p.X, gameScaler.GetBlockY() + 0.6f, p.Z);
        }
    }

    // ------------------------------------------------------------------ fit tests

    /// <summary>Whether a piece at anchor o with far corner e lies inside the area the guide allows.</summary>
    public bool IsInRange(Vector2 o, Vector2 e)
    {
        int step = progressManager?.curGuideStep ?? 4;
        float x0 = -0.5f, x1 = 7.5f, y0 = -0.5f, y1 = 7.5f;
        if (step == 1) { x0 = 1.5f; x1 = 4.5f; y0 = 2.5f; y1 = 4.5f; }
        else if (step == 2) { x0 = 1.5f; x1 = 4.5f; y0 = 1.5f; y1 = 5.5f; }
        return o.X >= x0 && e.X <= x1 && o.Y >= y0 && e.Y <= y1;
    }

    /// <summary>Whether every tile of a piece at anchor cell o lies on a free cell.</summary>
    public bool IsEmpty(Block? b, Vector2 o)
    {
        if (b == null || b.structure == null || b.structure.Length == 0 || b.obj.childCount == 0) return true;
        int ax = (int)o.X, ay = (int)o.Y;
        for (int i = 0; i < b.structure.Length; i++)
        {
            if (i >= b.obj.childCount) continue;
            var ch = b.obj.GetChild(i);
            if (ch.name != Block.TileName) continue;
            int cx = Math.Clamp(ax + b.structure[i].x, 0, 7);
            int cy = Math.Clamp(ay + b.structure[i].y, 0, 7);
            if (boardBlocks[cx, cy] != null) return false;
        }
        return true;
    }

    /// <summary>Whether the piece in tray slot i fits somewhere.</summary>
    public bool CheckBlock(int i)
    {
        var p = blocks[i];
        if (p == null) return false;
        for (int y = 0; y < BOARD_SIZE; y++)
        {
            for (int x = 0; x < BOARD_SIZE; x++)
            {
                if (IsInRange(new Vector2(x, y), new Vector2(x + p.size.X - 1, y + p.size.Y - 1))
                    && (p.collider?.enabled ?? false)
                    && IsEmpty(p, new Vector2(x, y)))
                    return true;
            }
        }
        return false;
    }
}
