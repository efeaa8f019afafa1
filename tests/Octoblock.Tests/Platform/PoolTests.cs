/*
 * Checks how a pool hands out, takes back and resets instances of a template, inside a small
 * running test scene. The tests get a started scene and a pool from Loaded, then work in the order
 * Take, Recycle, Step. Recycle only marks an object and the end of the frame puts it away, so a
 * Step has to come before Waiting or the next Take can show the result. The probes on the objects
 * write lines such as "thing create" to the scene's log, and the tests read the log to tell a new
 * instance from a reused one.
 */
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class PoolTests
{
    // A thing with a part that is shown and one that is not, each with a probe.
    static Template Thing(TestScene s) => new("Thing", parent =>
    {
        // The order of the children counts: Part is child 0 and Hidden is child 1, and the tests
        // reach them by index. One instance is three scene objects, which the stowed counts
        // further down rely on.
        var o = new SceneObject("Thing", parent);
        s.Probe(o, "thing");
        var part = new SceneObject("Part", o) { LocalPosition = new Vector3(1, 0, 0) };
        s.Probe(part, "part");
        new SceneObject("Hidden", o).SetActive(false);
        return o;
    });

    /// <summary>
    /// The scene is loaded and stepped once before the pool is asked for, so instances are made in
    /// a scene already running. The caller owns the scene and disposes it.
    /// </summary>
    static (TestScene s, SceneObject world, TemplatePool pool) Loaded()
    {
        var s = new TestScene();
        var world = s.Root("world");
        s.Engine.Load();
        s.Step();
        return (s, world, s.Engine.Pools.For(Thing(s)));
    }

    static SceneObject Part(SceneObject thing) => thing.GetChild(0);
    static Probe ProbeOf(SceneObject o) => o.RequireComponent<Probe>();

    [Fact]
    public void An_instance_taken_again_is_as_it_was_made_and_starts_again()
    {
        var (s, world, pool) = Loaded();
        using var _ = s;
        var a = pool.Take(world);
        s.Step();
        // Position, scale, rotation, active flags and the enabled flag are all moved away from
        // what the template made, on the root and on its children, so that the next Take has
        // something of each kind to restore.
        a.LocalPosition = new Vector3(5, 5, 0);
        a.LocalScale = new Vector3(2);
        Part(a).LocalEulerAngles = new Vector3(0, 0, 90);
        Part(a).SetActive(false);
        a.GetChild(1).SetActive(true);
        ProbeOf(a).Enabled = false;

        Component.Recycle(a);
        Assert.True(a.IsPendingRemoval && SceneObject.Exists(a), "put away before the end of the frame");
        s.Step();
        Assert.True(a.IsRemoved && !SceneObject.Exists(a), "still in the scene after the frame");
        Assert.Equal(1, pool.Waiting);

        // Without this the "thing create" of the first Take would still be in the log and fail the
        // check below.
        s.Log.Clear();
        var b = pool.Take(world);
        Assert.Same(a, b);
        Assert.Equal(1, pool.Made);
        Assert.True(SceneObject.Exists(b) && b.Parent == world);
        Assert.Equal(Vector3.Zero, b.LocalPosition);
        Assert.Equal(Vector3.One, b.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), Part(b).LocalPosition);
        Assert.Equal(Vector3.Zero, Part(b).LocalEulerAngles);
        Assert.True(Part(b).ActiveSelf && !b.GetChild(1).ActiveSelf);
        Assert.True(ProbeOf(b).IsActiveAndEnabled);
        s.Step();
        Assert.DoesNotContain("thing create", s.Log);
        Assert.Contains("thing enable", s.Log);
        // One start came in the step after the first Take and the second in the step after this
        // one: reuse starts the component again without creating it again.
        Assert.Equal(2, ProbeOf(b).Starts);
    }

    [Fact]
    public void A_part_that_leaves_play_is_hidden_with_its_object_and_back_when_the_object_is_taken_again()
    {
        var (s, world, pool) = Loaded();
        using var _ = s;
        var a = pool.Take(world);
        s.Step();
        var part = Part(a);
        // The part is no pool instance of its own, so it stays a child of its object, switched
        // off, rather than leaving it.
        Component.Recycle(part);
        s.Step();
        Assert.Same(a, part.Parent);
        Assert.True(part.IsRemoved && !part.ActiveSelf && !ProbeOf(part).Enabled, "a part out of play is still shown or running");
        Assert.True(SceneObject.Exists(a));

        Component.Recycle(a);
        s.Step();
        var b = pool.Take(world);
        Assert.Same(part, Part(b));
        Assert.True(SceneObject.Exists(part) && part.ActiveInHierarchy && ProbeOf(part).IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_part_put_away_in_the_frame_its_object_goes_back_stays_with_it(bool partFirst)
    {
        var (s, world, pool) = Loaded();
        using var _ = s;
        var a = pool.Take(world);
        s.Step();
        var part = Part(a);
        // Both calls fall in one frame, so the end of that frame finds the two marks together, and
        // neither order may part the child from its object.
        if (partFirst) { Component.Recycle(part); Component.Recycle(a); }
        else { Component.Recycle(a); Component.Recycle(part); }
        s.Step();

        var b = pool.Take(world);
        Assert.Same(a, b);
        Assert.Equal(2, b.ChildCount);
        Assert.Same(part, Part(b));
        Assert.True(part.ActiveInHierarchy && !part.IsRemoved);
    }

    [Fact]
    public void An_instance_that_lost_a_part_is_removed_instead_of_kept()
    {
        var (s, world, pool) = Loaded();
        using var _ = s;
        var a = pool.Take(world);
        s.Step();
        // Destroy, unlike Recycle, takes the part out for good, so the instance no longer matches
        // its template and cannot be handed out again.
        Component.Destroy(Part(a));
        s.Step();
        Component.Recycle(a);
        s.Step();
        Assert.True(a.IsRemoved);
        Assert.Equal(0, pool.Waiting);
        // Made drops from 1 to 0, so it counts the instances the pool still has, not those it ever
        // made.
        Assert.Equal(0, pool.Made);
        var b = pool.Take(world);
        Assert.NotSame(a, b);
        Assert.Equal(2, b.ChildCount);
    }

    [Fact]
    public void Beyond_its_limit_a_pool_removes_what_comes_back()
    {
        var (s, world, pool) = Loaded();
        using var _ = s;
        pool.MaxWaiting = 1;
        var a = pool.Take(world);
        var b = pool.Take(world);
        s.Step();
        // The first one recycled fills the single waiting place; the second finds it full and is
        // removed, which leaves Made at 1.
        Component.Recycle(a);
        Component.Recycle(b);
        s.Step();
        Assert.Equal(1, pool.Waiting);
        Assert.Equal(1, pool.Made);
        // Counted while the kept instance waits: an equal count after Take shows that waiting
        // objects are in this number and that nothing was built.
        int before = s.Engine.SceneObjectCount;
        Assert.Same(a, pool.Take(world));
        Assert.Equal(before, s.Engine.SceneObjectCount);
    }

    [Fact]
    public void Instances_made_ahead_are_created_but_cost_no_frame_until_taken()
    {
        var (s, world, pool) = Loaded();
        using var _ = s;
        pool.Prefill(2);
        Assert.Equal(2, s.Count("thing create"));
        Assert.Equal(0, s.Count("thing enable"));
        Assert.Equal(2, pool.Waiting);
        s.Step(3);
        Assert.Empty(s.Engine.FindAll<Probe>());
        Assert.Equal(0, s.Count("thing start"));
        // Two waiting instances of three objects each; taking one leaves 3.
        Assert.Equal(6, s.Engine.StowedObjectCount);

        var a = pool.Take(world);
        Assert.Equal(2, s.Count("thing create"));
        Assert.Equal(1, s.Count("thing enable"));
        s.Step(2);
        Assert.Equal(1, ProbeOf(a).Starts);
        // Of the two frames stepped since Take, both ran an update and the first also the start.
        Assert.Equal(2, ProbeOf(a).Updates);
        // The two found are the thing and the part of the taken instance; the probes of the one
        // still waiting are left out.
        Assert.Equal(2, s.Engine.FindAll<Probe>().Count());
        Assert.Equal(3, s.Engine.StowedObjectCount);
    }

    static IEnumerator<float> Forever(TestScene s)
    {
        // It has no end of its own, so silence in the log can only mean that it was stopped from
        // outside.
        while (true)
        {
            s.Log.Add("routine");
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void Nothing_started_on_an_instance_acts_after_it_is_put_away()
    {
        var (s, world, pool) = Loaded();
        using var _ = s;
        var a = pool.Take(world);
        s.Step();
        var p = ProbeOf(a);
        p.StartRoutine(Forever(s));
        p.After(0.5f, () => s.Log.Add("call"));
        s.Engine.Tweens.Move(a, new Vector3(10, 0, 0), 1f);
        Component.Recycle(a);
        s.Step();

        var b = pool.Take(world);
        // StartRoutine ran the first step at once and logged "routine" before the recycling, so
        // the log is cleared to leave only what comes later.
        s.Log.Clear();
        // Longer than the 0.5 s call and the 1 s tween, so a leftover of either would show by now
        // on the instance in play again.
        s.StepSeconds(1.5f);
        Assert.DoesNotContain("routine", s.Log);
        Assert.DoesNotContain("call", s.Log);
        Assert.Equal(Vector3.Zero, b.LocalPosition);
    }

    [Fact]
    public void Anything_that_is_not_pooled_is_removed_when_recycled()
    {
        var (s, world, _) = Loaded();
        using var __ = s;
        // Built directly and not by a pool, so Recycle has nowhere to put it and removes it at the
        // end of the frame.
        var o = new SceneObject("plain", world);
        s.Probe(o, "plain");
        s.Step();
        Component.Recycle(o);
        s.Step();
        Assert.Contains("plain remove", s.Log);
        Assert.DoesNotContain(o, world.Children);
    }
}
