using System.Numerics;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Saves;

namespace Octoblock.Core;

/// <summary>
/// The board's view, the tray of three pieces and the shape catalogue: it shows the tiles of the
/// board's rules (<see cref="Model"/>), asks them whether a piece fits and which lines are full,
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

    public const int BoardSize = Board.BoardSize;
    public const int BlocksAmount = 3;
    public const int BlockTemplatesAmount = 37;

    /// <summary>
    /// Pieces of each shape made ahead, at creation: as many as autoplay runs of 360,000 frames
    /// ever had out at once (a shape's pieces in the tray and on the board; the squares and
    /// rectangles the dealer offers for holes reach 8), so that play never makes one.
    /// </summary>
    public const int PooledPiecesPerShape = 8;

    /// <summary>Loose tiles (of a resumed board or a guide board) made ahead: a whole board of them.</summary>
    public const int PooledLooseTiles = BoardSize * BoardSize;

    // Scene settings.
    public Template BoardTileTemplate = null!;
    public Template BlockTileTemplate = null!;
    public Template[] BlockTemplates = Array.Empty<Template>();
    public SceneObject GameTransform = null!;
    public SceneObject BoardTransform = null!;
    public Color BoardColor = Color.White;
    public Color HighlightColor = Color.White;
    public Sprite? DefaultSprite;
    public SceneObject? ShowAreaBg;

    public Vector3 BoardTileScale;
    public Vector3 ScaledBlockTileScale;
    public readonly SpriteRenderer?[,] BoardTiles = new SpriteRenderer?[BoardSize, BoardSize];
    /// <summary>The board as the rules see it: which cells hold a tile.</summary>
    public readonly Board Model = new();
    /// <summary>The tile on each cell; setting one tells <see cref="Model"/>.</summary>
    public readonly BoardTiles BoardBlocks;
    public readonly Block?[] Blocks = new Block?[BlocksAmount];
    /// <summary>The combo of the game in hand.</summary>
    public readonly Combo Combo = new();
    public int ComboCount { get => Combo.Count; set => Combo.Count = value; }
    public int MissCount { get => Combo.Misses; set => Combo.Misses = value; }
    public int CurOptBlockCount = 3;
    public int RefreshCount;
    public int NormalRefreshCount;
    public int BestRefreshCount;
    public bool IsBestRefresh;
    public bool IsDestroyBlock;
    public int[] RandomArr = new int[3];
    public bool IsEndGame;
    /// <summary>The dealer's analysis of the board's empty areas.</summary>
    public readonly AreaAnalysis Analysis = new();
    public List<string> EmptyDirs => Analysis.EmptyDirs;
    public List<string> ImportantEmptyDirs => Analysis.ImportantEmptyDirs;
    /// <summary>Shape id → path code, in catalogue order.</summary>
    public List<KeyValuePair<int, string>> BlockDic => Analysis.BlockDic;

    DestroyManager? destroyManager;

    public BoardManager() { BoardBlocks = new BoardTiles(Model); }

    protected internal override void OnCreate()
    {
        destroyManager = GetComponent<DestroyManager>();
        ComboCount = Engine.Store.GetInt(StoreKeys.ComboCount);
        if (!Engine.Store.HasKey(StoreKeys.Shape(1)))
        {
            for (int k = 0; k < BlocksAmount; k++) Engine.Store.SetInt(StoreKeys.Shape(k), Engine.Random.Whole(0, 36));
        }
        BoardTileScale = gameScaler.GetBoardTileScale();
        ScaledBlockTileScale = gameScaler.GetScaledBlockTileScale();
        if (ShowAreaBg != null)
        {
            var p = ShowAreaBg.Position;
            ShowAreaBg.Position = new Vector3(p.X, gameScaler.GetBlockY() + 0.6f, p.Z);
        }
        RandomArr = GetRandomArr();
        FillPiecePools();
        CreateBoard();
        InitBlockDic();
        InitRreshCount();
    }

    public DestroyManager DM => destroyManager ??= GetComponent<DestroyManager>()!;

    // ------------------------------------------------------------------ creation

    public void CreateBoard()
    {
        var scale = gameScaler.GetBoardTileScale();
        for (int y = 0; y < BoardSize; y++)
        {
            for (int x = 0; x < BoardSize; x++)
            {
                var cell = BoardTileTemplate.Instantiate(BoardTransform);
                cell.LocalPosition = new Vector3(x, y, 0);
                cell.LocalScale = scale;
                BoardTiles[x, y] = cell.GetComponent<SpriteRenderer>();
            }
        }
        for (int k = 0; k < BlocksAmount; k++)
        {
            if (!Engine.Store.HasKey(StoreKeys.Shape(k))) Blocks[k] = SpawnBlock(k, Engine.Random.Whole(0, 36));
        }
        CurOptBlockCount = 3;
    }

    void FillPiecePools()
    {
        foreach (var t in BlockTemplates)
        {
            var pool = Engine.Pools.For(t);
            pool.MaxWaiting = 2 * PooledPiecesPerShape;
            pool.Prefill(PooledPiecesPerShape);
        }
        var tiles = Engine.Pools.For(BlockTileTemplate);
        tiles.MaxWaiting = PooledLooseTiles;
        tiles.Prefill(PooledLooseTiles);
        // Room for what play puts under them: a piece for every cell and the tray, sparkles; a
        // loose tile over every board cell.
        GameTransform.ReserveChildren(GameTransform.ChildCount + BoardSize * BoardSize + 32);
        BoardTransform.ReserveChildren(BoardTransform.ChildCount + BoardSize * BoardSize + PooledLooseTiles);
    }

    public void InitBlockDic()
    {
        BlockDic.Clear();
        foreach (var e in Shapes.Catalogue) BlockDic.Add(new KeyValuePair<int, string>(e.Id, e.Code));
        // The catalogue by shape is made now, not at the first deal.
        Analysis.CatalogueByShape();
    }

    public BlockTile SpawnBlockTile(int x, int y)
    {
        var o = BlockTileTemplate.Take(BoardTransform);
        var t = o.RequireComponent<BlockTile>();
        BoardBlocks[x, y] = t;
        o.Position = new Vector3(x, y, -1);
        o.LocalScale = BoardTileScale;
        return t;
    }

    /// <summary>
    /// Makes the tiles show <see cref="Model"/> when it was set directly (a board laid out whole):
    /// a cell the model has freed loses its tile, a filled cell without a tile of its kind in play
    /// gets one (a loose tile, or the tile of a placed single-tile piece), and tiles that match stay.
    /// </summary>
    public void ShowBoard()
    {
        for (int x = 0; x < BoardSize; x++)
        {
            for (int y = 0; y < BoardSize; y++)
            {
                bool filled = Model.IsFilled(x, y), loose = Model.IsLoose(x, y);
                var t = BoardBlocks[x, y];
                bool inPlay = t != null && SceneObject.Exists(t.Obj) && !t.Obj.IsPendingRemoval;
                if (inPlay && filled && (t!.Piece == null) == loose) continue;
                if (t != null)
                {
                    if (inPlay) Recycle(t.Obj);
                    BoardBlocks[x, y] = null;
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
        var piece = BlockTemplates[Shapes.SingleTile].Instantiate(GameTransform).RequireComponent<Block>();
        piece.Obj.Position = new Vector3(x, y, -1);
        piece.Obj.LocalScale = Vector3.One;
        piece.ScaleTiles(BoardTileScale);
        if (piece.Collider != null) piece.Collider.Enabled = false;
        piece.Enabled = false;
        BoardBlocks[x, y] = piece.Obj.GetChild(0).RequireComponent<BlockTile>();
    }

    /// <summary>After a change of screen shape: the tray row and its backdrop follow.</summary>
    public void RefitTray()
    {
        float y = gameScaler.GetBlockY() + 0.5f;
        for (int i = 0; i < BlocksAmount; i++)
        {
            var b = Blocks[i];
            if (b == null || !SceneObject.Exists(b.Obj) || !(b.Collider?.Enabled ?? false)) continue;
            var old = b.BasePosition;
            b.BasePosition = new Vector3(old.X, y, old.Z);
            if (inputManager?.DraggedBlock == b) continue;
            // A piece gliding back to the tray lands on the new row; a resting one goes there now.
            if (b.IsMoving()) b.RetargetMove(old, b.BasePosition);
            else b.Obj.Position = b.BasePosition;
        }
        if (ShowAreaBg != null)
        {
            var p = ShowAreaBg.Position;
            ShowAreaBg.Position = new Vector3(p.X, gameScaler.GetBlockY() + 0.6f, p.Z);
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
        if (b == null || b.Structure == null || b.Structure.Length == 0 || b.Obj.ChildCount == 0) return true;
        int ax = (int)o.X, ay = (int)o.Y;
        ulong cells = 0;
        for (int i = 0; i < b.Structure.Length; i++)
        {
            if (i >= b.Obj.ChildCount) continue;
            var ch = b.Obj.GetChild(i);
            if (ch.Name != Block.TileName) continue;
            int cx = Math.Clamp(ax + b.Structure[i].X, 0, BoardSize - 1);
            int cy = Math.Clamp(ay + b.Structure[i].Y, 0, BoardSize - 1);
            cells |= Board.Bit(cx, cy);
        }
        return Model.AreFree(cells);
    }

    /// <summary>A piece's shape as the rules see it: the cells of its tiles, in its box.</summary>
    public static PieceShape ShapeOf(Block b)
    {
        ulong cells = 0;
        if (b.Structure != null)
        {
            for (int i = 0; i < b.Structure.Length && i < b.Obj.ChildCount; i++)
                if (b.Obj.GetChild(i).Name == Block.TileName) cells |= Board.Bit(b.Structure[i].X, b.Structure[i].Y);
        }
        return new PieceShape(cells, (int)b.Size.X, (int)b.Size.Y);
    }

    // ------------------------------------------------------------------ the dealer's analysis

    /// <summary>The cells free for the analysis: empty, or holding a loose tile (one that is not part of a piece).</summary>
    public ulong FreeCells() => Model.FreeForAnalysis;

    /// <summary>Fills the path codes of the board's empty areas, and of the areas inside bands of it.</summary>
    public void SetEmptyDirs() => Analysis.Analyse(FreeCells());

    /// <summary>Shape ids that exactly fill the recorded areas: the board's areas first, then the bands', largest shapes first.</summary>
    public List<int> GetEnableBlockIds() => Analysis.FillingShapeIds();

    /// <summary>The path code of a shape (an area moved to the lower-left corner), the same string every time.</summary>
    public string CodeOfShape(ulong shape) => Analysis.CodeOfShape(shape);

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
        var p = Blocks[i];
        if (p == null || !(p.Collider?.Enabled ?? false)) return false;
        return Model.FitsAnywhere(ShapeOf(p), AllowedArea());
    }
}
