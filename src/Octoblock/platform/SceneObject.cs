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
    public readonly Engine engine;
    public string name;
    public string tag = "";

    SceneObject? _parent;
    internal readonly List<SceneObject> children = new(4);
    internal readonly List<Component> components = new(4);

    bool _activeSelf = true;
    internal bool pendingRemoval;
    internal bool removed;
    // Out of the scene for now: waiting in a pool, or a part of a pooled object that has left play.
    internal bool stowed { get; private set; }
    // The removal asked for at the end of the frame puts the object away instead (see Engine.Recycle).
    internal bool recycling;
    // On the root of a pooled instance: what it was made like.
    internal PooledInstance? pooled;

    Vector3 _localPosition;
    Vector3 _localEuler;
    Vector3 _localScale = Vector3.One;

    /// <summary>Present on user-interface objects.</summary>
    public RectXf? rect { get; private set; }

    internal SceneObject(Engine engine, string name, SceneObject? parent)
    {
        this.engine = engine;
        this.name = name;
        engine.sceneObjectCount++;
        if (parent != null)
        {
            _parent = parent;
            parent.children.Add(this);
        }
    }

    /// <summary>Creates a child object of <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject parent) : this(parent.engine, name, parent) { }

    // ---------------------------------------------------------------- hierarchy

    public SceneObject? parent => _parent;
    public int childCount => children.Count;

    /// <summary>Makes room for this many children, so that objects taken into it in play grow no list.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>A copy of the children list, safe to walk while objects are added or removed.</summary>
    public SceneObject[] childrenSnapshot() => children.ToArray();

    /// <summary>True between a removal request and the end of the frame that carries it out.</summary>
    public bool isPendingRemoval => pendingRemoval;
    public SceneObject GetChild(int index) => children[index];
    public int siblingIndex => _parent == null ? engine.roots.IndexOf(this) : _parent.children.IndexOf(this);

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
            foreach (var c in cur.children)
            {
                if (!c.removed && seg.SequenceEqual(c.name)) { next = c; break; }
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
        if (newParent == _parent) return;
        bool wasActive = activeInHierarchy;
        if (_parent != null) _parent.children.Remove(this); else engine.roots.Remove(this);
        _parent = newParent;
        if (newParent != null) newParent.children.Add(this); else engine.roots.Add(this);
        engine.ui.TreeChanged();
        engine.OnActiveChanged(this, wasActive, activeInHierarchy);
    }

    public void SetAsLastSibling()
    {
        var list = _parent != null ? _parent.children : engine.roots;
        list.Remove(this);
        list.Add(this);
        engine.ui.TreeChanged();
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent.children : engine.roots;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        engine.ui.TreeChanged();
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    // ---------------------------------------------------------------- activity

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf || o.removed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        engine.ui.TreeChanged();
        engine.OnActiveChanged(this, was, activeInHierarchy);
    }

    /// <summary>
    /// True once the object has left the scene at the end of a frame: removed, or put away for reuse
    /// (waiting in its pool, or a part of a pooled object that has left play). A pooled object taken
    /// again is back in the scene.
    /// </summary>
    public bool isRemoved => removed || stowed;

    /// <summary>Whether an object reference still denotes a live object of the scene.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && !obj.removed && !obj.stowed;

    internal void SetStowed(bool value)
    {
        if (stowed == value) return;
        stowed = value;
        engine.stowedObjectCount += value ? 1 : -1;
    }

    /// <summary>The pool this object was taken from, if it is the root of a pooled instance.</summary>
    public TemplatePool? pool => pooled?.pool;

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
        if (c.obj != null) throw new InvalidOperationException("component already attached");
        c.obj = this;
        components.Add(c);
        engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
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
        if (!Kind<T>.isClass) return c is T;
        for (Type? t = c.GetType(); t != null; t = t.BaseType)
            if (t == typeof(T)) return true;
        return false;
    }

    static class Kind<T>
    {
        // Told by the base type, not by the type's flags (IsClass, IsSealed): compiled ahead of
        // time, those are read from the type's metadata, which makes garbage at the first lookup
        // of each type, in play too.
        public static readonly bool isClass = typeof(T).BaseType != null || typeof(T) == typeof(object);
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in components) if (Is<T>(c)) ExactList.Add(into, Unsafe.As<T>(c));
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            if (!includeInactive && !ch._activeSelf) continue;
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => components;

    // ---------------------------------------------------------------- transform

    /// <summary>Turns this object into a user-interface element with a rectangle.</summary>
    public RectXf MakeRect()
    {
        rect ??= new RectXf(this);
        return rect;
    }

    public Vector3 localPosition
    {
        get => rect != null ? rect.ComputeLocalPosition(_localPosition.Z) : _localPosition;
        set
        {
            if (rect != null) rect.SetFromLocalPosition(value);
            _localPosition = value;
        }
    }

    internal float storedLocalZ => _localPosition.Z;

    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set => _localEuler = value;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateScale(_localScale);
        if (_localEuler != Vector3.Zero)
        {
            var q = Quaternion.CreateFromYawPitchRoll(_localEuler.Y * Mathf.Deg2Rad, _localEuler.X * Mathf.Deg2Rad, _localEuler.Z * Mathf.Deg2Rad);
            m *= Matrix4x4.CreateFromQuaternion(q);
        }
        m.Translation = localPosition;
        return m;
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * M).</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            var m = LocalMatrix();
            return _parent == null ? m : m * _parent.localToWorld;
        }
    }

    public Matrix4x4 worldToLocal
    {
        get
        {
            Matrix4x4.Invert(localToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorld);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocal);

    /// <summary>Transforms a direction by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, localToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, worldToLocal);

    /// <summary>Sum of the Euler z angles up the chain: the on-screen rotation of a 2D object.</summary>
    public float worldRotationZ
    {
        get
        {
            float z = 0;
            for (var o = this; o != null; o = o._parent) z += o._localEuler.Z;
            return z;
        }
    }

    public override string ToString() => $"SceneObject({name})";
}
