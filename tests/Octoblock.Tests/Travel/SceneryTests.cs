/*
 * Runs a Journey, triggers line clears, collects or direct travel events, and checks the pace that
 * follows. Pace is read in two ways: Pace compares the settings held by the hero, background,
 * bushes, sign and road, while Widening and the angle checks measure what really moved over a
 * stretch of game time. The waits add up, since measuring also steps the game, so the order and
 * length of the steps decide whether a burst or a stop is still running.
 */
using Octoblock.Platform;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>How fast the hero and the scenery move: line clears, the stop after a collect, the sign's swing.</summary>
public class SceneryTests
{
    /// <summary>
    /// Reads the background through Tm.MoveBg at the time of the call, so after a flight it reports
    /// the new leg's background rather than the one the test began with.
    /// </summary>
    static (float hero, int bg, int bushes, int sign, float road) Pace(Journey j) => (
        j.Scene.HeroWalk.TimeScale,
        j.Tm.MoveBg!.GetComponent<MoveBg>()!.CurStat,
        j.Scene.BushNode.GetComponent<RotateGrass>()!.CurStat,
        j.Scene.CollectNode.GetComponent<RotateCollect>()!.CurStat,
        j.Scene.GrassRoad.GetComponent<SkeletonAnim>()!.TimeScale);

    static readonly (float, int, int, int, float) Fast = (1.6f, MoveBg.Fast, MoveBg.Fast, MoveBg.Fast, 0.2f);
    static readonly (float, int, int, int, float) Normal = (0.8f, MoveBg.Default, MoveBg.Default, MoveBg.Default, 0.1f);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Line_clears_speed_everything_up_until_5_s_after_the_last(int clears)
    {
        using var j = new Journey(0);
        Assert.Equal(Normal, Pace(j));
        for (int i = 0; i < clears; i++)
        {
            // With two clears, the check 4.9 s after the second comes about 6.9 s after the first,
            // so it passes only if the second clear starts the 5 s again.
            if (i > 0) j.StepSeconds(2);
            j.ClearLine();
            Assert.Equal(Fast, Pace(j));
        }
        j.StepSeconds(4.9f);
        Assert.Equal(Fast, Pace(j));
        j.StepSeconds(0.2f);
        Assert.Equal(Normal, Pace(j));
    }

    [Fact]
    public void A_line_clear_during_the_stop_after_a_collect_changes_nothing()
    {
        using var j = new Journey(0, 10);
        j.Place(10);
        j.SecondsUntil(() => j.Scene.HeroIdle.Obj.ActiveSelf, 6);
        j.ClearLine();
        j.Host.Step();
        Assert.True(j.Scene.HeroIdle.Obj.ActiveSelf && !j.Scene.HeroWalk.Obj.ActiveSelf, "the clear set the hero walking");
        Assert.Equal(MoveBg.Stop, j.Tm.MoveBg!.GetComponent<MoveBg>()!.CurStat);

        // Two seconds is less than a burst's 5 s, so a normal pace here shows that the clear was
        // dropped, not kept back until the hero walked on.
        j.StepSeconds(2);
        Assert.True(j.Scene.HeroWalk.Obj.ActiveSelf);
        Assert.Equal(Normal, Pace(j));
    }

    [Theory]
    [InlineData("default", 5f)]
    [InlineData("fast", 4.25f)]
    [InlineData("stop", -1f)]
    public void The_sign_swings_upright_at_the_scenery_speed(string after2s, float upright)
    {
        // The sign goes from -30 to -18 in 2 s, which is 6 degrees a second; the other 18 take 3 s
        // more, upright at 5 s. In the fast case they take 2.25 s, or 8 degrees a second. An
        // upright time of -1 marks the case where it never gets there.
        using var j = new Journey(0, 10);
        j.Place(10);
        Assert.Equal(-30f, j.SignAngle);
        j.StepSeconds(2);
        Assert.Equal(-18f, j.SignAngle, 1);
        if (after2s == "fast") j.Tm.QuickMoveBg();
        if (after2s == "stop") j.Tm.StopMoveBg();
        if (upright < 0)
        {
            j.StepSeconds(10);
            Assert.Equal(-18f, j.SignAngle, 1);
            // Stopping the scenery by itself leaves the hero walking, unlike the stop after a
            // collect.
            Assert.True(j.Scene.HeroWalk.Obj.ActiveSelf);
            return;
        }
        float t = 2 + j.SecondsUntil(() => j.SignAngle >= 0, 8);
        Assert.InRange(t, upright - 0.05f, upright + 0.05f);
    }

    [Theory]
    [InlineData("default", 2f)]
    [InlineData("stop", 0f)]
    public void The_background_scrolls_by_widening_its_tiles(string pace, float widened)
    {
        using var j = new Journey(0);
        if (pace == "stop") j.Tm.StopMoveBg();
        var sprite = j.Tm.MoveBg!.GetComponent<SpriteRenderer>()!;
        float before = sprite.Size.X;
        j.StepSeconds(10);
        Assert.Equal(before + widened, sprite.Size.X, 2);
    }

    [Fact]
    public void The_bush_wheel_turns_to_30_degrees_in_30_s_and_starts_again_from_minus_30()
    {
        using var j = new Journey(0);
        var wheel = j.Scene.BushNode;
        // Steps already run while the Journey was set up are taken off, so the wheel is read at
        // step 1794, 29.9 s from the start. At one degree a second it stands at 29.9; 0.3 s later
        // it has wrapped at 30 and gone 0.2 past -30, to -29.8.
        j.Host.Step((int)(29.9f * 60) - (int)j.Host.Frames);
        Assert.InRange(wheel.LocalEulerAngles.Z, 29.85f, 29.95f);
        j.StepSeconds(0.3f);
        Assert.InRange(wheel.LocalEulerAngles.Z, -29.85f, -29.75f);
    }

    [Theory]
    [InlineData("fast", 0.2f)]
    [InlineData("default", 0.1f)]
    [InlineData("stop", 0f)]
    public void The_road_plays_at_the_pace_of_the_last_travel_event(string pace, float timeScale)
    {
        using var j = new Journey(0);
        var road = j.Scene.GrassRoad.GetComponent<SkeletonAnim>()!;
        // Stop then quick gives each case the same fast start. The fast case has no branch in the
        // switch, as the quick event is already its last.
        j.Tm.StopMoveBg();
        j.Tm.QuickMoveBg();
        switch (pace)
        {
            case "default": j.Tm.DefaultMoveBg(); break;
            case "stop": j.Tm.StopMoveBg(); break;
        }
        Assert.Equal(timeScale, road.TimeScale);
    }

    /// <summary>How fast a scrolling layer widens its tiles over the next seconds, in units per second.</summary>
    static float Widening(Journey j, SceneObject layer, float seconds)
    {
        var sprite = layer.GetComponent<SpriteRenderer>()!;
        float before = sprite.Size.X;
        j.StepSeconds(seconds);
        return (sprite.Size.X - before) / seconds;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void The_legs_own_layer_keeps_the_pace_of_the_scene(int step)
    {
        using var j = new Journey(step, 300);
        var layer = step < 10 ? j.Scene.CloudNode : j.Scene.CactusNode;
        j.Host.Step();
        Assert.True(layer.ActiveInHierarchy);
        Assert.Equal(0.2f, Widening(j, layer, 1), 2);

        j.ClearLine();
        Assert.Equal(0.4f, Widening(j, layer, 1), 2);
        // The measurement above already used 1 s of the burst, so 4.1 s more ends just past its 5
        // s.
        j.StepSeconds(4.1f);
        Assert.Equal(0.2f, Widening(j, layer, 1), 2);

        // The target reached: while the hero stands celebrating, nothing moves.
        j.Place(290);
        j.SecondsUntil(() => j.Scene.HeroIdle.Obj.ActiveSelf, 6);
        Assert.Equal(0f, Widening(j, layer, 1.5f), 3);
        j.SecondsUntil(() => j.Scene.HeroWalk.Obj.ActiveSelf, 1);
        Assert.Equal(0.2f, Widening(j, layer, 1), 2);
    }

    [Fact]
    public void A_leg_reached_during_a_burst_runs_fast_from_its_first_frame()
    {
        using var j = new Journey(3, 10);
        j.Place(10);
        j.StepSeconds(5.5f);
        // A clear just before the plane lands: the burst outlasts the flight.
        j.ClearLine();
        j.SecondsUntil(() => !j.Tm.IsPlayingPlane, 1);
        j.Host.Step();
        Assert.Same(j.Scene.MoveBgNode.GetChild(1), j.Tm.MoveBg);
        Assert.Equal(Fast, Pace(j));
        // Pace shows only the setting; these two measure movement. They run one after the other,
        // and both must end before the burst's 5 s are over.
        Assert.Equal(0.4f, Widening(j, j.Tm.MoveBg!, 1), 2);
        Assert.Equal(0.4f, Widening(j, j.Scene.CloudNode, 1), 2);
    }
}
