using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.SceneLayout;

namespace Octoblock.Host;

/// <summary>
/// The built-in player. It plays through the same touches a person makes: it taps the real buttons,
/// picks a piece up, drags it over several frames and lets go, and it waits for moving pieces and
/// screen changes as a person would. It picks placements that clear lines and keep the board open.
/// </summary>
public sealed class AutoPlayer : IFrameDriver
{
    readonly Engine engine;
    readonly GameScene scene;
    readonly Random rng;

    // The gesture in progress: a list of pointer states, one per frame (room for the longest drag).
    readonly Queue<(bool down, Vector2 pos)> gesture = new(64);
    /// <summary>
    /// Frames still to sit out, counted only while the gesture queue is empty, so a pause set
    /// together with a gesture starts after its last state.
    /// </summary>
    int idleFrames;
    int thinkFrames = 18;

    /// <summary>Chance to take a revive offer (the rest are declined).</summary>
    public double ReviveChance = 0.5;
    /// <summary>Chance to continue from the game-over screen when it offers to.</summary>
    public double ContinueChance = 0.3;

    public long PlacementsMade { get; private set; }

    public AutoPlayer(GameApp app, int seed)
    {
        engine = app.Engine;
        scene = app.Scene;
        rng = new Random(seed * 7919 + 13);
    }

    public void BeforeFrame()
    {
        if (gesture.Count > 0)
        {
            var (down, pos) = gesture.Dequeue();
            engine.Input.SetPointer(down, pos);
            return;
        }
        engine.Input.SetPointer(false, engine.Input.PointerPosition);
        if (idleFrames > 0) { idleFrames--; return; }
        Decide();
    }

    /// <summary>
    /// Replaces the current pause and does not add to it: a caller's Wait(40) after Tap overrides
    /// the 12 frames Tap has set.
    /// </summary>
    void Wait(int frames) => idleFrames = frames;

    void Tap(SceneObject element)
    {
        if (element.Rect == null || !element.ActiveInHierarchy) return;
        var canvas = element.GetComponentInParent<Canvas>();
        var c = element.Rect.WorldCenter;
        var p = new Vector2(c.X, c.Y) * (canvas?.ScaleFactor ?? 1f);
        gesture.Enqueue((true, p));
        gesture.Enqueue((true, p));
        gesture.Enqueue((false, p));
        Wait(12);
    }

    void Decide()
    {
        var sm = scene.ScenesManager;
        var gm = scene.GameManager;
        var bm = scene.BoardManager;
        if (sm == null || gm == null || bm == null) return;
        if (sm.Transition) { Wait(6); return; }
        // The overlay on top first. Some are answered as a person would; any other is closed the
        // way Escape closes it.
        switch (sm.TopOverlay)
        {
            case Overlay.None:
                break;
            case Overlay.AdCard:
                if (!ServiceCards.TryHandle(this, scene)) Wait(15);
                return;
            case Overlay.Revive:
                Tap(rng.NextDouble() < ReviveChance ? scene.ReviveButton.Obj : scene.ReviveDecline.Obj);
                Wait(30);
                return;
            case Overlay.Pause:
                Tap(scene.ResumeButton.Obj);
                Wait(40);
                return;
            case Overlay.Postcard:
                // A person lets a postcard arrive before closing it.
                if (PostcardArriving()) { Wait(2); return; }
                if (scene.TryClosePostcard(out var close)) Tap(close!);
                Wait(30);
                return;
            default:
                if (!sm.CloseTop()) Wait(15);
                return;
        }

        switch (sm.GetCurrentScene())
        {
            case Scene.Menu:
                if (!(scene.Menu?.Settled ?? true)) { Wait(2); return; }
                Tap(scene.PlayButton.Obj);
                Wait(40);
                return;
            case Scene.Travel:
                Tap(scene.TravelBack.Obj);
                Wait(40);
                return;
            case Scene.GameOverScreen:
                if (!(scene.TravelManager?.CanReplayGame ?? true)) { Wait(10); return; }
                if (scene.ContinueButton.Obj.ActiveInHierarchy && rng.NextDouble() < ContinueChance) Tap(scene.ContinueButton.Obj);
                else Tap(scene.RestartButton.Obj);
                Wait(60);
                return;
        }

        if (gm.GameOver || gm.Paused) { Wait(10); return; }
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            var b = bm.Blocks[i];
            if (b != null && SceneObject.Exists(b.Obj) && (b.IsMoving() || b.IsScaling())) { Wait(4); return; }
        }
        if (!Plan(bm, out var piece, out var anchor)) { Wait(20); return; }
        DragPiece(piece!, anchor);
        Wait(thinkFrames + rng.Next(10));
    }

    bool PostcardArriving()
    {
        foreach (var card in scene.PostcardPopups)
            if (card != null && card.ActiveInHierarchy && engine.Tweens.IsTweening(card)) return true;
        return false;
    }

    void DragPiece(Block piece, Vec2i anchor)
    {
        var cam = engine.MainCamera!;
        var p0 = piece.Obj.Position;
        var start = ToScreen(cam, p0);
        var centre = new Vector3(anchor.X + (piece.Size.X - 1) / 2f, anchor.Y + (piece.Size.Y - 1) / 2f, 0);
        var target = ToScreen(cam, new Vector3(centre.X, centre.Y - InputManager.FingerOffsetY, 0));
        int frames = 16 + rng.Next(8);
        gesture.Enqueue((true, start));
        gesture.Enqueue((true, start));
        for (int i = 1; i <= frames; i++)
        {
            float t = Easing.Apply(Ease.InOutQuad, i / (float)frames);
            gesture.Enqueue((true, Vector2.Lerp(start, target, t)));
        }
        gesture.Enqueue((true, target));
        gesture.Enqueue((true, target));
        gesture.Enqueue((false, target));
        PlacementsMade++;
    }

    static Vector2 ToScreen(Camera2D cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // ------------------------------------------------------------------ choosing a placement

    // The board with a candidate placed, to weigh it by.
    readonly Board trial = new();

    // The room for big shapes it keeps.
    readonly PieceShape square3 = Box(3, 3), row5 = Box(5, 1), column5 = Box(1, 5);

    static PieceShape Box(int width, int height) => new(AreaMasks.Columns(0, width) & AreaMasks.Rows(0, height), width, height);

    bool Plan(BoardManager bm, out Block? best, out Vec2i bestAnchor)
    {
        best = null;
        bestAnchor = default;
        double bestScore = double.NegativeInfinity;
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            var b = bm.Blocks[i];
            if (b == null || !SceneObject.Exists(b.Obj) || !(b.Collider?.Enabled ?? false) || !b.CanMove) continue;
            for (int y = 0; y < Board.BoardSize; y++)
            {
                for (int x = 0; x < Board.BoardSize; x++)
                {
                    if (!bm.IsInRange(new Vector2(x, y), new Vector2(x + b.Size.X - 1, y + b.Size.Y - 1))) continue;
                    if (!bm.IsEmpty(b, new Vector2(x, y))) continue;
                    double s = Evaluate(bm, b, x, y, i);
                    s += rng.NextDouble() * 0.01;
                    if (s > bestScore) { bestScore = s; best = b; bestAnchor = new Vec2i(x, y); }
                }
            }
        }
        return best != null;
    }

    double Evaluate(BoardManager bm, Block b, int ax, int ay, int slot)
    {
        trial.CopyFrom(bm.Model);
        trial.Place(BoardManager.ShapeOf(b), ax, ay);
        var full = trial.FindFullLines();
        trial.ClearLines(full);
        int lines = full.Count;
        double score = lines * 40 + lines * lines * 10;

        // Keep the rest of the tray playable.
        for (int j = 0; j < BoardManager.BlocksAmount; j++)
        {
            if (j == slot) continue;
            var o = bm.Blocks[j];
            if (o == null || !SceneObject.Exists(o.Obj) || !(o.Collider?.Enabled ?? false)) continue;
            if (!trial.FitsAnywhere(BoardManager.ShapeOf(o), CellRect.Whole)) score -= 400;
        }

        // An open, tidy board: few lonely holes, room for big shapes.
        int filled = 0, lonely = 0;
        const int last = Board.BoardSize - 1;
        for (int x = 0; x < Board.BoardSize; x++)
        {
            for (int y = 0; y < Board.BoardSize; y++)
            {
                if (trial.IsFilled(x, y)) { filled++; continue; }
                int walls = 0;
                if (x == 0 || trial.IsFilled(x - 1, y)) walls++;
                if (x == last || trial.IsFilled(x + 1, y)) walls++;
                if (y == 0 || trial.IsFilled(x, y - 1)) walls++;
                if (y == last || trial.IsFilled(x, y + 1)) walls++;
                if (walls >= 3) lonely++;
            }
        }
        score -= filled * 1.0 + lonely * 6;
        if (trial.FitsAnywhere(square3, CellRect.Whole)) score += 12;
        if (trial.FitsAnywhere(row5, CellRect.Whole)) score += 5;
        if (trial.FitsAnywhere(column5, CellRect.Whole)) score += 5;
        return score;
    }

    internal void TapElement(SceneObject o) => Tap(o);
    internal void Pause(int frames) => Wait(frames);
}

/// <summary>How the built-in player deals with the cards of the local ad stand-in: it closes them when it may.</summary>
internal static class ServiceCards
{
    public static bool TryHandle(AutoPlayer player, GameScene scene)
    {
        var cards = scene.AdCards;
        if (cards == null || !cards.IsShowing) return false;
        if (cards.InterstitialClosable) { player.TapElement(cards.InterstitialClose.Obj); return true; }
        if (cards.RewardEarned) { player.TapElement(cards.RewardedClose.Obj); return true; }
        player.Pause(15);
        return true;
    }
}
