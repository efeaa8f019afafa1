
namespace Octoblock.Platform;

/// <summary>What a key or a pad button means, whichever device it came from.</summary>
public enum InputAction
{
    Up, Down, Left, Right,
    /// <summary>Enter, Space, pad A: drop the piece, press the focused button.</summary>
    Confirm,
    /// <summary>Escape, pad B: send the piece home, close what is open, go back.</summary>
    Cancel,
    /// <summary>Pad Start.</summary>
    Pause,
    /// <summary>Tab, the right shoulder.</summary>
    Next,
    /// <summary>Shift+Tab, the left shoulder.</summary>
    Previous,
    Slot1, Slot2, Slot3,
}

/// <summary>
/// The one place where keys and pad buttons become actions. The four directions repeat while
/// held (after a short delay, as a keyboard does); the left stick counts as the d-pad once it is
/// pushed past its dead zone. Each action of a frame remembers the device it came from, and the
/// frame its press began in (a repeat keeps the frame of the press that is held), so that a layer
/// that has just come up can tell a press meant for it from one held over from what was there before.
/// </summary>
public sealed class ActionMap
{
    public const int Count = (int)InputAction.Slot3 + 1;

    /// <summary>Seconds a direction is held before it repeats, and seconds between repeats.</summary>
    public const float RepeatDelay = 0.36f, RepeatInterval = 0.085f;
    /// <summary>How far the stick must go to count as a push, and how far back to let go.</summary>
    public const float StickPush = 0.55f, StickRelease = 0.35f;

    static readonly (Key key, InputAction action)[] keyBindings =
    {
        (Key.Up, InputAction.Up), (Key.W, InputAction.Up),
        (Key.Down, InputAction.Down), (Key.S, InputAction.Down),
        (Key.Left, InputAction.Left), (Key.A, InputAction.Left),
        (Key.Right, InputAction.Right), (Key.D, InputAction.Right),
        (Key.Enter, InputAction.Confirm), (Key.Space, InputAction.Confirm),
        (Key.Escape, InputAction.Cancel),
        (Key.Digit1, InputAction.Slot1), (Key.Digit2, InputAction.Slot2), (Key.Digit3, InputAction.Slot3),
    };

    static readonly (PadButton button, InputAction action)[] padBindings =
    {
        (PadButton.Up, InputAction.Up), (PadButton.Down, InputAction.Down),
        (PadButton.Left, InputAction.Left), (PadButton.Right, InputAction.Right),
        (PadButton.A, InputAction.Confirm), (PadButton.B, InputAction.Cancel),
        (PadButton.Start, InputAction.Pause),
        (PadButton.RightShoulder, InputAction.Next), (PadButton.LeftShoulder, InputAction.Previous),
    };

    readonly bool[] fired = new bool[Count];
    readonly bool[] taken = new bool[Count];
    readonly InputDevice[] device = new InputDevice[Count];
    readonly int[] pressFrame = new int[Count];
    int frame;

    /// <summary>The number of the frame now read, counted from the first.</summary>
    internal int FrameNumber => frame;

    // The directions: which device holds each, for how long, and when it next repeats.
    readonly InputDevice[] heldBy = new InputDevice[4];
    readonly float[] heldFor = new float[4];
    readonly float[] nextRepeat = new float[4];
    int stickDir = -1;

    /// <summary>The stick was pushed into a direction in this frame.</summary>
    internal bool StickMoved { get; private set; }

    internal void Update(InputState s, float dt)
    {
        Array.Clear(fired);
        Array.Clear(taken);
        Array.Clear(device);
        frame++;
        dt = Math.Clamp(dt, 0f, 0.1f);

        foreach (var (key, action) in keyBindings)
            if (s.RawKeyPressed(key)) Fire(action, InputDevice.Keyboard);
        if (s.RawKeyPressed(Key.Tab))
            Fire(s.RawKeyDown(Key.Shift) ? InputAction.Previous : InputAction.Next, InputDevice.Keyboard);
        foreach (var (button, action) in padBindings)
            if (s.RawPadPressed(button)) Fire(action, InputDevice.Pad);

        // The stick: the axis pushed furthest decides, with some give before it lets go.
        var v = s.RawPadStick;
        int dir = stickDir;
        float along = dir switch { 0 => v.Y, 1 => -v.Y, 2 => -v.X, 3 => v.X, _ => 0 };
        if (dir < 0 || along < StickRelease)
        {
            dir = -1;
            if (MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) >= StickPush)
                dir = MathF.Abs(v.Y) >= MathF.Abs(v.X) ? (v.Y > 0 ? 0 : 1) : (v.X < 0 ? 2 : 3);
        }
        StickMoved = dir >= 0 && dir != stickDir;
        if (StickMoved) Fire((InputAction)dir, InputDevice.Pad);
        stickDir = dir;

        // Held directions repeat.
        for (int d = 0; d < 4; d++)
        {
            var a = (InputAction)d;
            if (fired[d])
            {
                heldBy[d] = device[d];
                heldFor[d] = 0;
                nextRepeat[d] = RepeatDelay;
                continue;
            }
            if (heldBy[d] == InputDevice.None) continue;
            if (!Held(s, a, heldBy[d]))
            {
                heldBy[d] = InputDevice.None;
                continue;
            }
            heldFor[d] += dt;
            if (heldFor[d] >= nextRepeat[d])
            {
                nextRepeat[d] += RepeatInterval;
                if (nextRepeat[d] < heldFor[d]) nextRepeat[d] = heldFor[d] + RepeatInterval;
                Fire(a, heldBy[d], repeat: true);
            }
        }
    }

    bool Held(InputState s, InputAction a, InputDevice by)
    {
        if (by == InputDevice.Keyboard)
        {
            foreach (var (key, action) in keyBindings)
                if (action == a && s.RawKeyDown(key)) return true;
            return false;
        }
        if (stickDir == (int)a) return true;
        foreach (var (button, action) in padBindings)
            if (action == a && s.RawPadDown(button)) return true;
        return false;
    }

    void Fire(InputAction a, InputDevice from, bool repeat = false)
    {
        int i = (int)a;
        if (fired[i]) return;
        fired[i] = true;
        device[i] = from;
        if (!repeat) pressFrame[i] = frame;
    }

    /// <summary>The frame in which the press behind an action of this frame began.</summary>
    internal int PressFrame(InputAction a) => pressFrame[(int)a];

    internal bool Fired(InputAction a) => fired[(int)a] && !taken[(int)a];

    /// <summary>The interface took an action: the game's readers no longer see it in this frame.</summary>
    internal void Take(InputAction a) => taken[(int)a] = true;

    public InputDevice DeviceOf(InputAction a) => fired[(int)a] ? device[(int)a] : InputDevice.None;
}
