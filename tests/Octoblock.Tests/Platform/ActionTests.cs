/*
 * Checks how raw key, pad and pointer input becomes game actions, and which device is named as the
 * last one used. The tests take a loaded scene from Scene, set raw input on its engine, step
 * frames, and read the outcome through Fired or FramesFiring. Input is read during a step, so the
 * order is feed, step, then look. An action is a matter of one frame, so a second step before
 * looking would lose it.
 */
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class ActionTests
{
    /// <summary>
    /// The input belongs to the engine of the returned scene, so the caller has to dispose the
    /// scene and must not use the input after that.
    /// </summary>
    static (TestScene s, InputState input) Scene()
    {
        var s = new TestScene();
        s.Engine.Load();
        return (s, s.Engine.Input);
    }

    /// <summary>Actions fired in this frame, with their devices.</summary>
    static string Fired(InputState input)
    {
        var l = new List<string>();
        // Goes through the actions by number from 0, so several fired together are listed in
        // numeric order. With none fired the result is an empty string, so comparing the whole
        // string also rules out unexpected extra actions.
        for (int a = 0; a < ActionMap.Count; a++)
            if (input.GetAction((InputAction)a)) l.Add($"{(InputAction)a} by {input.ActionDevice((InputAction)a)}");
        return string.Join(", ", l);
    }

    /// <summary>
    /// The F11 row shows that a key with no action fires nothing at all.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, "Confirm by Keyboard")]
    [InlineData(Key.Space, "Confirm by Keyboard")]
    [InlineData(Key.Escape, "Cancel by Keyboard")]
    [InlineData(Key.Up, "Up by Keyboard")]
    [InlineData(Key.W, "Up by Keyboard")]
    [InlineData(Key.A, "Left by Keyboard")]
    [InlineData(Key.S, "Down by Keyboard")]
    [InlineData(Key.D, "Right by Keyboard")]
    [InlineData(Key.Tab, "Next by Keyboard")]
    [InlineData(Key.Digit1, "Slot1 by Keyboard")]
    [InlineData(Key.Digit3, "Slot3 by Keyboard")]
    [InlineData(Key.F11, "")]
    public void Keys_become_actions(Key key, string fired)
    {
        var (s, input) = Scene();
        using var _ = s;
        input.PressKey(key);
        s.Step();
        Assert.Equal(fired, Fired(input));
        // No new press is fed before this step, so the press must have been used up by the one
        // before.
        s.Step();
        Assert.Equal("", Fired(input));
    }

    [Fact]
    public void Shift_Tab_goes_back()
    {
        var (s, input) = Scene();
        using var _ = s;
        // Shift is set as held and Tab only pressed. Comparing the full text also shows that Next
        // does not fire along with Previous.
        input.SetKey(Key.Shift, true);
        input.PressKey(Key.Tab);
        s.Step();
        Assert.Equal("Previous by Keyboard", Fired(input));
    }

    /// <summary>
    /// The Y row fires no action, yet the pad must still become the last device: it is the button
    /// that counts there, not an action.
    /// </summary>
    [Theory]
    [InlineData(PadButton.A, "Confirm by Pad")]
    [InlineData(PadButton.B, "Cancel by Pad")]
    [InlineData(PadButton.Start, "Pause by Pad")]
    [InlineData(PadButton.RightShoulder, "Next by Pad")]
    [InlineData(PadButton.LeftShoulder, "Previous by Pad")]
    [InlineData(PadButton.Left, "Left by Pad")]
    [InlineData(PadButton.Y, "")]
    public void Pad_buttons_become_actions(PadButton button, string fired)
    {
        var (s, input) = Scene();
        using var _ = s;
        input.SetPadConnected(true);
        input.SetPadButton(button, true);
        s.Step();
        Assert.Equal(fired, Fired(input));
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        // The button has not been let go. Even Left, which repeats when held, must be silent here,
        // since its first repeat comes much later than the second frame.
        s.Step();
        Assert.Equal("", Fired(input));
    }

    /// <summary>The frames, of those stepped, in which the action fired.</summary>
    static List<int> FramesFiring(TestScene s, InputAction a, int frames)
    {
        var l = new List<int>();
        // Frames are counted from 0 at the first step made here, so a result of 0 means the action
        // fired at once. The scene moves on with the call, and a second call watches the frames
        // that follow.
        for (int i = 0; i < frames; i++)
        {
            s.Step();
            if (s.Engine.Input.GetAction(a)) l.Add(i);
        }
        return l;
    }

    [Theory]
    [InlineData("key")]
    [InlineData("d-pad")]
    [InlineData("stick")]
    public void A_held_direction_repeats_after_a_pause_and_stops_when_let_go(string how)
    {
        var (s, input) = Scene();
        using var _ = s;
        input.SetPadConnected(true);
        void Hold(bool down)
        {
            switch (how)
            {
                case "key":
                    // A key takes two calls: PressKey reports the press and SetKey keeps it down
                    // until Hold(false). The pad button and the stick need only their state.
                    if (down) input.PressKey(Key.Right);
                    input.SetKey(Key.Right, down);
                    break;
                case "d-pad": input.SetPadButton(PadButton.Right, down); break;
                default: input.SetPadStick(down ? new Vector2(0.9f, 0.1f) : Vector2.Zero); break;
            }
        }
        Hold(true);
        var fired = FramesFiring(s, InputAction.Right, 60);
        Assert.Equal(0, fired[0]);
        // A tap moves once: nothing more for the first third of a second, then a quick, even repeat.
        Assert.True(fired[1] >= 18, $"it repeated at frame {fired[1]}");
        // The count includes the first press, so six entries are five repeats. With a first repeat
        // at frame 24 and gaps of 6, the list would be 0, 24, 30, 36, 42, 48, 54: seven entries,
        // which is enough.
        Assert.True(fired.Count >= 6, $"it repeated only {fired.Count - 1} times in a second");
        // Starts at 2 because the gap between entries 0 and 1 is the long pause, not part of the
        // even repeat.
        for (int i = 2; i < fired.Count; i++) Assert.InRange(fired[i] - fired[i - 1], 4, 6);
        Assert.Equal(how == "key" ? InputDevice.Keyboard : InputDevice.Pad, input.LastDevice);
        Hold(false);
        Assert.Empty(FramesFiring(s, InputAction.Right, 60));
    }

    [Fact]
    public void The_stick_counts_past_its_dead_zone_and_lets_go_only_well_inside_it()
    {
        var (s, input) = Scene();
        using var _ = s;
        input.SetPadConnected(true);
        // 0.45 is too little to start a direction, while the 0.7 used next is enough, so the
        // starting level lies between them.
        input.SetPadStick(new Vector2(0.45f, 0.1f));
        Assert.Empty(FramesFiring(s, InputAction.Right, 30));
        input.SetPadStick(new Vector2(0.2f, -0.7f));
        // Negative y is Down, and the smaller sideways 0.2 is ignored. Five frames end before the
        // first repeat, so only frame 0 is listed.
        Assert.Equal(new[] { 0 }, FramesFiring(s, InputAction.Down, 5));
        // Eased back to where it would not have counted, it is still held and repeats.
        input.SetPadStick(new Vector2(0f, -0.45f));
        Assert.NotEmpty(FramesFiring(s, InputAction.Down, 40));
        input.SetPadStick(new Vector2(0f, -0.2f));
        // At 0.2 the direction is let go although 0.45 still held it, so the level for letting go
        // lies between those two.
        Assert.Empty(FramesFiring(s, InputAction.Down, 40));
    }

    [Fact]
    public void A_pad_pulled_out_lets_go_of_what_it_held()
    {
        var (s, input) = Scene();
        using var _ = s;
        input.SetPadConnected(true);
        input.SetPadButton(PadButton.Down, true);
        input.SetPadStick(new Vector2(-1, 0));
        s.Step();
        input.SetPadConnected(false);
        // Both calls run before the lists are joined: Down is watched for 60 frames, then Left for
        // the next 60. A direction still held would repeat within either stretch.
        Assert.Empty(FramesFiring(s, InputAction.Down, 60).Concat(FramesFiring(s, InputAction.Left, 60)));
        // Plugged in again with the button still down: a fresh press.
        input.SetPadConnected(true);
        input.SetPadButton(PadButton.Down, true);
        Assert.Equal(new[] { 0 }, FramesFiring(s, InputAction.Down, 5));
    }

    [Fact]
    public void The_device_in_use_is_the_one_last_taken_up()
    {
        var (s, input) = Scene();
        using var _ = s;
        Assert.Equal(InputDevice.None, input.LastDevice);
        input.PressKey(Key.Down);
        s.Step();
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        // A pointer that stays put is not taken up; one that moves is.
        s.Step(3);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        input.SetPointer(false, new Vector2(200, 300));
        s.Step();
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        input.SetPadConnected(true);
        input.PressPadButton(PadButton.A);
        s.Step();
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        // The position is the same as before. Only the first argument changes, and that alone must
        // take the pointer up again.
        input.SetPointer(true, new Vector2(200, 300));
        s.Step();
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
    }

    [Fact]
    public void A_layer_that_holds_the_input_keeps_the_actions_from_the_game()
    {
        var (s, input) = Scene();
        using var _ = s;
        var card = s.MakePanel(s.MakeCanvas(), "card", 500, 500, 300, 300);
        s.Step();
        input.Hold(card);
        input.PressKey(Key.Enter);
        input.PressKey(Key.Escape);
        s.Step();
        Assert.Equal("", Fired(input));
        input.Release(card);
        // Escape is pressed anew after the release. The earlier Enter must not turn up late, or
        // Confirm would be in the text as well.
        input.PressKey(Key.Escape);
        s.Step();
        Assert.Equal("Cancel by Keyboard", Fired(input));
    }
}
