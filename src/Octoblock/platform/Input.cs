using System.Numerics;

namespace Octoblock.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: its phase and its screen position in pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
}

/// <summary>Keys the game reacts to.</summary>
public enum Key { None, Escape, Back, Enter, Space, F11, Quit, Up, Down, Left, Right, Tab, Shift, Digit1, Digit2, Digit3, W, A, S, D }

/// <summary>The buttons of a gamepad, by position: A is the lower face button, B the right one.</summary>
public enum PadButton { Up, Down, Left, Right, A, B, X, Y, LeftShoulder, RightShoulder, Start, Select }

/// <summary>Where input came from.</summary>
public enum InputDevice { None, Pointer, Keyboard, Pad }

/// <summary>The size and orientation of the game's screen in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;
    public ScreenOrientation Orientation => Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
    public int Version { get; private set; }

    public void Set(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == Width && h == Height) return;
        Width = w;
        Height = h;
        Version++;
    }
}

/// <summary>
/// Input of one frame. The host reports the pointer (the mouse, or a scripted finger) and keys;
/// the engine turns the pointer into the first touch with its phase.
/// </summary>
public sealed class InputState
{
    // What the host reports. A press or a release between two frames is remembered even when the
    // pointer is back where it started by the time the frame begins (a quick click, a touchpad tap).
    bool pointerDown;
    Vector2 pointerPos;
    bool pressedSinceFrame, releasedSinceFrame;
    Vector2 pressPos, releasePos;
    bool extraFinger;
    float wheel;
    readonly HashSet<Key> keysDown = new();
    readonly HashSet<Key> keysPressedThisFrame = new();
    bool padConnected;
    uint padDown, padPressedPending;
    Vector2 padStick;

    // What the frame sees.
    bool wasDown;
    Vector2 lastPos;
    Touch touch;
    int count;
    float frameWheel;
    readonly HashSet<Key> framePressed = new();
    uint framePadPressed;
    Vector2 lastReportedPointer;
    bool pointerReported;

    /// <summary>What the keys and pad buttons mean, with the arrows' repeat.</summary>
    public readonly ActionMap Actions = new();

    /// <summary>The device the player used last: the pointer, the keyboard or a pad.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Host: the pointer's state now (position in screen pixels, origin bottom-left).</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        // The first press and the first release since the last frame are the ones that count.
        if (down && !pointerDown && !pressedSinceFrame) { pressedSinceFrame = true; pressPos = position; }
        if (!down && pointerDown && !releasedSinceFrame) { releasedSinceFrame = true; releasePos = position; }
        pointerDown = down;
        pointerPos = position;
    }

    /// <summary>Host: a second finger is on the screen.</summary>
    public void SetExtraFinger(bool down) => extraFinger = down;

    public void AddWheel(float delta) => wheel += delta;

    public void SetKey(Key k, bool down)
    {
        if (down)
        {
            if (keysDown.Add(k)) keysPressedThisFrame.Add(k);
        }
        else keysDown.Remove(k);
    }

    /// <summary>Host: a key was pressed (and perhaps released) since the last frame.</summary>
    public void PressKey(Key k) => keysPressedThisFrame.Add(k);

    /// <summary>
    /// Host: whether a gamepad is there. A pad that goes away lets go of all its buttons and its
    /// stick, so nothing stays held.
    /// </summary>
    public void SetPadConnected(bool connected)
    {
        padConnected = connected;
        if (connected) return;
        padDown = 0;
        padStick = Vector2.Zero;
    }

    public bool IsPadConnected => padConnected;

    /// <summary>Host: a pad button's state now; going down counts as a press.</summary>
    public void SetPadButton(PadButton b, bool down)
    {
        uint bit = 1u << (int)b;
        if (down)
        {
            if ((padDown & bit) == 0) padPressedPending |= bit;
            padDown |= bit;
        }
        else padDown &= ~bit;
    }

    /// <summary>Host: a pad button was pressed (and perhaps released) since the last frame.</summary>
    public void PressPadButton(PadButton b) => padPressedPending |= 1u << (int)b;

    /// <summary>Host: the left stick, each axis −1..1, x to the right and y up.</summary>
    public void SetPadStick(Vector2 v) => padStick = padConnected ? Vector2.Clamp(v, -Vector2.One, Vector2.One) : Vector2.Zero;

    internal void BeginFrame(float unscaledDeltaTime)
    {
        framePressed.Clear();
        foreach (var k in keysPressedThisFrame) framePressed.Add(k);
        keysPressedThisFrame.Clear();
        framePadPressed = padPressedPending;
        padPressedPending = 0;
        frameWheel = wheel;
        wheel = 0;

        // Taking up the mouse (a press, or a move of more than a pixel) makes it the device in use.
        bool pointerUsed = pressedSinceFrame || (pointerDown && !wasDown) || (pointerReported && Vector2.DistanceSquared(pointerPos, lastReportedPointer) > 2.25f);
        lastReportedPointer = pointerPos;
        pointerReported = true;
        if (pointerUsed) LastDevice = InputDevice.Pointer;
        if (framePressed.Count > 0) LastDevice = InputDevice.Keyboard;
        Actions.Update(this, unscaledDeltaTime);
        if (framePadPressed != 0 || Actions.StickMoved) LastDevice = InputDevice.Pad;

        // One phase per frame: a touch that began and ended between two frames begins in this
        // frame and ends in the next, where it was let go; one that ended and began again ends
        // now and begins in the next frame.
        bool pressed = pressedSinceFrame, released = releasedSinceFrame;
        pressedSinceFrame = releasedSinceFrame = false;
        bool down;
        if (tapHeld)
        {
            // The touch held over from a quick tap ends now; a new press waits for the next frame.
            tapHeld = false;
            End(tapRelease);
            if (pressAgain) { pressedSinceFrame = true; pressPos = pointerPos; releasedSinceFrame = !pointerDown; releasePos = pointerPos; }
            else if (pressed) { pressedSinceFrame = true; releasedSinceFrame = released; }
            pressAgain = false;
            down = false;
        }
        else if (!wasDown && pressed)
        {
            // A press that was let go again is a tap at the press; a press still held begins where it is.
            bool tap = released || !pointerDown;
            var at = tap ? pressPos : pointerPos;
            touch = new Touch { Phase = TouchPhase.Began, Position = at };
            count = 1;
            lastPos = at;
            if (tap) { tapHeld = true; tapRelease = released ? releasePos : pointerPos; pressAgain = pointerDown; }
            down = true;
        }
        else if (wasDown && (released || !pointerDown))
        {
            End(released ? releasePos : pointerPos);
            if (pointerDown) pressedSinceFrame = true;
            down = false;
        }
        else if (pointerDown && wasDown)
        {
            var d = pointerPos - lastPos;
            touch = new Touch { Phase = d.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary, Position = pointerPos, DeltaPosition = d };
            count = 1;
            lastPos = pointerPos;
            down = true;
        }
        else
        {
            count = 0;
            lastPos = pointerPos;
            down = false;
        }
        if (extraFinger) count++;
        wasDown = down;
    }

    void End(Vector2 at)
    {
        touch = new Touch { Phase = TouchPhase.Ended, Position = at, DeltaPosition = at - lastPos };
        count = 1;
        lastPos = at;
    }

    bool tapHeld, pressAgain;
    Vector2 tapRelease;

    internal void EndFrame() { }

    // ------------------------------------------------------------------ a layer that takes all input

    SceneObject? holder;

    /// <summary>
    /// A full-window layer (an ad card) takes all input while it is up: the game's own readers see
    /// no touch, no key but the quit key and no wheel, and only the layer's interface gets touches.
    /// The hold ends with <see cref="Release"/>, or as soon as the layer is hidden or removed.
    /// </summary>
    public void Hold(SceneObject layer) => holder = layer;

    public void Release(SceneObject layer)
    {
        if (holder == layer) holder = null;
    }

    /// <summary>An action of this frame for the layer that holds the input (its own keys), none while another layer holds it or none does.</summary>
    public bool GetActionFor(SceneObject layer, InputAction a) => HeldBy == layer && Actions.Fired(a);

    /// <summary>The layer that holds the input now, if any.</summary>
    public SceneObject? HeldBy => holder != null && holder.ActiveInHierarchy ? holder : null;

    public bool IsHeld => HeldBy != null;

    /// <summary>Fingers on the screen in this frame (a touch that ended in this frame still counts).</summary>
    public int TouchCount => IsHeld ? 0 : count;

    /// <summary>The first touch; only meaningful while <see cref="TouchCount"/> is above 0.</summary>
    public Touch GetTouch(int index) => touch;

    public bool GetKeyDown(Key k) => (k == Key.Quit || !IsHeld) && framePressed.Contains(k);
    public bool GetKey(Key k) => (k == Key.Quit || !IsHeld) && keysDown.Contains(k);

    /// <summary>
    /// Whether an action fired in this frame (pressed, or repeated while held), for the game's own
    /// readers: nothing fires while a layer holds the input, and nothing the interface took.
    /// </summary>
    public bool GetAction(InputAction a) => !IsHeld && Actions.Fired(a);

    /// <summary>The device an action of this frame came from.</summary>
    public InputDevice ActionDevice(InputAction a) => Actions.DeviceOf(a);

    // Raw readings for the action map, held or not.
    internal bool RawKeyPressed(Key k) => framePressed.Contains(k);
    internal bool RawKeyDown(Key k) => keysDown.Contains(k);
    internal bool RawPadPressed(PadButton b) => (framePadPressed & (1u << (int)b)) != 0;
    internal bool RawPadDown(PadButton b) => padConnected && (padDown & (1u << (int)b)) != 0;
    internal Vector2 RawPadStick => padStick;
    public float WheelDelta => IsHeld ? 0 : frameWheel;
    public Vector2 PointerPosition => pointerPos;
    public bool PointerHeld => pointerDown;

    // What the interface events see, held or not: they send a held layer's touches to it alone.
    internal int UiTouchCount => count;
    internal float UiWheelDelta => frameWheel;
}
