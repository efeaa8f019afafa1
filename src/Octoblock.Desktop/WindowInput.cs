using System.Numerics;
using Octoblock.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Desktop;

public static partial class WindowHost
{
    static bool pressInside;
    static Vector2 lastDrag, lastMouse;

    /// <summary>Feeds the mouse, the keys and the gamepad of this frame to the game; true when F11 was pressed.</summary>
    static bool SampleInput(InputState input, (int x, int y, int w, int h) area, float pixelsPerUnit, bool pointer)
    {
        var mp = GetMousePosition() * pixelsPerUnit;
        var p = new Vector2(mp.X - area.x, area.h - (mp.Y - area.y));
        bool down = IsMouseButtonDown(MouseButton.Left);
        bool pressed = IsMouseButtonPressed(MouseButton.Left), released = IsMouseButtonReleased(MouseButton.Left);
        bool inside = p.X >= 0 && p.X < area.w && p.Y >= 0 && p.Y < area.h;
        // raylib keeps only the button's state at each poll, so a press and a release that reach
        // the same poll (a quick click, a touchpad tap) leave no trace in it. Its gesture tracker
        // saw the press all the same: every press sets the drag vector to zero, and any move of
        // the pointer with the button up makes it non-zero again. So a vector that has just become
        // zero, or that is zero after the pointer moved, means a press came and went.
        var drag = GetGestureDragVector();
        bool tapped = !down && !pressed && !released && drag == Vector2.Zero && (lastDrag != Vector2.Zero || mp != lastMouse);
        lastDrag = drag;
        lastMouse = mp;
        if (down && !pressInside && pressed && inside) pressInside = true;
        if (!down) pressInside = false;
        if (pointer)
        {
            if (tapped && inside)
            {
                input.SetPointer(true, p);
                input.SetPointer(false, p);
            }
            else input.SetPointer(down && pressInside, p);
        }

        float wheel = GetMouseWheelMove();
        if (wheel != 0 && inside) input.AddWheel(wheel);

        // Presses come from raylib's queue of pressed keys, which keeps a key that went down and
        // up again within one frame; whether a key is held comes from its state.
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl) || IsKeyDown(KeyboardKey.LeftSuper);
        bool fullscreen = false;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.F11: fullscreen = true; break;
                case KeyboardKey.Q when ctrl: input.PressKey(Platform.Key.Quit); break;
                default:
                    if (GameKey((KeyboardKey)k) is { } key) input.PressKey(key);
                    break;
            }
        }
        foreach (var (rk, alt, key) in Keys) input.SetKey(key, IsKeyDown(rk) || (alt != KeyboardKey.Null && IsKeyDown(alt)));
        // Shift only changes what Tab does: it is held, never pressed on its own.
        input.SetKey(Platform.Key.Shift, IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        SamplePad(input);
        return fullscreen;
    }

    /// <summary>The keys the game hears, each with a second key that means the same (the keypad's), if any.</summary>
    static readonly (KeyboardKey raw, KeyboardKey alt, Platform.Key key)[] Keys =
    {
        (KeyboardKey.Escape, KeyboardKey.Null, Platform.Key.Escape), (KeyboardKey.Enter, KeyboardKey.KpEnter, Platform.Key.Enter),
        (KeyboardKey.Space, KeyboardKey.Null, Platform.Key.Space), (KeyboardKey.Tab, KeyboardKey.Null, Platform.Key.Tab),
        (KeyboardKey.Up, KeyboardKey.Null, Platform.Key.Up), (KeyboardKey.Down, KeyboardKey.Null, Platform.Key.Down),
        (KeyboardKey.Left, KeyboardKey.Null, Platform.Key.Left), (KeyboardKey.Right, KeyboardKey.Null, Platform.Key.Right),
        (KeyboardKey.W, KeyboardKey.Null, Platform.Key.W), (KeyboardKey.A, KeyboardKey.Null, Platform.Key.A),
        (KeyboardKey.S, KeyboardKey.Null, Platform.Key.S), (KeyboardKey.D, KeyboardKey.Null, Platform.Key.D),
        (KeyboardKey.One, KeyboardKey.Kp1, Platform.Key.Digit1), (KeyboardKey.Two, KeyboardKey.Kp2, Platform.Key.Digit2),
        (KeyboardKey.Three, KeyboardKey.Kp3, Platform.Key.Digit3),
    };

    static Platform.Key? GameKey(KeyboardKey k)
    {
        foreach (var (rk, alt, key) in Keys) if (rk == k || (alt != KeyboardKey.Null && alt == k)) return key;
        return null;
    }

    static readonly (GamepadButton raw, PadButton button)[] padButtons =
    {
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
    };

    /// <summary>
    /// The first gamepad there is, asked for afresh every frame: one plugged in while the game runs
    /// is taken up, and one pulled out lets go of everything it held.
    /// </summary>
    static void SamplePad(InputState input)
    {
        int pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++)
            if (IsGamepadAvailable(i)) pad = i;
        input.SetPadConnected(pad >= 0);
        if (pad < 0) return;
        foreach (var (raw, button) in padButtons) input.SetPadButton(button, IsGamepadButtonDown(pad, raw));
        // Raylib's stick points down for positive y; the game's y is up.
        input.SetPadStick(new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
    }
}
