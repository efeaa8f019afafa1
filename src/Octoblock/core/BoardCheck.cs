using Octoblock.Audio;
using Octoblock.Anim;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Saves;
using Octoblock.Services;

namespace Octoblock.Core;

public sealed partial class BoardManager
{
    /// <summary>Lines cleared over the whole run, for the summary.</summary>
    public long linesClearedTotal;

    /// <summary>
    /// The board check after a placement: records full columns then rows, keeps the combo count,
    /// starts the clearing wave (which frees the cells, scores and runs the game-over test), and
    /// notices an emptied board; without a full line it scores the placement and tests for game over.
    /// </summary>
    public void CheckBoard(bool onAwake) => CheckBoard(onAwake, afterPlacement: !onAwake);

    /// <summary>
    /// The board check. Only a check that follows a placement keeps the combo's count of misses: the
    /// checks after a resume, a revive or a continue are no move, and do not break a combo.
    /// </summary>
    public void CheckBoard(bool onAwake, bool afterPlacement)
    {
        var dm = DM;
        dm.SetDestroy();
        var full = model.FindFullLines();
        for (int x = 0; x < BOARD_SIZE; x++) if (full.HasColumn(x)) RecordFullLine(x, true);
        for (int y = 0; y < BOARD_SIZE; y++) if (full.HasRow(y)) RecordFullLine(y, false);
        int step = progressManager?.GuideStep ?? 4;
        if (dm.destroyedLines > 0)
        {
            // During the guide's lessons a clear does not count toward a combo.
            combo.Cleared(counts: step > 3);
            if (step > 3) engine.store.SetInt(StoreKeys.ComboCount, comboCount);
            linesClearedTotal += dm.destroyedLines;
            StartRoutine(dm.DestroyAllBlocks(), gameManager?.GameScope);
            if (GetEmptyBlockAmount() == BOARD_SIZE * BOARD_SIZE)
            {
                var gm = gameManager;
                if (gm != null) StartRoutine(gm.BoardEmptied(), gm.GameScope);
            }
            return;
        }
        if (afterPlacement && combo.Missed(counts: step >= 4)) engine.store.SetInt(StoreKeys.ComboCount, comboCount);
        gameManager?.ChangePoints(GetEmptyFieldsAmount(), 0);
        CheckSpace(onAwake);
    }

    public void CheckVLine(int x, bool h)
    {
        if (!h)
        {
            if (model.IsColumnFull(x)) RecordFullLine(x, true);
            return;
        }
        PreviewLine(x, true);
    }

    public void CheckHLine(int y, bool h)
    {
        if (!h)
        {
            if (model.IsRowFull(y)) RecordFullLine(y, false);
            return;
        }
        PreviewLine(y, false);
    }

    void RecordFullLine(int index, bool column)
    {
        DM.PrepareToDestroy(index, column);
        isDestroyBlock = true;
    }

    // The lines the board with the dragged piece's tiles added would have full, for the line preview.
    FullLines previewFull;

    void FillPreview(Block p, Vec2i a)
    {
        ulong cells = model.Filled;
        for (int i = 0; i < p.obj.childCount && i < p.structure.Length; i++)
        {
            if (p.obj.GetChild(i).name != Block.TileName) continue;
            int cx = a.x + p.structure[i].x, cy = a.y + p.structure[i].y;
            if (!Board.Inside(cx, cy)) continue;
            cells |= Board.Bit(cx, cy);
        }
        previewFull = Board.FullLinesOf(cells);
    }

    void PreviewLine(int index, bool column)
    {
        var p = inputManager?.draggedBlock;
        if (p == null) return;
        if (column ? !previewFull.HasColumn(index) : !previewFull.HasRow(index)) return;
        for (int j = 0; j < BOARD_SIZE; j++)
        {
            int x = column ? index : j, y = column ? j : index;
            var t = boardBlocks[x, y];
            if (t == null) continue;
            t.Fade(0.2f, p.defaultColor);
            if (t.Renderer != null && p.CurSprite != null) t.Renderer.sprite = p.CurSprite;
        }
        isDestroyBlock = false;
    }

    /// <summary>Shows which lines a drop of the dragged piece would complete.</summary>
    public void HighlightBlocks()
    {
        var p = inputManager?.draggedBlock;
        if (p == null) return;
        var a = p.GetFirstCoords();
        FillPreview(p, a);
        for (int c = a.x; c < a.x + p.size.X; c++) if (c < BOARD_SIZE) CheckVLine(c, true);
        for (int r = a.y; r < a.y + p.size.Y; r++) if (r < BOARD_SIZE) CheckHLine(r, true);
    }

    public int GetEmptyFieldsAmount() => model.EmptyCount;

    public int GetEmptyBlockAmount() => GetEmptyFieldsAmount();

    /// <summary>The game-over test: dims what fits nowhere; marks the end when no unplaced piece fits.</summary>
    public void CheckSpace(bool oa)
    {
        int unfit = 0;
        bool anyFits = false;
        for (int j = 0; j < BLOCKS_AMOUNT; j++)
        {
            var b = blocks[j];
            if (CheckBlock(j))
            {
                b!.movable = true;
                if (b.collider?.enabled ?? false) b.SetTrayAlpha(1);
                anyFits = true;
            }
            else if (b != null)
            {
                b.movable = false;
                if (b.collider?.enabled ?? false) b.SetTrayAlpha(0.5f);
                unfit += 1;
            }
        }
        if (anyFits) return;
        if (oa)
        {
            // A game lost before the last quit comes back as lost: Play takes it up at its end (the
            // revive offer not yet shown, or the game-over screen with its Continue).
            if (engine.store.GetInt(StoreKeys.FailState) == 1)
            {
                ResumeLostGame();
                return;
            }
            // Any other saved game of which no piece fits any more is not taken up again at launch:
            // a fresh game takes its place, and nothing of a lost game (no offer, no game over) follows.
            RestartAtLaunch();
            return;
        }
        MarkEndOfGame();
    }

    /// <summary>The saved game was lost: its tray stays frozen, and its end waits for Play.</summary>
    void ResumeLostGame()
    {
        for (int j = 0; j < BLOCKS_AMOUNT; j++)
            if (blocks[j] != null) blocks[j]!.isCanmove = false;
        isEndGame = true;
    }

    void RestartAtLaunch()
    {
        var gm = gameManager;
        if (gm == null) return;
        gm.RestartGame();
        engine.store.SetInt(StoreKeys.FailState, 0);
    }

    void MarkEndOfGame()
    {
        for (int j = 0; j < BLOCKS_AMOUNT; j++)
            if (blocks[j] != null) blocks[j]!.isCanmove = false;
        int fail = engine.store.GetInt(StoreKeys.FailState);
        var sm = scenesManager;
        var scope = gameManager?.GameScope;
        if (sm != null && sm.ReviveOfferDue && fail == 0)
        {
            StartRoutine(sm.ShowReviveOffer(), scope);
        }
        else if (fail == 0)
        {
            var ad = adManager;
            if (ad != null) StartRoutine(ad.ShowEndAdvert(), scope);
        }
        isEndGame = true;
        engine.store.SetInt(StoreKeys.FailState, 1);
    }

    /// <summary>A new game's life begins: nothing of the last game's end, clears or combo is kept.</summary>
    public void ResetForNewGame()
    {
        isEndGame = false;
        isDestroyBlock = false;
        combo.Reset();
        engine.store.SetInt(StoreKeys.ComboCount, 0);
        initRreshCount();
        DM.ResetForNewGame();
    }

    /// <summary>
    /// Empties the board and the tray for a new game: every tile on the board (also those a stopped
    /// clearing wave still held), every placed piece, the tray pieces and the pieces a revive deal hid.
    /// </summary>
    public void ClearForNewGame()
    {
        for (int x = 0; x < BOARD_SIZE; x++)
        {
            for (int y = 0; y < BOARD_SIZE; y++)
            {
                var t = boardBlocks[x, y];
                if (t != null) Recycle(t.obj);
                boardBlocks[x, y] = null;
            }
        }
        foreach (var o in boardTransform.children)
            if (o.GetComponent<BlockTile>() != null) Recycle(o);
        foreach (var o in gameTransform.children)
            if (o.GetComponent<Block>() != null) Recycle(o);
        for (int i = 0; i < BLOCKS_AMOUNT; i++)
        {
            // Gone from touches at once, not only at the end of the frame.
            if (blocks[i] != null && SceneObject.Exists(blocks[i]!.obj)) blocks[i]!.obj.SetActive(false);
            blocks[i] = null;
        }
    }
}

/// <summary>Records the full lines of a board check and runs the clearing wave.</summary>
public sealed class DestroyManager : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    IGameInHand gameManager = null!;
    AudioManager audioManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(IGameInHand gameManager, AudioManager audioManager)
    {
        this.gameManager = gameManager;
        this.audioManager = audioManager;
    }

    public BoardManager bm = null!;
    public int destroyedLines;
    public readonly Vec2i[] desLinesPos = new Vec2i[8];
    public readonly BlockDestroyAnimation?[,] blocksAnimations = new BlockDestroyAnimation?[BoardManager.BOARD_SIZE, BoardManager.BOARD_SIZE];

    static readonly Vec2i Free = new(-1, -1);

    /// <summary>Clearing waves under way; the board's clearing flag drops when the last one ends.</summary>
    int wavesRunning;

    public int wavesUnderWay => wavesRunning;

    public DestroyManager()
    {
        for (int i = 0; i < desLinesPos.Length; i++) desLinesPos[i] = Free;
        spareWaves.Push(new ClearingWave(this));
        spareWaves.Push(new ClearingWave(this));
    }

    protected internal override void OnCreate()
    {
        bm = GetComponent<BoardManager>()!;
    }

    public void SetDestroy()
    {
        destroyedLines = 0;
        for (int i = 0; i < desLinesPos.Length; i++) desLinesPos[i] = Free;
    }

    public void PrepareToDestroy(int i, bool v)
    {
        for (int j = 0; j < BoardManager.BOARD_SIZE; j++)
        {
            int x = v ? i : j, y = v ? j : i;
            blocksAnimations[x, y] = bm.boardBlocks[x, y]?.DestroyAnimation;
        }
        destroyedLines += 1;
        for (int k = 0; k < desLinesPos.Length; k++)
        {
            if (desLinesPos[k] == Free)
            {
                desLinesPos[k] = v ? new Vec2i(i, -1) : new Vec2i(-1, i);
                break;
            }
        }
    }

    /// <summary>
    /// The clearing wave. Each wave keeps its own copy of the lines and tiles it recorded, so that a
    /// quick next drop cannot make it lose tiles of its own or free a cell that holds a newer tile.
    /// Its first step frees the cells, scores and runs the game-over test; then one step of the
    /// wave every 0.025 s; a wave stopped before its end (the board hidden, a new game begun) still
    /// removes every tile of its lines, as their cells are already free. A wave that has run is
    /// kept for a later one: a clear every few drops makes nothing.
    /// </summary>
    public IEnumerator<float> DestroyAllBlocks() => (spareWaves.Count > 0 ? spareWaves.Pop() : new ClearingWave(this)).Begin();

    // Two waves made with the board: a quick drop can start a second while the first still runs.
    readonly Stack<ClearingWave> spareWaves = new(4);

    sealed class ClearingWave : ReusableRoutine
    {
        readonly DestroyManager dm;
        readonly Vec2i[] lines = new Vec2i[8];
        readonly BlockDestroyAnimation?[,] anims = new BlockDestroyAnimation?[BoardManager.BOARD_SIZE, BoardManager.BOARD_SIZE];
        int lineCount;
        // The next step of the wave, -1 before the first; whether the wave is under way and still owes its end.
        int step;
        bool underWay;

        public ClearingWave(DestroyManager dm) { this.dm = dm; }

        public ClearingWave Begin()
        {
            Restart();
            wait = 0.025f;
            step = -1;
            underWay = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (isOver) return false;
            if (step < 0) TakeLines();
            try
            {
                if (step < 0)
                {
                    step = 0;
                    FreeAndScore();
                }
                if (step < BoardManager.BOARD_SIZE)
                {
                    WaveStep(lines, anims, step);
                    step++;
                    return true;
                }
                Finish();
                return false;
            }
            catch
            {
                Finish();
                throw;
            }
        }

        void TakeLines()
        {
            Array.Copy(dm.desLinesPos, lines, 8);
            Array.Clear(anims);
            foreach (var l in lines)
            {
                if (l == Free) break;
                for (int j = 0; j < BoardManager.BOARD_SIZE; j++)
                {
                    int x = l.x >= 0 ? l.x : j, y = l.x >= 0 ? j : l.y;
                    if (dm.blocksAnimations[x, y] == null) continue;
                    anims[x, y] = dm.blocksAnimations[x, y];
                    dm.blocksAnimations[x, y] = null;
                }
            }
            lineCount = dm.destroyedLines;
            dm.wavesRunning++;
            underWay = true;
        }

        void FreeAndScore()
        {
            var bm = dm.bm;
            dm.audioManager?.PlayDestroySound();
            // A cell is freed only while it still holds the tile the check recorded there, never when
            // a newer tile has taken it since.
            for (int x = 0; x < BoardManager.BOARD_SIZE; x++)
                for (int y = 0; y < BoardManager.BOARD_SIZE; y++)
                    if (anims[x, y] is { } a && bm.boardBlocks[x, y]?.DestroyAnimation == a) bm.boardBlocks[x, y] = null;
            dm.gameManager?.ChangePoints(bm.GetEmptyFieldsAmount(), lineCount);
            bm.CheckSpace(false);
        }

        // The end of a wave, whether it ran out or was stopped: every tile of its lines goes.
        void Finish()
        {
            if (!underWay) return;
            underWay = false;
            for (int s = 0; s < BoardManager.BOARD_SIZE; s++) WaveStep(lines, anims, s);
            if (--dm.wavesRunning == 0) dm.bm.isDestroyBlock = false;
        }

        protected override void OnEnd()
        {
            Finish();
            dm.spareWaves.Push(this);
        }
    }

    /// <summary>A new game: no recorded line is left to clear.</summary>
    public void ResetForNewGame()
    {
        SetDestroy();
        Array.Clear(blocksAnimations);
    }

    static void WaveStep(Vec2i[] lines, BlockDestroyAnimation?[,] anims, int s)
    {
        foreach (var l in lines)
        {
            if (l == Free) break;
            int x = l.x >= 0 ? l.x : s;
            int y = l.x >= 0 ? BoardManager.BOARD_SIZE - 1 - s : l.y;
            var a = anims[x, y];
            if (a == null) continue;
            if (SceneObject.Exists(a.obj))
            {
                a.enabled = true;
                a.SetAnimation(0.25f);
            }
            anims[x, y] = null;
        }
    }
}
