namespace Octoblock.Platform;

/// <summary>
/// The runtime of one scene: the object tree, the component moments, the frame loop,
/// the clock, routines, tweens, input, the key-value store and the outside services.
/// A host owns an engine: it feeds input and time in with <see cref="Tick"/> and then draws
/// what the scene holds.
/// </summary>
public sealed class Engine
{
    public readonly GameClock clock = new();
    public readonly IWallClock wallClock;
    public readonly RoutineScheduler routines;
    public readonly Tweener tweens;
    public readonly InputState input = new();
    public readonly ScreenInfo screen = new();
    public readonly KeyValueStore store;
    public readonly GameRandom random;
    public readonly DebugLog log;
    public readonly AppEnvironment app;
    public readonly AudioSystem audio;
    public readonly UIEvents ui;
    public readonly Physics2D physics;
    public readonly ServiceSet services;
    /// <summary>The file system under the data folder.</summary>
    public readonly IFileSystem fileSystem;
    public readonly Pools pools;

    internal readonly List<SceneObject> roots = new();
    readonly List<Component> all = new(512);
    readonly List<Component> updatables = new(256);
    readonly List<Component> pendingStart = new(256);
    // Room for a restart's frame, which takes every piece and tile of a full board out at once.
    readonly List<SceneObject> destroyQueue = new(256);
    readonly List<Component> notifyScratch = new(256);
    int buildDepth;
    bool loaded;

    /// <summary>The main orthographic camera, if the scene has one.</summary>
    public Camera2D? mainCamera;

    /// <summary>Pictures with a high-contrast look are drawn in that look (see <see cref="Sprite.highContrast"/>).</summary>
    public bool highContrast;

    /// <summary>Where the game's short notices go: set by the view that shows them, when it is made.</summary>
    public Action<string>? notices;

    /// <summary>Set when the game asked to quit; the host ends the loop.</summary>
    public bool quitRequested { get; private set; }

    public Engine(EngineOptions options)
    {
        wallClock = options.wallClock ?? new SystemWallClock();
        log = options.log ?? new DebugLog(null, echo: false);
        app = new AppEnvironment(options.dataDir, options.assetsDir, options.reachability ?? new FixedReachability(Reachability.ReachableViaLocalNetwork))
        {
            prefersReducedMotion = options.prefersReducedMotion,
        };
        routines = new RoutineScheduler(this);
        tweens = new Tweener(this);
        fileSystem = options.fileSystem ?? RealFileSystem.Instance;
        store = options.store ?? KeyValueStore.Open(options.dataDir, log, fileSystem);
        random = new GameRandom(options.seed);
        audio = new AudioSystem(options.audioOut ?? new SilentAudioOut());
        ui = new UIEvents(this);
        physics = new Physics2D(this);
        services = options.services ?? ServiceSet.Recording();
        pools = new Pools(this);
        screen.Set(options.screenWidth, options.screenHeight);
    }

    public bool isLoaded => loaded;

    /// <summary>Scene objects made and not yet removed, those put away for reuse among them.</summary>
    public int sceneObjectCount { get; internal set; }

    /// <summary>Objects put away for reuse: waiting in a pool, or hidden with the pooled object they belong to.</summary>
    public int stowedObjectCount { get; internal set; }

    /// <summary>Objects in the scene and in play, for the summary: a steady game keeps it level.</summary>
    public int liveObjectCount => sceneObjectCount - stowedObjectCount;

    // ------------------------------------------------------------------ objects

    public SceneObject CreateRoot(string name)
    {
        var o = new SceneObject(this, name, null);
        roots.Add(o);
        return o;
    }

    public IReadOnlyList<SceneObject> rootObjects => roots;

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in roots) if (r.name == name && !r.removed) return r;
        return null;
    }

    /// <summary>Fires the creation and enabling moments of the whole scene, in tree order.</summary>
    public void Load()
    {
        loaded = true;
        foreach (var r in roots.ToArray()) if (r.activeInHierarchy) Activate(r);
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
        if (buildDepth == 0 && loaded && root != null && root.activeInHierarchy) Activate(root);
    }

    bool Live => loaded && buildDepth == 0;

    internal void OnComponentAdded(Component c)
    {
        componentsMade++;
        // Asked as the component is made (the scene is built), not when it comes to life.
        c.hasStep = c.StepsEachFrame;
        if (Live && c.obj.activeInHierarchy) CreateAndEnable(c);
    }

    void CreateAndEnable(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            Enlist(c);
            try { c.OnCreate(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnCreate on {c.obj.name} failed: {e}"); }
        }
        if (c.enabled && !c.liveEnabled && c.obj.activeInHierarchy && !c.removed)
        {
            SetLive(c, true);
            QueueStart(c);
            try { c.OnEnable(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnEnable on {c.obj.name} failed: {e}"); }
        }
    }

    /// <summary>
    /// A canvas that comes or goes changes what the interface draws. New objects and removed ones
    /// need no notice of their own: a canvas among them draws only once it is live, and stops when
    /// it is removed.
    /// </summary>
    void SetLive(Component c, bool live)
    {
        c.liveEnabled = live;
        if (c is Canvas canvas) ui.CanvasLive(canvas, live);
    }

    void Enlist(Component c)
    {
        if (!c.inLists)
        {
            ExactList.Add(all, c);
            if (c.hasStep) ExactList.Add(updatables, c);
            c.inLists = true;
        }
        if (c is Collider2D col) physics.Register(col);
    }

    /// <summary>
    /// Creates the components of a tree made ahead in a pool, inactive as it is: they are created
    /// (and can make what they need) now, and join the engine's lists when the tree is first taken.
    /// </summary>
    internal void CreateRetired(SceneObject o)
    {
        foreach (var c in o.components)
        {
            if (c.created || c.removed) continue;
            c.created = true;
            c.retired = true;
            try { c.OnCreate(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnCreate on {o.name} failed: {e}"); }
        }
        foreach (var ch in o.children) CreateRetired(ch);
    }

    /// <summary>
    /// A component whose object waits in a pool leaves the engine's lists (at the end of the frame)
    /// and the touch areas, so that waiting costs no frame anything.
    /// </summary>
    internal void Retire(Component c)
    {
        c.retired = true;
        if (c is Collider2D col) physics.Unregister(col);
    }

    /// <summary>Its object is taken again: the component joins the lists at their end, as a new one would.</summary>
    internal void Revive(Component c)
    {
        if (!c.created || c.removed) return;
        c.retired = false;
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
            if (c.removed || c.retired)
            {
                if (unlist) c.inLists = false;
                continue;
            }
            span[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    void QueueStart(Component c)
    {
        if (c.started || c.queuedForStart) return;
        c.queuedForStart = true;
        ExactList.Add(pendingStart, c);
    }

    void Activate(SceneObject o)
    {
        if (o.removed) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) CreateAndEnable(comps[i]);
        var ch = o.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].activeSelf) Activate(ch[i]);
    }

    void Deactivate(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.liveEnabled)
            {
                SetLive(c, false);
                try { c.OnDisable(); }
                catch (Exception e) { log.Error($"{c.GetType().Name}.OnDisable failed: {e}"); }
            }
        }
        routines.StopAllOf(o);
        var ch = o.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].activeSelf) Deactivate(ch[i]);
    }

    internal void OnActiveChanged(SceneObject o, bool was, bool now)
    {
        if (!Live || was == now) return;
        if (now) Activate(o); else Deactivate(o);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!Live || !c.created || c.removed || !c.obj.activeInHierarchy) return;
        if (c.enabled && !c.liveEnabled)
        {
            SetLive(c, true);
            QueueStart(c);
            try { c.OnEnable(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnEnable failed: {e}"); }
        }
        else if (!c.enabled && c.liveEnabled)
        {
            SetLive(c, false);
            try { c.OnDisable(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnDisable failed: {e}"); }
        }
    }

    /// <summary>Marks an object for removal; it disappears at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.removed) return;
        if (o.pendingRemoval)
        {
            // Asked to be recycled and then destroyed: it is destroyed.
            o.recycling = false;
            return;
        }
        o.pendingRemoval = true;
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
        if (o.pendingRemoval || o.removed || o.stowed) return;
        o.pendingRemoval = true;
        o.recycling = true;
        destroyQueue.Add(o);
    }

    void RecycleNow(SceneObject o)
    {
        if (o.removed || o.stowed) return;
        SceneObject? root = null;
        for (var p = o; p != null; p = p.parent)
        {
            if (p.pooled != null) { root = p; break; }
        }
        if (root == null) { RemoveNow(o); return; }
        if (root == o) { o.pooled!.pool.PutAway(o, this); return; }
        o.pendingRemoval = false;
        o.recycling = false;
        o.SetActive(false);
        StowTree(o);
    }

    // A hidden part keeps nothing running: its work stops and its components are switched off
    // (quietly: it is inactive already), until the taking of its pooled object puts them back.
    void StowTree(SceneObject o)
    {
        StopAllWorkOf(o);
        o.SetStowed(true);
        foreach (var c in o.components) c.enabled = false;
        foreach (var ch in o.children) StowTree(ch);
    }

    /// <summary>Stops the routines, delayed calls and tweens of an object's components.</summary>
    internal void StopAllWorkOf(SceneObject o)
    {
        routines.StopAllOf(o);
        routines.CancelCallsOf(o);
        tweens.KillAllOf(o);
    }

    internal void RemoveNow(SceneObject o)
    {
        if (o.removed) return;
        if (o.activeInHierarchy) Deactivate(o);
        MarkRemoved(o);
        if (o.parent != null) o.parent.children.Remove(o); else roots.Remove(o);
    }

    void MarkRemoved(SceneObject o)
    {
        foreach (var c in o.components)
        {
            if (c.removed) continue;
            c.removed = true;
            if (c.created)
            {
                try { c.OnRemove(); }
                catch (Exception e) { log.Error($"{c.GetType().Name}.OnRemove failed: {e}"); }
            }
            if (c is Collider2D col) physics.Unregister(col);
        }
        o.removed = true;
        o.SetStowed(false);
        sceneObjectCount--;
        routines.StopAllOf(o);
        tweens.KillAllOf(o);
        foreach (var ch in o.children) MarkRemoved(ch);
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// One frame: advance the clock; run the user-interface events; start and step every enabled
    /// component; run due routines and delayed calls; advance tweens; remove the objects destroyed
    /// in this frame; write the store if it changed. Input must be set before the call.
    /// </summary>
    public void Tick(float unscaledDeltaTime)
    {
        input.BeginFrame(unscaledDeltaTime);
        clock.Advance(unscaledDeltaTime);
        audio.Advance(clock.unscaledDeltaTime);

        // Only what is waiting when the frame begins starts and steps in it: components made or
        // enabled from here on (by a click, a step, a routine) wait for the next frame.
        int startsDue = pendingStart.Count;
        int stepsDue = updatables.Count;

        ui.Process();

        // Start pass: everything enabled and not yet started gets its start moment.
        int n = startsDue;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            if (c.removed || c.started || !c.liveEnabled) continue;
            c.started = true;
            try { c.OnStart(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnStart on {c.obj.name} failed: {e}"); }
        }
        int w = 0;
        var pending = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pendingStart);
        for (int i = 0; i < pending.Length; i++)
        {
            var c = pending[i];
            if (c.started || c.removed || c.retired) c.queuedForStart = false;
            else pending[w++] = c;
        }
        pendingStart.RemoveRange(w, pendingStart.Count - w);

        // Per-frame steps, in the stable order of creation.
        n = stepsDue;
        for (int i = 0; i < n; i++)
        {
            var c = updatables[i];
            if (!c.liveEnabled || !c.started || c.removed) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnUpdate on {c.obj.name} failed: {e}"); }
        }

        routines.RunDue();
        tweens.Advance(clock.deltaTime, clock.unscaledDeltaTime);
        ui.focus.Place();

        if (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var o = destroyQueue[i];
                // An object put away with the pooled object it belongs to (earlier in this loop) is done.
                if (!o.pendingRemoval) continue;
                if (o.recycling) RecycleNow(o); else RemoveNow(o);
            }
            destroyQueue.Clear();
            Compact(updatables, unlist: false);
            Compact(all, unlist: true);
        }

        store.FlushIfDirty();
        input.EndFrame();
    }

    // ------------------------------------------------------------------ app notices

    /// <summary>The app is paused or resumed; on a pause the store is written and waited for.</summary>
    public void NotifyPause(bool paused)
    {
        Broadcast(c => c.OnAppPause(paused));
        if (paused) store.Flush();
    }

    /// <summary>The app gains or loses focus; on a loss the store is written and waited for.</summary>
    public void NotifyFocus(bool focused)
    {
        Broadcast(c => c.OnAppFocus(focused));
        if (!focused) store.Flush();
    }

    /// <summary>The app is quitting: components hear it, then the store is written. Returns whether all of it is saved.</summary>
    public bool NotifyQuit()
    {
        Broadcast(static c => c.OnAppQuit());
        return store.FlushAtQuit();
    }

    void Broadcast(Action<Component> moment)
    {
        notifyScratch.Clear();
        foreach (var c in all) if (c.liveEnabled && !c.removed) notifyScratch.Add(c);
        foreach (var c in notifyScratch)
        {
            try { moment(c); }
            catch (Exception e) { log.Error($"{c.GetType().Name} app notice failed: {e}"); }
        }
    }

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void RequestQuit() => quitRequested = true;

    // ------------------------------------------------------------------ helpers

    /// <summary>Every created component of a type in the scene (not those waiting in a pool), for tests and tools.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in all) if (!c.removed && !c.obj.stowed && c is T t) yield return t;
    }

    /// <summary>The first component of a type anywhere in the scene tree, created yet or not.</summary>
    public T? FindInScene<T>() where T : class
    {
        foreach (var r in roots)
        {
            var found = FindIn<T>(r);
            if (found != null) return found;
        }
        return null;
    }

    static T? FindIn<T>(SceneObject o) where T : class
    {
        if (o.isRemoved) return null;
        var c = o.GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in o.children)
        {
            var f = FindIn<T>(ch);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in all) if (!c.removed && !c.obj.stowed && c is T t) return t;
        return null;
    }
}

/// <summary>How a host sets up an engine.</summary>
public sealed class EngineOptions
{
    public string dataDir = "";
    public string assetsDir = "";
    public int? seed;
    public int screenWidth = 1080;
    public int screenHeight = 1920;
    public IWallClock? wallClock;
    public DebugLog? log;
    public KeyValueStore? store;
    /// <summary>The file system under the store; the machine's own unless a test puts a faulty one in.</summary>
    public IFileSystem? fileSystem;
    public IReachability? reachability;
    public IAudioOut? audioOut;
    public ServiceSet? services;
    /// <summary>The desktop asks for fewer animations.</summary>
    public bool prefersReducedMotion;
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
