using Octoblock.Audio;
using Octoblock.Anim;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Saves;

namespace Octoblock.Core;

public sealed partial class BoardManager
{
    /// <summary>Lines cleared over the whole run, for the summary.</summary>
    public long LinesClearedTotal { get; private set; }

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
        var full = Model.FindFullLines();
        for (int x = 0; x < BoardSize; x++) if (full.HasColumn(x)) RecordFullLine(x, true);
        for (int y = 0; y < BoardSize; y++) if (full.HasRow(y)) RecordFullLine(y, false);
        int step = progressManager?.GuideStep ?? 4;
        if (dm.DestroyedLines > 0)
        {
            // During the guide's lessons a clear does not count toward a combo.
            Combo.Cleared(counts: step > 3);
            if (step > 3) Engine.Store.SetInt(StoreKeys.ComboCount, ComboCount);
            LinesClearedTotal += dm.DestroyedLines;
            StartRoutine(dm.DestroyAllBlocks(), gameManager?.GameScope);
            if (GetEmptyBlockAmount() == BoardSize * BoardSize)
            {
                var gm = gameManager;
                if (gm != null) StartRoutine(gm.BoardEmptied(), gm.GameScope);
            }
            return;
        }
        if (afterPlacement && Combo.Missed(counts: step >= 4)) Engine.Store.SetInt(StoreKeys.ComboCount, ComboCount);
        gameManager?.ChangePoints(GetEmptyFieldsAmount(), 0);
        CheckSpace(onAwake);
    }

    public void CheckVLine(int x, bool h)
    {
        if (!h)
        {
            if (Model.IsColumnFull(x)) RecordFullLine(x, true);
            return;
        }
        PreviewLine(x, true);
    }

    public void CheckHLine(int y, bool h)
    {
        if (!h)
        {
            if (Model.IsRowFull(y)) RecordFullLine(y, false);
            return;
        }
        PreviewLine(y, false);
    }

    void RecordFullLine(int index, bool column)
    {
        DM.PrepareToDestroy(index, column);
        IsDestroyBlock = true;
    }

    // The lines the board with the dragged piece's tiles added would have full, for the line preview.
    FullLines previewFull;

    void FillPreview(Block p, Vec2i a)
    {
        ulong cells = Model.Filled;
        for (int i = 0; i < p.Obj.ChildCount && i < p.Structure.Length; i++)
        {
            if (p.Obj.GetChild(i).Name != Block.TileName) continue;
            int cx = a.X + p.Structure[i].X, cy = a.Y + p.Structure[i].Y;
            if (!Board.Inside(cx, cy)) continue;
            cells |= Board.Bit(cx, cy);
        }
        previewFull = Board.FullLinesOf(cells);
    }

    void PreviewLine(int index, bool column)
    {
        var p = inputManager?.DraggedBlock;
        if (p == null) return;
        if (column ? !previewFull.HasColumn(index) : !previewFull.HasRow(index)) return;
        for (int j = 0; j < BoardSize; j++)
        {
            int x = column ? index : j, y = column ? j : index;
            var t = BoardBlocks[x, y];
            if (t == null) continue;
            t.Fade(0.2f, p.DefaultColor);
            if (t.Renderer != null && p.CurSprite != null) t.Renderer.Sprite = p.CurSprite;
        }
        IsDestroyBlock = false;
    }

    /// <summary>Shows which lines a drop of the dragged piece would complete.</summary>
    public void HighlightBlocks()
    {
        var p = inputManager?.DraggedBlock;
        if (p == null) return;
        var a = p.GetFirstCoords();
        FillPreview(p, a);
        for (int c = a.X; c < a.X + p.Size.X; c++) if (c < BoardSize) CheckVLine(c, true);
        for (int r = a.Y; r < a.Y + p.Size.Y; r++) if (r < BoardSize) CheckHLine(r, true);
    }

    public int GetEmptyFieldsAmount() => Model.EmptyCount;

    public int GetEmptyBlockAmount() => GetEmptyFieldsAmount();

    /// <summary>The game-over test: dims what fits nowhere; marks the end when no unplaced piece fits.</summary>
    public void CheckSpace(bool oa)
    {
        int unfit = 0;
        bool anyFits = false;
        for (int j = 0; j < BlocksAmount; j++)
        {
            var b = Blocks[j];
            if (CheckBlock(j))
            {
                b!.Movable = true;
                if (b.Collider?.Enabled ?? false) b.SetTrayAlpha(1);
                anyFits = true;
            }
            else if (b != null)
            {
                b.Movable = false;
                if (b.Collider?.Enabled ?? false) b.SetTrayAlpha(0.5f);
                unfit += 1;
            }
        }
        if (anyFits) return;
        if (oa)
        {
            // A game lost before the last quit comes back as lost: Play takes it up at its end (the
            // revive offer not yet shown, or the game-over screen with its Continue).
            if (Engine.Store.GetInt(StoreKeys.FailState) == 1)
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
        for (int j = 0; j < BlocksAmount; j++)
            if (Blocks[j] != null) Blocks[j]!.CanMove = false;
        IsEndGame = true;
    }

    void RestartAtLaunch()
    {
        var gm = gameManager;
        if (gm == null) return;
        gm.RestartGame();
        Engine.Store.SetInt(StoreKeys.FailState, 0);
    }

    void MarkEndOfGame()
    {
        for (int j = 0; j < BlocksAmount; j++)
            if (Blocks[j] != null) Blocks[j]!.CanMove = false;
        int fail = Engine.Store.GetInt(StoreKeys.FailState);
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
        IsEndGame = true;
        Engine.Store.SetInt(StoreKeys.FailState, 1);
    }

    /// <summary>A new game's life begins: nothing of the last game's end, clears or combo is kept.</summary>
    public void ResetForNewGame()
    {
        IsEndGame = false;
        IsDestroyBlock = false;
        Combo.Reset();
        Engine.Store.SetInt(StoreKeys.ComboCount, 0);
        InitRreshCount();
        DM.ResetForNewGame();
    }

    /// <summary>
    /// Empties the board and the tray for a new game: every tile on the board (also those a stopped
    /// clearing wave still held), every placed piece, the tray pieces and the pieces a revive deal hid.
    /// </summary>
    public void ClearForNewGame()
    {
        for (int x = 0; x < BoardSize; x++)
        {
            for (int y = 0; y < BoardSize; y++)
            {
                var t = BoardBlocks[x, y];
                if (t != null) Recycle(t.Obj);
                BoardBlocks[x, y] = null;
            }
        }
        foreach (var o in BoardTransform.Children)
            if (o.GetComponent<BlockTile>() != null) Recycle(o);
        foreach (var o in GameTransform.Children)
            if (o.GetComponent<Block>() != null) Recycle(o);
        for (int i = 0; i < BlocksAmount; i++)
        {
            // Gone from touches at once, not only at the end of the frame.
            if (Blocks[i] != null && SceneObject.Exists(Blocks[i]!.Obj)) Blocks[i]!.Obj.SetActive(false);
            Blocks[i] = null;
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

    public BoardManager Bm { get; private set; } = null!;
    public int DestroyedLines { get; private set; }
    public readonly Vec2i[] DesLinesPos = new Vec2i[8];
    public readonly BlockDestroyAnimation?[,] BlocksAnimations = new BlockDestroyAnimation?[BoardManager.BoardSize, BoardManager.BoardSize];

    static readonly Vec2i Free = new(-1, -1);

    /// <summary>Clearing waves under way; the board's clearing flag drops when the last one ends.</summary>
    int wavesRunning;

    public int WavesUnderWay => wavesRunning;

    public DestroyManager()
    {
        for (int i = 0; i < DesLinesPos.Length; i++) DesLinesPos[i] = Free;
        spareWaves.Push(new ClearingWave(this));
        spareWaves.Push(new ClearingWave(this));
    }

    protected internal override void OnCreate()
    {
        Bm = GetComponent<BoardManager>()!;
    }

    public void SetDestroy()
    {
        DestroyedLines = 0;
        for (int i = 0; i < DesLinesPos.Length; i++) DesLinesPos[i] = Free;
    }

    public void PrepareToDestroy(int i, bool v)
    {
        for (int j = 0; j < BoardManager.BoardSize; j++)
        {
            int x = v ? i : j, y = v ? j : i;
            BlocksAnimations[x, y] = Bm.BoardBlocks[x, y]?.DestroyAnimation;
        }
        DestroyedLines += 1;
        for (int k = 0; k < DesLinesPos.Length; k++)
        {
            if (DesLinesPos[k] == Free)
            {
                DesLinesPos[k] = v ? new Vec2i(i, -1) : new Vec2i(-1, i);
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
        readonly BlockDestroyAnimation?[,] anims = new BlockDestroyAnimation?[BoardManager.BoardSize, BoardManager.BoardSize];
        int lineCount;
        // The next step of the wave, -1 before the first; whether the wave is under way and still owes its end.
        int step;
        bool underWay;

        public ClearingWave(DestroyManager dm) { this.dm = dm; }

        public ClearingWave Begin()
        {
            Restart();
            Wait = 0.025f;
            step = -1;
            underWay = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (IsOver) return false;
            if (step < 0) TakeLines();
            try
            {
                if (step < 0)
                {
                    step = 0;
                    FreeAndScore();
                }
                if (step < BoardManager.BoardSize)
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
            Array.Copy(dm.DesLinesPos, lines, 8);
            Array.Clear(anims);
            foreach (var l in lines)
            {
                if (l == Free) break;
                for (int j = 0; j < BoardManager.BoardSize; j++)
                {
                    int x = l.X >= 0 ? l.X : j, y = l.X >= 0 ? j : l.Y;
                    if (dm.BlocksAnimations[x, y] == null) continue;
                    anims[x, y] = dm.BlocksAnimations[x, y];
                    dm.BlocksAnimations[x, y] = null;
                }
            }
            lineCount = dm.DestroyedLines;
            dm.wavesRunning++;
            underWay = true;
        }

        void FreeAndScore()
        {
            var bm = dm.Bm;
            dm.audioManager?.PlayDestroySound();
            // A cell is freed only while it still holds the tile the check recorded there, never when
            // a newer tile has taken it since.
            for (int x = 0; x < BoardManager.BoardSize; x++)
                for (int y = 0; y < BoardManager.BoardSize; y++)
                    if (anims[x, y] is { } a && bm.BoardBlocks[x, y]?.DestroyAnimation == a) bm.BoardBlocks[x, y] = null;
            dm.gameManager?.ChangePoints(bm.GetEmptyFieldsAmount(), lineCount);
            bm.CheckSpace(false);
        }

        // The end of a wave, whether it ran out or was stopped: every tile of its lines goes.
        void Finish()
        {
            if (!underWay) return;
            underWay = false;
            for (int s = 0; s < BoardManager.BoardSize; s++) WaveStep(lines, anims, s);
            if (--dm.wavesRunning == 0) dm.Bm.IsDestroyBlock = false;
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
        Array.Clear(BlocksAnimations);
    }

    static void WaveStep(Vec2i[] lines, BlockDestroyAnimation?[,] anims, int s)
    {
        foreach (var l in lines)
        {
            if (l == Free) break;
            int x = l.X >= 0 ? l.X : s;
            int y = l.X >= 0 ? BoardManager.BoardSize - 1 - s : l.Y;
            var a = anims[x, y];
            if (a == null) continue;
            if (SceneObject.Exists(a.Obj))
            {
                a.Enabled = true;
                a.SetAnimation(0.25f);
            }
            anims[x, y] = null;
        }
    }
}
