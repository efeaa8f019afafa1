/*
 * Checks the engine's two ways to act later: routines, which are iterators that yield a wait in
 * game seconds or Wait.Frame, and delayed calls made with After. StartRoutine runs a routine up to
 * its first wait within the call, and the frames stepped by the test scene carry it on from there.
 * The helper iterators write to the scene's log, and the tests compare its lines to see order and
 * timing. Both kinds hand back a handle, which must go on speaking for its own run or call after
 * the scheduler has used the place again.
 */
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class RoutineTests
{
    /// <summary>Notes "label n" in the log before each wait, for the given waits.</summary>
    static IEnumerator<float> Steps(TestScene s, string label, params float[] waits)
    {
        // The line "label i" appears once i waits are over, and "label done" once all are. With no
        // waits only "done" is written, within StartRoutine itself.
        for (int i = 0; i < waits.Length; i++)
        {
            s.Log.Add($"{label} {i}");
            yield return waits[i];
        }
        s.Log.Add($"{label} done");
    }

    /// <summary>
    /// The object exists before Load and is stepped once, so its start is over; the log is then
    /// cleared, so the tests can compare it whole. The caller disposes the scene.
    /// </summary>
    static (TestScene, Probe) Loaded()
    {
        var s = new TestScene();
        var p = s.Probe(s.Root("o"), "p");
        s.Engine.Load();
        s.Step();
        s.Log.Clear();
        return (s, p);
    }

    [Fact]
    public void The_first_step_runs_at_once_and_each_frame_wait_resumes_in_the_next_frame()
    {
        var (s, p) = Loaded();
        using var _ = s;
        var r = p.StartRoutine(Steps(s, "r", Wait.Frame, Wait.Frame));
        Assert.Equal(new[] { "r 0" }, s.Log);
        s.Step();
        Assert.Equal(new[] { "r 0", "r 1" }, s.Log);
        s.Step();
        Assert.Equal(new[] { "r 0", "r 1", "r done" }, s.Log);
        Assert.True(r.IsDone);

        // Started inside a frame: its next step is in the next frame, not later in the same one.
        s.Log.Clear();
        int startedIn = -1;
        // The action clears itself first, so that the later frames of Step(3) do not start further
        // routines.
        p.UpdateAction = q =>
        {
            q.UpdateAction = null;
            startedIn = s.FrameCount;
            q.StartRoutine(FrameNotes(s, "in", 2));
        };
        s.Step(3);
        // Two waits give three notes. Started in frame 7, say, they read 7, 8 and 9; a second step
        // within the starting frame would show 7 twice.
        Assert.Equal(new[] { $"in {startedIn}", $"in {startedIn + 1}", $"in {startedIn + 2}" }, s.Log);

        // A routine without a wait ends during the call.
        Assert.True(p.StartRoutine(Steps(s, "none")).IsDone);
    }

    static IEnumerator<float> FrameNotes(TestScene s, string label, int waits)
    {
        // Runs to waits inclusive but does not yield after the last note, so the routine ends in
        // the same step that writes it.
        for (int i = 0; i <= waits; i++)
        {
            s.Log.Add($"{label} {s.FrameCount}");
            if (i < waits) yield return Wait.Frame;
        }
    }

    [Fact]
    public void Waits_are_game_time_and_stand_still_at_time_scale_zero_while_the_wall_clock_runs()
    {
        var (s, p) = Loaded();
        using var _ = s;
        var watch = WallStopwatch.StartNew(s.Engine.WallClock);
        p.StartRoutine(Steps(s, "r", 0.5f));
        var call = p.After(0.5f, () => s.Log.Add("call"));

        s.StepSeconds(0.25f);
        // Game time stops at 0.25 s here, while the 2 s stepped next still count on the wall
        // clock: 0.25 + 2 = 2.25.
        s.Engine.Clock.TimeScale = 0;
        s.StepSeconds(2f);
        Assert.Equal(new[] { "r 0" }, s.Log);
        Assert.True(call.IsPending);
        Assert.Equal(2.25, watch.ElapsedSeconds, 3);

        s.Engine.Clock.TimeScale = 1;
        // Brings game time to 0.45 s, just short of the wait; the 0.1 s after it passes 0.5 s, and
        // the routine and the call come due together, the routine first.
        s.StepSeconds(0.2f);
        Assert.Equal(new[] { "r 0" }, s.Log);
        s.StepSeconds(0.1f);
        Assert.Equal(new[] { "r 0", "r done", "call" }, s.Log);
        Assert.False(call.IsPending);
        Assert.Equal(2.55, watch.ElapsedSeconds, 3);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1.5f, 0.5f)]
    public void Seconds_follow_the_time_scale(float wait, float timeScale)
    {
        var (s, p) = Loaded();
        using var _ = s;
        s.Engine.Clock.TimeScale = timeScale;
        p.StartRoutine(Steps(s, "r", wait));
        // Game time runs timeScale times as fast as real time: a wait of 1.5 at scale 0.5 takes 3
        // real seconds, and 0.5 at scale 2 takes 0.25.
        float realSeconds = wait / timeScale;
        // Stops two frames early and then steps three, so the end must fall within a few frames of
        // the exact time without hanging on how the sum rounds.
        s.StepSeconds(realSeconds - 2 * TestScene.Frame);
        Assert.DoesNotContain("r done", s.Log);
        s.Step(3);
        Assert.Contains("r done", s.Log);
    }

    [Theory]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("object removed")]
    [InlineData("parent removed")]
    [InlineData("stopped")]
    [InlineData("all of the component stopped")]
    public void A_routine_stops_for_good_when_its_object_goes(string how)
    {
        using var s = new TestScene();
        var parent = s.Root("parent");
        var obj = new SceneObject("obj", parent);
        var p = s.Probe(obj, "p");
        s.Engine.Load();
        s.Step();
        // A thousand waits are far more than the frames stepped here, so the routine can only be
        // over because of what the switch did.
        var r = p.StartRoutine(FrameNotes(s, "r", 1000));
        s.Step(2);
        switch (how)
        {
            case "object deactivated": obj.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "object removed": Component.Destroy(obj); break;
            case "parent removed": Component.Destroy(parent); break;
            case "stopped": p.StopRoutine(r); break;
            case "all of the component stopped": p.StopAllRoutines(); break;
        }
        // Removal happens at the end of the frame; the routine may take that frame's step.
        s.Step();
        // Counted after the frame in which a removal takes effect, so a last step in that frame is
        // allowed and any later one is caught.
        int steps = s.Log.Count(e => e.StartsWith("r "));
        // Both are switched on again, whichever was off: a routine that had only been paused would
        // now go on and raise the count.
        if (how.Contains("deactivated")) { obj.SetActive(true); parent.SetActive(true); }
        s.Step(5);
        Assert.True(r.IsDone);
        Assert.Equal(steps, s.Log.Count(e => e.StartsWith("r ")));
        // The scheduler has let go of the routine too, rather than keeping it and skipping it.
        Assert.Equal(0, s.Engine.Routines.RunningCount);
    }

    [Fact]
    public void Routines_resume_in_the_order_they_were_started()
    {
        using var s = new TestScene();
        var probes = new[] { "x", "y", "z" }.Select(n => s.Probe(s.Root(n), n)).ToArray();
        s.Engine.Load();
        s.Step();
        // Started in an order unlike the order of the objects: z, x, y.
        foreach (int i in new[] { 2, 0, 1 })
            probes[i].StartRoutine(Steps(s, probes[i].Label, Wait.Frame, 0.1f, Wait.Frame));
        // Drops the "0" lines, which were written during StartRoutine.
        s.Log.Clear();
        s.Step();
        Assert.Equal(new[] { "z 1", "x 1", "y 1" }, s.Log);
        s.Log.Clear();
        s.StepSeconds(0.2f);
        // The 0.1 s waits end in one frame and the frame waits in the next, so all three write "2"
        // before any is done, in starting order both times.
        Assert.Equal(new[] { "z 2", "x 2", "y 2", "z done", "x done", "y done" }, s.Log);
    }

    // ------------------------------------------------------------ delayed calls

    /// <summary>A call is scheduled for 0.5 s; at 0.3 s something happens to it. Expected: when it ran, or -1.</summary>
    [Theory]
    [InlineData("plain", 0.5f)]
    [InlineData("cancelled", -1f)]
    [InlineData("cancelled then scheduled again", 0.8f)]
    [InlineData("another call cancelled", 0.5f)]
    [InlineData("another component's call cancelled", 0.5f)]
    [InlineData("object removed", -1f)]
    [InlineData("scheduled twice", 0.5f)]
    public void Delayed_calls(string script, float expectedAt)
    {
        var (s, p) = Loaded();
        using var _ = s;
        var other = s.Probe(s.Root("other"), "other");
        var ranAt = new List<double>();
        // Game time at the moment of scheduling, so ranAt holds delays that compare directly with
        // expectedAt.
        double t0 = s.Engine.Clock.Time;
        void Call() => ranAt.Add(s.Engine.Clock.Time - t0);

        var call = p.After(0.5f, Call);
        // In the other scripts this is a default handle, which is never pending, so the checks on
        // it hold there as well.
        var twice = script == "scheduled twice" ? p.After(0.5f, Call) : default;
        // This call and the other component's use the same delegate as the main one, so cancelling
        // has to go by handle and not by delegate. At 5 s they lie beyond the 1.8 s the test plays
        // and never add to ranAt.
        var another = p.After(5f, Call);
        var othersCall = other.After(5f, Call);
        Assert.True(call.IsPending);
        Assert.Equal(script == "scheduled twice", twice.IsPending);
        s.StepSeconds(0.3f);
        switch (script)
        {
            case "cancelled": call.Cancel(); break;
            // Scheduled afresh at 0.3 s, so it runs at 0.3 + 0.5 = 0.8 s, and call now holds the
            // new handle.
            case "cancelled then scheduled again": call.Cancel(); call = p.After(0.5f, Call); break;
            case "another call cancelled": another.Cancel(); break;
            case "another component's call cancelled": othersCall.Cancel(); break;
            case "object removed": Component.Destroy(p.Obj); break;
        }
        // A removed object's call is still pending here, because removal waits for the end of the
        // frame; it goes in the steps that follow.
        if (script == "cancelled") Assert.False(call.IsPending);
        else Assert.True(call.IsPending);
        s.StepSeconds(1.5f);

        if (expectedAt < 0)
        {
            Assert.Empty(ranAt);
        }
        else
        {
            int times = script == "scheduled twice" ? 2 : 1;
            Assert.Equal(times, ranAt.Count);
            // A call runs in the first frame at or after its time, so it may be up to a frame late
            // but not early; the extra hundredth of a frame absorbs rounding.
            foreach (var at in ranAt) Assert.InRange(at, expectedAt, expectedAt + TestScene.Frame * 1.01);
        }
        Assert.False(call.IsPending);
        Assert.False(twice.IsPending);
    }

    [Fact]
    public void A_kept_handle_cancels_only_its_own_call_after_the_scheduler_reuses_its_record()
    {
        var (s, p) = Loaded();
        using var _ = s;
        var calls = new List<string>();
        // More calls than the scheduler keeps records for ahead, so that every record is used again.
        var first = new DelayedCall[40];
        for (int i = 0; i < first.Length; i++) first[i] = p.After(0.1f, () => calls.Add("first"));
        s.StepSeconds(0.2f);
        Assert.Equal(first.Length, calls.Count);
        Assert.All(first, h => Assert.False(h.IsPending));

        var second = new DelayedCall[40];
        for (int i = 0; i < second.Length; i++) second[i] = p.After(0.1f, () => calls.Add("second"));
        // These handles belong to calls that already ran. Their records may now hold the second
        // batch, which must stay pending.
        foreach (var h in first) h.Cancel();
        Assert.All(second, h => Assert.True(h.IsPending));
        s.StepSeconds(0.2f);
        Assert.Equal(second.Length, calls.Count(c => c == "second"));
        Assert.False(default(DelayedCall).IsPending);
        // A handle that never came from After can be cancelled without an exception.
        default(DelayedCall).Cancel();
    }

    [Fact]
    public void Scheduling_cancelling_and_running_delayed_calls_makes_no_garbage_once_warm()
    {
        var (s, p) = Loaded();
        using var _ = s;
        int ran = 0;
        // One delegate for all the calls, as a lambda written inside the loop could add garbage of
        // its own to the measurement.
        Action call = () => ran++;
        var kept = new DelayedCall[20];
        void Round()
        {
            for (int i = 0; i < kept.Length; i++) kept[i] = p.After(i % 2 == 0 ? 0 : 0.05f, call);
            // Cancels entries 1, 5, 9, 13 and 17, all with the 0.05 s delay. That leaves 15 of 20
            // to run in each round, hence 20 * 15 = 300 below.
            for (int i = 0; i < kept.Length; i += 4) kept[i + 1].Cancel();
            s.Step(4);
        }
        // Lets the scheduler's storage grow to what a round needs before anything is measured.
        for (int r = 0; r < 5; r++) Round();
        int before = ran;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 20; r++) Round();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(20 * 15, ran - before);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_handle_keeps_telling_its_own_run_after_the_scheduler_runs_another_routine_in_its_place()
    {
        var (s, p) = Loaded();
        using var _ = s;
        var first = p.StartRoutine(Steps(s, "first", Wait.Frame));
        s.Step(2);
        Assert.True(first.IsDone);

        // The next routine may take the ended run's place; the old handle still tells of the old run.
        var second = p.StartRoutine(FrameNotes(s, "second", 1000));
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        // The run behind this handle is over, so stopping it must do nothing, even if the second
        // routine now sits in its place.
        p.StopRoutine(first);
        s.Log.Clear();
        s.Step(3);
        // One note for each of the three frames since the log was cleared: the second routine runs
        // on untouched.
        Assert.Equal(3, s.Log.Count(e => e.StartsWith("second ")));
        Assert.False(second.IsDone);
    }
}
