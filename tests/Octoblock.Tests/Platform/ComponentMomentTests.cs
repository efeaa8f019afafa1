/*
 * Checks when components are created, enabled, started, stepped, disabled and removed. Probe
 * components write their moments to the scene's log and keep counts and frame numbers, and the
 * tests compare these after loading, stepping or changing the scene. Code that must run inside a
 * frame is hung on a probe's start or update action. The log is shared by the probes of a scene,
 * so tests clear it to look at one change alone.
 */
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class ComponentMomentTests
{
    static string Moments(TestScene s) => string.Join(", ", s.Log);

    [Fact]
    public void Created_at_load_when_active_and_on_the_first_activation_when_not()
    {
        using var s = new TestScene();
        var a = s.Root("a");
        s.Probe(a, "a");
        var b = new SceneObject("b", a);
        s.Probe(b, "b");
        // Only b is switched off. The object c keeps its own flag on but is inactive through its
        // parent, so both miss the creation at load.
        b.SetActive(false);
        var c = new SceneObject("c", b);
        s.Probe(c, "c");
        Assert.Empty(s.Log);

        s.Engine.Load();
        Assert.Equal("a create, a enable", Moments(s));

        s.Log.Clear();
        b.SetActive(true);
        // Parents come before children, and a component is created and enabled before the next one
        // has its turn.
        Assert.Equal("b create, b enable, c create, c enable", Moments(s));

        s.Log.Clear();
        b.SetActive(false);
        b.SetActive(true);
        // Creation happens once. Later activations bring only the enable.
        Assert.Equal("b disable, c disable, b enable, c enable", Moments(s));

        // Added to an inactive object after load: created when the object becomes active.
        s.Log.Clear();
        b.SetActive(false);
        s.Probe(c, "late");
        // The new probe has logged nothing: c is still inactive because of b.
        Assert.Equal("b disable, c disable", Moments(s));
        b.SetActive(true);
        // The log was not cleared, so the first two entries are from before. On c, the older probe
        // is enabled before the late one is created.
        Assert.Equal("b disable, c disable, b enable, c enable, late create, late enable", Moments(s));
    }

    /// <summary>
    /// A probe is active only while its own flag and the objects above it are all on, and it logs
    /// only when that combined state changes. With the object off, for example, switching the flag
    /// off and on logs nothing.
    /// </summary>
    [Theory]
    [InlineData("flag off", "p disable")]
    [InlineData("flag off and on", "p disable, p enable")]
    [InlineData("object off and on", "p disable, p enable")]
    [InlineData("grandparent off and on", "p disable, p enable")]
    [InlineData("flag off, then object off", "p disable")]
    [InlineData("object off, flag toggled, object on", "p disable, p enable")]
    [InlineData("object off, flag off, object on", "p disable")]
    [InlineData("moved under an inactive parent", "p disable")]
    [InlineData("ancestor off while a middle object is off", "p disable, p enable")]
    public void Enabled_and_disabled_follow_the_flag_and_the_objects_above(string change, string expected)
    {
        using var s = new TestScene();
        var top = s.Root("top");
        var mid = new SceneObject("mid", top);
        var obj = new SceneObject("obj", mid);
        var elsewhere = s.Root("elsewhere");
        elsewhere.SetActive(false);
        var p = s.Probe(obj, "p");
        s.Engine.Load();
        s.Step();
        // Drops the create and enable from loading, so that only the change is compared.
        s.Log.Clear();

        switch (change)
        {
            case "flag off": p.Enabled = false; break;
            case "flag off and on": p.Enabled = false; p.Enabled = true; break;
            case "object off and on": obj.SetActive(false); obj.SetActive(true); break;
            case "grandparent off and on": top.SetActive(false); top.SetActive(true); break;
            case "flag off, then object off": p.Enabled = false; obj.SetActive(false); break;
            case "object off, flag toggled, object on": obj.SetActive(false); p.Enabled = false; p.Enabled = true; obj.SetActive(true); break;
            case "object off, flag off, object on": obj.SetActive(false); p.Enabled = false; obj.SetActive(true); break;
            // The object's own flag stays on. The inactive new parent alone disables the probe.
            case "moved under an inactive parent": obj.SetParent(elsewhere); break;
            // The middle object is off: turning the top off and on changes nothing below it until the middle comes back.
            case "ancestor off while a middle object is off": mid.SetActive(false); top.SetActive(false); top.SetActive(true); mid.SetActive(true); break;
            default: throw new ArgumentException(change);
        }
        // Gives any late or repeated moment a chance to show up in the log.
        s.Step(2);
        Assert.Equal(expected, Moments(s));
    }

    [Theory]
    [InlineData("steady")]
    [InlineData("disabled before the first frame")]
    [InlineData("disabled and enabled again after starting")]
    [InlineData("object deactivated and activated after starting")]
    [InlineData("on an object that starts inactive")]
    public void Starts_once_before_its_first_step(string life)
    {
        using var s = new TestScene();
        var o = s.Root("o");
        var p = s.Probe(o, "p");
        if (life == "on an object that starts inactive") o.SetActive(false);
        s.Engine.Load();
        // This comes after loading but before the first step, so the probe is already created and
        // enabled but has not started.
        if (life == "disabled before the first frame") p.Enabled = false;
        s.Step(3);
        if (life == "disabled before the first frame")
        {
            Assert.Equal(0, p.Starts);
            p.Enabled = true;
        }
        if (life == "on an object that starts inactive")
        {
            Assert.Equal(0, p.Starts);
            o.SetActive(true);
        }
        // The step in between makes the probe spend a whole frame disabled, after which it must
        // not start a second time.
        if (life == "disabled and enabled again after starting") { p.Enabled = false; s.Step(); p.Enabled = true; }
        if (life == "object deactivated and activated after starting") { o.SetActive(false); s.Step(); o.SetActive(true); }
        s.Step(3);

        Assert.Equal(1, p.Starts);
        Assert.True(p.FirstUpdateFrame >= 0, "never stepped");
        // The start comes in the same frame as the first step, not a frame ahead, even when
        // enabling was delayed.
        Assert.Equal(p.StartFrame, p.FirstUpdateFrame);
    }

    [Theory]
    [InlineData("another component's step")]
    [InlineData("another component's start")]
    [InlineData("a routine")]
    [InlineData("a delayed call")]
    [InlineData("a tween's completion")]
    [InlineData("a button's click")]
    public void A_component_made_during_a_frame_takes_its_first_step_in_the_next(string where)
    {
        using var s = new TestScene();
        Probe? made = null;
        int madeIn = -1;
        void Make()
        {
            // Notes the frame in which the probe is made, to compare its start and first step
            // with. It stays at -1 if Make is not called.
            madeIn = s.FrameCount;
            made = s.Probe(s.Root("made"), "made");
        }

        var maker = s.Probe(s.Root("maker"), "maker");
        var canvas = s.MakeCanvas();
        var button = s.MakeButton(canvas, "button", 540, 300);
        switch (where)
        {
            // The count of updates equals 2 only once, so a single probe is made.
            case "another component's step": maker.UpdateAction = p => { if (p.Updates == 2) Make(); }; break;
            case "another component's start": maker.StartAction = _ => Make(); break;
            case "a routine": maker.StartAction = p => p.StartRoutine(AfterFrames(2, Make)); break;
            case "a delayed call": maker.StartAction = p => p.After(0.05f, Make); break;
            case "a tween's completion": maker.StartAction = _ => s.Engine.Tweens.Delay(0.05f, Make); break;
            case "a button's click": button.AddListener(Make); break;
        }
        s.Engine.Load();
        s.Step();
        // The gesture is at the button's own position and comes after the first step, so the click
        // falls inside a running frame.
        if (where == "a button's click") s.Gesture(new Vector2(540, 300));
        s.Step(10);

        Assert.NotNull(made);
        Assert.True(madeIn >= 1, "made outside a frame");
        Assert.Equal(1, made!.Starts);
        Assert.Equal(madeIn + 1, made.FirstUpdateFrame);
        // Together with the line above this leaves one possible frame for the start: made in frame
        // 4, the probe must start and take its first step in frame 5.
        Assert.True(made.StartFrame > madeIn && made.StartFrame <= made.FirstUpdateFrame, $"started in frame {made.StartFrame}, made in {madeIn}");
    }

    /// <summary>
    /// The body runs only as the routine is resumed. With 2 frames it pauses twice and calls the
    /// action on the third resume; with 0 it calls it on the first.
    /// </summary>
    static IEnumerator<float> AfterFrames(int frames, Action then)
    {
        for (int i = 0; i < frames; i++) yield return Wait.Frame;
        then();
    }

    [Theory]
    [InlineData("child")]
    [InlineData("parent")]
    [InlineData("child then parent")]
    [InlineData("parent then child")]
    [InlineData("child twice")]
    public void Removal_waits_for_the_end_of_the_frame_and_fires_once(string what)
    {
        using var s = new TestScene();
        var holder = s.Root("holder");
        var parent = new SceneObject("parent", holder);
        var child = new SceneObject("child", parent);
        s.Probe(parent, "parent");
        s.Probe(child, "child");
        // The remover is made before the watcher, and the watcher relies on being stepped after it
        // in the same frame.
        var remover = s.Probe(s.Root("remover"), "remover");
        // Looks at the scene after the removal, later in the same frame.
        var watcher = s.Probe(s.Root("watcher"), "watcher");
        s.Engine.Load();
        s.Step();

        // Removing a parent takes its child along, so both are expected to go even where only the
        // parent is named.
        var gone = what.Contains("parent") ? new[] { parent, child } : new[] { child };
        string? inFrame = null;
        remover.UpdateAction = _ =>
        {
            // Clearing the action limits the removal to one frame and also tells the watcher that
            // it has happened.
            remover.UpdateAction = null;
            // The words are carried out in order, and "then" matches nothing. "child twice"
            // therefore asks for the same removal two times.
            foreach (var word in what.Split(' '))
            {
                if (word == "child") Component.Destroy(child);
                if (word == "parent") Component.Destroy(parent);
                if (word == "twice") Component.Destroy(child);
            }
        };
        // Exceptions inside a frame are caught by the engine, so the watcher notes what it saw.
        watcher.UpdateAction = _ =>
        {
            // Waits until the remover has acted, then takes a single note so that later frames
            // cannot overwrite it.
            if (remover.UpdateAction != null || inFrame != null) return;
            inFrame = $"exists {gone.All(SceneObject.Exists)}, children {holder.ChildCount}/{parent.ChildCount}, " +
                $"found {holder.Find("parent/child") == child}, removed {s.Log.Count(e => e.EndsWith(" remove"))}";
        };
        s.Step();
        // The objects are still in place for the rest of the frame. If the watcher had not run
        // after the remover, the note would be null and this would fail.
        Assert.Equal("exists True, children 1/1, found True, removed 0", inFrame);

        foreach (var o in gone) Assert.False(SceneObject.Exists(o), $"{o.Name} is still there");
        if (gone.Length == 2) Assert.Equal(0, holder.ChildCount);
        else { Assert.Equal(0, parent.ChildCount); Assert.Null(holder.Find("parent/child")); }
        s.Step(2);
        foreach (var o in gone) Assert.Equal(1, s.Count(o.Name + " remove"));
        // The total shows that nothing besides the expected objects was removed.
        Assert.Equal(gone.Length, s.Log.Count(e => e.EndsWith(" remove")));
        // A removed component is disabled first and never steps again.
        foreach (var o in gone)
        {
            // The removed object can still be asked for its probe, which keeps its counts.
            var p = o.GetComponent<Probe>()!;
            int at = s.Log.IndexOf(o.Name + " disable");
            // IndexOf gives -1 for a missing entry, so the first condition rules out a disable
            // that was not logged at all.
            Assert.True(at >= 0 && at < s.Log.IndexOf(o.Name + " remove"), $"{o.Name} was not disabled before removal");
            int steps = p.Updates;
            s.Step();
            Assert.Equal(steps, p.Updates);
        }
    }
}
