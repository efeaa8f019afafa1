using System.Numerics;
using System.Runtime.CompilerServices;

namespace Octoblock.Platform;

/// <summary>
/// One object of the scene tree: a name, a tag, an active flag, a parent with ordered children,
/// a local transform (position, Euler rotation in degrees, scale) and its components.
/// Objects that belong to a user-interface canvas also carry a <see cref="RectXf"/> which
/// derives their local position from anchors.
/// </summary>
public sealed class SceneObject
{
    public readonly Engine Engine;
    public string Name;
    public string Tag = "";

    SceneObject? parent;
    internal readonly List<SceneObject> Children = new(4);
    internal readonly List<Component> ComponentList = new(4);

    bool activeSelf = true;
    internal bool PendingRemoval;
    internal bool Removed;
    // Out of the scene for now: waiting in a pool, or a part of a pooled object that has left play.
    internal bool Stowed { get; private set; }
    // The removal asked for at the end of the frame puts the object away instead (see Engine.Recycle).
    internal bool Recycling;
    // On the root of a pooled instance: what it was made like.
    internal PooledInstance? Pooled;

    Vector3 localPosition;
    Vector3 localEuler;
    Vector3 localScale = Vector3.One;

    /// <summary>Present on user-interface objects.</summary>
    public RectXf? Rect { get; private set; }

    internal SceneObject(Engine engine, string name, SceneObject? parent)
    {
        this.Engine = engine;
        this.Name = name;
        engine.SceneObjectCount++;
        if (parent != null)
        {
            this.parent = parent;
            parent.Children.Add(this);
        }
    }

    /// <summary>Creates a child object of <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject parent) : this(parent.Engine, name, parent) { }

    // ---------------------------------------------------------------- hierarchy

    public SceneObject? Parent => parent;
    public int ChildCount => Children.Count;

    /// <summary>Makes room for this many children, so that objects taken into it in play grow no list.</summary>
    public void ReserveChildren(int count) => Children.EnsureCapacity(count);

    /// <summary>A copy of the children list, safe to walk while objects are added or removed.</summary>
    public SceneObject[] ChildrenSnapshot() => Children.ToArray();

    /// <summary>True between a removal request and the end of the frame that carries it out.</summary>
    public bool IsPendingRemoval => PendingRemoval;
    public SceneObject GetChild(int index) => Children[index];
    public int SiblingIndex => parent == null ? Engine.Roots.IndexOf(this) : parent.Children.IndexOf(this);

    /// <summary>Finds a descendant by a path of child names, such as "Viewport/Content".</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        int start = 0;
        while (cur != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var seg = path.AsSpan(start, end - start);
            SceneObject? next = null;
            foreach (var c in cur.Children)
            {
                if (!c.Removed && seg.SequenceEqual(c.Name)) { next = c; break; }
            }
            cur = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return cur;
    }

    /// <summary>Moves this object under another parent, keeping its local transform.</summary>
    public void SetParent(SceneObject? newParent)
    {
        if (newParent == parent) return;
        bool wasActive = ActiveInHierarchy;
        if (parent != null) parent.Children.Remove(this); else Engine.Roots.Remove(this);
        parent = newParent;
        if (newParent != null) newParent.Children.Add(this); else Engine.Roots.Add(this);
        Engine.UI.TreeChanged();
        Engine.OnActiveChanged(this, wasActive, ActiveInHierarchy);
    }

    public void SetAsLastSibling()
    {
        var list = parent != null ? parent.Children : Engine.Roots;
        list.Remove(this);
        list.Add(this);
        Engine.UI.TreeChanged();
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.Children : Engine.Roots;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Engine.UI.TreeChanged();
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                if (!o.activeSelf || o.Removed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        Engine.UI.TreeChanged();
        Engine.OnActiveChanged(this, was, ActiveInHierarchy);
    }

    /// <summary>
    /// True once the object has left the scene at the end of a frame: removed, or put away for reuse
    /// (waiting in its pool, or a part of a pooled object that has left play). A pooled object taken
    /// again is back in the scene.
    /// </summary>
    public bool IsRemoved => Removed || Stowed;

    /// <summary>Whether an object reference still denotes a live object of the scene.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && !obj.Removed && !obj.Stowed;

    internal void SetStowed(bool value)
    {
        if (Stowed == value) return;
        Stowed = value;
        Engine.StowedObjectCount += value ? 1 : -1;
    }

    /// <summary>The pool this object was taken from, if it is the root of a pooled instance.</summary>
    public TemplatePool? Pool => Pooled?.Pool;

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        if (c.Obj != null) throw new InvalidOperationException("component already attached");
        c.Obj = this;
        ComponentList.Add(c);
        Engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (Is<T>(list[i])) return Unsafe.As<T>(list[i]);
        return null;
    }

    // Whether a component is a T, told by its type and the types it derives from. A lookup then
    // stays out of the runtime's table of casts, which shared generic code casts through and
    // which grows, making garbage, as new pairs of types meet in play. (An interface is asked of
    // the runtime.)
    static bool Is<T>(Component c) where T : class
    {
        if (!Kind<T>.IsClass) return c is T;
        for (Type? t = c.GetType(); t != null; t = t.BaseType)
            if (t == typeof(T)) return true;
        return false;
    }

    static class Kind<T>
    {
        // Told by the base type, not by the type's flags (IsClass, IsSealed): compiled ahead of
        // time, those are read from the type's metadata, which makes garbage at the first lookup
        // of each type, in play too.
        public static readonly bool IsClass = typeof(T).BaseType != null || typeof(T) == typeof(object);
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in ComponentList) if (Is<T>(c)) ExactList.Add(into, Unsafe.As<T>(c));
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Children)
        {
            if (!includeInactive && !ch.activeSelf) continue;
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => ComponentList;

    // ---------------------------------------------------------------- transform

    /// <summary>Turns this object into a user-interface element with a rectangle.</summary>
    public RectXf MakeRect()
    {
        Rect ??= new RectXf(this);
        return Rect;
    }

    public Vector3 LocalPosition
    {
        get => Rect != null ? Rect.ComputeLocalPosition(localPosition.Z) : localPosition;
        set
        {
            if (Rect != null) Rect.SetFromLocalPosition(value);
            localPosition = value;
        }
    }

    internal float StoredLocalZ => localPosition.Z;

    public Vector3 LocalEulerAngles
    {
        get => localEuler;
        set => localEuler = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateScale(localScale);
        if (localEuler != Vector3.Zero)
        {
            var q = Quaternion.CreateFromYawPitchRoll(localEuler.Y * Mathf.Deg2Rad, localEuler.X * Mathf.Deg2Rad, localEuler.Z * Mathf.Deg2Rad);
            m *= Matrix4x4.CreateFromQuaternion(q);
        }
        m.Translation = LocalPosition;
        return m;
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix();
            return parent == null ? m : m * parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent == null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorld);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Transforms a direction by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    /// <summary>Sum of the Euler z angles up the chain: the on-screen rotation of a 2D object.</summary>
    public float WorldRotationZ
    {
        get
        {
            float z = 0;
            for (var o = this; o != null; o = o.parent) z += o.localEuler.Z;
            return z;
        }
    }

    public override string ToString() => $"SceneObject({Name})";
}
