using System.Numerics;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.SceneLayout;
using Octoblock.Tests.Flow;
using Xunit.Abstractions;

namespace Octoblock.Tests.SceneLayout;

/// <summary>
/// The layout of every screen, read from the scene's own rectangles: the screen tour at the sizes
/// the game is drawn at in the window, and the check's rules on a scene put out of order on purpose.
/// </summary>
public class LayoutTests
{
    readonly ITestOutputHelper output;
    public LayoutTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The game's area in the window: the default window on a 1280×1024 screen, a 1280×720
    /// window (the same area as the smallest window, 400×720), a window resized to 900×1000, and a tall narrow one.</summary>
    [Theory]
    [InlineData(500, 901)]
    [InlineData(400, 720)]
    [InlineData(555, 1000)]
    [InlineData(400, 1190)]
    public void Every_screen_and_overlay_is_laid_out_cleanly(int width, int height)
    {
        using var dir = new TempDir();
        var run = TourRunner.Headless(dir.Path, width, height);
        output.WriteLine($"{run.Tour.Stops.Count} sights at {width}x{height}");
        Assert.True(run.Findings.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", run.Findings));
        Assert.Contains(run.Tour.Stops, s => s.EndsWith("game over: no record, no Continue", StringComparison.Ordinal));
        // Moving parts are looked at through their motion, not only where the walk stops: the sign
        // swinging in with its collect bar (about five seconds), and the plane's flight.
        Assert.True(run.Tour.LooksInPassing.Count(s => s == "an item on the road: the sign swinging in (in motion)") >= 60, "the swing of the sign was not watched");
        Assert.Contains("a flight: the flight (in motion)", run.Tour.LooksInPassing);
    }

    /// <summary>The guide's hand, through its whole slide, after the window is made wider and taller.</summary>
    [Fact]
    public void After_a_resize_the_guide_hand_never_slides_under_the_banner()
    {
        using var g = new FlowGame().Launch();
        g.Engine.Screen.Set(500, 901);
        g.Play();
        g.StepSeconds(0.5f);
        g.Engine.Screen.Set(555, 1000);
        var check = new LayoutCheck(g.Scene);
        var found = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            g.Step(6);
            found.AddRange(check.Check($"frame {g.Engine.Clock.FrameCount}"));
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
        Assert.True(g.Scene.GameManager.HandTipObj!.ActiveInHierarchy);
    }

    public static IEnumerable<object[]> Disorders() => new[]
    {
        new object[] { "the score on the best chip", (Action<GameScene>)(s => { s.ScoreText.Content = "88888"; MoveTo(s.ScoreText.Obj, s.BestText.Obj); }), "overlap" },
        new object[] { "tiny digits", (Action<GameScene>)(s => s.BestText.FontSize = 36), "too small to read" },
        new object[] { "the pause button under the banner", (Action<GameScene>)(s => MoveTo(s.PauseButton.Obj, s.AdCards.BannerSlot)), "runs under the ad banner" },
        new object[] { "the book button off the screen", (Action<GameScene>)(s => Shift(s.BookButton.Obj, -120, 0)), "outside the window" },
        new object[] { "a best score wider than its chip", (Action<GameScene>)(s => s.BestText.Content = "123456789"), "spills" },
        new object[] { "the settings close button on the ribbon", (Action<GameScene>)(s => { s.ScenesManager.ShowSetUI(); Shift(s.SettingsClose.Obj, -60, 30); }), "overlap" },
        // The bar just under the chip, over its lower edge and clear of its text: a bar keeps off a chip as a button does.
        new object[] { "the journey bar under the distance chip", (Action<GameScene>)(s => { MoveTo(s.TopProgressBar.Obj, s.TargetScoreNode.GetChild(0)); Shift(s.TopProgressBar.Obj, 0, -(41 + 20 - 10)); }), "figure Distance/Back and bar Journey/Bar overlap" },
        new object[] { "a praise word over the points", (Action<GameScene>)(s => { Word(s, 0); ShowPoints(s); MoveTo(s.PointsShell.Obj, s.Encourage.GetChild(0)); }), "overlap" },
    };

    /// <summary>Each rule of the check finds its fault on the real game screen (at the smallest window), and only then.</summary>
    [Theory]
    [MemberData(nameof(Disorders))]
    public void The_layout_check_finds_what_is_out_of_order(string what, Action<GameScene> disorder, string finding)
    {
        using var g = FlowGame.PastGuide();
        g.Engine.Screen.Set(400, 720);
        g.Play();
        g.StepSeconds(0.5f);
        var check = new LayoutCheck(g.Scene);
        Assert.Empty(check.Check("before"));
        disorder(g.Scene);
        g.Step(2);
        var found = check.Check(what);
        Assert.True(found.Exists(f => f.Contains(finding, StringComparison.Ordinal)), $"{what}: expected '{finding}' in:\n" + string.Join("\n", found));
    }

    [Fact]
    public void What_an_opaque_card_covers_is_not_seen_but_what_peeks_out_is()
    {
        using var g = FlowGame.PastGuide();
        g.Engine.Screen.Set(400, 720);
        g.Play();
        g.Tap(g.Scene.BookButton);
        g.StepSeconds(0.5f);
        var check = new LayoutCheck(g.Scene);
        Assert.Empty(check.Check("the book open"));
        // The game's settings button under the book's close button: hidden by the book's card, then sticking out of it.
        MoveTo(g.Scene.SettingsButton.Obj, g.Scene.BookClose.Obj);
        Assert.Empty(check.Check("under the card"));
        var r = g.Scene.SettingsButton.Obj.Rect!;
        r.AnchoredPosition += new Vector2(60, 0);
        Assert.Contains(check.Check("peeking out"), f => f.Contains("overlap", StringComparison.Ordinal));
    }

    static void Word(GameScene s, int child) => s.Encourage.GetChild(child).SetActive(true);

    static void ShowPoints(GameScene s)
    {
        s.PointsShell.Obj.GetComponent<UIGroup>()!.Alpha = 1;
        s.PointsShell.Obj.GetChild(0).GetComponent<Text>()!.Content = "+104";
    }

    /// <summary>Puts an element's centre on another's.</summary>
    static void MoveTo(SceneObject o, SceneObject onto)
    {
        var r = o.Rect!;
        var want = onto.Rect!.WorldCenter;
        var now = r.WorldCenter;
        r.AnchoredPosition += new Vector2(want.X - now.X, want.Y - now.Y);
    }

    static void Shift(SceneObject o, float x, float y)
    {
        var r = o.Rect!;
        r.AnchoredPosition += new Vector2(x, y);
    }
}
