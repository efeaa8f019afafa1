using System.Numerics;
using Octoblock.Audio;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Services;

namespace Octoblock.Core;

/// <summary>
/// The play loop: once a frame it reads the first touch and lets the player pick a piece up from the
/// tray, drag it over the board with previews, and drop it; a drop on free cells runs everything
/// that follows a placement.
/// </summary>
public sealed partial class InputManager : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    BoardManager boardManager = null!;
    IGameInHand gameManager = null!;
    IPlayProgress progressManager = null!;
    IBoardScreens scenesManager = null!;
    AudioManager audioManager = null!;
    AnalyticsMgr analyticsMgr = null!;
    // Whether the game runs with less motion: a refused piece then keeps still.
    Func<bool> lessMotion = static () => false;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, IGameInHand gameManager, IPlayProgress progressManager, IBoardScreens scenesManager, AudioManager audioManager, AnalyticsMgr analyticsMgr, Func<bool> lessMotion)
    {
        this.boardManager = boardManager;
        this.gameManager = gameManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.audioManager = audioManager;
        this.analyticsMgr = analyticsMgr;
        this.lessMotion = lessMotion;
    }

    public const int FingerOffsetY = 2;

    public Block? draggedBlock;
    public Vector3 startPos;
    public Vec2i lastPos = new(-1, -1);
    public readonly SpriteRenderer?[] highlightedTiles = new SpriteRenderer?[9];
    public Vector3 lastPosition;
    public ScreenOrientation screenOrientation;
    public int putBlockCount;

    /// <summary>Who holds <see cref="draggedBlock"/>: the pointer, the keys or a pad. A piece held by one is not taken by another.</summary>
    public InputDevice holder;

    /// <summary>Placements over the whole run, for the summary.</summary>
    public long placementsTotal;

    int screenVersion;
    Action showHandTipCall = null!;
    Action loadProgressCall = null!;
    DelayedCall handTipPending, loadProgressPending;

    /// <summary>True on a phone, where the system back key saves and quits.</summary>
    public static readonly bool backKeyQuits = false;

    protected internal override void OnCreate()
    {
        showHandTipCall = showHandTip;
        loadProgressCall = loadProgress;
        screenOrientation = engine.screen.orientation;
        screenVersion = engine.screen.version;
    }

    BoardManager BM => boardManager!;

    protected internal override bool StepsEachFrame => true;

    /// <summary>Ctrl+Q and the menu's Quit: the game is saved and the app ends after this frame, saving as on any quit.</summary>
    public void SaveAndQuit()
    {
        progressManager?.SaveProgress();
        engine.RequestQuit();
    }

    protected internal override void OnUpdate()
    {
        var input = engine.input;
        if (input.GetKeyDown(Key.Quit) || (backKeyQuits && input.GetKeyDown(Key.Back)))
        {
            SaveAndQuit();
            return;
        }

        var gm = gameManager;
        var sm = scenesManager;
        bool screenChanged = engine.screen.orientation != screenOrientation || engine.screen.version != screenVersion;
        // A layer that takes all input (an ad card) interrupts a drag as a pause does; a piece
        // held by the keys also goes home when anything else comes over the board.
        bool keysLost = draggedBlock != null && holder != InputDevice.Pointer && !KeysCanPlay(gm, sm);
        if (screenChanged || (gm != null && gm.Paused) || input.isHeld || keysLost)
        {
            ResetBlock();
            if (screenChanged && draggedBlock == null)
            {
                screenOrientation = engine.screen.orientation;
                screenVersion = engine.screen.version;
            }
        }

        TouchPlay(input, gm, sm);
        KeyPlay(input, gm, sm);
        UpdateHeldLook();
    }

    void TouchPlay(InputState input, IGameInHand? gm, IBoardScreens? sm)
    {
        if ((sm != null && sm.BookOpen) || input.touchCount == 0) return;
        // The board lies under the other screens; it takes touches only while it is shown, and not
        // under the "Next stop" banner of a flight.
        if (sm != null && !sm.BoardTakesTouches) return;

        // A piece in the hand of the keys or a pad is not the finger's to take.
        bool fingers = draggedBlock != null && holder == InputDevice.Pointer;
        var touch = input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began when (gm == null || !gm.Paused) && draggedBlock == null:
                PickUp(touch.position);
                break;
            case TouchPhase.Moved when fingers:
                Drag(touch.position);
                break;
            case TouchPhase.Ended when fingers:
                Drop();
                break;
            case TouchPhase.Ended when draggedBlock == null:
                sm?.SceneryInFront();
                handTipPending.Cancel();
                handTipPending = After(1f, showHandTipCall, gameManager?.GameScope);
                break;
        }
    }

    Vector3 TouchWorld(Vector2 screen)
    {
        var cam = engine.mainCamera;
        if (cam == null) return Vector3.Zero;
        return cam.ScreenToWorldPoint(new Vector3(screen, 0));
    }

    void PickUp(Vector2 screen)
    {
        scenesManager?.SceneryBehind();
        var gm = gameManager;
        var cam = engine.mainCamera;
        if (cam == null) return;
        var origin = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        gm?.ShowHandTips(false, false);
        var hit = engine.physics.Raycast(origin, 15f);
        if (hit == null) return;
        screenOrientation = engine.screen.orientation;
        screenVersion = engine.screen.version;
        if (hit.obj.tag != "Block") return;
        var b = hit.obj.GetComponent<Block>();
        if (b == null || b.IsMoving() || !b.isCanmove) return;

        var p0 = b.obj.position;
        Grab(b, TouchWorld(screen), InputDevice.Pointer);
        b.obj.position = new Vector3(p0.X, p0.Y + FingerOffsetY, p0.Z);
    }

    /// <summary>
    /// A piece is taken in hand, by a finger at world point <paramref name="f"/> or by the keys: it
    /// grows to board size, takes its full colour, and the pick-up sound plays.
    /// </summary>
    void Grab(Block b, Vector3 f, InputDevice by)
    {
        pendingSlot = -1;
        if (refusedBlock == b) EndRefusedLook();
        refuseLevel = 0;
        draggedBlock = b;
        holder = by;
        b.Scale(true, 0.2f);
        b.EndFadeIn();
        b.ChangeColor(b.defaultColor);
        audioManager?.PlayBlockPickupSound();
        var p0 = b.obj.position;
        var gm = gameManager;
        if (gm?.PickUpSparkle != null)
        {
            var ps = gm.PickUpSparkle.Take(b.obj.parent ?? b.obj);
            ps.position = new Vector3(f.X, f.Y, 1);
            ps.GetComponent<ParticleSystem>()?.Play();
        }
        startPos = new Vector3(f.X - p0.X, f.Y - p0.Y, 0);
    }

    /// <summary>The anchor cell of a world position: plus 0.5 on each axis, truncated toward zero.</summary>
    public static Vec2i CellOf(Vector3 o) => new((int)(o.X + 0.5f), (int)(o.Y + 0.5f));

    void Drag(Vector2 screen)
    {
        handTipPending.Cancel();
        var b = draggedBlock!;
        var f = TouchWorld(screen);
        var target = new Vector2(f.X, f.Y + FingerOffsetY);
        float t = gameManager?.DragLag ?? 0f;
        if (t > 0.03f && t < 0.99f) b.obj.position = new Vector3(target.X - t * startPos.X, target.Y - t * startPos.Y, -2);
        else b.obj.position = new Vector3(target.X - startPos.X, target.Y - startPos.Y, -2);
        Preview(b);
    }

    /// <summary>
    /// The drop preview of the piece where it is now: the cells it would take and the lines it
    /// would complete, drawn when its anchor cell changes and removed where it does not fit.
    /// </summary>
    void Preview(Block b)
    {
        var o = b.obj.GetChild(0).position;
        var e = new Vector2(o.X + b.size.X - 1, o.Y + b.size.Y - 1);
        var m = CellOf(o);
        if (IsInRange(new Vector2(o.X, o.Y), e) && IsEmpty(b, new Vector2(m.x, m.y)))
        {
            if (m != lastPos)
            {
                RemoveAllHighlights();
                BM.HighlightBlocks();
                var hc = BM.highlightColor;
                hc.a = 0.5f;
                BM.highlightColor = hc;
                for (int i = 0; i < b.obj.childCount && i < b.structure.Length; i++)
                {
                    if (b.obj.GetChild(i).name != Block.TileName) continue;
                    int cx = m.x + b.structure[i].x, cy = m.y + b.structure[i].y;
                    if (!Board.Inside(cx, cy)) return;
                    var cell = BM.boardTiles[cx, cy];
                    highlightedTiles[i] = cell;
                    if (cell == null) continue;
                    cell.obj.SetActive(true);
                    cell.obj.localScale = Vector3.One;
                    cell.color = BM.highlightColor;
                    cell.sprite = b.CurSprite;
                }
            }
            lastPos = m;
        }
        else
        {
            RemoveAllHighlights();
            lastPos = new Vec2i(-1, -1);
        }
    }

    void Drop()
    {
        scenesManager?.SceneryInFront();
        var b = draggedBlock!;
        var o = b.obj.GetChild(0).position;
        var e = new Vector2(o.X + b.size.X - 1, o.Y + b.size.Y - 1);
        var m = CellOf(o);
        bool placed = false;
        if (IsInRange(new Vector2(o.X, o.Y), e) && IsEmpty(b, new Vector2(m.x, m.y)))
        {
            placed = true;
            int before = putBlockCount;
            putBlockCount += 1;
            placementsTotal++;
            LogBlockMilestone(before);
            lastPosition = BlockPosition(new Vector2(o.X, o.Y), new Vector2(b.size.X - 1, b.size.Y - 1));
            b.Move(0.08f, lastPosition);
            b.ChangeColor(b.defaultColor);
            if (b.collider != null) b.collider.enabled = false;
            b.enabled = false;
            for (int i = 0; i < b.obj.childCount && i < b.structure.Length; i++)
            {
                var ch = b.obj.GetChild(i);
                if (ch.name != Block.TileName) continue;
                int cx = m.x + b.structure[i].x, cy = m.y + b.structure[i].y;
                if (!Board.Inside(cx, cy)) continue;
                BM.boardBlocks[cx, cy] = ch.GetComponent<BlockTile>();
            }
            BM.playTape?.Placed(Array.IndexOf(BM.blocks, b), m.x, m.y);
            audioManager?.PlayBlockPutDownSound();
            var pm = progressManager;
            int step = pm?.GuideStep ?? 4;
            if (step == 3 && gameManager != null) gameManager.GuideLessonPlaced();
            pm?.AdvanceGuide();
            if (step == 1 || step == 2)
            {
                pm!.DealGuidePiece();
                if (BM.curOptBlockCount != 0) BM.CheckBoard(false);
                loadProgressPending.Cancel();
                loadProgressPending = After(0.5f, loadProgressCall, gameManager?.GameScope);
            }
            else
            {
                BM.curOptBlockCount -= 1;
                if (BM.curOptBlockCount > 0) BM.CheckBoard(false);
                else
                {
                    BM.setEmptyDirs();
                    BM.SpawnBottomBlock();
                    BM.CheckBoard(false);
                }
            }
        }
        else
        {
            // Over the board where it cannot go, the drop is refused for all to see; let go
            // anywhere else, the piece simply goes home.
            bool refused = RefusesHere(b);
            MoveDraggedBlock();
            if (refused) ShowRefusedDrop(b);
            handTipPending.Cancel();
            handTipPending = After(1f, showHandTipCall, gameManager?.GameScope);
        }
        ResetDraggedBlock();
        // Saved with the drag over: the line preview is gone, nothing is held.
        if (placed) progressManager?.SaveProgress();
    }

    /// <summary>
    /// Puts the piece of tray slot <paramref name="slot"/> down with its first tile on cell (x, y),
    /// as a drop there does (a game played back makes its recorded moves so); false, and nothing
    /// done, while a piece is held or moving, or when that piece cannot go there now.
    /// </summary>
    public bool PlaceAt(int slot, int x, int y)
    {
        if (draggedBlock != null || (uint)slot >= BoardManager.BLOCKS_AMOUNT) return false;
        var b = BM.blocks[slot];
        if (b == null || !SceneObject.Exists(b.obj) || !(b.collider?.enabled ?? false) || !b.isCanmove || b.IsMoving() || b.obj.childCount == 0) return false;
        if (!IsEmpty(b, new Vector2(x, y)) || !IsInRange(new Vector2(x, y), new Vector2(x + b.size.X - 1, y + b.size.Y - 1))) return false;
        var first = b.obj.GetChild(0).position;
        var p = b.obj.position;
        b.obj.position = new Vector3(p.X + x - first.X, p.Y + y - first.Y, p.Z);
        long before = placementsTotal;
        draggedBlock = b;
        Drop();
        return placementsTotal != before;
    }

    void LogBlockMilestone(int before)
    {
        var a = analyticsMgr;
        if (a == null) return;
        switch (before)
        {
            case 9: a.block10_destroyTraceEvent(); break;
            case 19: a.block20_destroyTraceEvent(); break;
            case 29: a.block30_destroyTraceEvent(); break;
            case 39: a.block40_destroyTraceEvent(); break;
            case 59: a.block60_destroyTraceEvent(); break;
            case 79: a.block80_destroyTraceEvent(); break;
            case 80: a.blockMoreThan80_destroyTraceEvent(); break;
        }
    }

    /// <summary>The centre of a piece's bounding box placed on its anchor cell.</summary>
    public static Vector3 BlockPosition(Vector2 o, Vector2 s)
    {
        float x = (int)(o.X + 0.5f) + (int)(s.X * 0.5f) + ((int)s.X % 2 == 1 ? 0.5f : 0f);
        float y = (int)(o.Y + 0.5f) + (int)(s.Y * 0.5f) + ((int)s.Y % 2 == 1 ? 0.5f : 0f);
        return new Vector3(x, y, -1);
    }

    public bool IsInRange(Vector2 o, Vector2 e) => BM.IsInRange(o, e);
    public bool IsEmpty(Block b, Vector2 o) => BM.IsEmpty(b, o);

    /// <summary>A new game's life begins: a held piece goes back, the block milestones count afresh.</summary>
    public void ResetForNewGame()
    {
        ResetBlock();
        EndRefusedLook();
        putBlockCount = 0;
    }

    public void ResetBlock()
    {
        pendingSlot = -1;
        if (draggedBlock == null) return;
        // The keys hold no finger down: the scenery that went behind the pieces comes back now.
        bool keys = holder != InputDevice.Pointer;
        MoveDraggedBlock();
        ResetDraggedBlock();
        if (keys) scenesManager?.SceneryInFront();
    }

    public void MoveDraggedBlock()
    {
        var b = draggedBlock;
        if (b == null) return;
        b.Scale(false, 0.2f);
        b.Move(0.25f, b.basePosition);
        b.ChangeColor(b.defaultColor);
        if (!b.movable)
        {
            var c = b.GetColor();
            b.ChangeColor(c.r, c.g, c.b, 0.5f);
        }
    }

    public void ResetDraggedBlock()
    {
        startPos = Vector3.Zero;
        draggedBlock = null;
        holder = InputDevice.None;
        RemoveAllHighlights();
        // Forget the last preview cell too: otherwise the next piece dragged to the same cell
        // would show no preview.
        lastPos = new Vec2i(-1, -1);
        screenOrientation = engine.screen.orientation;
        screenVersion = engine.screen.version;
    }

    public void RemoveAllHighlights()
    {
        var bm = BM;
        var gm = gameManager;
        if (gm == null || !gm.Over)
        {
            for (int x = 0; x < Board.BoardSize; x++)
            {
                for (int y = 0; y < Board.BoardSize; y++)
                {
                    var t = bm.boardBlocks[x, y];
                    if (t == null) continue;
                    t.Fade(0.2f, t.defaultColor);
                    var piece = t.Piece;
                    var sp = piece != null ? piece.CurSprite : t.defaultSp;
                    if (t.Renderer != null && sp != null) t.Renderer.sprite = sp;
                }
            }
        }
        for (int i = 0; i < highlightedTiles.Length; i++)
        {
            var cell = highlightedTiles[i];
            if (cell == null) continue;
            cell.color = bm.boardColor;
            cell.sprite = bm.defaultSprite;
            highlightedTiles[i] = null;
        }
    }

    public void showHandTip()
    {
        var gm = gameManager;
        int step = progressManager?.GuideStep ?? 4;
        gm?.ShowHandTips(step == 1, step == 2);
    }

    public void loadProgress() => progressManager?.LayOutGuideBoard();

    protected internal override void OnAppPause(bool paused)
    {
        if (paused) ResetBlock();
    }
}
