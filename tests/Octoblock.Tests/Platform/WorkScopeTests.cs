/*
 * Checks that a `WorkScope` ties routines, delayed calls and tweens to one lifetime that a single
 * `Cancel` ends, and that the scope can then be used again. Work is started from a `Probe` with or
 * without the scope, and the scene's log tells which of it still runs. `Ticking` is the endless
 * routine the tests share; its finally block reports when it was stopped.
 */
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class WorkScopeTests
{
    static IEnumerator<float> Ticking(TestScene s, string label, List<string> cleanups)
    {
        // A finally block in an iterator runs on disposal only once the body has been entered, so
        // tests that expect a cleanup step some frames first.
        try
        {
            for (int i = 0; ; i++)
            {
                s.Log.Add($"{label} {i}");
                yield return 0.1f;
            }
        }
        finally { cleanups.Add(label); }
    }

    [Fact]
    public void Cancelling_a_scope_ends_its_routines_calls_and_tweens_and_nothing_else()
    {
        using var s = new TestScene();
        var p = s.Probe(s.Root("o"), "p");
        var target = s.Root("faded").AddComponent<UIGroup>();
        s.Engine.Load();
        s.Step();
        var scope = new WorkScope(s.Engine, "game");
        var cleanups = new List<string>();

        p.StartRoutine(Ticking(s, "scoped", cleanups), scope);
        p.StartRoutine(Ticking(s, "free", cleanups));
        p.After(0.5f, () => s.Log.Add("late call"), scope);
        p.After(0.5f, () => s.Log.Add("other call"));
        s.Engine.Tweens.Alpha(target, target.Obj, 0f, 1f).SetScope(scope);
        // One routine, one call and one tween; the unscoped work isn't counted.
        Assert.Equal(3, scope.PendingCount);
        s.StepSeconds(0.25f);

        scope.Cancel();
        Assert.Equal(0, scope.PendingCount);
        Assert.Equal(0, scope.StalePendingCount);
        float alphaAtCancel = target.Alpha;
        // Ticks logged before the cancel would fail the checks below, so the log starts afresh.
        s.Log.Clear();
        s.StepSeconds(1f);

        Assert.DoesNotContain(s.Log, e => e.StartsWith("scoped"));
        Assert.DoesNotContain("late call", s.Log);
        Assert.Contains("other call", s.Log);
        Assert.Contains(s.Log, e => e.StartsWith("free"));
        // "free" is still running and must not have cleaned up.
        Assert.Equal(alphaAtCancel, target.Alpha);
        // A stopped routine gets to tidy up.
        Assert.Equal(new[] { "scoped" }, cleanups);
    }

    [Fact]
    public void Work_started_after_a_cancel_belongs_to_the_next_lifetime_and_runs()
    {
        using var s = new TestScene();
        var p = s.Probe(s.Root("o"), "p");
        s.Engine.Load();
        s.Step();
        var scope = new WorkScope(s.Engine, "game");
        p.After(0.2f, () => s.Log.Add("first call"), scope);
        scope.Cancel();
        Assert.Equal(1, scope.Generation);
        p.After(0.2f, () => s.Log.Add("second call"), scope);
        p.StartRoutine(Ticking(s, "next", new List<string>()), scope);
        Assert.Equal(2, scope.PendingCount);
        s.Log.Clear();
        s.StepSeconds(0.35f);
        Assert.Contains("second call", s.Log);
        // Both calls were due after 0.2 s, so the cancel, not the timing, keeps the first away.
        Assert.DoesNotContain("first call", s.Log);
        Assert.Contains("next 2", s.Log);
    }

    [Fact]
    public void A_routine_stopped_with_its_object_runs_its_finally_blocks_once()
    {
        using var s = new TestScene();
        var o = s.Root("o");
        var p = s.Probe(o, "p");
        s.Engine.Load();
        s.Step();
        var cleanups = new List<string>();
        p.StartRoutine(Ticking(s, "r", cleanups));
        // Stops the routine in the middle of a wait, between its ticks at 0.1 and 0.2 s.
        s.StepSeconds(0.15f);
        o.SetActive(false);
        s.Step(3);
        Assert.Equal(new[] { "r" }, cleanups);
    }
}
