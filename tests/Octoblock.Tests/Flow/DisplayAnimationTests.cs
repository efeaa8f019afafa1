/*
 * Checks two timed displays by stepping a headless game a set number of seconds and reading the
 * scene in between. Each test samples before, during and after the movement, with ranges for the
 * samples in mid-flight so that exact easing values don't matter.
 */
using Octoblock.Core;

namespace Octoblock.Tests.Flow;

public class DisplayAnimationTests
{
    [Fact]
    public void The_score_counts_up_to_its_new_value_over_four_tenths_of_a_second()
    {
        using var g = new FlowGame();
        g.WriteSavedGame(new[] { "........", "........", "........", "........", "........", "........", "........", ".1111111" },
            new (int, int)?[] { (Shapes.SingleTile, 0), (Shapes.SingleTile, 1), (Shapes.SingleTile, 2) }, 120);
        g.Launch();
        g.Play();
        Assert.Equal("120", g.Scene.ScoreText.Content);

        // One tile and one line: 1 + 10 points.
        g.Place(0, 0, 0);
        // The model takes the 11 points at once (120 + 11); only the text lags behind it.
        Assert.Equal(131, g.Gm.Score);
        g.StepSeconds(0.2f);
        Assert.InRange(int.Parse(g.Scene.ScoreText.Content), 121, 130);
        // That makes 0.45 s since the drop, just past the count's 0.4 s.
        g.StepSeconds(0.25f);
        Assert.Equal("131", g.Scene.ScoreText.Content);
    }

    [Fact]
    public void The_menu_logo_fades_in_and_its_buttons_slide_in_from_both_sides_after_a_third_of_a_second()
    {
        using var g = new FlowGame().Launch();
        var logo = g.Scene.MenuGroup.Obj.Find("Logo")!.GetComponent<Octoblock.Platform.Image>()!;
        float X(Octoblock.Platform.Button b) => b.Obj.Rect!.AnchoredPosition.X;

        Assert.InRange(logo.Color.A, 0f, 0.2f);
        Assert.Equal(-800f, X(g.Scene.PlayButton));
        Assert.Equal(800f, X(g.Scene.TravelButton));
        // Still short of a third of a second, so the buttons wait while the logo is already
        // fading.
        g.StepSeconds(0.2f);
        Assert.Equal(-800f, X(g.Scene.PlayButton));
        Assert.Equal(800f, X(g.Scene.TravelButton));
        Assert.InRange(logo.Color.A, 0.2f, 0.99f);
        g.StepSeconds(0.2f);
        Assert.InRange(X(g.Scene.PlayButton), -799f, -1f);
        Assert.InRange(X(g.Scene.TravelButton), 1f, 799f);
        g.StepSeconds(0.5f);
        Assert.Equal(0f, X(g.Scene.PlayButton));
        Assert.Equal(0f, X(g.Scene.TravelButton));
        Assert.Equal(1f, logo.Color.A);
    }
}
