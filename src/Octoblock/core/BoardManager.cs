using System.Numerics;
using Octoblock.Anim;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Saves;
using Octoblock.Services;

namespace Octoblock.Core;

/// <summary>
/// The board's view, the tray of three pieces and the shape catalogue: it shows the tiles of the
/// board's rules (<see cref="model"/>), asks them whether a piece fits and which lines are full,
/// runs the board check with its clearing wave and the game-over test, and deals new pieces.
/// </summary>
public sealed partial class BoardManager : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    ITrayFit gameScaler = null!;
    IGameInHand gameManager = null!;
    InputManager inputManager = null!;
    IPlayProgress progressManager = null!;
    IBoardScreens scenesManager = null!;
    IAdverts adManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(ITrayFit gameScaler, IGameInHand gameManager, InputManager inputManager, IPlayProgress progressManager, IBoardScreens scenesManager, IAdverts adManager)
    {
        this.gameScaler = gameScaler;
        this.gameManager = gameManager;
        this.inputManager = inputManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.adManager = adManager;
    }

    public const int BOARD_SIZE = Board.BoardSize;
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
    /// <summary>The board as the rules see it: which cells hold a tile.</summary>
    public readonly Board model = new();
    /// <summary>The tile on each cell; setting one tells <see cref="model"/>.</summary>
    public readonly BoardTiles boardBlocks;
    public readonly Block?[] blocks = new Block?[BLOCKS_AMOUNT];
    /// <summary>The combo of the game in hand.</summary>
    public readonly Combo combo = new();
    public int comboCount { get => combo.Count; set => combo.Count = value; }
    public int missCount { get => combo.Misses; set => combo.Misses = value; }
    public int curOptBlockCount = 3;
    public int refreshCount;
    public int normalRefreshCount;
    public int bestRefreshCount;
    public bool isBestRefresh;
    public bool isDestroyBlock;
    public int[] randomArr = new int[3];
    public bool isEndGame;
    /// <summary>The dealer's analysis of the board's empty areas.</summary>
    public readonly AreaAnalysis analysis = new();
    public List<string> emptyDirs => analysis.emptyDirs;
    public List<string> importentEmptyDirs => analysis.importentEmptyDirs;
    /// <summary>Shape id → path code, in catalogue order.</summary>
    public List<KeyValuePair<int, string>> blockDic => analysis.blockDic;

    DestroyManager? destroyManager;

    public BoardManager() { boardBlocks = new BoardTiles(model); }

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
        analysis.CatalogueByShape();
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

    /// <summary>
    /// Makes the tiles show <see cref="model"/> when it was set directly (a board laid out whole):
    /// a cell the model has freed loses its tile, a filled cell without a tile of its kind in play
    /// gets one (a loose tile, or the tile of a placed single-tile piece), and tiles that match stay.
    /// </summary>
    public void ShowBoard()
    {
        for (int x = 0; x < BOARD_SIZE; x++)
        {
            for (int y = 0; y < BOARD_SIZE; y++)
            {
                bool filled = model.IsFilled(x, y), loose = model.IsLoose(x, y);
                var t = boardBlocks[x, y];
                bool inPlay = t != null && SceneObject.Exists(t.obj) && !t.obj.isPendingRemoval;
                if (inPlay && filled && (t!.Piece == null) == loose) continue;
                if (t != null)
                {
                    if (inPlay) Recycle(t.obj);
                    boardBlocks[x, y] = null;
                }
                if (!filled) continue;
                if (loose) SpawnBlockTile(x, y);
                else PlacedSingleTile(x, y);
            }
        }
    }

    // A single-tile piece made (not taken from its pool, which is kept for the deals) and placed on the cell.
    void PlacedSingleTile(int x, int y)
    {
        var piece = blockTemplates[Shapes.SingleTile].Instantiate(gameTransform).RequireComponent<Block>();
        piece.obj.position = new Vector3(x, y, -1);
        piece.obj.localScale = Vector3.One;
        piece.ScaleTiles(boardTileScale);
        if (piece.collider != null) piece.collider.enabled = false;
        piece.enabled = false;
        boardBlocks[x, y] = piece.obj.GetChild(0).RequireComponent<BlockTile>();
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

    /// <summary>The part of the board a piece may go: all of it, or the cells a lesson of the guide opens.</summary>
    public static CellRect AllowedArea(int guideStep) => guideStep switch
    {
        1 => new CellRect(2, 3, 4, 4),
        2 => new CellRect(2, 2, 4, 5),
        _ => CellRect.Whole,
    };

    CellRect AllowedArea() => AllowedArea(progressManager?.GuideStep ?? 4);

    /// <summary>Whether a piece at anchor o with far corner e lies inside the area the guide allows.</summary>
    public bool IsInRange(Vector2 o, Vector2 e)
    {
        var area = AllowedArea();
        // A point rounds to the cell whose square holds it.
        return o.X >= area.Left - 0.5f && e.X <= area.Right + 0.5f && o.Y >= area.Bottom - 0.5f && e.Y <= area.Top + 0.5f;
    }

    /// <summary>Whether every tile of a piece at anchor cell o lies on a free cell.</summary>
    public bool IsEmpty(Block? b, Vector2 o)
    {
        if (b == null || b.structure == null || b.structure.Length == 0 || b.obj.childCount == 0) return true;
        int ax = (int)o.X, ay = (int)o.Y;
        ulong cells = 0;
        for (int i = 0; i < b.structure.Length; i++)
        {
            if (i >= b.obj.childCount) continue;
            var ch = b.obj.GetChild(i);
            if (ch.name != Block.TileName) continue;
            int cx = Math.Clamp(ax + b.structure[i].x, 0, BOARD_SIZE - 1);
            int cy = Math.Clamp(ay + b.structure[i].y, 0, BOARD_SIZE - 1);
            cells |= Board.Bit(cx, cy);
        }
        return model.AreFree(cells);
    }

    /// <summary>A piece's shape as the rules see it: the cells of its tiles, in its box.</summary>
    public static PieceShape ShapeOf(Block b)
    {
        ulong cells = 0;
        if (b.structure != null)
        {
            for (int i = 0; i < b.structure.Length && i < b.obj.childCount; i++)
                if (b.obj.GetChild(i).name == Block.TileName) cells |= Board.Bit(b.structure[i].x, b.structure[i].y);
        }
        return new PieceShape(cells, (int)b.size.X, (int)b.size.Y);
    }

    // ------------------------------------------------------------------ the dealer's analysis

    /// <summary>The cells free for the analysis: empty, or holding a loose tile (one that is not part of a piece).</summary>
    public ulong FreeCells() => model.FreeForAnalysis;

    /// <summary>Fills the path codes of the board's empty areas, and of the areas inside bands of it.</summary>
    public void setEmptyDirs() => analysis.Analyse(FreeCells());

    /// <summary>Shape ids that exactly fill the recorded areas: the board's areas first, then the bands', largest shapes first.</summary>
    public List<int> getEnableBlockIds() => analysis.FillingShapeIds();

    /// <summary>The path code of a shape (an area moved to the lower-left corner), the same string every time.</summary>
    public string CodeOfShape(ulong shape) => analysis.CodeOfShape(shape);

    /// <summary>A new analysis grid: 1 where the cell is free or holds a loose tile, 0 where a piece's tile lies.</summary>
    public AreaGrid? GetBlockStats(int width, int height)
    {
        if (width < 1 || height < 1) return null;
        var g = new AreaGrid(width, height);
        ulong free = FreeCells();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                g[x, y] = !Board.Inside(x, y) || (free & Board.Bit(x, y)) != 0 ? 1 : 0;
        return g;
    }

    /// <summary>Whether the piece in tray slot i fits somewhere.</summary>
    public bool CheckBlock(int i)
    {
        var p = blocks[i];
        if (p == null || !(p.collider?.enabled ?? false)) return false;
        return model.FitsAnywhere(ShapeOf(p), AllowedArea());
    }
}
