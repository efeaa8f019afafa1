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
    public readonly Template Template;
    readonly Pools owner;
    readonly Stack<SceneObject> free = new();

    /// <summary>Instances made so far; each one is either out in the scene or waiting here.</summary>
    public int Made { get; private set; }
    public int Waiting => free.Count;

    internal TemplatePool(Pools owner, Template template)
    {
        this.owner = owner;
        this.Template = template;
    }

    /// <summary>At most this many wait; one put back beyond it is removed, so a rare crowd does not stay.</summary>
    public int MaxWaiting = 64;

    /// <summary>
    /// Makes instances ahead until <paramref name="count"/> have been made, so that play takes them
    /// instead of making them. Their components are created now, inactive, in the pool; they are
    /// enabled and started when the instance is first taken, as a new one would be then.
    /// </summary>
    public void Prefill(int count)
    {
        var holder = owner.Holder;
        while (Made < count)
        {
            var o = Template.Instantiate(holder);
            o.Pooled = new PooledInstance(this, o);
            Made++;
            o.SetActive(false);
            o.Pooled.Stow(holder.Engine);
            holder.Engine.CreateRetired(o);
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
            if (o.Removed)
            {
                // Removed while it waited.
                Made--;
                continue;
            }
            var p = o.Pooled!;
            o.SetParent(parent);
            p.Restore();
            o.SetActive(p.RootActive);
            return o;
        }
        var fresh = Template.Instantiate(parent);
        fresh.Pooled = new PooledInstance(this, fresh);
        Made++;
        return fresh;
    }

    /// <summary>Back to the pool (the end of a frame): out of the scene, kept for the next take.</summary>
    internal void PutAway(SceneObject o, Engine engine)
    {
        var p = o.Pooled!;
        if (!p.Intact() || free.Count >= MaxWaiting)
        {
            // Something took a part of it away or added one (it is no longer what the template makes),
            // or enough wait already.
            o.Pooled = null;
            Made--;
            engine.RemoveNow(o);
            return;
        }
        o.SetActive(false);
        p.Stow(engine);
        o.SetParent(owner.Holder);
        free.Push(o);
    }

    public override string ToString() => $"TemplatePool({Template.Name}, {Waiting} of {Made} waiting)";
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
            if (holder == null || holder.Removed)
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
    public int Waiting
    {
        get
        {
            int n = 0;
            foreach (var p in byTemplate.Values) n += p.Waiting;
            return n;
        }
    }
}

/// <summary>What a pooled instance was like when it was made, to be put back each time it is taken again.</summary>
sealed class PooledInstance
{
    public readonly TemplatePool Pool;
    readonly SceneObject[] nodes;
    readonly Vector3[] position, euler, scale;
    readonly bool[] active;
    readonly int[] componentCounts;
    readonly Component[] components;
    readonly bool[] enabled;

    public bool RootActive => active[0];

    public PooledInstance(TemplatePool pool, SceneObject root)
    {
        this.Pool = pool;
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
            position[i] = o.LocalPosition;
            euler[i] = o.LocalEulerAngles;
            scale[i] = o.LocalScale;
            active[i] = o.ActiveSelf;
            componentCounts[i] = o.ComponentList.Count;
            comps.AddRange(o.ComponentList);
        }
        components = comps.ToArray();
        enabled = new bool[components.Length];
        for (int i = 0; i < components.Length; i++) enabled[i] = components[i].Enabled;
    }

    static void Gather(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) Gather(c, into);
    }

    /// <summary>Whether the tree is still the one that was made: the same objects in the same places, none removed.</summary>
    public bool Intact()
    {
        int i = 0;
        return Matches(nodes[0], ref i) && i == nodes.Length;
    }

    bool Matches(SceneObject o, ref int i)
    {
        if (i >= nodes.Length || nodes[i] != o || o.Removed || o.ComponentList.Count != componentCounts[i]) return false;
        i++;
        var ch = o.Children;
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
            o.PendingRemoval = false;
            o.Recycling = false;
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
            o.PendingRemoval = false;
            o.Recycling = false;
            o.LocalPosition = position[i];
            o.LocalEulerAngles = euler[i];
            o.LocalScale = scale[i];
            if (i > 0) o.SetActive(active[i]);
        }
        for (int i = 0; i < components.Length; i++)
        {
            var c = components[i];
            c.Enabled = enabled[i];
            // A new life: the component starts again before its next step, as a new one would.
            c.Started = false;
            c.Obj.Engine.Revive(c);
        }
        for (int i = 0; i < components.Length; i++)
        {
            // One not created yet (made under an inactive parent) is created when it comes to life.
            var c = components[i];
            if (!c.Created) continue;
            try { c.OnReuse(); }
            catch (Exception e) { c.Obj.Engine.Log.Error($"{c.GetType().Name}.OnReuse on {c.Obj.Name} failed: {e}"); }
        }
    }
}
