/*
 * Checks keyboard focus by building small scenes of buttons, pressing keys and reading which
 * button is focused or clicked. Each test makes its own Fixture, which owns a TestScene and gives
 * the focus navigator a layer rooted at the fixture's canvas. Buttons are placed first, then
 * Engine.Load and one Step run before any key goes in. The first key only shows the focus ring, so
 * the expected sequences start on the first button, not the second.
 */
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>The keyboard focus offers exactly the buttons a tap could press.</summary>
public class FocusTests
{
    sealed class Fixture : IDisposable
    {
        public readonly TestScene S = new();
        public readonly SceneObject Canvas;
        /// <summary>
        /// The layer callback reads this field each time it runs, so a test can move the focus to
        /// another subtree midway.
        /// </summary>
        public SceneObject? Root;

        public Fixture()
        {
            Canvas = S.MakeCanvas("screen");
            Root = Canvas;
            S.Engine.UI.Focus.Layer = () => new FocusLayer { Root = Root, Tab = true, Arrows = true, AutoFocus = true };
        }

        public FocusNavigator Focus => S.Engine.UI.Focus;

        public void Press(Key k)
        {
            // The step follows the key at once, so callers can read the focus or the click count
            // when this returns.
            S.Engine.Input.PressKey(k);
            S.Step();
        }

        /// <summary>The names Tab visits, going round once from the first.</summary>
        public string Walk(int presses)
        {
            var names = new List<string>();
            for (int i = 0; i < presses; i++)
            {
                Press(Key.Tab);
                // A dash stands for no focus, so an empty layer shows up in the compared string
                // instead of throwing.
                names.Add(Focus.Focused?.Obj.Name ?? "-");
            }
            return string.Join(" ", names);
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Only_what_a_tap_could_press_takes_the_focus()
    {
        using var f = new Fixture();
        var s = f.S;
        s.MakeButton(f.Canvas, "a", 200, 1500);
        s.MakeButton(f.Canvas, "b", 200, 1200);
        s.MakeButton(f.Canvas, "off", 200, 1000).Interactable = false;
        s.MakeButton(f.Canvas, "not for the keys", 200, 1100).Secret = true;
        s.MakeButton(f.Canvas, "hidden", 200, 900).Obj.SetActive(false);
        var grouped = s.MakePanel(f.Canvas, "group", 600, 600, 400, 400);
        // The button inside keeps its own Interactable untouched; the group above it is what rules
        // it out.
        grouped.AddComponent<UIGroup>().Interactable = false;
        s.MakeButton(grouped, "in a shut group", 100, 100);
        s.MakeButton(f.Canvas, "covered", 800, 1500);
        s.MakeButton(f.Canvas, "c", 800, 300);
        // A panel on a canvas above covers one button.
        var above = s.MakeCanvas("above");
        above.GetComponent<Canvas>()!.SortingOrder = 5;
        s.MakePanel(above, "cover", 800, 1500, 300, 300);
        s.Engine.Load();
        s.Step();

        // Of eight buttons three remain. The presses give a (ring shown), b, c, then a again by
        // wrapping, which leaves a focused for Enter.
        Assert.Equal("a b c a", f.Walk(4));
        f.Press(Key.Enter);
        Assert.Equal(1, s.Count("a click"));
    }

    [Fact]
    public void The_arrows_go_to_the_nearest_button_that_way()
    {
        using var f = new Fixture();
        var s = f.S;
        s.MakeButton(f.Canvas, "centre", 540, 960);
        s.MakeButton(f.Canvas, "up", 560, 1400);
        s.MakeButton(f.Canvas, "up far right", 1000, 1250);
        s.MakeButton(f.Canvas, "right", 900, 900);
        s.MakeButton(f.Canvas, "down left", 200, 500);
        s.Engine.Load();
        s.Step();
        f.Press(Key.Down);
        Assert.Equal("centre", f.Focus.Focused!.Obj.Name);
        // "up" is 20 across and 440 up from "centre", about 440 away; "up far right" is 460 across
        // and 290 up, about 544 away.
        f.Press(Key.Up);
        Assert.Equal("up", f.Focus.Focused!.Obj.Name);
        // No button lies higher than 1400, so the focus stays put instead of wrapping as Tab does.
        f.Press(Key.Up);
        Assert.Equal("up", f.Focus.Focused!.Obj.Name);
        f.Press(Key.Down);
        f.Press(Key.Right);
        Assert.Equal("right", f.Focus.Focused!.Obj.Name);
        f.Press(Key.Left);
        // From "centre", "right" is 60 lower and nearer (about 365 against 572), but it lies
        // mostly sideways, so Down takes "down left".
        f.Press(Key.Down);
        Assert.Equal("down left", f.Focus.Focused!.Obj.Name);
    }

    [Fact]
    public void A_layer_that_holds_the_input_keeps_the_focus_to_itself_and_Enter_still_presses()
    {
        using var f = new Fixture();
        var s = f.S;
        s.MakeButton(f.Canvas, "beneath", 200, 1500);
        var ads = s.MakeCanvas("ads");
        ads.GetComponent<Canvas>()!.SortingOrder = 9;
        var card = s.MakePanel(ads, "card", 540, 960, 800, 800);
        s.MakeButton(card, "close", 700, 700, 100, 100);
        s.Engine.Load();
        s.Step();
        s.Engine.Input.Hold(card);
        // Holding the input and moving the focus root are separate steps; the test does both, so
        // "close" is the only button left and Tab wraps onto it.
        f.Root = card;
        s.Step();
        Assert.Equal("close close", f.Walk(2));
        f.Press(Key.Enter);
        Assert.Equal(1, s.Count("close click"));
        Assert.Equal(0, s.Count("beneath click"));
    }

    [Fact]
    public void A_button_of_a_scrolled_list_comes_into_view_when_it_takes_the_focus()
    {
        using var f = new Fixture();
        var s = f.S;
        var view = s.MakePanel(f.Canvas, "view", 540, 960, 600, 400);
        view.AddComponent<RectMask>();
        var content = new SceneObject("content", view);
        var cr = content.MakeRect();
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(0.5f, 1);
        cr.SizeDelta = new Vector2(0, 1200);
        for (int i = 0; i < 6; i++)
        {
            var b = s.MakeButton(content, $"row {i}", 0, 0, 500, 150);
            b.Obj.Rect!.AnchorMin = b.Obj.Rect.AnchorMax = new Vector2(0.5f, 1);
            // Measured from the top edge of the content, so the anchors are set to that edge
            // first. Row 4 is centred at -900 and spans -825 to -975, far below the 400 visible at
            // the start.
            b.Obj.Rect.AnchoredPosition = new Vector2(0, -100 - i * 200);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = cr;
        scroll.Viewport = view.Rect;
        s.Engine.Load();
        s.Step();

        Assert.Equal("row 0 row 1 row 2 row 3 row 4", f.Walk(5));
        var v = view.Rect!.WorldBounds();
        var r = f.Focus.Focused!.Obj.Rect!.WorldBounds();
        // Holds only if taking the focus scrolled the content by at least 575 (975 - 400).
        Assert.True(r.Y >= v.Y && r.YMax <= v.YMax, $"row 4 at {r} is outside the view {v}");
        f.Press(Key.Enter);
        Assert.Equal(1, s.Count("row 4 click"));
    }

    [Fact]
    public void Until_the_player_moves_it_the_focus_rests_on_the_first_button_also_one_that_comes_later()
    {
        using var f = new Fixture();
        var s = f.S;
        var close = s.MakeButton(f.Canvas, "close", 900, 1700);
        s.MakeButton(f.Canvas, "more", 540, 500);
        close.Obj.SetActive(false);
        s.Engine.Load();
        s.Step();
        // The key that shows the ring does not move the focus.
        f.Press(Key.Tab);
        Assert.Equal("more", f.Focus.Focused!.Obj.Name);
        close.Obj.SetActive(true);
        // No key is pressed here: the step alone moves the focus to "close", which comes before
        // "more".
        s.Step();
        Assert.Equal("close", f.Focus.Focused!.Obj.Name);
        // Once moved, it stays where the player put it.
        f.Press(Key.Down);
        // "more" is the lowest button, so a further Down leaves the focus there.
        f.Press(Key.Down);
        Assert.Equal("more", f.Focus.Focused!.Obj.Name);
        close.Obj.SetActive(false);
        s.Step();
        close.Obj.SetActive(true);
        s.Step();
        Assert.Equal("more", f.Focus.Focused!.Obj.Name);
    }
}
