/*
 * Checks the motion helpers at two levels. The curve cases call BezierUtils directly and compare
 * its points with ones worked by hand, with no game running. The animation cases attach a
 * component to a new object in a Journey's engine, advance it with Host.Step and note the step of
 * each visible change. Their expected values are therefore step numbers at 1/60 s a step, and move
 * if the step length does.
 */
using System.Numerics;
using Octoblock.Platform;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>Bézier points, the frame-flip animation and the scale pop-in.</summary>
public class MotionHelperTests
{
    /// <summary>
    /// Compares by distance, with 1e-5 of room, because the points are worked out in floats and
    /// rounding could break exact equality.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_quadratic_curve_is_sampled_after_its_start_up_to_its_end()
    {
        // Four segments sample t = 0.25, 0.5, 0.75 and 1. At t = 0.25 the three points weigh
        // 0.5625, 0.375 and 0.0625, so x = 0.375 + 2 * 0.0625 = 0.5 and y = 2 * 0.375 = 0.75.
        var points = BezierUtils.GetBeizerPointList(new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0), 4);
        Vector3[] expected = { new(0.5f, 0.75f, 0), new(1, 1, 0), new(1.5f, 0.75f, 0), new(2, 0, 0) };
        Assert.Equal(expected.Length, points.Length);
        for (int i = 0; i < expected.Length; i++) Near(expected[i], points[i]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void A_curve_of_one_point_is_that_point(float t)
    {
        var p = new Vector3(3, -1, 2);
        Near(p, BezierUtils.BezierPoint(t, new[] { p }));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Fewer_than_one_segment_gives_no_points(int segments)
    {
        Assert.Empty(BezierUtils.GetBeizerPointList(Vector3.Zero, Vector3.One, Vector3.UnitX, segments));
        Assert.Empty(BezierUtils.GetBeizerPointList(segments, new[] { Vector3.Zero, Vector3.One }));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_flip_turns_at_its_rate_by_time_and_holds_while_the_game_is_paused(bool onImage)
    {
        using var j = new Journey();
        var frames = j.Scene.Art.Tiles.Take(3).ToArray();
        var o = j.Engine.CreateRoot("Flip");
        var ani = o.AddComponent<FrameFlip>();
        Func<Sprite?> shown;
        if (onImage)
        {
            var image = o.AddComponent<Image>();
            ani.Image = image;
            shown = () => image.Sprite;
        }
        else
        {
            var sr = o.AddComponent<SpriteRenderer>();
            ani.Renderer = sr;
            shown = () => sr.Sprite;
        }
        ani.Frames = frames;
        ani.FramesPerSecond = 5;
        ani.IsPaused = () => j.Scene.GameManager.Paused;

        // Five frames a second: one turn every 12 steps of 1/60 s. Paused for steps 46..75: the turn
        // due 3 steps after the pause comes 30 steps later.
        var flips = new List<int>();
        for (int f = 1; f <= 100; f++)
        {
            int was = ani.FrameIndex;
            j.Scene.GameManager.Paused = f >= 46 && f <= 75;
            j.Host.Step();
            if (ani.FrameIndex != was) flips.Add(f);
        }
        j.Scene.GameManager.Paused = false;
        Assert.Equal(new[] { 12, 24, 36, 78, 90 }, flips);
        Assert.Same(frames[ani.FrameIndex], shown());

        // Five turns through three frames leave index 2 showing, so the return to frame 0 on
        // disabling is a visible change.
        ani.Enabled = false;
        Assert.Same(frames[0], shown());
        Assert.Equal(0, ani.FrameIndex);
    }

    [Fact]
    public void The_pop_in_samples_about_20_frames_and_settles_near_full_size()
    {
        using var j = new Journey();
        var o = j.Engine.CreateRoot("Pop");
        o.AddComponent<AnimationShow>().Speed = 3;
        var samples = new List<float> { o.LocalScale.X };
        int last = 0;
        for (int f = 1; f <= 60; f++)
        {
            j.Host.Step();
            if (o.LocalScale.X != samples[^1]) { samples.Add(o.LocalScale.X); last = f; }
        }
        Assert.Equal(0f, samples[0]);
        Assert.InRange(samples.Count, 19, 22);
        // Holds only if the scale changed on each step up to the last change: 20 samples are the
        // start and 19 changes, so the last falls on step 19. A step without change in between
        // would make last larger.
        Assert.Equal(samples.Count - 1, last);
        Assert.InRange(samples[^1], 0.97f, 1.03f);
    }
}
