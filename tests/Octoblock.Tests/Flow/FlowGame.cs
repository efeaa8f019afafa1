using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;

namespace Octoblock.Tests.Flow;

/// <summary>
/// The whole game on a data folder of its own, run headless: launch and relaunch on the same
/// folder, a store written before launch, and touches on the real buttons and pieces.
/// </summary>
public sealed class FlowGame : HeadlessGame
{
    public readonly int Seed;
    ServiceSet services = null!;
    readonly Func<ServiceSet> makeServices;

    /// <summary>A game on a fresh folder; each launch gets the recording service fakes unless told otherwise.</summary>
    public FlowGame(int seed = 3, Func<ServiceSet>? services = null)
    {
        this.Seed = seed;
        makeServices = services ?? ServiceSet.Recording;
    }

    public ScenesManager Sm => Scene.ScenesManager;
    public GameManager Gm => Scene.GameManager;
    public BoardManager Bm => Scene.BoardManager;
    public ProgressManager Pm => Scene.ProgressManager;
    /// <summary>The ad service of this launch, a scripted stand-in.</summary>
    public ScriptedAdMediation Ads => (ScriptedAdMediation)services.Ads;

    /// <summary>Starts the game on the folder and lets the saved game come back (it loads 0.02 s in).</summary>
    public FlowGame Launch() => Launch(frames: 5);

    /// <summary>Starts the game on the folder and runs the given number of its first frames.</summary>
    public FlowGame Launch(int frames)
    {
        services = makeServices();
        Launch(Seed, frames, services: services);
        return this;
    }

    /// <summary>Quits as on any exit, then starts again on the same folder.</summary>
    public FlowGame Relaunch()
    {
        Host.Quit();
        return Launch();
    }

    /// <summary>A game that starts past the guide, with nothing else stored.</summary>
    public static FlowGame PastGuide(int seed = 3)
    {
        var g = new FlowGame(seed);
        g.WriteStore(StorePreset.PastGuide());
        return g.Launch();
    }

    /// <summary>
    /// The store of a saved game past the guide: the board (rows from the top, '.' free, a digit the
    /// tile's sprite index, every tile tinted white), the tray by slot (shape, colour; null for a
    /// placed piece), the score and the rest of the ints given.
    /// </summary>
    public void WriteSavedGame(string[] rows, (int shape, int colour)?[] tray, int score, Dictionary<string, int>? more = null,
        Dictionary<string, string>? strings = null) => Write(StorePreset.SavedGame(rows, tray, score), more, strings);

    /// <summary>
    /// A board of lonely free cells (no line full, none next to another) and a tray of a single
    /// tile and two squares: the tile still fits, then nothing does. With <paramref name="clearing"/>
    /// the tile completes the bottom row first.
    /// </summary>
    public void WriteLosingGame(bool clearing, int score = 50, Dictionary<string, int>? more = null) =>
        Write(StorePreset.LosingGame(clearing, score), more, null);

    void Write(StorePreset p, Dictionary<string, int>? more, Dictionary<string, string>? strings)
    {
        foreach (var kv in more ?? new()) p.Int(kv.Key, kv.Value);
        foreach (var kv in strings ?? new()) p.String(kv.Key, kv.Value);
        WriteStore(p);
    }

    /// <summary>A full board but for lonely free cells, two in every row and column: only single tiles fit.</summary>
    public static string[] LonelyHoles => StorePreset.LonelyHoles;

    /// <summary>Plays the last single tile of <see cref="WriteLosingGame"/>.</summary>
    public void PlayLosingMove() => Place(0, 0, 0);

    /// <summary>The game of <see cref="WriteLosingGame"/>, launched, taken up and lost.</summary>
    public static FlowGame Lost(bool clearing, Dictionary<string, int>? more = null)
    {
        var g = new FlowGame();
        g.WriteLosingGame(clearing, more: more);
        g.Launch();
        g.Play();
        g.PlayLosingMove();
        return g;
    }

    /// <summary>
    /// After the losing move: the revive offer opens, the player takes it, the video pays out, and
    /// the easy tray is dealt.
    /// </summary>
    public void TakeTheRevive()
    {
        Ads.PayOutRewarded = true;
        Assert.True(Host.StepUntil(() => Sm.IsReviveOfferOpen, 2f), "no revive offer");
        Tap(Scene.ReviveButton);
        Assert.True(Host.StepUntil(() => !Bm.IsEndGame && BoardSight.AtRest(Scene), 2f), "no revive");
    }

    /// <summary>
    /// After the revive of <see cref="WriteLosingGame"/>: the single tiles of the easy tray still fit
    /// (in lines that stay open); then only the domino is left, which does not.
    /// </summary>
    public void PlayTheReviveTrayToItsEnd()
    {
        var cells = new Queue<(int, int)>(new[] { (2, 1), (1, 2) });
        for (int i = 0; i < 3; i++)
        {
            if (Bm.Blocks[i]!.TemplateIndex != Shapes.SingleTile) continue;
            var (x, y) = cells.Dequeue();
            Place(i, x, y);
            StepSeconds(0.3f);
        }
        Assert.True(Bm.IsEndGame);
    }

    /// <summary>Opens the pause screen with its button and, once it is in, taps one of its buttons; a restart that asks first is confirmed.</summary>
    public void FromPause(Button b)
    {
        Tap(Scene.PauseButton);
        StepSeconds(0.5f);
        Tap(b);
        if (b == Scene.PauseRestartButton && Scene.ConfirmPanel.ActiveSelf) Tap(Scene.ConfirmRestart);
    }

    /// <summary>Steps until no change of screen is under way.</summary>
    public void Settle()
    {
        Assert.True(Host.StepUntil(() => !Sm.Transition, 3f), "a change of screen never ended");
        Step(2);
    }

    /// <summary>Taps a button where it is shown; fails when something else takes the touch.</summary>
    public void Tap(Button b)
    {
        Host.TapElement(b.Obj);
        var hit = Engine.UI.LastHit;
        while (hit != null && hit != b.Obj) hit = hit.Parent;
        Assert.True(hit != null, $"the tap on {b.Obj.Name} landed on {Engine.UI.LastHit?.Name ?? "nothing"}");
    }

    /// <summary>From the menu into the game, the change of screen finished.</summary>
    public void Play()
    {
        Tap(Scene.PlayButton);
        Settle();
        Assert.Equal(Octoblock.Flow.Scene.Game, Sm.GetCurrentScene());
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>Presses on the piece of a tray slot, as a finger would; the pointer stays down.</summary>
    public Vector2 PickUp(int slot)
    {
        var b = Bm.Blocks[slot] ?? throw new InvalidOperationException($"no piece in slot {slot}");
        Assert.True(Host.StepUntil(() => !b.IsMoving() && !b.IsScaling(), 2f), "the piece never came to rest");
        var start = Host.WorldToScreen(b.Obj.Position);
        Host.PointerDown(start);
        Step();
        Assert.Same(b, Scene.InputManager.DraggedBlock);
        return start;
    }

    /// <summary>Moves a held piece so that its lower-left cell lies over the given cell.</summary>
    public Vector2 DragTo(Vector2 from, Block b, int ax, int ay, int frames = 8)
    {
        var centre = new Vector3(ax + (b.Size.X - 1) / 2f, ay + (b.Size.Y - 1) / 2f, 0);
        var target = Host.WorldToScreen(new Vector3(centre.X, centre.Y - InputManager.FingerOffsetY, 0));
        for (int i = 1; i <= frames; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, target, i / (float)frames));
            Step();
        }
        return target;
    }

    /// <summary>Drags the piece of a slot onto the board with its lower-left cell at (ax, ay) and lets go.</summary>
    public Block Place(int slot, int ax, int ay)
    {
        var b = Bm.Blocks[slot]!;
        var start = PickUp(slot);
        var end = DragTo(start, b, ax, ay);
        Host.PointerUp(end);
        Step();
        return b;
    }

    /// <summary>Places the piece of a slot where it fits first (bottom row first); returns whether it could.</summary>
    public bool PlaceAnywhere(int slot)
    {
        var b = Bm.Blocks[slot];
        if (b == null || !SceneObject.Exists(b.Obj) || !(b.Collider?.Enabled ?? false)) return false;
        var shape = BoardManager.ShapeOf(b);
        for (int y = 0; y < Octoblock.Rules.Board.BoardSize; y++)
            for (int x = 0; x < Octoblock.Rules.Board.BoardSize; x++)
                if (Bm.Model.Fits(shape, x, y))
                {
                    Place(slot, x, y);
                    return true;
                }
        return false;
    }

    /// <summary>The unplaced pieces of the tray by slot: shape id and the sprite its tiles show, or null.</summary>
    public (int shape, string sprite)?[] Tray()
    {
        var r = new (int, string)?[BoardManager.BlocksAmount];
        for (int i = 0; i < r.Length; i++)
        {
            var b = Bm.Blocks[i];
            if (b != null && SceneObject.Exists(b.Obj) && !b.Obj.IsPendingRemoval && (b.Collider?.Enabled ?? false))
                r[i] = (b.TemplateIndex, SpriteOf(b));
        }
        return r;
    }

    /// <summary>The sprite a piece's tiles show.</summary>
    public static string SpriteOf(Block b)
    {
        for (int c = 0; c < b.Obj.ChildCount; c++)
            if (b.Obj.GetChild(c).Name == Block.TileName && b.Obj.GetChild(c).GetComponent<SpriteRenderer>()?.Sprite is { } sp) return sp.Name;
        return "";
    }

    /// <summary>The board as text, rows from the top: '.' free, else the tile's sprite index (a letter when unknown).</summary>
    public string Board()
    {
        var rows = new List<string>();
        for (int y = 7; y >= 0; y--)
        {
            var row = new char[8];
            for (int x = 0; x < 8; x++)
            {
                var t = Bm.BoardBlocks[x, y];
                if (t == null) { row[x] = '.'; continue; }
                var sp = t.Renderer?.Sprite;
                int k = sp == null ? -1 : Array.FindIndex(Pm.SpriteList, s => s.Name == sp.Name);
                row[x] = k >= 0 ? (char)('0' + k) : '?';
            }
            rows.Add(new string(row));
        }
        return string.Join("/", rows);
    }

    /// <summary>Every tile the board refers to, with its tint, by cell.</summary>
    public Dictionary<(int, int), (Color tint, string sprite)> Tiles()
    {
        var d = new Dictionary<(int, int), (Color, string)>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if (Bm.BoardBlocks[x, y] is { } t)
                    d[(x, y)] = (t.DefaultColor, t.Renderer?.Sprite?.Name ?? "");
        return d;
    }

    /// <summary>Tiles on the board that are still shown and not on their way out.</summary>
    public int LiveTileObjects()
    {
        int n = 0;
        foreach (var t in Engine.FindAll<BlockTile>())
        {
            if (t.Obj.IsPendingRemoval || t.Obj.IsRemoved || !t.Obj.ActiveInHierarchy) continue;
            if (t.Piece is { } p && (p.Collider?.Enabled ?? false)) continue;
            if (t.DestroyAnimation is { Enabled: true }) continue;
            n++;
        }
        return n;
    }
}
