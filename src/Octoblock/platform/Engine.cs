namespace Octoblock.Platform;

/// <summary>
/// The runtime of one scene: the object tree, the component moments, the frame loop,
/// the clock, routines, tweens, input, the key-value store and the outside services.
/// A host owns an engine: it feeds input and time in with <see cref="Tick"/> and then draws
/// what the scene holds.
/// </summary>
public sealed class Engine
{
    public readonly GameClock Clock = new();
    public readonly IWallClock WallClock;
    public readonly RoutineScheduler Routines;
    public readonly Tweener Tweens;
    public readonly InputState Input = new();
    public readonly ScreenInfo Screen = new();
    public readonly KeyValueStore Store;
    public readonly GameRandom Random;
    public readonly DebugLog Log;
    public readonly AppEnvironment App;
    public readonly AudioSystem Audio;
    public readonly UIEvents UI;
    public readonly Physics2D Physics;
    public readonly ServiceSet Services;
    /// <summary>The file system under the data folder.</summary>
    public readonly IFileSystem FileSystem;
    public readonly Pools Pools;

    internal readonly List<SceneObject> Roots = new();
    readonly List<Component> all = new(512);
    readonly List<Component> updatables = new(256);
    readonly List<Component> pendingStart = new(256);
    // Room for a restart's frame, which takes every piece and tile of a full board out at once.
    readonly List<SceneObject> destroyQueue = new(256);
    readonly List<Component> notifyScratch = new(256);
    int buildDepth;
    bool loaded;

    /// <summary>The main orthographic camera, if the scene has one.</summary>
    public Camera2D? MainCamera;

    /// <summary>Pictures with a high-contrast look are drawn in that look (see <see cref="Sprite.HighContrast"/>).</summary>
    public bool HighContrast;

    /// <summary>Where the game's short notices go: set by the view that shows them, when it is made.</summary>
    public Action<string>? Notices;

    /// <summary>Set when the game asked to quit; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    public Engine(EngineOptions options)
    {
        WallClock = options.WallClock ?? new SystemWallClock();
        Log = options.Log ?? new DebugLog(null, echo: false);
        App = new AppEnvironment(options.DataDir, options.AssetsDir, options.Reachability ?? new FixedReachability(Reachability.ReachableViaLocalNetwork))
        {
            PrefersReducedMotion = options.PrefersReducedMotion,
        };
        Routines = new RoutineScheduler(this);
        Tweens = new Tweener(this);
        FileSystem = options.FileSystem ?? RealFileSystem.Instance;
        Store = options.Store ?? KeyValueStore.Open(options.DataDir, Log, FileSystem);
        Random = new GameRandom(options.Seed);
        Audio = new AudioSystem(options.AudioOut ?? new SilentAudioOut());
        UI = new UIEvents(this);
        Physics = new Physics2D(this);
        Services = options.Services ?? ServiceSet.Recording();
        Pools = new Pools(this);
        Screen.Set(options.ScreenWidth, options.ScreenHeight);
    }

    public bool IsLoaded => loaded;

    /// <summary>Scene objects made and not yet removed, those put away for reuse among them.</summary>
    public int SceneObjectCount { get; internal set; }

    /// <summary>Objects put away for reuse: waiting in a pool, or hidden with the pooled object they belong to.</summary>
    public int StowedObjectCount { get; internal set; }

    /// <summary>Objects in the scene and in play, for the summary: a steady game keeps it level.</summary>
    public int LiveObjectCount => SceneObjectCount - StowedObjectCount;

    // ------------------------------------------------------------------ objects

    public SceneObject CreateRoot(string name)
    {
        var o = new SceneObject(this, name, null);
        Roots.Add(o);
        return o;
    }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in Roots) if (r.Name == name && !r.Removed) return r;
        return null;
    }

    /// <summary>Fires the creation and enabling moments of the whole scene, in tree order.</summary>
    public void Load()
    {
        loaded = true;
        foreach (var r in Roots.ToArray()) if (r.ActiveInHierarchy) Activate(r);
        // Room in the frame's lists for every component made so far, those of the instances the
        // pools made ahead among them: taking those in play then grows no list.
        all.EnsureCapacity(componentsMade);
        updatables.EnsureCapacity(componentsMade);
        pendingStart.EnsureCapacity(componentsMade);
    }

    // Components attached so far (never counted down): the most the engine's lists can hold.
    int componentsMade;

    /// <summary>While building, components are added without firing their moments.</summary>
    public void BeginBuild() => buildDepth++;

    /// <summary>Ends a build and fires the moments of the new subtree.</summary>
    public void EndBuild(SceneObject? root)
    {
        buildDepth--;
        if (buildDepth == 0 && loaded && root != null && root.ActiveInHierarchy) Activate(root);
    }

    bool Live => loaded && buildDepth == 0;

    internal void OnComponentAdded(Component c)
    {
        componentsMade++;
        // Asked as the component is made (the scene is built), not when it comes to life.
        c.HasStep = c.StepsEachFrame;
        if (Live && c.Obj.ActiveInHierarchy) CreateAndEnable(c);
    }

    void CreateAndEnable(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            Enlist(c);
            try { c.OnCreate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnCreate on {c.Obj.Name} failed: {e}"); }
        }
        if (c.Enabled && !c.LiveEnabled && c.Obj.ActiveInHierarchy && !c.Removed)
        {
            SetLive(c, true);
            QueueStart(c);
            try { c.OnEnable(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnEnable on {c.Obj.Name} failed: {e}"); }
        }
    }

    /// <summary>
    /// A canvas that comes or goes changes what the interface draws. New objects and removed ones
    /// need no notice of their own: a canvas among them draws only once it is live, and stops when
    /// it is removed.
    /// </summary>
    void SetLive(Component c, bool live)
    {
        c.LiveEnabled = live;
        if (c is Canvas canvas) UI.CanvasLive(canvas, live);
    }

    void Enlist(Component c)
    {
        if (!c.InLists)
        {
            ExactList.Add(all, c);
            if (c.HasStep) ExactList.Add(updatables, c);
            c.InLists = true;
        }
        if (c is Collider2D col) Physics.Register(col);
    }

    /// <summary>
    /// Creates the components of a tree made ahead in a pool, inactive as it is: they are created
    /// (and can make what they need) now, and join the engine's lists when the tree is first taken.
    /// </summary>
    internal void CreateRetired(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c.Created || c.Removed) continue;
            c.Created = true;
            c.Retired = true;
            try { c.OnCreate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnCreate on {o.Name} failed: {e}"); }
        }
        foreach (var ch in o.Children) CreateRetired(ch);
    }

    /// <summary>
    /// A component whose object waits in a pool leaves the engine's lists (at the end of the frame)
    /// and the touch areas, so that waiting costs no frame anything.
    /// </summary>
    internal void Retire(Component c)
    {
        c.Retired = true;
        if (c is Collider2D col) Physics.Unregister(col);
    }

    /// <summary>Its object is taken again: the component joins the lists at their end, as a new one would.</summary>
    internal void Revive(Component c)
    {
        if (!c.Created || c.Removed) return;
        c.Retired = false;
        Enlist(c);
    }

    // Drops removed and retired components from a list of the engine, keeping the order.
    static void Compact(List<Component> list, bool unlist)
    {
        int w = 0;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c.Removed || c.Retired)
            {
                if (unlist) c.InLists = false;
                continue;
            }
            span[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    void QueueStart(Component c)
    {
        if (c.Started || c.QueuedForStart) return;
        c.QueuedForStart = true;
        ExactList.Add(pendingStart, c);
    }

    void Activate(SceneObject o)
    {
        if (o.Removed) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) CreateAndEnable(comps[i]);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveSelf) Activate(ch[i]);
    }

    void Deactivate(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.LiveEnabled)
            {
                SetLive(c, false);
                try { c.OnDisable(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDisable failed: {e}"); }
            }
        }
        Routines.StopAllOf(o);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveSelf) Deactivate(ch[i]);
    }

    internal void OnActiveChanged(SceneObject o, bool was, bool now)
    {
        if (!Live || was == now) return;
        if (now) Activate(o); else Deactivate(o);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!Live || !c.Created || c.Removed || !c.Obj.ActiveInHierarchy) return;
        if (c.Enabled && !c.LiveEnabled)
        {
            SetLive(c, true);
            QueueStart(c);
            try { c.OnEnable(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnEnable failed: {e}"); }
        }
        else if (!c.Enabled && c.LiveEnabled)
        {
            SetLive(c, false);
            try { c.OnDisable(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDisable failed: {e}"); }
        }
    }

    /// <summary>Marks an object for removal; it disappears at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.Removed) return;
        if (o.PendingRemoval)
        {
            // Asked to be recycled and then destroyed: it is destroyed.
            o.Recycling = false;
            return;
        }
        o.PendingRemoval = true;
        destroyQueue.Add(o);
    }

    /// <summary>
    /// Takes an object out of play; like a removal, it happens at the end of the frame. The root of
    /// a pooled instance goes back to its pool; a part of one (a tile of a pooled piece) is hidden
    /// and stays with it, to come back when the instance is taken again; anything else is removed.
    /// Until it is taken again, a recycled object counts as removed.
    /// </summary>
    public void Recycle(SceneObject o)
    {
        if (o.PendingRemoval || o.Removed || o.Stowed) return;
        o.PendingRemoval = true;
        o.Recycling = true;
        destroyQueue.Add(o);
    }

    void RecycleNow(SceneObject o)
    {
        if (o.Removed || o.Stowed) return;
        SceneObject? root = null;
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Pooled != null) { root = p; break; }
        }
        if (root == null) { RemoveNow(o); return; }
        if (root == o) { o.Pooled!.Pool.PutAway(o, this); return; }
        o.PendingRemoval = false;
        o.Recycling = false;
        o.SetActive(false);
        StowTree(o);
    }

    // A hidden part keeps nothing running: its work stops and its components are switched off
    // (quietly: it is inactive already), until the taking of its pooled object puts them back.
    void StowTree(SceneObject o)
    {
        StopAllWorkOf(o);
        o.SetStowed(true);
        foreach (var c in o.ComponentList) c.Enabled = false;
        foreach (var ch in o.Children) StowTree(ch);
    }

    /// <summary>Stops the routines, delayed calls and tweens of an object's components.</summary>
    internal void StopAllWorkOf(SceneObject o)
    {
        Routines.StopAllOf(o);
        Routines.CancelCallsOf(o);
        Tweens.KillAllOf(o);
    }

    internal void RemoveNow(SceneObject o)
    {
        if (o.Removed) return;
        if (o.ActiveInHierarchy) Deactivate(o);
        MarkRemoved(o);
        if (o.Parent != null) o.Parent.Children.Remove(o); else Roots.Remove(o);
    }

    void MarkRemoved(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c.Removed) continue;
            c.Removed = true;
            if (c.Created)
            {
                try { c.OnRemove(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.OnRemove failed: {e}"); }
            }
            if (c is Collider2D col) Physics.Unregister(col);
        }
        o.Removed = true;
        o.SetStowed(false);
        SceneObjectCount--;
        Routines.StopAllOf(o);
        Tweens.KillAllOf(o);
        foreach (var ch in o.Children) MarkRemoved(ch);
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// One frame: advance the clock; run the user-interface events; start and step every enabled
    /// component; run due routines and delayed calls; advance tweens; remove the objects destroyed
    /// in this frame; write the store if it changed. Input must be set before the call.
    /// </summary>
    public void Tick(float unscaledDeltaTime)
    {
        Input.BeginFrame(unscaledDeltaTime);
        Clock.Advance(unscaledDeltaTime);
        Audio.Advance(Clock.UnscaledDeltaTime);

        // Only what is waiting when the frame begins starts and steps in it: components made or
        // enabled from here on (by a click, a step, a routine) wait for the next frame.
        int startsDue = pendingStart.Count;
        int stepsDue = updatables.Count;

        UI.Process();

        // Start pass: everything enabled and not yet started gets its start moment.
        int n = startsDue;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            if (c.Removed || c.Started || !c.LiveEnabled) continue;
            c.Started = true;
            try { c.OnStart(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnStart on {c.Obj.Name} failed: {e}"); }
        }
        int w = 0;
        var pending = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pendingStart);
        for (int i = 0; i < pending.Length; i++)
        {
            var c = pending[i];
            if (c.Started || c.Removed || c.Retired) c.QueuedForStart = false;
            else pending[w++] = c;
        }
        pendingStart.RemoveRange(w, pendingStart.Count - w);

        // Per-frame steps, in the stable order of creation.
        n = stepsDue;
        for (int i = 0; i < n; i++)
        {
            var c = updatables[i];
            if (!c.LiveEnabled || !c.Started || c.Removed) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnUpdate on {c.Obj.Name} failed: {e}"); }
        }

        Routines.RunDue();
        Tweens.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        UI.Focus.Place();

        if (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var o = destroyQueue[i];
                // An object put away with the pooled object it belongs to (earlier in this loop) is done.
                if (!o.PendingRemoval) continue;
                if (o.Recycling) RecycleNow(o); else RemoveNow(o);
            }
            destroyQueue.Clear();
            Compact(updatables, unlist: false);
            Compact(all, unlist: true);
        }

        Store.FlushIfDirty();
        Input.EndFrame();
    }

    // ------------------------------------------------------------------ app notices

    /// <summary>The app is paused or resumed; on a pause the store is written and waited for.</summary>
    public void NotifyPause(bool paused)
    {
        Broadcast(c => c.OnAppPause(paused));
        if (paused) Store.Flush();
    }

    /// <summary>The app gains or loses focus; on a loss the store is written and waited for.</summary>
    public void NotifyFocus(bool focused)
    {
        Broadcast(c => c.OnAppFocus(focused));
        if (!focused) Store.Flush();
    }

    /// <summary>The app is quitting: components hear it, then the store is written. Returns whether all of it is saved.</summary>
    public bool NotifyQuit()
    {
        Broadcast(static c => c.OnAppQuit());
        return Store.FlushAtQuit();
    }

    void Broadcast(Action<Component> moment)
    {
        notifyScratch.Clear();
        foreach (var c in all) if (c.LiveEnabled && !c.Removed) notifyScratch.Add(c);
        foreach (var c in notifyScratch)
        {
            try { moment(c); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} app notice failed: {e}"); }
        }
    }

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    // ------------------------------------------------------------------ helpers

    /// <summary>Every created component of a type in the scene (not those waiting in a pool), for tests and tools.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in all) if (!c.Removed && !c.Obj.Stowed && c is T t) yield return t;
    }

    /// <summary>The first component of a type anywhere in the scene tree, created yet or not.</summary>
    public T? FindInScene<T>() where T : class
    {
        foreach (var r in Roots)
        {
            var found = FindIn<T>(r);
            if (found != null) return found;
        }
        return null;
    }

    static T? FindIn<T>(SceneObject o) where T : class
    {
        if (o.IsRemoved) return null;
        var c = o.GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in o.Children)
        {
            var f = FindIn<T>(ch);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in all) if (!c.Removed && !c.Obj.Stowed && c is T t) return t;
        return null;
    }
}

/// <summary>How a host sets up an engine.</summary>
public sealed class EngineOptions
{
    public string DataDir = "";
    public string AssetsDir = "";
    public int? Seed;
    public int ScreenWidth = 1080;
    public int ScreenHeight = 1920;
    public IWallClock? WallClock;
    public DebugLog? Log;
    public readonly KeyValueStore? Store;
    /// <summary>The file system under the store; the machine's own unless a test puts a faulty one in.</summary>
    public IFileSystem? FileSystem;
    public IReachability? Reachability;
    public IAudioOut? AudioOut;
    public ServiceSet? Services;
    /// <summary>The desktop asks for fewer animations.</summary>
    public bool PrefersReducedMotion;
}

/// <summary>
/// Stores into a list without the array's type check. Storing a component of a derived type into
/// an array of its base type asks the runtime's table of casts, which grows (making garbage) as
/// new pairs of types meet; a store through a reference of the element type asks nothing.
/// </summary>
static class ExactList
{
    public static void Add<T>(List<T> list, T item) where T : class
    {
        int n = list.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, n + 1);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[n] = item;
    }
}
