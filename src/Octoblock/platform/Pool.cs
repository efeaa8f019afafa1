using System.Numerics;

namespace Octoblock.Platform;

/// <summary>
/// Instances of one template kept for reuse, so that what comes and goes all through a game (a
/// piece, a burst of sparks) is made once and not again for every deal. <see cref="Take"/> hands
/// out an instance that looks and behaves as a freshly made one; <see cref="Engine.Recycle"/> puts
/// it back at the end of the frame, where a destroyed object would be removed.
/// </summary>
public sealed class TemplatePool
{
    public readonly Template template;
    readonly Pools owner;
    readonly Stack<SceneObject> free = new();

    /// <summary>Instances made so far; each one is either out in the scene or waiting here.</summary>
    public int made { get; private set; }
    public int waiting => free.Count;

    internal TemplatePool(Pools owner, Template template)
    {
        this.owner = owner;
        this.template = template;
    }

    /// <summary>At most this many wait; one put back beyond it is removed, so a rare crowd does not stay.</summary>
    public int maxWaiting = 64;

    /// <summary>
    /// Makes instances ahead until <paramref name="count"/> have been made, so that play takes them
    /// instead of making them. Their components are created now, inactive, in the pool; they are
    /// enabled and started when the instance is first taken, as a new one would be then.
    /// </summary>
    public void Prefill(int count)
    {
        var holder = owner.Holder;
        while (made < count)
        {
            var o = template.Instantiate(holder);
            o.pooled = new PooledInstance(this, o);
            made++;
            o.SetActive(false);
            o.pooled.Stow(holder.engine);
            holder.engine.CreateRetired(o);
            free.Push(o);
        }
    }

    /// <summary>
    /// An instance under <paramref name="parent"/>, as its last child: a waiting one put back as it
    /// was made (its transforms, active flags and enabled flags, then each component's
    /// <see cref="Component.OnReuse"/>), or a new one.
    /// </summary>
    public SceneObject Take(SceneObject parent)
    {
        while (free.Count > 0)
        {
            var o = free.Pop();
            if (o.removed)
            {
                // Removed while it waited.
                made--;
                continue;
            }
            var p = o.pooled!;
            o.SetParent(parent);
            p.Restore();
            o.SetActive(p.rootActive);
            return o;
        }
        var fresh = template.Instantiate(parent);
        fresh.pooled = new PooledInstance(this, fresh);
        made++;
        return fresh;
    }

    /// <summary>Back to the pool (the end of a frame): out of the scene, kept for the next take.</summary>
    internal void PutAway(SceneObject o, Engine engine)
    {
        var p = o.pooled!;
        if (!p.Intact() || free.Count >= maxWaiting)
        {
            // Something took a part of it away or added one (it is no longer what the template makes),
            // or enough wait already.
            o.pooled = null;
            made--;
            engine.RemoveNow(o);
            return;
        }
        o.SetActive(false);
        p.Stow(engine);
        o.SetParent(owner.Holder);
        free.Push(o);
    }

    public override string ToString() => $"TemplatePool({template.name}, {waiting} of {made} waiting)";
}

/// <summary>The pools of a scene, one per template, and the inactive object that holds what waits in them.</summary>
public sealed class Pools
{
    readonly Engine engine;
    readonly Dictionary<Template, TemplatePool> byTemplate = new();
    SceneObject? holder;

    internal Pools(Engine engine) { this.engine = engine; }

    internal SceneObject Holder
    {
        get
        {
            if (holder == null || holder.removed)
            {
                holder = engine.CreateRoot("Pooled");
                holder.SetActive(false);
            }
            return holder;
        }
    }

    /// <summary>The pool of a template, made on first use.</summary>
    public TemplatePool For(Template template)
    {
        if (!byTemplate.TryGetValue(template, out var pool))
        {
            pool = new TemplatePool(this, template);
            byTemplate[template] = pool;
        }
        return pool;
    }

    public SceneObject Take(Template template, SceneObject parent) => For(template).Take(parent);

    /// <summary>Instances waiting in all pools.</summary>
    public int waiting
    {
        get
        {
            int n = 0;
            foreach (var p in byTemplate.Values) n += p.waiting;
            return n;
        }
    }
}

/// <summary>What a pooled instance was like when it was made, to be put back each time it is taken again.</summary>
sealed class PooledInstance
{
    public readonly TemplatePool pool;
    readonly SceneObject[] nodes;
    readonly Vector3[] position, euler, scale;
    readonly bool[] active;
    readonly int[] componentCounts;
    readonly Component[] components;
    readonly bool[] enabled;

    public bool rootActive => active[0];

    public PooledInstance(TemplatePool pool, SceneObject root)
    {
        this.pool = pool;
        var list = new List<SceneObject>();
        Gather(root, list);
        nodes = list.ToArray();
        position = new Vector3[nodes.Length];
        euler = new Vector3[nodes.Length];
        scale = new Vector3[nodes.Length];
        active = new bool[nodes.Length];
        componentCounts = new int[nodes.Length];
        var comps = new List<Component>();
        for (int i = 0; i < nodes.Length; i++)
        {
            var o = nodes[i];
            position[i] = o.localPosition;
            euler[i] = o.localEulerAngles;
            scale[i] = o.localScale;
            active[i] = o.activeSelf;
            componentCounts[i] = o.components.Count;
            comps.AddRange(o.components);
        }
        components = comps.ToArray();
        enabled = new bool[components.Length];
        for (int i = 0; i < components.Length; i++) enabled[i] = components[i].enabled;
    }

    static void Gather(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.children) Gather(c, into);
    }

    /// <summary>Whether the tree is still the one that was made: the same objects in the same places, none removed.</summary>
    public bool Intact()
    {
        int i = 0;
        return Matches(nodes[0], ref i) && i == nodes.Length;
    }

    bool Matches(SceneObject o, ref int i)
    {
        if (i >= nodes.Length || nodes[i] != o || o.removed || o.components.Count != componentCounts[i]) return false;
        i++;
        var ch = o.children;
        for (int k = 0; k < ch.Count; k++)
            if (!Matches(ch[k], ref i)) return false;
        return true;
    }

    /// <summary>Out of the scene: nothing of the instance runs on, and it counts as removed until it is taken again.</summary>
    public void Stow(Engine engine)
    {
        foreach (var o in nodes)
        {
            engine.StopAllWorkOf(o);
            o.SetStowed(true);
            o.pendingRemoval = false;
            o.recycling = false;
        }
        foreach (var c in components) engine.Retire(c);
    }

    /// <summary>As it was made, still inactive: transforms, the children's active flags, enabled flags, then each component's own reset.</summary>
    public void Restore()
    {
        for (int i = 0; i < nodes.Length; i++)
        {
            var o = nodes[i];
            o.SetStowed(false);
            o.pendingRemoval = false;
            o.recycling = false;
            o.localPosition = position[i];
            o.localEulerAngles = euler[i];
            o.localScale = scale[i];
            if (i > 0) o.SetActive(active[i]);
        }
        for (int i = 0; i < components.Length; i++)
        {
            var c = components[i];
            c.enabled = enabled[i];
            // A new life: the component starts again before its next step, as a new one would.
            c.started = false;
            c.obj.engine.Revive(c);
        }
        for (int i = 0; i < components.Length; i++)
        {
            // One not created yet (made under an inactive parent) is created when it comes to life.
            var c = components[i];
            if (!c.created) continue;
            try { c.OnReuse(); }
            catch (Exception e) { c.obj.engine.log.Error($"{c.GetType().Name}.OnReuse on {c.obj.name} failed: {e}"); }
        }
    }
}
