using System.Collections.Concurrent;
using System.Reflection;

namespace Octoblock.Platform;

/// <summary>
/// The runtime of one scene: the object tree, the component moments, the frame loop,
/// the clock, routines, tweens, input, the key-value store and the outside services.
/// A host owns an engine: it feeds input and time in with <see cref="Tick"/> and then draws
/// what the scene holds.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] static Engine? current;

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine on this thread");
    public static Engine? CurrentOrNull => current;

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

    internal readonly List<SceneObject> roots = new();
    readonly List<Component> all = new(512);
    readonly List<Component> updatables = new(256);
    readonly List<Component> pendingStart = new(256);
    readonly List<SceneObject> destroyQueue = new(64);
    readonly List<Component> notifyScratch = new(256);
    int buildDepth;
    bool loaded;

    /// <summary>The main orthographic camera, if the scene has one.</summary>
    public Camera2D? mainCamera;

    /// <summary>Set when the game asked to quit; the host ends the loop.</summary>
    public bool quitRequested { get; private set; }

    public Engine(EngineOptions options)
    {
        current = this;
        wallClock = options.wallClock ?? new SystemWallClock();
        log = options.log ?? new DebugLog(null, echo: false);
        app = new AppEnvironment(options.dataDir, options.assetsDir, options.reachability ?? new FixedReachability(Reachability.ReachableViaLocalNetwork));
        routines = new RoutineScheduler(this);
        tweens = new Tweener(this);
        store = options.store ?? KeyValueStore.Open(options.dataDir, log);
        random = new GameRandom(options.seed);
        audio = new AudioSystem(options.audioOut ?? new SilentAudioOut());
        ui = new UIEvents(this);
        physics = new Physics2D(this);
        services = options.services ?? ServiceSet.Recording();
        screen.Set(options.screenWidth, options.screenHeight);
    }

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public bool isLoaded => loaded;

    /// <summary>Scene objects made and not yet removed, for the summary: a steady game keeps it level.</summary>
    public int sceneObjectCount { get; internal set; }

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
        MakeCurrent();
        loaded = true;
        foreach (var r in roots.ToArray()) if (r.activeInHierarchy) Activate(r);
    }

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
        if (Live && c.obj.activeInHierarchy) CreateAndEnable(c);
    }

    void CreateAndEnable(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            all.Add(c);
            if (Overrides(c.GetType(), nameof(Component.OnUpdate))) updatables.Add(c);
            if (c is Collider2D col) physics.Register(col);
            try { c.OnCreate(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnCreate on {c.obj.name} failed: {e}"); }
        }
        if (c.enabled && !c.liveEnabled && c.obj.activeInHierarchy && !c.removed)
        {
            c.liveEnabled = true;
            QueueStart(c);
            try { c.OnEnable(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnEnable on {c.obj.name} failed: {e}"); }
        }
    }

    void QueueStart(Component c)
    {
        if (c.started || c.queuedForStart) return;
        c.queuedForStart = true;
        pendingStart.Add(c);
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
                c.liveEnabled = false;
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
            c.liveEnabled = true;
            QueueStart(c);
            try { c.OnEnable(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnEnable failed: {e}"); }
        }
        else if (!c.enabled && c.liveEnabled)
        {
            c.liveEnabled = false;
            try { c.OnDisable(); }
            catch (Exception e) { log.Error($"{c.GetType().Name}.OnDisable failed: {e}"); }
        }
    }

    /// <summary>Marks an object for removal; it disappears at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.pendingRemoval || o.removed) return;
        o.pendingRemoval = true;
        destroyQueue.Add(o);
    }

    void RemoveNow(SceneObject o)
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
        MakeCurrent();
        input.BeginFrame();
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
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.removed) c.queuedForStart = false;
            else pendingStart[w++] = c;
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

        if (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++) RemoveNow(destroyQueue[i]);
            destroyQueue.Clear();
            updatables.RemoveAll(static c => c.removed);
            all.RemoveAll(static c => c.removed);
        }

        store.FlushIfDirty();
        input.EndFrame();
    }

    // ------------------------------------------------------------------ app notices

    public void NotifyPause(bool paused) => Broadcast(c => c.OnAppPause(paused));
    public void NotifyFocus(bool focused) => Broadcast(c => c.OnAppFocus(focused));

    /// <summary>The app is quitting: components hear it, then the store is written.</summary>
    public void NotifyQuit()
    {
        Broadcast(static c => c.OnAppQuit());
        store.Flush();
    }

    void Broadcast(Action<Component> moment)
    {
        MakeCurrent();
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

    static readonly ConcurrentDictionary<(Type, string), bool> overrideCache = new();

    static bool Overrides(Type t, string method) =>
        overrideCache.GetOrAdd((t, method), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        });

    /// <summary>Every created component of a type, for tests and tools.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in all) if (!c.removed && c is T t) yield return t;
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
        if (o.removed) return null;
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
        foreach (var c in all) if (!c.removed && c is T t) return t;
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
    public IReachability? reachability;
    public IAudioOut? audioOut;
    public ServiceSet? services;
}
