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
    AnalyticsManager analyticsManager = null!;
    // Whether the game runs with less motion: a refused piece then keeps still.
    Func<bool> lessMotion = static () => false;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, IGameInHand gameManager, IPlayProgress progressManager, IBoardScreens scenesManager, AudioManager audioManager, AnalyticsManager analyticsManager, Func<bool> lessMotion)
    {
        this.boardManager = boardManager;
        this.gameManager = gameManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.audioManager = audioManager;
        this.analyticsManager = analyticsManager;
        this.lessMotion = lessMotion;
    }

    public const int FingerOffsetY = 2;

    public Block? DraggedBlock;
    public Vector3 StartPos;
    public Vec2i LastPos = new(-1, -1);
    public readonly SpriteRenderer?[] HighlightedTiles = new SpriteRenderer?[9];
    public Vector3 LastPosition;
    public ScreenOrientation ScreenOrientation { get; private set; }
    public int PutBlockCount;

    /// <summary>Who holds <see cref="DraggedBlock"/>: the pointer, the keys or a pad. A piece held by one is not taken by another.</summary>
    public InputDevice Holder { get; private set; }

    /// <summary>Placements over the whole run, for the summary.</summary>
    public long PlacementsTotal { get; private set; }

    int screenVersion;
    Action showHandTipCall = null!;
    Action loadProgressCall = null!;
    DelayedCall handTipPending, loadProgressPending;

    /// <summary>True on a phone, where the system back key saves and quits.</summary>
    public static readonly bool BackKeyQuits = false;

    protected internal override void OnCreate()
    {
        showHandTipCall = ShowHandTip;
        loadProgressCall = LoadProgress;
        ScreenOrientation = Engine.Screen.Orientation;
        screenVersion = Engine.Screen.Version;
    }

    BoardManager BM => boardManager!;

    protected internal override bool StepsEachFrame => true;

    /// <summary>Ctrl+Q and the menu's Quit: the game is saved and the app ends after this frame, saving as on any quit.</summary>
    public void SaveAndQuit()
    {
        progressManager?.SaveProgress();
        Engine.RequestQuit();
    }

    protected internal override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Quit) || (BackKeyQuits && input.GetKeyDown(Key.Back)))
        {
            SaveAndQuit();
            return;
        }

        var gm = gameManager;
        var sm = scenesManager;
        bool screenChanged = Engine.Screen.Orientation != ScreenOrientation || Engine.Screen.Version != screenVersion;
        // A layer that takes all input (an ad card) interrupts a drag as a pause does; a piece
        // held by the keys also goes home when anything else comes over the board.
        bool keysLost = DraggedBlock != null && Holder != InputDevice.Pointer && !KeysCanPlay(gm, sm);
        if (screenChanged || (gm != null && gm.Paused) || input.IsHeld || keysLost)
        {
            ResetBlock();
            if (screenChanged && DraggedBlock == null)
            {
                ScreenOrientation = Engine.Screen.Orientation;
                screenVersion = Engine.Screen.Version;
            }
        }

        TouchPlay(input, gm, sm);
        KeyPlay(input, gm, sm);
        UpdateHeldLook();
    }

    void TouchPlay(InputState input, IGameInHand? gm, IBoardScreens? sm)
    {
        if ((sm != null && sm.BookOpen) || input.TouchCount == 0) return;
        // The board lies under the other screens; it takes touches only while it is shown, and not
        // under the "Next stop" banner of a flight.
        if (sm != null && !sm.BoardTakesTouches) return;

        // A piece in the hand of the keys or a pad is not the finger's to take.
        bool fingers = DraggedBlock != null && Holder == InputDevice.Pointer;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began when (gm == null || !gm.Paused) && DraggedBlock == null:
                PickUp(touch.Position);
                break;
            case TouchPhase.Moved when fingers:
                Drag(touch.Position);
                break;
            case TouchPhase.Ended when fingers:
                Drop();
                break;
            case TouchPhase.Ended when DraggedBlock == null:
                sm?.SceneryInFront();
                handTipPending.Cancel();
                handTipPending = After(1f, showHandTipCall, gameManager?.GameScope);
                break;
        }
    }

    Vector3 TouchWorld(Vector2 screen)
    {
        var cam = Engine.MainCamera;
        if (cam == null) return Vector3.Zero;
        return cam.ScreenToWorldPoint(new Vector3(screen, 0));
    }

    void PickUp(Vector2 screen)
    {
        scenesManager?.SceneryBehind();
        var gm = gameManager;
        var cam = Engine.MainCamera;
        if (cam == null) return;
        var origin = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        gm?.ShowHandTips(false, false);
        var hit = Engine.Physics.Raycast(origin, 15f);
        if (hit == null) return;
        ScreenOrientation = Engine.Screen.Orientation;
        screenVersion = Engine.Screen.Version;
        if (hit.Obj.Tag != "Block") return;
        var b = hit.Obj.GetComponent<Block>();
        if (b == null || b.IsMoving() || !b.CanMove) return;

        var p0 = b.Obj.Position;
        Grab(b, TouchWorld(screen), InputDevice.Pointer);
        b.Obj.Position = new Vector3(p0.X, p0.Y + FingerOffsetY, p0.Z);
    }

    /// <summary>
    /// A piece is taken in hand, by a finger at world point <paramref name="f"/> or by the keys: it
    /// grows to board size, takes its full colour, and the pick-up sound plays.
    /// </summary>
    void Grab(Block b, Vector3 f, InputDevice by)
    {
        pendingSlot = -1;
        if (refusedBlock == b) EndRefusedLook();
        RefuseLevel = 0;
        DraggedBlock = b;
        Holder = by;
        b.Scale(true, 0.2f);
        b.EndFadeIn();
        b.ChangeColor(b.DefaultColor);
        audioManager?.PlayBlockPickupSound();
        var p0 = b.Obj.Position;
        var gm = gameManager;
        if (gm?.PickUpSparkle != null)
        {
            var ps = gm.PickUpSparkle.Take(b.Obj.Parent ?? b.Obj);
            ps.Position = new Vector3(f.X, f.Y, 1);
            ps.GetComponent<ParticleSystem>()?.Play();
        }
        StartPos = new Vector3(f.X - p0.X, f.Y - p0.Y, 0);
    }

    /// <summary>The anchor cell of a world position: plus 0.5 on each axis, truncated toward zero.</summary>
    public static Vec2i CellOf(Vector3 o) => new((int)(o.X + 0.5f), (int)(o.Y + 0.5f));

    void Drag(Vector2 screen)
    {
        handTipPending.Cancel();
        var b = DraggedBlock!;
        var f = TouchWorld(screen);
        var target = new Vector2(f.X, f.Y + FingerOffsetY);
        float t = gameManager?.DragLag ?? 0f;
        if (t > 0.03f && t < 0.99f) b.Obj.Position = new Vector3(target.X - t * StartPos.X, target.Y - t * StartPos.Y, -2);
        else b.Obj.Position = new Vector3(target.X - StartPos.X, target.Y - StartPos.Y, -2);
        Preview(b);
    }

    /// <summary>
    /// The drop preview of the piece where it is now: the cells it would take and the lines it
    /// would complete, drawn when its anchor cell changes and removed where it does not fit.
    /// </summary>
    void Preview(Block b)
    {
        var o = b.Obj.GetChild(0).Position;
        var e = new Vector2(o.X + b.Size.X - 1, o.Y + b.Size.Y - 1);
        var m = CellOf(o);
        if (IsInRange(new Vector2(o.X, o.Y), e) && IsEmpty(b, new Vector2(m.X, m.Y)))
        {
            if (m != LastPos)
            {
                RemoveAllHighlights();
                BM.HighlightBlocks();
                var hc = BM.HighlightColor;
                hc.A = 0.5f;
                BM.HighlightColor = hc;
                for (int i = 0; i < b.Obj.ChildCount && i < b.Structure.Length; i++)
                {
                    if (b.Obj.GetChild(i).Name != Block.TileName) continue;
                    int cx = m.X + b.Structure[i].X, cy = m.Y + b.Structure[i].Y;
                    if (!Board.Inside(cx, cy)) return;
                    var cell = BM.BoardTiles[cx, cy];
                    HighlightedTiles[i] = cell;
                    if (cell == null) continue;
                    cell.Obj.SetActive(true);
                    cell.Obj.LocalScale = Vector3.One;
                    cell.Color = BM.HighlightColor;
                    cell.Sprite = b.CurSprite;
                }
            }
            LastPos = m;
        }
        else
        {
            RemoveAllHighlights();
            LastPos = new Vec2i(-1, -1);
        }
    }

    void Drop()
    {
        scenesManager?.SceneryInFront();
        var b = DraggedBlock!;
        var o = b.Obj.GetChild(0).Position;
        var e = new Vector2(o.X + b.Size.X - 1, o.Y + b.Size.Y - 1);
        var m = CellOf(o);
        bool placed = false;
        if (IsInRange(new Vector2(o.X, o.Y), e) && IsEmpty(b, new Vector2(m.X, m.Y)))
        {
            placed = true;
            int before = PutBlockCount;
            PutBlockCount += 1;
            PlacementsTotal++;
            LogBlockMilestone(before);
            LastPosition = BlockPosition(new Vector2(o.X, o.Y), new Vector2(b.Size.X - 1, b.Size.Y - 1));
            b.Move(0.08f, LastPosition);
            b.ChangeColor(b.DefaultColor);
            if (b.Collider != null) b.Collider.Enabled = false;
            b.Enabled = false;
            for (int i = 0; i < b.Obj.ChildCount && i < b.Structure.Length; i++)
            {
                var ch = b.Obj.GetChild(i);
                if (ch.Name != Block.TileName) continue;
                int cx = m.X + b.Structure[i].X, cy = m.Y + b.Structure[i].Y;
                if (!Board.Inside(cx, cy)) continue;
                BM.BoardBlocks[cx, cy] = ch.GetComponent<BlockTile>();
            }
            BM.PlayTape?.Placed(Array.IndexOf(BM.Blocks, b), m.X, m.Y);
            audioManager?.PlayBlockPutDownSound();
            var pm = progressManager;
            int step = pm?.GuideStep ?? 4;
            if (step == 3 && gameManager != null) gameManager.GuideLessonPlaced();
            pm?.AdvanceGuide();
            if (step == 1 || step == 2)
            {
                pm!.DealGuidePiece();
                if (BM.CurOptBlockCount != 0) BM.CheckBoard(false);
                loadProgressPending.Cancel();
                loadProgressPending = After(0.5f, loadProgressCall, gameManager?.GameScope);
            }
            else
            {
                BM.CurOptBlockCount -= 1;
                if (BM.CurOptBlockCount > 0) BM.CheckBoard(false);
                else
                {
                    BM.SetEmptyDirs();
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
        if (DraggedBlock != null || (uint)slot >= BoardManager.BlocksAmount) return false;
        var b = BM.Blocks[slot];
        if (b == null || !SceneObject.Exists(b.Obj) || !(b.Collider?.Enabled ?? false) || !b.CanMove || b.IsMoving() || b.Obj.ChildCount == 0) return false;
        if (!IsEmpty(b, new Vector2(x, y)) || !IsInRange(new Vector2(x, y), new Vector2(x + b.Size.X - 1, y + b.Size.Y - 1))) return false;
        // Straight from the tray: at the size a piece held over the board has, its tiles on their cells.
        b.AtBoardSize();
        var first = b.Obj.GetChild(0).Position;
        var p = b.Obj.Position;
        b.Obj.Position = new Vector3(p.X + x - first.X, p.Y + y - first.Y, p.Z);
        long before = PlacementsTotal;
        DraggedBlock = b;
        Drop();
        return PlacementsTotal != before;
    }

    void LogBlockMilestone(int before)
    {
        var a = analyticsManager;
        if (a == null) return;
        switch (before)
        {
            case 9: a.Block10DestroyTraceEvent(); break;
            case 19: a.Block20DestroyTraceEvent(); break;
            case 29: a.Block30DestroyTraceEvent(); break;
            case 39: a.Block40DestroyTraceEvent(); break;
            case 59: a.Block60DestroyTraceEvent(); break;
            case 79: a.Block80DestroyTraceEvent(); break;
            case 80: a.BlockMoreThan80DestroyTraceEvent(); break;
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
        PutBlockCount = 0;
    }

    public void ResetBlock()
    {
        pendingSlot = -1;
        if (DraggedBlock == null) return;
        // The keys hold no finger down: the scenery that went behind the pieces comes back now.
        bool keys = Holder != InputDevice.Pointer;
        MoveDraggedBlock();
        ResetDraggedBlock();
        if (keys) scenesManager?.SceneryInFront();
    }

    public void MoveDraggedBlock()
    {
        var b = DraggedBlock;
        if (b == null) return;
        b.Scale(false, 0.2f);
        b.Move(0.25f, b.BasePosition);
        b.ChangeColor(b.DefaultColor);
        if (!b.Movable)
        {
            var c = b.GetColor();
            b.ChangeColor(c.R, c.G, c.B, 0.5f);
        }
    }

    public void ResetDraggedBlock()
    {
        StartPos = Vector3.Zero;
        DraggedBlock = null;
        Holder = InputDevice.None;
        RemoveAllHighlights();
        // Forget the last preview cell too: otherwise the next piece dragged to the same cell
        // would show no preview.
        LastPos = new Vec2i(-1, -1);
        ScreenOrientation = Engine.Screen.Orientation;
        screenVersion = Engine.Screen.Version;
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
                    var t = bm.BoardBlocks[x, y];
                    if (t == null) continue;
                    t.Fade(0.2f, t.DefaultColor);
                    var piece = t.Piece;
                    var sp = piece != null ? piece.CurSprite : t.DefaultSp;
                    if (t.Renderer != null && sp != null) t.Renderer.Sprite = sp;
                }
            }
        }
        for (int i = 0; i < HighlightedTiles.Length; i++)
        {
            var cell = HighlightedTiles[i];
            if (cell == null) continue;
            cell.Color = bm.BoardColor;
            cell.Sprite = bm.DefaultSprite;
            HighlightedTiles[i] = null;
        }
    }

    public void ShowHandTip()
    {
        var gm = gameManager;
        int step = progressManager?.GuideStep ?? 4;
        gm?.ShowHandTips(step == 1, step == 2);
    }

    public void LoadProgress() => progressManager?.LayOutGuideBoard();

    protected internal override void OnAppPause(bool paused)
    {
        if (paused) ResetBlock();
    }
}
