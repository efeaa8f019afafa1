using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class WorkScopeTests
{
    static IEnumerator<float> Ticking(TestScene s, string label, List<string> cleanups)
    {
        try
        {
            for (int i = 0; ; i++)
            {
                s.log.Add($"{label} {i}");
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
        s.engine.Load();
        s.Step();
        var scope = new WorkScope(s.engine, "game");
        var cleanups = new List<string>();

        p.StartRoutine(Ticking(s, "scoped", cleanups), scope);
        p.StartRoutine(Ticking(s, "free", cleanups));
        p.After(0.5f, () => s.log.Add("late call"), scope);
        p.After(0.5f, () => s.log.Add("other call"));
        s.engine.tweens.Alpha(target, target.obj, 0f, 1f).SetScope(scope);
        Assert.Equal(3, scope.pendingCount);
        s.StepSeconds(0.25f);

        scope.Cancel();
        Assert.Equal(0, scope.pendingCount);
        Assert.Equal(0, scope.stalePendingCount);
        float alphaAtCancel = target.alpha;
        s.log.Clear();
        s.StepSeconds(1f);

        Assert.DoesNotContain(s.log, e => e.StartsWith("scoped"));
        Assert.DoesNotContain("late call", s.log);
        Assert.Contains("other call", s.log);
        Assert.Contains(s.log, e => e.StartsWith("free"));
        Assert.Equal(alphaAtCancel, target.alpha);
        // A stopped routine gets to tidy up.
        Assert.Equal(new[] { "scoped" }, cleanups);
    }

    [Fact]
    public void Work_started_after_a_cancel_belongs_to_the_next_lifetime_and_runs()
    {
        using var s = new TestScene();
        var p = s.Probe(s.Root("o"), "p");
        s.engine.Load();
        s.Step();
        var scope = new WorkScope(s.engine, "game");
        p.After(0.2f, () => s.log.Add("first call"), scope);
        scope.Cancel();
        Assert.Equal(1, scope.generation);
        p.After(0.2f, () => s.log.Add("second call"), scope);
        p.StartRoutine(Ticking(s, "next", new List<string>()), scope);
        Assert.Equal(2, scope.pendingCount);
        s.log.Clear();
        s.StepSeconds(0.35f);
        Assert.Contains("second call", s.log);
        Assert.DoesNotContain("first call", s.log);
        Assert.Contains("next 2", s.log);
    }

    [Fact]
    public void A_routine_stopped_with_its_object_runs_its_finally_blocks_once()
    {
        using var s = new TestScene();
        var o = s.Root("o");
        var p = s.Probe(o, "p");
        s.engine.Load();
        s.Step();
        var cleanups = new List<string>();
        p.StartRoutine(Ticking(s, "r", cleanups));
        s.StepSeconds(0.15f);
        o.SetActive(false);
        s.Step(3);
        Assert.Equal(new[] { "r" }, cleanups);
    }
}
