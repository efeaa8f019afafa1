using System.Numerics;

namespace Octoblock.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: its phase and its screen position in pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
}

/// <summary>Keys the game reacts to.</summary>
public enum Key { None, Escape, Back, Enter, Space, F11, Quit, Up, Down, Left, Right }

/// <summary>The size and orientation of the game's screen in pixels.</summary>
public sealed class ScreenInfo
{
    public int width { get; private set; } = 1080;
    public int height { get; private set; } = 1920;
    public ScreenOrientation orientation => width > height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
    public int version { get; private set; }

    public void Set(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w;
        height = h;
        version++;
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

    // What the frame sees.
    bool wasDown;
    Vector2 lastPos;
    Touch touch;
    int count;
    float frameWheel;
    readonly HashSet<Key> framePressed = new();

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

    internal void BeginFrame()
    {
        framePressed.Clear();
        foreach (var k in keysPressedThisFrame) framePressed.Add(k);
        keysPressedThisFrame.Clear();
        frameWheel = wheel;
        wheel = 0;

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
            touch = new Touch { phase = TouchPhase.Began, position = at };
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
            touch = new Touch { phase = d.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary, position = pointerPos, deltaPosition = d };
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
        touch = new Touch { phase = TouchPhase.Ended, position = at, deltaPosition = at - lastPos };
        count = 1;
        lastPos = at;
    }

    bool tapHeld, pressAgain;
    Vector2 tapRelease;

    internal void EndFrame() { }

    /// <summary>Fingers on the screen in this frame (a touch that ended in this frame still counts).</summary>
    public int touchCount => count;

    /// <summary>The first touch; only meaningful while <see cref="touchCount"/> is above 0.</summary>
    public Touch GetTouch(int index) => touch;

    public bool GetKeyDown(Key k) => framePressed.Contains(k);
    public bool GetKey(Key k) => keysDown.Contains(k);
    public float wheelDelta => frameWheel;
    public Vector2 pointerPosition => pointerPos;
    public bool pointerHeld => pointerDown;
}
