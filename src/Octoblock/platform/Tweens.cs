/*
 * Changes values over time: a factory method on Tweener takes a Tween from a pool, puts it in the
 * running list and returns it for chained settings. Advance, given scaled and unscaled frame time,
 * waits out each tween's delay, reads the start value in Begin, eases the progress and writes the
 * result in Apply. Killing just clears the active flag; the sweep at the end of Advance moves dead
 * tweens back to the pool. A handle is good until that sweep, after which the same object may
 * serve another tween. Nothing is locked, so calls must not overlap between threads.
 */
using System.Numerics;

namespace Octoblock.Platform;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack }

/// <summary>Anything with an alpha that a tween can fade.</summary>
public interface IAlpha
{
    float alpha { get; set; }
}

public static class Easing
{
    /// <summary>
    /// Maps progress 0..1 to an eased share, with 0 giving 0 and 1 giving 1 for each curve. The
    /// input is not clamped here; Advance caps it at 1.
    /// </summary>
    public static float Apply(Ease e, float t)
    {
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // Two halves that meet at 0.5: progress 0.25 gives 2 * 0.0625 = 0.125, and 0.75 gives
            // 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1;
                    float u = t - 1;
                    // Goes past the end and comes back: at progress 0.5, u is -0.5 and the result
                    // is 1 - 0.338 + 0.425, about 1.09. Targets and setters must therefore accept
                    // values beyond the end value.
                    return 1 + c3 * u * u * u + c1 * u * u;
                }
            default: return t;
        }
    }
}

/// <summary>One running tween. Handles are recycled once a tween ends; do not keep them.</summary>
public sealed class Tween
{
    /// <summary>
    /// Decides how Begin and Apply cast the target and which property they read and write, so a new
    /// kind needs a case in both.
    /// </summary>
    internal enum Kind { Alpha, Position, LocalPosition, AnchorPos, Rotation, Scale, Path, Value, Delay }

    internal Kind kind;
    internal SceneObject? owner;
    internal object? target;
    /// <summary>
    /// Vectors of every size share these; a single number, such as an alpha, sits in X and the rest
    /// stay 0.
    /// </summary>
    internal Vector4 from, to;
    internal bool relative;
    internal int axes; // bit 0 = x, bit 1 = y, bit 2 = z
    internal float duration, delayLeft, elapsed;
    internal Ease ease;
    internal bool unscaled;
    /// <summary>
    /// Whether the start value has been read, which waits until the delay is over.
    /// </summary>
    internal bool begun;
    internal bool active;
    internal Action? onComplete;
    internal Func<float>? getter;
    internal Action<float>? setter;
    internal Vector3[]? path;
    internal Vector3 pathStart;
    internal WorkScope? scope;
    internal int scopeGeneration;

    public bool isActive => active;

    /// <summary>The tween belongs to <paramref name="s"/>: cancelling the scope kills it.</summary>
    public Tween SetScope(WorkScope? s) { scope = s; scopeGeneration = s?.generation ?? 0; return this; }

    public Tween SetEase(Ease e) { ease = e; return this; }
    /// <summary>
    /// Negative delays count as none. The start value is read after the delay, so changes made to
    /// the target while waiting are taken into account.
    /// </summary>
    public Tween SetDelay(float seconds) { delayLeft = Math.Max(0, seconds); return this; }
    /// <summary>Runs on real frame time, ignoring the game's time scale.</summary>
    public Tween SetUnscaled(bool value = true) { unscaled = value; return this; }
    public Tween OnComplete(Action a) { onComplete = a; return this; }
    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool value = true) { relative = value; return this; }
}

/// <summary>
/// The tweening facility: alpha, position, anchored position, rotation, scale, spline moves,
/// delays and value tweens through a getter and a setter; eased; on scaled or unscaled time.
/// </summary>
public sealed class Tweener
{
    readonly Engine engine;
    // Tweens for as many as a busy game runs at once (a deal fades three pieces in while a clear
    // and the scenery run theirs), made with the tweener.
    const int TweensAhead = 64;
    readonly List<Tween> running = new(TweensAhead * 2);
    readonly Stack<Tween> pool = new(TweensAhead * 2);

    internal Tweener(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < TweensAhead; i++) pool.Push(new Tween());
    }

    /// <summary>
    /// Counts list entries, so a tween killed since the last Advance is included until the sweep.
    /// </summary>
    public int activeCount => running.Count;

    Tween New(Tween.Kind kind, SceneObject? owner, object? target, float duration)
    {
        // A recycled tween still holds its last settings, so each one that could leak into the new
        // use is reset below; a new field on Tween needs its own reset here. When the pool is
        // empty a new tween is made, and it joins the pool once it ends.
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.kind = kind;
        t.owner = owner;
        t.target = target;
        // A duration of 0 is allowed: Advance treats it as complete on the first step.
        t.duration = Math.Max(0, duration);
        t.delayLeft = 0;
        t.elapsed = 0;
        t.ease = Ease.OutQuad;
        t.unscaled = false;
        t.begun = false;
        t.active = true;
        t.relative = false;
        t.axes = 7;
        t.onComplete = null;
        t.getter = null;
        t.setter = null;
        t.path = null;
        t.scope = null;
        running.Add(t);
        return t;
    }

    public Tween Alpha(IAlpha target, SceneObject owner, float to, float duration)
    {
        var t = New(Tween.Kind.Alpha, owner, target, duration);
        t.to = new Vector4(to, 0, 0, 0);
        return t;
    }

    public Tween Move(SceneObject o, Vector3 to, float duration)
    {
        var t = New(Tween.Kind.Position, o, o, duration);
        t.to = new Vector4(to, 0);
        return t;
    }

    public Tween MoveLocal(SceneObject o, Vector3 to, float duration)
    {
        var t = New(Tween.Kind.LocalPosition, o, o, duration);
        t.to = new Vector4(to, 0);
        return t;
    }

    public Tween AnchorPos(RectXf r, Vector2 to, float duration) => AnchorAxes(r, to, duration, 3);
    public Tween AnchorPosX(RectXf r, float x, float duration) => AnchorAxes(r, new Vector2(x, 0), duration, 1);
    public Tween AnchorPosY(RectXf r, float y, float duration) => AnchorAxes(r, new Vector2(0, y), duration, 2);

    Tween AnchorAxes(RectXf r, Vector2 to, float duration, int axes)
    {
        var t = New(Tween.Kind.AnchorPos, r.obj, r, duration);
        t.to = new Vector4(to, 0, 0);
        // Apply writes just the axes in this mask: 3 is both, 1 is x, 2 is y. An x tween and a y
        // tween can thus run on one rectangle together, neither overwriting the other's axis.
        t.axes = axes;
        return t;
    }

    /// <summary>Local Euler angles toward <paramref name="to"/>, turning through more than 360° when asked.</summary>
    public Tween Rotate(SceneObject o, Vector3 to, float duration)
    {
        var t = New(Tween.Kind.Rotation, o, o, duration);
        t.to = new Vector4(to, 0);
        return t;
    }

    public Tween Scale(SceneObject o, Vector3 to, float duration)
    {
        var t = New(Tween.Kind.Scale, o, o, duration);
        t.to = new Vector4(to, 0);
        return t;
    }

    /// <summary>Moves an object in world space along a smooth curve through the given points.</summary>
    public Tween Path(SceneObject o, Vector3[] points, float duration)
    {
        var t = New(Tween.Kind.Path, o, o, duration);
        // The array is kept, not copied, so the caller must not change it while the tween runs.
        t.path = points;
        return t;
    }

    public Tween Value(Func<float> getter, Action<float> setter, float to, float duration, SceneObject? owner = null, object? target = null)
    {
        // The target is not touched here; it serves as a key for Kill and IsTweening. With no
        // owner, the tween does not end by itself when an object is removed.
        var t = New(Tween.Kind.Value, owner, target, duration);
        t.getter = getter;
        t.setter = setter;
        t.to = new Vector4(to, 0, 0, 0);
        return t;
    }

    /// <summary>A tween that only waits, then calls back.</summary>
    public Tween Delay(float seconds, Action then, SceneObject? owner = null)
    {
        // The wait is the tween's duration, not its delay, and Apply does nothing for this kind. A
        // wait of 0 still calls back from Advance, not from inside this method. If the owner is
        // removed first, the callback never runs.
        var t = New(Tween.Kind.Delay, owner, null, seconds);
        t.onComplete = then;
        return t;
    }

    /// <summary>Whether a tween whose target or owner object is <paramref name="target"/> is still running.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.active && (ReferenceEquals(t.target, target) || ReferenceEquals(t.owner, target))) return true;
        }
        return false;
    }

    /// <summary>Kills every tween whose target or owner object is <paramref name="target"/>.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.active) continue;
            if (ReferenceEquals(t.target, target) || ReferenceEquals(t.owner, target))
            {
                // Begin comes first so that a tween still in its delay has its start value, and
                // from it a relative end, before the last step is written. The callback runs
                // inside this call. Without complete, the target stays where it was and no
                // callback runs.
                if (complete) { Begin(t); Apply(t, 1); t.onComplete?.Invoke(); }
                t.active = false;
                n++;
            }
        }
        return n;
    }

    public void Kill(Tween? t)
    {
        // The entry stays in the list for the sweep to collect; removing it here would shift the
        // indexes under an Advance that is calling back.
        if (t != null) t.active = false;
    }

    internal void CancelScope(WorkScope scope)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].scope == scope) running[i].active = false;
    }

    /// <summary>Running tweens of a scope: of its current lifetime, or of earlier ones.</summary>
    internal int CountOf(WorkScope scope, bool stale)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            // Compares the generation noted in SetScope with the scope's present one: stale picks
            // tweens left from earlier lifetimes, otherwise those of the current one.
            if (t.active && t.scope == scope && scope.IsStale(t.scopeGeneration) == stale) n++;
        }
        return n;
    }

    internal void KillAllOf(SceneObject o)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            // Matches the owner alone. Tweens on a RectXf are covered too, as they are owned by
            // its object.
            if (t.active && t.owner == o) t.active = false;
        }
    }

    internal void Advance(float dt, float unscaledDt)
    {
        // The count is taken once, so tweens started by callbacks during this pass join the list
        // but first move on the next Advance.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.active) continue;
            // Checked before anything is read or written, so a removed object is not touched and
            // its callback does not run.
            if ((t.owner != null && t.owner.isRemoved) || (t.scope != null && t.scope.IsStale(t.scopeGeneration))) { t.active = false; continue; }
            float step = t.unscaled ? unscaledDt : dt;
            if (t.delayLeft > 0)
            {
                t.delayLeft -= step;
                if (t.delayLeft > 0) continue;
                // Time left over from the delay goes into the motion: with 0.1 s to wait and a
                // step of 0.25 s, delayLeft becomes -0.15 and the tween starts 0.15 s in. This
                // keeps delayed tweens in time whatever the frame rate.
                step = -t.delayLeft;
                t.delayLeft = 0;
            }
            if (!t.begun) Begin(t);
            t.elapsed += step;
            float p = t.duration <= 0 ? 1 : Math.Min(1, t.elapsed / t.duration);
            try
            {
                Apply(t, Easing.Apply(t.ease, p));
                if (p >= 1)
                {
                    // Cleared before the callback, so that a callback which kills or completes the
                    // same target's tweens does not complete this one again.
                    t.active = false;
                    t.onComplete?.Invoke();
                }
            }
            catch (Exception e)
            {
                // An exception from a setter or callback ends this tween alone; the others still
                // advance and the sweep still runs.
                t.active = false;
                engine.log.Error($"tween failed: {e}");
            }
        }
        // Packs live tweens to the front in their order; w never passes i, so no unvisited entry
        // is overwritten. With A, a dead one and C, C moves to slot 1 and the last slot is cut.
        // Dead tweens drop their references first, so the pool does not keep objects and closures
        // alive.
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.active) running[w++] = t;
            else { t.onComplete = null; t.getter = null; t.setter = null; t.target = null; t.owner = null; t.path = null; t.scope = null; pool.Push(t); }
        }
        running.RemoveRange(w, running.Count - w);
    }

    static void Begin(Tween t)
    {
        t.begun = true;
        switch (t.kind)
        {
            case Tween.Kind.Alpha: t.from = new Vector4(((IAlpha)t.target!).alpha, 0, 0, 0); break;
            case Tween.Kind.Position: t.from = new Vector4(((SceneObject)t.target!).position, 0); break;
            case Tween.Kind.LocalPosition: t.from = new Vector4(((SceneObject)t.target!).localPosition, 0); break;
            case Tween.Kind.AnchorPos: t.from = new Vector4(((RectXf)t.target!).anchoredPosition, 0, 0); break;
            case Tween.Kind.Rotation: t.from = new Vector4(((SceneObject)t.target!).localEulerAngles, 0); break;
            case Tween.Kind.Scale: t.from = new Vector4(((SceneObject)t.target!).localScale, 0); break;
            case Tween.Kind.Path: t.pathStart = ((SceneObject)t.target!).position; break;
            case Tween.Kind.Value: t.from = new Vector4(t.getter!(), 0, 0, 0); break;
        }
        // Turns an offset into an end value: a start of 100 and an offset of 20 give 120. It has
        // to follow the reading of the start value above.
        if (t.relative) t.to += t.from;
    }

    static void Apply(Tween t, float e)
    {
        // Not clamped, so an eased share above 1 carries the value past the end. Path and Delay do
        // not use it.
        var v = t.from + (t.to - t.from) * e;
        switch (t.kind)
        {
            case Tween.Kind.Alpha: ((IAlpha)t.target!).alpha = v.X; break;
            case Tween.Kind.Position: ((SceneObject)t.target!).position = Masked(((SceneObject)t.target!).position, v, t.axes); break;
            case Tween.Kind.LocalPosition: ((SceneObject)t.target!).localPosition = Masked(((SceneObject)t.target!).localPosition, v, t.axes); break;
            case Tween.Kind.AnchorPos:
                {
                    var r = (RectXf)t.target!;
                    // Read afresh on each step, so that an axis outside the mask keeps whatever
                    // others have set.
                    var ap = r.anchoredPosition;
                    if ((t.axes & 1) != 0) ap.X = v.X;
                    if ((t.axes & 2) != 0) ap.Y = v.Y;
                    r.anchoredPosition = ap;
                    break;
                }
            case Tween.Kind.Rotation: ((SceneObject)t.target!).localEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case Tween.Kind.Scale: ((SceneObject)t.target!).localScale = new Vector3(v.X, v.Y, v.Z); break;
            case Tween.Kind.Path: ((SceneObject)t.target!).position = PathPoint(t.pathStart, t.path!, e); break;
            case Tween.Kind.Value: t.setter!(v.X); break;
            case Tween.Kind.Delay: break;
        }
    }

    static Vector3 Masked(Vector3 cur, Vector4 v, int axes) =>
        new((axes & 1) != 0 ? v.X : cur.X, (axes & 2) != 0 ? v.Y : cur.Y, (axes & 4) != 0 ? v.Z : cur.Z);

    /// <summary>A Catmull-Rom curve from the start through every point, sampled at 0..1.</summary>
    internal static Vector3 PathPoint(Vector3 start, Vector3[] pts, float t)
    {
        int count = pts.Length + 1;
        // With no points there is no curve, and the object stays at its start.
        if (count == 1) return start;
        // Shares outside 0..1 are pinned to the ends, so an overshooting ease does not carry an
        // object beyond its path.
        if (t >= 1) return pts[^1];
        if (t <= 0) return start;
        float f = t * (count - 1);
        // Each stretch between neighbouring points gets an equal share of the time, whatever its
        // length. With three points there are three stretches: t = 0.5 gives f = 1.5, so seg is 1,
        // u is 0.5, and the result lies between the first and second points.
        int seg = Math.Min((int)f, count - 2);
        float u = f - seg;
        // Index 0 is the start and i is pts[i - 1]. Indexes past either end repeat the end point,
        // which supplies the missing neighbour for the first and last stretches.
        Vector3 P(int i) => i <= 0 ? start : pts[Math.Min(i, count - 1) - 1];
        var p0 = P(seg - 1 < 0 ? 0 : seg - 1);
        var p1 = P(seg);
        var p2 = P(seg + 1);
        var p3 = P(seg + 2);
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * (u * u) + (-p0 + 3 * p1 - 3 * p2 + p3) * (u * u * u));
    }
}
