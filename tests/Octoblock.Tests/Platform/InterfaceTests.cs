/*
 * Checks canvas scaling, button clicks, scrolling, groups and the look of a refusing button by
 * playing gestures on a small scene. A test builds canvases, panels and buttons, loads the engine
 * and steps once, then sends a gesture in canvas units and reads the scene's log for the clicks it
 * caused. Objects are set up before Load, and the first step comes before sizes are read or
 * gestures are made.
 */
using System.Globalization;
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class InterfaceTests
{
    /// <summary>"x,y x,y ..." in canvas units.</summary>
    static Vector2[] Points(string path) => path.Split(' ').Select(p =>
    {
        // The invariant culture keeps the dot as decimal separator whatever the machine's own
        // settings are.
        var xy = p.Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }).ToArray();

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    [InlineData(1440, 2560)]
    [InlineData(1200, 1600)]
    public void A_canvas_is_1080_units_wide_on_any_screen(int width, int height)
    {
        using var s = new TestScene(width, height);
        var canvas = s.MakeCanvas();
        s.MakeButton(canvas, "b", 300, 400, 160, 160);
        s.Engine.Load();
        s.Step();
        var size = canvas.Rect!.Size;
        Assert.Equal(1080f, size.X);
        // The height follows the screen's shape: 720 by 1600 gives 1600 * 1080 / 720 = 2400 units.
        Assert.Equal(height * 1080f / width, size.Y, 0.01f);

        // The button covers 220 to 380 across and 320 to 480 up. The first point, at 500, misses
        // it by 20 units; the second, at 370,330, lies 10 units inside two of its edges, so a
        // wrong scale would show in one of them.
        s.Gesture(new Vector2(300, 480 + 20));
        Assert.Equal(0, s.Count("b click"));
        s.Gesture(new Vector2(300 + 70, 400 - 70));
        Assert.Equal(1, s.Count("b click"));
    }

    [Theory]
    [InlineData("540,960", true)]
    [InlineData("540,960 600,990", true)]
    [InlineData("540,960 540,1200", false)]
    [InlineData("540,1200 540,960", false)]
    [InlineData("540,960 900,960 545,965", true)]
    public void A_button_clicks_when_a_press_begins_and_ends_inside_it(string path, bool clicks)
    {
        using var s = new TestScene();
        var canvas = s.MakeCanvas();
        var b = s.MakeButton(canvas, "b", 540, 960, 200, 100);
        s.Engine.Load();
        s.Step();
        // The button covers 440 to 640 by 910 to 1010. Only the first and the last point decide: a
        // path that leaves to 900 and comes back to 545 still clicks.
        s.Gesture(Points(path));
        Assert.Equal(clicks ? 1 : 0, s.Count("b click"));
        // The pressed state must clear even when the release falls outside the button.
        Assert.False(b.IsPressed);
    }

    [Theory]
    [InlineData(0, 0, true, false)]
    [InlineData(0, 8, true, false)]
    [InlineData(0, 200, false, true)]
    [InlineData(200, 0, false, false)]
    public void A_press_in_a_scroll_view_that_moves_scrolls_instead_of_clicking(float dx, float dy, bool clicks, bool scrolls)
    {
        using var s = new TestScene();
        var canvas = s.MakeCanvas();
        var view = s.MakePanel(canvas, "view", 540, 960, 600, 600);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("content", view);
        scroll.Content = content.MakeRect().At(0.5f, 1, 0, 0, 600, 2000, 0.5f, 1);
        // 300 units below the top of the content: at the middle of the view until it scrolls.
        var b = s.MakeButton(content, "b", 0, 0, 200, 100);
        // The anchor is the middle of the content's top edge, so -300 is half the height of the
        // 600-unit view.
        b.Obj.Rect!.At(0.5f, 1, 0, -300, 200, 100);
        s.Engine.Load();
        s.Step();

        var from = new Vector2(540, 960);
        // Six points, the start and five equal moves: a dy of 200 goes up in steps of 40. The case
        // with a dy of 8 must still count as a click and move nothing.
        var path = Enumerable.Range(0, 6).Select(i => from + new Vector2(dx, dy) * (i / 5f)).ToArray();
        s.Gesture(path);
        s.Step(10);

        Assert.Equal(clicks ? 1 : 0, s.Count("b click"));
        float moved = scroll.Content.AnchoredPosition.Y;
        // A drag of 200 must move the content by at least 150, which leaves room for some of the
        // drag being spent before scrolling begins.
        if (scrolls) Assert.True(moved >= dy * 0.75f, $"scrolled {moved}");
        else Assert.Equal(0f, moved);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(true, 1f, true, true, "overlay click")]
    [InlineData(false, 1f, true, true, "below click")]
    [InlineData(true, 0f, true, true, "overlay click")]
    [InlineData(true, 1f, false, true, "")]
    [InlineData(false, 0f, false, true, "below click")]
    [InlineData(false, 1f, false, false, "overlay click")]
    public void A_group_that_does_not_block_lets_touches_through(bool blocksRaycasts, float alpha, bool interactable, bool groupEnabled, string expected)
    {
        using var s = new TestScene();
        var canvas = s.MakeCanvas();
        s.MakeButton(canvas, "below", 540, 960, 400, 400);
        var cover = s.MakePanel(canvas, "cover", 540, 960, 1080, 1920);
        var group = cover.AddComponent<UIGroup>();
        group.BlocksRaycasts = blocksRaycasts;
        group.Alpha = alpha;
        group.Interactable = interactable;
        group.Enabled = groupEnabled;
        s.MakeButton(cover, "overlay", 540, 960, 200, 100);
        s.Engine.Load();
        s.Step();
        s.Gesture(new Vector2(540, 960));
        // The whole log is compared, so a second click fails too. The empty result is a group that
        // blocks but is not interactable: the touch stops there and nothing clicks. A disabled
        // group has no say, and an alpha of 0 does not stop it from blocking.
        Assert.Equal(expected, string.Join(", ", s.Log));
    }

    /// <summary>
    /// A button that is not interactable takes the press (nothing under it clicks), draws dimmed and
    /// hears the refusal; a secret one looks like plain content.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, 0, 1f)]
    [InlineData(false, false, 0, 1, Button.DisabledAlpha)]
    [InlineData(false, true, 0, 1, 1f)]
    public void A_button_that_refuses_looks_it_and_says_so(bool interactable, bool secret, int clicks, int refusals, float drawnAlpha)
    {
        using var s = new TestScene();
        var canvas = s.MakeCanvas();
        var under = s.MakeButton(canvas, "under", 540, 960, 400, 300);
        var b = s.MakeButton(under.Obj, "b", 200, 150, 200, 100);
        b.Interactable = interactable;
        b.Secret = secret;
        b.GetComponent<Image>()!.Sprite = new Sprite("face", 4, 4, null);
        b.OnRefused.Add(() => s.Log.Add("b refused"));
        s.Engine.Load();
        s.Step();
        s.Gesture(new Vector2(540, 960));
        Assert.Equal(clicks, s.Count("b click"));
        Assert.Equal(refusals, s.Count("b refused"));
        Assert.Equal(0, s.Count("under click"));

        var list = new DrawList();
        new SceneCollector().Collect(s.Engine, list);
        float alpha = -1;
        // The width of 200 picks out the refusing button's quad, as the one under it is 400 wide.
        // If no such quad is drawn, alpha stays at -1 and the check fails.
        foreach (ref readonly var it in list.Items)
            if (it.Kind == DrawKind.Quad && it.Rect.Width == 200) alpha = it.Color.A;
        Assert.Equal(drawnAlpha, alpha, 0.001f);
    }
}
