/*
 * Runs the engine's tweens in a `TestScene`, where time moves only when a test steps it, in frames
 * of 1/60 s, so 0.5 s is exactly 30 frames. `Make` builds one tween of each kind together with its
 * reader and its expected ends, and a single theory drives them all through the same timeline. The
 * other tests mostly tween a captured local through a getter and a setter, which shows when the
 * engine reads the start and what it writes. Each test loads the engine before it makes tweens,
 * then steps past the end to see that the final value holds.
 */
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class TweenTests
{
    /// <summary>A one-second linear tween of one kind, and how to read the tweened value as a vector.</summary>
    static (Tween tween, Func<Vector3> read, Vector3 from, Vector3 to) Make(TestScene s, string kind)
    {
        var tw = s.Engine.Tweens;
        // The parent is moved and scaled so that world and local positions differ; under a plain
        // parent, a tween that mixed them up would still pass.
        var parent = s.Root("parent");
        parent.LocalPosition = new Vector3(10, -2, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var o = new SceneObject("o", parent);
        o.LocalPosition = new Vector3(1, 1, 0);
        switch (kind)
        {
            case "alpha":
                {
                    var g = o.AddComponent<UIGroup>();
                    return (tw.Alpha(g, o, 0.2f, 1), () => new Vector3(g.Alpha, 0, 0), new Vector3(1, 0, 0), new Vector3(0.2f, 0, 0));
                }
            case "position":
                // The start is in world space: 10 + 2 × 1 = 12 and −2 + 2 × 1 = 0.
                return (tw.Move(o, new Vector3(4, 6, 0), 1), () => o.Position, new Vector3(12, 0, 0), new Vector3(4, 6, 0));
            case "local position":
                return (tw.MoveLocal(o, new Vector3(-3, 5, 2), 1), () => o.LocalPosition, new Vector3(1, 1, 0), new Vector3(-3, 5, 2));
            case "anchored position":
                {
                    var canvas = s.MakeCanvas();
                    var r = new SceneObject("panel", canvas).MakeRect().At(0.5f, 0.5f, 100, 50, 10, 10);
                    return (tw.AnchorPos(r, new Vector2(-60, 250), 1), () => new Vector3(r.AnchoredPosition, 0), new Vector3(100, 50, 0), new Vector3(-60, 250, 0));
                }
            case "anchored x":
                {
                    var canvas = s.MakeCanvas();
                    var r = new SceneObject("panel", canvas).MakeRect().At(0.5f, 0.5f, 100, 50, 10, 10);
                    // Only x is tweened, so y must stay at 50 all the way.
                    return (tw.AnchorPosX(r, 300, 1), () => new Vector3(r.AnchoredPosition, 0), new Vector3(100, 50, 0), new Vector3(300, 50, 0));
                }
            case "rotation":
                // Two whole turns must read back as 720, and 360 at halfway; an angle wrapped into
                // one turn would fail.
                return (tw.Rotate(o, new Vector3(0, 0, 720), 1), () => o.LocalEulerAngles, Vector3.Zero, new Vector3(0, 0, 720));
            case "scale":
                return (tw.Scale(o, new Vector3(3, 0.5f, 1), 1), () => o.LocalScale, Vector3.One, new Vector3(3, 0.5f, 1));
            case "relative scale":
                // A relative target is added to the start: (1, 1, 1) + (1, 1, 0) = (2, 2, 1).
                return (tw.Scale(o, new Vector3(1, 1, 0), 1).SetRelative(), () => o.LocalScale, Vector3.One, new Vector3(2, 2, 1));
            case "value":
                {
                    float v = 5;
                    // The getter, the setter and the reader close over the same `v`, which lives
                    // on after this method returns.
                    return (tw.Value(() => v, x => v = x, -15, 1), () => new Vector3(v, 0, 0), new Vector3(5, 0, 0), new Vector3(-15, 0, 0));
                }
            default: throw new ArgumentException(kind);
        }
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("alpha")]
    [InlineData("position")]
    [InlineData("local position")]
    [InlineData("anchored position")]
    [InlineData("anchored x")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [InlineData("relative scale")]
    [InlineData("value")]
    public void A_tween_goes_halfway_in_half_the_time_and_ends_on_its_target(string kind)
    {
        using var s = new TestScene();
        s.Engine.Load();
        var (t, read, from, to) = Make(s, kind);
        int completed = 0;
        t.SetEase(Ease.Linear).OnComplete(() => completed++);
        // Making a tween must not move its target: before the first frame the value is still the
        // start.
        Near(from, read());
        s.StepSeconds(0.5f);
        // The margin is far below one frame's movement for the rotation, which turns 720 / 60 = 12
        // degrees a frame, so a tween one frame early or late fails here.
        Near(Vector3.Lerp(from, to, 0.5f), read(), 1e-2f);
        // 30 + 36 = 66 frames, past the 60 the tween lasts, so an overrun must be held at the
        // target.
        s.StepSeconds(0.6f);
        Near(to, read());
        // A further second shows that the callback doesn't fire again and that the finished tween
        // has left the active list.
        s.StepSeconds(1f);
        Assert.Equal(1, completed);
        Assert.Equal(0, s.Engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// Expected values are fractions of the way at a fraction of the time. InOutCubic at 0.25 is 4
    /// × 0.25³ = 0.0625; OutBack passes the target on its way, 1.0993 at 0.6, so eased values must
    /// not be clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.25f, 0.8174f)]
    [InlineData(Ease.OutBack, 0.6f, 1.0993f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    public void The_ease_shapes_the_way(Ease ease, float at, float expected)
    {
        using var s = new TestScene();
        s.Engine.Load();
        float v = 0;
        s.Engine.Tweens.Value(() => v, x => v = x, 10, 1).SetEase(ease);
        s.StepSeconds(at);
        Assert.Equal(expected * 10, v, 0.02f);
        s.StepSeconds(1);
        Assert.Equal(10, v, 1e-4f);
    }

    [Fact]
    public void A_path_tween_ends_on_the_last_point()
    {
        using var s = new TestScene();
        s.Engine.Load();
        var o = s.Root("o");
        o.Position = new Vector3(-1, -1, 0);
        var points = new[] { new Vector3(1, 0, 0), new Vector3(2, 3, 0), new Vector3(5, 1, 0) };
        int completed = 0;
        s.Engine.Tweens.Path(o, points, 1).SetEase(Ease.Linear).OnComplete(() => completed++);
        s.StepSeconds(0.5f);
        var mid = o.Position;
        // The halfway point depends on how the path is curved and timed, so this asks only that
        // the object is well away from both ends.
        Assert.True(Vector3.Distance(mid, new Vector3(-1, -1, 0)) > 1 && Vector3.Distance(mid, points[^1]) > 1, $"halfway at {mid}");
        s.StepSeconds(0.6f);
        Near(points[^1], o.Position);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_value_is_taken_when_it_begins()
    {
        using var s = new TestScene();
        s.Engine.Load();
        float v = 0;
        int reads = 0;
        s.Engine.Tweens.Value(() => { reads++; return v; }, x => v = x, 1, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        s.StepSeconds(0.4f);
        // 24 frames are still inside the 30-frame delay, so the getter must not have been called.
        Assert.Equal(0, reads);
        // Changing the value during the delay tells the two readings apart: from 0.5 the halfway
        // value is 0.75, while a start taken at creation would give 0.5.
        v = 0.5f;
        // 45 frames in all: 0.5 s of delay and 0.25 s of the 0.5 s tween, which is halfway.
        s.StepSeconds(0.35f);
        Assert.Equal(1, reads);
        Assert.Equal(0.75f, v, 0.02f);
        s.StepSeconds(0.3f);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void At_time_scale_zero_unscaled_tweens_run_and_scaled_ones_stand_still()
    {
        using var s = new TestScene();
        s.Engine.Load();
        float scaled = 0, unscaled = 0, scaledDelayed = 0;
        var tw = s.Engine.Tweens;
        tw.Value(() => scaled, x => scaled = x, 1, 0.5f);
        tw.Value(() => unscaled, x => unscaled = x, 1, 0.5f).SetUnscaled();
        tw.Value(() => scaledDelayed, x => scaledDelayed = x, 1, 0.1f).SetDelay(0.1f);
        bool delayDone = false;
        tw.Delay(0.2f, () => delayDone = true);
        s.Engine.Clock.TimeScale = 0;
        s.StepSeconds(1);
        Assert.Equal((0f, 1f, 0f, false), (scaled, unscaled, scaledDelayed, delayDone));
        s.Engine.Clock.TimeScale = 1;
        // 0.6 s outlasts each piece of scaled work: the 0.5 s tween, the 0.1 s delay with its 0.1
        // s tween, and the 0.2 s call.
        s.StepSeconds(0.6f);
        Assert.Equal((1f, 1f, 1f, true), (scaled, unscaled, scaledDelayed, delayDone));
    }

    [Theory]
    [InlineData("kill by target", false)]
    [InlineData("kill by owner object", false)]
    [InlineData("kill by target, completing", true)]
    [InlineData("kill the handle", false)]
    [InlineData("remove the owner object", false)]
    public void Killing_stops_a_tween_and_completes_it_only_when_asked(string how, bool completes)
    {
        using var s = new TestScene();
        s.Engine.Load();
        var o = s.Root("o");
        var g = o.AddComponent<UIGroup>();
        var other = s.Root("other").AddComponent<UIGroup>();
        int completed = 0, otherCompleted = 0;
        var t = s.Engine.Tweens.Alpha(g, o, 0, 1).SetEase(Ease.Linear).OnComplete(() => completed++);
        // A bystander with another target and owner; it must run to its end whichever way the
        // first is stopped.
        s.Engine.Tweens.Alpha(other, other.Obj, 0, 1).OnComplete(() => otherCompleted++);
        s.StepSeconds(0.5f);
        switch (how)
        {
            // The count returned shows that one tween matched and the bystander didn't.
            case "kill by target": Assert.Equal(1, s.Engine.Tweens.Kill(g)); break;
            case "kill by owner object": Assert.Equal(1, s.Engine.Tweens.Kill(o)); break;
            case "kill by target, completing": s.Engine.Tweens.Kill(g, complete: true); break;
            case "kill the handle": s.Engine.Tweens.Kill(t); break;
            case "remove the owner object": Component.Destroy(o); break;
        }
        // A removal takes effect at the end of the next frame.
        s.Step();
        // Read after the extra frame, since a removed owner's tween may move once more: about 0.5
        // at 30 frames, 0.48 at 31.
        float at = g.Alpha;
        s.StepSeconds(1);
        Assert.Equal(completes ? 1 : 0, completed);
        Assert.Equal(completes ? 0f : at, g.Alpha);
        if (!completes) Assert.InRange(at, 0.4f, 0.6f);
        Assert.Equal(1, otherCompleted);
        Assert.Equal(0f, other.Alpha);
    }
}
