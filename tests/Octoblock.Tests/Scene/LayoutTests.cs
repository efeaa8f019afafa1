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
        var run = TourRunner.Headless(dir.path, width, height);
        output.WriteLine($"{run.tour.stops.Count} sights at {width}x{height}");
        Assert.True(run.findings.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", run.findings));
        Assert.Contains(run.tour.stops, s => s.EndsWith("game over: no record, no Continue", StringComparison.Ordinal));
        // Moving parts are looked at through their motion, not only where the walk stops: the sign
        // swinging in with its collect bar (about five seconds), and the plane's flight.
        Assert.True(run.tour.looksInPassing.Count(s => s == "an item on the road: the sign swinging in (in motion)") >= 60, "the swing of the sign was not watched");
        Assert.Contains("a flight: the flight (in motion)", run.tour.looksInPassing);
    }

    /// <summary>The guide's hand, through its whole slide, after the window is made wider and taller.</summary>
    [Fact]
    public void After_a_resize_the_guide_hand_never_slides_under_the_banner()
    {
        using var g = new FlowGame().Launch();
        g.engine.screen.Set(500, 901);
        g.Play();
        g.StepSeconds(0.5f);
        g.engine.screen.Set(555, 1000);
        var check = new LayoutCheck(g.scene);
        var found = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            g.Step(6);
            found.AddRange(check.Check($"frame {g.engine.clock.frameCount}"));
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
        Assert.True(g.scene.gameManager.handTipObj!.activeInHierarchy);
    }

    public static IEnumerable<object[]> Disorders() => new[]
    {
        new object[] { "the score on the best chip", (Action<GameScene>)(s => { s.scoreText.text = "88888"; MoveTo(s.scoreText.obj, s.bestText.obj); }), "overlap" },
        new object[] { "tiny digits", (Action<GameScene>)(s => s.bestText.fontSize = 36), "too small to read" },
        new object[] { "the pause button under the banner", (Action<GameScene>)(s => MoveTo(s.pauseButton.obj, s.adCards.bannerSlot)), "runs under the ad banner" },
        new object[] { "the book button off the screen", (Action<GameScene>)(s => Shift(s.bookButton.obj, -120, 0)), "outside the window" },
        new object[] { "a best score wider than its chip", (Action<GameScene>)(s => s.bestText.text = "123456789"), "spills" },
        new object[] { "the settings close button on the ribbon", (Action<GameScene>)(s => { s.scenesManager.showSetUI(); Shift(s.settingsClose.obj, -60, 30); }), "overlap" },
        // The bar just under the chip, over its lower edge and clear of its text: a bar keeps off a chip as a button does.
        new object[] { "the journey bar under the distance chip", (Action<GameScene>)(s => { MoveTo(s.topProgressBar.obj, s.targetScoreNode.GetChild(0)); Shift(s.topProgressBar.obj, 0, -(41 + 20 - 10)); }), "figure Distance/Back and bar Journey/Bar overlap" },
        new object[] { "a praise word over the points", (Action<GameScene>)(s => { Word(s, 0); ShowPoints(s); MoveTo(s.pointsShell.obj, s.encourage.GetChild(0)); }), "overlap" },
    };

    /// <summary>Each rule of the check finds its fault on the real game screen (at the smallest window), and only then.</summary>
    [Theory]
    [MemberData(nameof(Disorders))]
    public void The_layout_check_finds_what_is_out_of_order(string what, Action<GameScene> disorder, string finding)
    {
        using var g = FlowGame.PastGuide();
        g.engine.screen.Set(400, 720);
        g.Play();
        g.StepSeconds(0.5f);
        var check = new LayoutCheck(g.scene);
        Assert.Empty(check.Check("before"));
        disorder(g.scene);
        g.Step(2);
        var found = check.Check(what);
        Assert.True(found.Exists(f => f.Contains(finding, StringComparison.Ordinal)), $"{what}: expected '{finding}' in:\n" + string.Join("\n", found));
    }

    [Fact]
    public void What_an_opaque_card_covers_is_not_seen_but_what_peeks_out_is()
    {
        using var g = FlowGame.PastGuide();
        g.engine.screen.Set(400, 720);
        g.Play();
        g.Tap(g.scene.bookButton);
        g.StepSeconds(0.5f);
        var check = new LayoutCheck(g.scene);
        Assert.Empty(check.Check("the book open"));
        // The game's settings button under the book's close button: hidden by the book's card, then sticking out of it.
        MoveTo(g.scene.settingsButton.obj, g.scene.bookClose.obj);
        Assert.Empty(check.Check("under the card"));
        var r = g.scene.settingsButton.obj.rect!;
        r.anchoredPosition += new Vector2(60, 0);
        Assert.Contains(check.Check("peeking out"), f => f.Contains("overlap", StringComparison.Ordinal));
    }

    static void Word(GameScene s, int child) => s.encourage.GetChild(child).SetActive(true);

    static void ShowPoints(GameScene s)
    {
        s.pointsShell.obj.GetComponent<UIGroup>()!.alpha = 1;
        s.pointsShell.obj.GetChild(0).GetComponent<Text>()!.text = "+104";
    }

    /// <summary>Puts an element's centre on another's.</summary>
    static void MoveTo(SceneObject o, SceneObject onto)
    {
        var r = o.rect!;
        var want = onto.rect!.worldCenter;
        var now = r.worldCenter;
        r.anchoredPosition += new Vector2(want.X - now.X, want.Y - now.Y);
    }

    static void Shift(SceneObject o, float x, float y)
    {
        var r = o.rect!;
        r.anchoredPosition += new Vector2(x, y);
    }
}
