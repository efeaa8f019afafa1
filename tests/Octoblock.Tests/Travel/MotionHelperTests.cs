using System.Numerics;
using Octoblock.Platform;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>Bézier points, the frame-flip animation and the scale pop-in.</summary>
public class MotionHelperTests
{
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_quadratic_curve_is_sampled_after_its_start_up_to_its_end()
    {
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

    [Fact]
    public void The_frame_flip_runs_on_the_fixed_step_only_while_the_game_runs()
    {
        using var j = new Journey();
        var frames = j.scene.art.tiles.Take(3).ToArray();
        var o = j.engine.CreateRoot("Flip");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = frames[0];
        var ani = o.AddComponent<SpriteAni>();
        ani.Init(j.scene.gameManager);
        ani._spriteRenderer = sr;
        ani.SpriteArray = frames;
        ani.animSpeed = 5;

        // Paused for frames 46..75: the flips due after frame 45 come 30 frames later.
        var flips = new List<int>();
        for (int f = 1; f <= 100; f++)
        {
            int was = ani.frameIndex;
            j.scene.gameManager.paused = f >= 46 && f <= 75;
            j.host.Step();
            if (ani.frameIndex != was) flips.Add(f);
        }
        j.scene.gameManager.paused = false;
        Assert.Equal(new[] { 11, 21, 31, 41, 81, 91 }, flips);
        Assert.Same(frames[ani.frameIndex], sr.sprite);

        ani.enabled = false;
        Assert.Same(frames[0], sr.sprite);
        Assert.Equal(0, ani.frameIndex);
    }

    [Fact]
    public void The_pop_in_samples_about_20_frames_and_settles_near_full_size()
    {
        using var j = new Journey();
        var o = j.engine.CreateRoot("Pop");
        o.AddComponent<AnimationShow>().speed = 3;
        var samples = new List<float> { o.localScale.X };
        int last = 0;
        for (int f = 1; f <= 60; f++)
        {
            j.host.Step();
            if (o.localScale.X != samples[^1]) { samples.Add(o.localScale.X); last = f; }
        }
        Assert.Equal(0f, samples[0]);
        Assert.InRange(samples.Count, 19, 22);
        Assert.Equal(samples.Count - 1, last);
        Assert.InRange(samples[^1], 0.97f, 1.03f);
    }
}
