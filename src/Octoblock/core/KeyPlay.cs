using System.Numerics;
using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Core;

/// <summary>
/// Playing with the keys or a pad, beside the drag: `1` `2` `3` (Tab, Shift+Tab, the shoulders)
/// take a tray piece in hand, which grows to board size as on a pick-up by the finger and starts
/// over the first place it fits; the arrows move it a cell at a time with the drag's previews;
/// Confirm drops it through the very drop a finger makes there. With no piece in hand, Confirm
/// takes up the first one.
/// </summary>
public sealed partial class InputManager
{
    /// <summary>The anchor cell the keys hold the piece over.</summary>
    public Vec2i KeyCell { get; private set; }

    // Where the piece is drawn on its way to the anchor cell: it glides there in a few frames.
    Vector3 keyPosition;

    // A piece asked for that is still gliding home: it is taken as soon as it rests (a piece in
    // motion is never taken), or forgotten after a while.
    int pendingSlot = -1;
    InputDevice pendingDevice;
    float pendingLeft;
    const float PendingSeconds = 1f;

    /// <summary>How fast a piece held by the keys glides after its anchor cell (per second, exponential).</summary>
    const float KeyGlide = 30f;

    /// <summary>
    /// A piece in hand floats this far above its cells, so that it does not look placed and its
    /// preview shows beneath it; less than half a cell, so its anchor cell stays the same.
    /// </summary>
    public const float KeyLift = 0.3f;

    /// <summary>Whether the keys may play the pieces now: the game screen is up and nothing lies over it.</summary>
    static bool KeysCanPlay(IGameInHand? gm, IBoardScreens? sm)
    {
        if (gm != null && (gm.Paused || gm.Over)) return false;
        if (sm == null) return true;
        return sm.BoardTakesKeys;
    }

    void KeyPlay(InputState input, IGameInHand? gm, IBoardScreens? sm)
    {
        if (!KeysCanPlay(gm, sm)) { pendingSlot = -1; return; }
        if (DraggedBlock != null && Holder == InputDevice.Pointer) return;

        bool picked = false;
        int slot = -1;
        var by = InputDevice.None;
        for (int k = 0; k < BoardManager.BlocksAmount && slot < 0; k++)
        {
            var a = InputAction.Slot1 + k;
            if (input.GetAction(a)) { slot = k; by = input.ActionDevice(a); }
        }
        if (slot < 0 && input.GetAction(InputAction.Next)) { by = input.ActionDevice(InputAction.Next); slot = Cycle(1); }
        if (slot < 0 && input.GetAction(InputAction.Previous)) { by = input.ActionDevice(InputAction.Previous); slot = Cycle(-1); }
        if (slot < 0 && DraggedBlock == null && pendingSlot < 0 && input.GetAction(InputAction.Confirm))
        {
            by = input.ActionDevice(InputAction.Confirm);
            slot = Cycle(1);
            picked = true;
        }
        if (slot >= 0 && (DraggedBlock == null || by == Holder))
        {
            Ask(slot, by);
            picked = true;
        }
        if (pendingSlot >= 0) TakePending();

        var b = DraggedBlock;
        if (b == null || Holder == InputDevice.Pointer) return;
        if (!picked && input.GetAction(InputAction.Confirm) && input.ActionDevice(InputAction.Confirm) == Holder)
        {
            KeyDrop(b);
            return;
        }
        int dx = 0, dy = 0;
        if (Fired(input, InputAction.Up)) dy++;
        if (Fired(input, InputAction.Down)) dy--;
        if (Fired(input, InputAction.Left)) dx--;
        if (Fired(input, InputAction.Right)) dx++;
        if (dx != 0 || dy != 0)
        {
            handTipPending.Cancel();
            KeyCell = Clamp(b, new Vec2i(KeyCell.X + dx, KeyCell.Y + dy));
        }
        Follow(b);
    }

    bool Fired(InputState input, InputAction a) => input.GetAction(a) && input.ActionDevice(a) == Holder;

    /// <summary>Whether a tray slot holds a piece that can be taken in hand (still moving or not).</summary>
    bool Holds(int slot)
    {
        var b = BM.Blocks[slot];
        return b != null && SceneObject.Exists(b.Obj) && !b.Obj.IsPendingRemoval && b.Enabled && b.CanMove
               && (b.Collider?.Enabled ?? false) && b.Obj.ActiveInHierarchy;
    }

    /// <summary>The next slot that holds a piece, after the one in hand (or asked for), going round.</summary>
    int Cycle(int dir)
    {
        int from = pendingSlot >= 0 ? pendingSlot : SlotOf(DraggedBlock);
        int n = BoardManager.BlocksAmount;
        if (from < 0) from = dir > 0 ? -1 : n;
        for (int i = 1; i <= n; i++)
        {
            int s = ((from + dir * i) % n + n) % n;
            if (Holds(s)) return s;
        }
        return -1;
    }

    int SlotOf(Block? b)
    {
        if (b == null) return -1;
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
            if (BM.Blocks[i] == b) return i;
        return -1;
    }

    /// <summary>Asks for the piece of a slot: the one in hand goes home first.</summary>
    void Ask(int slot, InputDevice by)
    {
        if (!Holds(slot)) return;
        if (DraggedBlock != null)
        {
            if (DraggedBlock == BM.Blocks[slot]) return;
            ResetBlock();
        }
        pendingSlot = slot;
        pendingDevice = by;
        pendingLeft = PendingSeconds;
    }

    void TakePending()
    {
        int slot = pendingSlot;
        if (!Holds(slot)) { pendingSlot = -1; return; }
        var b = BM.Blocks[slot]!;
        if (b.IsMoving())
        {
            pendingLeft -= Engine.Clock.UnscaledDeltaTime;
            if (pendingLeft <= 0) pendingSlot = -1;
            return;
        }
        KeyPickUp(b, pendingDevice);
    }

    void KeyPickUp(Block b, InputDevice by)
    {
        var sm = scenesManager;
        sm?.SceneryBehind();
        var gm = gameManager;
        gm?.ShowHandTips(false, false);
        handTipPending.Cancel();
        var p0 = b.Obj.Position;
        Grab(b, p0, by);
        KeyCell = StartCell(b);
        keyPosition = new Vector3(p0.X, p0.Y, -2);
        Follow(b);
    }

    /// <summary>The first place the piece fits, scanning the rows from the top-left; the board's centre when it fits nowhere.</summary>
    Vec2i StartCell(Block b)
    {
        int w = (int)b.Size.X, h = (int)b.Size.Y;
        for (int top = Board.BoardSize - 1; top >= h - 1; top--)
        {
            int y = top - (h - 1);
            for (int x = 0; x <= Board.BoardSize - w; x++)
                if (IsInRange(new Vector2(x, y), new Vector2(x + w - 1, y + h - 1)) && IsEmpty(b, new Vector2(x, y)))
                    return new Vec2i(x, y);
        }
        return new Vec2i((Board.BoardSize - w) / 2, (Board.BoardSize - h) / 2);
    }

    /// <summary>The piece's bounding box stays on the board.</summary>
    static Vec2i Clamp(Block b, Vec2i c) =>
        new(Math.Clamp(c.X, 0, Math.Max(0, Board.BoardSize - (int)b.Size.X)), Math.Clamp(c.Y, 0, Math.Max(0, Board.BoardSize - (int)b.Size.Y)));

    /// <summary>Where the piece floats with its anchor cell over <paramref name="c"/>, at the size it has now (it may still be growing).</summary>
    static Vector3 Over(Block b, Vec2i c)
    {
        var off = b.Obj.GetChild(0).Position - b.Obj.Position;
        return new Vector3(c.X - off.X, c.Y + KeyLift - off.Y, -2);
    }

    /// <summary>The piece glides toward its anchor cell, and the previews follow it as they follow a finger.</summary>
    void Follow(Block b)
    {
        var target = Over(b, KeyCell);
        float k = 1f - MathF.Exp(-KeyGlide * Engine.Clock.DeltaTime);
        keyPosition = Vector3.DistanceSquared(keyPosition, target) < 1e-6f ? target : Vector3.Lerp(keyPosition, target, k);
        b.Obj.Position = keyPosition;
        Preview(b);
    }

    /// <summary>The piece comes to rest over its anchor cell and is dropped there as a finger would drop it.</summary>
    void KeyDrop(Block b)
    {
        keyPosition = Over(b, KeyCell);
        b.Obj.Position = keyPosition;
        Preview(b);
        Drop();
    }

    /// <summary>Escape, pad B: the piece in hand goes home; the hint comes back as after a finger lifts.</summary>
    public void SendHome()
    {
        bool keys = DraggedBlock != null && Holder != InputDevice.Pointer;
        ResetBlock();
        if (!keys) return;
        handTipPending.Cancel();
        handTipPending = After(1f, showHandTipCall, gameManager?.GameScope);
    }
}
