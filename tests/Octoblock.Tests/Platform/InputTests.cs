/*
 * Checks how the pointer and key reports of a host become the touches and key presses that a frame
 * sees. A test builds a TestScene, loads its engine, reports to the engine's Input and then steps,
 * so reports must come before the step whose result is checked. The checks read the input state
 * itself or the scene's log of button clicks. Where a press and its release arrive between two
 * frames, they are expected to be spread over successive frames, so such a test steps more often
 * than it reports.
 */
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class InputTests
{
    [Fact]
    public void The_pointer_becomes_a_touch_with_its_phases()
    {
        using var s = new TestScene();
        s.Engine.Load();
        var input = s.Engine.Input;
        // Per frame: pointer down?, its x, second finger?, then what the frame sees.
        var frames = new (bool down, float x, bool second, TouchPhase? phase, int count, float dx)[]
        {
            (false, 100, false, null, 0, 0),
            (true, 100, false, TouchPhase.Began, 1, 0),
            (true, 100, false, TouchPhase.Stationary, 1, 0),
            (true, 130, false, TouchPhase.Moved, 1, 30),
            (true, 130, true, TouchPhase.Stationary, 2, 0),
            (true, 120, true, TouchPhase.Moved, 2, -10),
            (true, 120, false, TouchPhase.Stationary, 1, 0),
            (false, 125, false, TouchPhase.Ended, 1, 5),
            (false, 125, false, null, 0, 0),
            (true, 40, false, TouchPhase.Began, 1, 0),
        };
        // Each row depends on the one before it, because phase and delta are relative to the last
        // frame. The finger at 120 that lifts at 125 still counts as one touch in that frame,
        // Ended with a delta of 5, and is gone in the next. The second finger changes the count
        // but leaves touch 0 Stationary.
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            input.SetPointer(f.down, new Vector2(f.x, 300));
            input.SetExtraFinger(f.second);
            s.Step();
            Assert.True(f.count == input.TouchCount, $"frame {i}: {input.TouchCount} touches, expected {f.count}");
            // A row without a phase expects no touches, so there is nothing to fetch with
            // GetTouch.
            if (f.phase is { } phase)
            {
                var t = input.GetTouch(0);
                Assert.True(phase == t.Phase, $"frame {i}: {t.Phase}, expected {phase}");
                Assert.Equal(new Vector2(f.x, 300), t.Position);
                Assert.Equal(f.dx, t.DeltaPosition.X);
            }
        }
    }

    [Theory]
    [InlineData("pressed")]
    [InlineData("held")]
    [InlineData("pressed and held")]
    public void A_key_press_is_seen_in_its_frame_only(string how)
    {
        using var s = new TestScene();
        s.Engine.Load();
        var input = s.Engine.Input;
        // "pressed and held" contains both words, so both reports go in for the same key before
        // one step.
        if (how.Contains("pressed")) input.PressKey(Key.Escape);
        if (how.Contains("held")) input.SetKey(Key.Escape, true);
        s.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.False(input.GetKeyDown(Key.Enter));
        s.Step();
        Assert.False(input.GetKeyDown(Key.Escape));
        // PressKey alone leaves nothing down in the second frame; SetKey keeps GetKey true until
        // the key is reported up.
        Assert.Equal(how.Contains("held"), input.GetKey(Key.Escape));
        input.SetKey(Key.Escape, false);
        s.Step();
        Assert.False(input.GetKey(Key.Escape) || input.GetKeyDown(Key.Escape));
    }

    [Theory]
    [InlineData("held", false, true)]
    [InlineData("released", true, false)]
    [InlineData("hidden", true, false)]
    public void A_layer_that_holds_the_input_takes_every_touch_and_key_but_quit(string layerState, bool gameSees, bool onlyLayerClicks)
    {
        using var s = new TestScene();
        var below = s.MakeCanvas("below");
        s.MakeButton(below, "beneath", 200, 200);
        var top = s.MakeCanvas("top");
        // The higher order puts the card's canvas above the one with the button beneath.
        top.GetComponent<Canvas>()!.SortingOrder = 5;
        var card = s.MakePanel(top, "card", 800, 1500, 300, 300);
        s.MakeButton(card, "close", 150, 150, 100, 100);
        s.Engine.Load();
        s.Step();
        var input = s.Engine.Input;
        input.Hold(card);
        // Releasing the hold and hiding the object that holds are two separate ways to end it, and
        // both must give the input back to the game.
        if (layerState == "released") input.Release(card);
        if (layerState == "hidden") card.SetActive(false);

        input.PressKey(Key.Escape);
        input.PressKey(Key.Quit);
        input.SetPointer(true, s.ScreenOf(new Vector2(200, 200)));
        s.Step();
        Assert.Equal(gameSees ? 1 : 0, input.TouchCount);
        Assert.Equal(gameSees, input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKeyDown(Key.Quit));
        input.SetPointer(false, s.ScreenOf(new Vector2(200, 200)));
        s.Step();

        // The button beneath the card's layer is out of reach while it holds; the card's own is not.
        Assert.Equal(onlyLayerClicks ? 0 : 1, s.Count("beneath click"));
        // A hidden card has no button to reach. In the other two states the card's own button must
        // click, held or not; it sits in the middle of the card, so the gesture aims at the card's
        // centre.
        if (layerState != "hidden")
        {
            s.Gesture(new Vector2(800, 1500));
            Assert.Equal(1, s.Count("close click"));
        }
    }

    /// <summary>
    /// What the host reports between two frames (d = down at x, u = up at x), and the phases the
    /// next frames see, '-' for no touch: a press and a release within one frame still make a touch.
    /// </summary>
    [Theory]
    [InlineData("d100 u100", "B100 E100 -")]
    [InlineData("d100 u140", "B100 E140 -")]
    [InlineData("d100 u100 d200", "B100 E100 B200 S200")]
    [InlineData("d100 | u100 d150", "B100 E100 B150 S150")]
    [InlineData("d100 u100 | d200 u200", "B100 E100 B200 E200 -")]
    [InlineData("d100 | u100", "B100 E100 -")]
    public void A_press_and_release_between_two_frames_still_make_a_touch(string reports, string phases)
    {
        using var s = new TestScene();
        s.Engine.Load();
        var input = s.Engine.Input;
        var seen = new List<string>();
        void Frame()
        {
            s.Step();
            if (input.TouchCount == 0) { seen.Add("-"); return; }
            var t = input.GetTouch(0);
            // Writes a touch as the first letter of its phase and its whole x, so Began at 100
            // becomes B100.
            seen.Add(t.Phase.ToString()[0] + ((int)t.Position.X).ToString());
        }
        foreach (var batch in reports.Split('|'))
        {
            foreach (var r in batch.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                input.SetPointer(r[0] == 'd', new Vector2(int.Parse(r[1..]), 300));
            Frame();
        }
        // One frame has run per batch; the rest of the expected frames run without new reports.
        // "d100 u100 d200" is one batch and gives B100, then three more frames give E100, B200 and
        // S200.
        var expected = phases.Split(' ');
        while (seen.Count < expected.Length) Frame();
        Assert.Equal(phases, string.Join(' ', seen));
    }

    [Fact]
    public void A_button_sees_a_click_that_came_and_went_within_one_frame()
    {
        using var s = new TestScene();
        var canvas = s.MakeCanvas();
        s.MakeButton(canvas, "b", 540, 960);
        s.Engine.Load();
        s.Step();
        var at = s.ScreenOf(new Vector2(540, 960));
        s.Engine.Input.SetPointer(true, at);
        s.Engine.Input.SetPointer(false, at);
        // The press and the release take a frame each, so a single step would be too few for the
        // click.
        s.Step(3);
        Assert.Equal(1, s.Count("b click"));
    }
}
