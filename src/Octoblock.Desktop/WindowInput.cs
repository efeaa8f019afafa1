using System.Numerics;
using Octoblock.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Desktop;

public static partial class WindowHost
{
    static bool pressInside;
    static Vector2 lastDrag, lastMouse;

    /// <summary>Feeds the mouse and the keys of this frame to the game; true when F11 was pressed.</summary>
    static bool SampleInput(InputState input, (int x, int y, int w, int h) area, bool pointer)
    {
        var mp = GetMousePosition();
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
        foreach (var (rk, key) in Keys) input.SetKey(key, IsKeyDown(rk));
        return fullscreen;
    }

    static readonly (KeyboardKey, Platform.Key)[] Keys =
    {
        (KeyboardKey.Escape, Platform.Key.Escape), (KeyboardKey.Enter, Platform.Key.Enter), (KeyboardKey.Space, Platform.Key.Space),
        (KeyboardKey.Up, Platform.Key.Up), (KeyboardKey.Down, Platform.Key.Down), (KeyboardKey.Left, Platform.Key.Left), (KeyboardKey.Right, Platform.Key.Right),
    };

    static Platform.Key? GameKey(KeyboardKey k)
    {
        foreach (var (rk, key) in Keys) if (rk == k) return key;
        return null;
    }
}
