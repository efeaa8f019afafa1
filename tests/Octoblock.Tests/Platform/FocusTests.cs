/*
 * Drives the keyboard focus of a small scene with key presses and checks which button holds it
 * afterwards. Each test makes a Fixture, adds buttons, then calls Load and one Step, so the layout
 * and the first focus exist before a key is pressed. A press goes in through the engine's input
 * and is followed by one frame; the result is read back from the navigator's focused button or
 * from the click log of the scene. The Fixture's root is shared between the test and the focus
 * layer, and tells the navigator which part of the scene to search.
 */
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>The keyboard focus offers exactly the buttons a tap could press.</summary>
public class FocusTests
{
    /// <summary>
    /// Owns the scene, so disposing the fixture disposes the scene with it; a test therefore needs
    /// one using for both.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestScene s = new();
        public readonly SceneObject canvas;
        public SceneObject? root;

        public Fixture()
        {
            canvas = s.MakeCanvas("screen");
            root = canvas;
            // The lambda reads root when it is called, not when it is assigned. A test can thus
            // point the focus at another object halfway through, as the test with the held layer
            // does by setting root to its card.
            s.engine.ui.focus.layer = () => new FocusLayer { root = root, tab = true, arrows = true, autoFocus = true };
        }

        public FocusNavigator focus => s.engine.ui.focus;

        public void Press(Key k)
        {
            // The key is only reported here; the Step that follows lets the focus act on it, so
            // two presses can't fall into one frame.
            s.engine.input.PressKey(k);
            s.Step();
        }

        /// <summary>The names Tab visits, going round once from the first.</summary>
        public string Walk(int presses)
        {
            var names = new List<string>();
            for (int i = 0; i < presses; i++)
            {
                Press(Key.Tab);
                // A dash stands for a press that left nothing focused, which keeps the count of
                // names equal to the count of presses.
                names.Add(focus.focused?.obj.name ?? "-");
            }
            return string.Join(" ", names);
        }

        public void Dispose() => s.Dispose();
    }

    [Fact]
    public void Only_what_a_tap_could_press_takes_the_focus()
    {
        using var f = new Fixture();
        var s = f.s;
        s.MakeButton(f.canvas, "a", 200, 1500);
        s.MakeButton(f.canvas, "b", 200, 1200);
        s.MakeButton(f.canvas, "off", 200, 1000).interactable = false;
        s.MakeButton(f.canvas, "not for the keys", 200, 1100).secret = true;
        s.MakeButton(f.canvas, "hidden", 200, 900).obj.SetActive(false);
        var grouped = s.MakePanel(f.canvas, "group", 600, 600, 400, 400);
        // The panel's group is shut while the button inside stays interactable itself, so the
        // navigator has to look at the parents as well as at the button.
        grouped.AddComponent<UIGroup>().interactable = false;
        s.MakeButton(grouped, "in a shut group", 100, 100);
        s.MakeButton(f.canvas, "covered", 800, 1500);
        s.MakeButton(f.canvas, "c", 800, 300);
        // A panel on a canvas above covers one button.
        var above = s.MakeCanvas("above");
        above.GetComponent<Canvas>()!.sortingOrder = 5;
        s.MakePanel(above, "cover", 800, 1500, 300, 300);
        s.engine.Load();
        s.Step();

        // The first Tab already lands on a, and the fourth comes round to it again after c. The
        // five other buttons must be skipped, each for a reason of its own: not interactable,
        // secret, inactive, in a shut group, or covered.
        Assert.Equal("a b c a", f.Walk(4));
        // The walk ended on a, so Enter has to click that one.
        f.Press(Key.Enter);
        Assert.Equal(1, s.Count("a click"));
    }

    [Fact]
    public void The_arrows_go_to_the_nearest_button_that_way()
    {
        using var f = new Fixture();
        var s = f.s;
        s.MakeButton(f.canvas, "centre", 540, 960);
        s.MakeButton(f.canvas, "up", 560, 1400);
        s.MakeButton(f.canvas, "up far right", 1000, 1250);
        s.MakeButton(f.canvas, "right", 900, 900);
        s.MakeButton(f.canvas, "down left", 200, 500);
        s.engine.Load();
        s.Step();
        // The first arrow leaves the focus where it rests: on centre, the button made first,
        // although up stands higher on the screen.
        f.Press(Key.Down);
        Assert.Equal("centre", f.focus.focused!.obj.name);
        f.Press(Key.Up);
        Assert.Equal("up", f.focus.focused!.obj.name);
        // Nothing lies above 1400, so a second Up must neither move the focus nor wrap round.
        f.Press(Key.Up);
        Assert.Equal("up", f.focus.focused!.obj.name);
        // From up at (560, 1400) this must reach centre, 440 lower but only 20 aside, and not up
        // far right, 150 lower but 440 aside. From up far right the next Right could not get to
        // right, which lies further left.
        f.Press(Key.Down);
        f.Press(Key.Right);
        Assert.Equal("right", f.focus.focused!.obj.name);
        f.Press(Key.Left);
        f.Press(Key.Down);
        Assert.Equal("down left", f.focus.focused!.obj.name);
    }

    [Fact]
    public void A_layer_that_holds_the_input_keeps_the_focus_to_itself_and_Enter_still_presses()
    {
        using var f = new Fixture();
        var s = f.s;
        s.MakeButton(f.canvas, "beneath", 200, 1500);
        var ads = s.MakeCanvas("ads");
        ads.GetComponent<Canvas>()!.sortingOrder = 9;
        var card = s.MakePanel(ads, "card", 540, 960, 800, 800);
        s.MakeButton(card, "close", 700, 700, 100, 100);
        s.engine.Load();
        s.Step();
        // Holding the input and choosing the focus root are separate steps, and the test does
        // both; the Step after them lets the focus leave the button beneath.
        s.engine.input.Hold(card);
        f.root = card;
        s.Step();
        // With one button under the root, Tab comes back to the same one.
        Assert.Equal("close close", f.Walk(2));
        f.Press(Key.Enter);
        Assert.Equal(1, s.Count("close click"));
        Assert.Equal(0, s.Count("beneath click"));
    }

    [Fact]
    public void A_button_of_a_scrolled_list_comes_into_view_when_it_takes_the_focus()
    {
        using var f = new Fixture();
        var s = f.s;
        var view = s.MakePanel(f.canvas, "view", 540, 960, 600, 400);
        view.AddComponent<RectMask>();
        var content = new SceneObject("content", view);
        var cr = content.MakeRect();
        cr.anchorMin = new Vector2(0, 1);
        cr.anchorMax = new Vector2(1, 1);
        cr.pivot = new Vector2(0.5f, 1);
        // The content hangs from the top of the view and is 1200 high in a view of 400. Row i has
        // its centre 100 + 200 * i below the top, so row 4 covers 825 to 975 and is out of sight
        // until the list scrolls.
        cr.sizeDelta = new Vector2(0, 1200);
        for (int i = 0; i < 6; i++)
        {
            var b = s.MakeButton(content, $"row {i}", 0, 0, 500, 150);
            b.obj.rect!.anchorMin = b.obj.rect.anchorMax = new Vector2(0.5f, 1);
            b.obj.rect.anchoredPosition = new Vector2(0, -100 - i * 200);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = cr;
        scroll.viewport = view.rect;
        s.engine.Load();
        s.Step();

        Assert.Equal("row 0 row 1 row 2 row 3 row 4", f.Walk(5));
        // Bounds are compared in world space because the row and the view have different parents;
        // the height alone matters, as the list overflows downwards.
        var v = view.rect!.WorldBounds();
        var r = f.focus.focused!.obj.rect!.WorldBounds();
        Assert.True(r.y >= v.y && r.yMax <= v.yMax, $"row 4 at {r} is outside the view {v}");
        f.Press(Key.Enter);
        Assert.Equal(1, s.Count("row 4 click"));
    }

    [Fact]
    public void Until_the_player_moves_it_the_focus_rests_on_the_first_button_also_one_that_comes_later()
    {
        using var f = new Fixture();
        var s = f.s;
        var close = s.MakeButton(f.canvas, "close", 900, 1700);
        s.MakeButton(f.canvas, "more", 540, 500);
        // Hidden before the scene loads, so the first focus has to fall on more although close was
        // made earlier.
        close.obj.SetActive(false);
        s.engine.Load();
        s.Step();
        // The key that shows the ring does not move the focus.
        f.Press(Key.Tab);
        Assert.Equal("more", f.focus.focused!.obj.name);
        close.obj.SetActive(true);
        s.Step();
        Assert.Equal("close", f.focus.focused!.obj.name);
        // Once moved, it stays where the player put it.
        f.Press(Key.Down);
        // The first Down went from close to more; this one finds nothing lower and must leave the
        // focus there.
        f.Press(Key.Down);
        Assert.Equal("more", f.focus.focused!.obj.name);
        // Hiding and showing close is what pulled the focus over before. Now that the player has
        // moved it, the same change must have no effect.
        close.obj.SetActive(false);
        s.Step();
        close.obj.SetActive(true);
        s.Step();
        Assert.Equal("more", f.focus.focused!.obj.name);
    }
}
