/*
 * Moves values over time: callers start a tween through Tweener, refine it with chained setters,
 * and Tweener's Advance carries it forward by one time step per call. Each tween comes from a pool
 * and joins the running list, and its start value is read only when its delay has passed. Easing
 * bends the elapsed share of the duration, and Apply writes the resulting blend to the target.
 * Ending or killing a tween merely clears its Active flag; the sweep at the end of Advance takes
 * it off the list and returns it to the pool. Loops over the list therefore keep valid indices
 * even when a callback starts or kills tweens.
 */
using System.Numerics;

namespace Octoblock.Platform;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack }

/// <summary>Anything with an alpha that a tween can fade.</summary>
public interface IAlpha
{
    float Alpha { get; set; }
}

public static class Easing
{
    /// <summary>
    /// Maps progress 0..1 to a blend factor that starts at 0 and ends at 1 for every curve. The
    /// in-between values may leave that range, so callers must not assume a factor of at most 1. A
    /// value outside the enum falls back to linear.
    /// </summary>
    public static float Apply(Ease e, float t)
    {
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The two halves meet at the middle: at t = 0.5 both formulas give 0.5, so there is no
            // jump where the branch changes.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
                {
                    // Overshoots before settling: at t = 0.5, u is -0.5 and the result is 1 -
                    // 0.338 + 0.425, about 1.09. Since c3 is c1 + 1, the curve still starts at 0
                    // when u is -1.
                    const float c1 = 1.70158f, c3 = c1 + 1;
                    float u = t - 1;
                    return 1 + c3 * u * u * u + c1 * u * u;
                }
            default: return t;
        }
    }
}

/// <summary>One running tween. Handles are recycled once a tween ends; do not keep them.</summary>
public sealed class Tween
{
    internal enum Kind { Alpha, Position, LocalPosition, AnchorPos, Rotation, Scale, Path, Value, Delay }

    internal Kind TweenKind;
    internal SceneObject? Owner;
    internal object? Target;
    internal Vector4 From, To;
    internal bool Relative;
    internal int Axes; // bit 0 = x, bit 1 = y, bit 2 = z
    internal float Duration, DelayLeft, Elapsed;
    internal Ease Ease;
    internal bool Unscaled;
    internal bool Begun;
    /// <summary>
    /// Clearing this is all that killing a tween does; the object stays in the running list until
    /// the next sweep, so every loop over the list has to test it.
    /// </summary>
    internal bool Active;
    internal Action? CompleteAction;
    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal Vector3[]? Path;
    internal Vector3 PathStart;
    internal WorkScope? Scope;
    /// <summary>
    /// The scope's generation at the moment SetScope was called, which lets Advance notice that the
    /// scope has since moved on to a later lifetime. It means something only while Scope is set.
    /// </summary>
    internal int ScopeGeneration { get; private set; }

    public bool IsActive => Active;

    /// <summary>The tween belongs to <paramref name="s"/>: cancelling the scope kills it.</summary>
    public Tween SetScope(WorkScope? s) { Scope = s; ScopeGeneration = s?.Generation ?? 0; return this; }

    public Tween SetEase(Ease e) { Ease = e; return this; }
    /// <summary>
    /// The wait is counted in the same time as the tween itself, scaled or real. Negative values
    /// become 0.
    /// </summary>
    public Tween SetDelay(float seconds) { DelayLeft = Math.Max(0, seconds); return this; }
    /// <summary>Runs on real frame time, ignoring the game's time scale.</summary>
    public Tween SetUnscaled(bool value = true) { Unscaled = value; return this; }
    /// <summary>
    /// Holds a single callback: a second call replaces the first, including the one given to Delay.
    /// </summary>
    public Tween OnComplete(Action a) { CompleteAction = a; return this; }
    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool value = true) { Relative = value; return this; }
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
    /// <summary>
    /// Both collections have room for twice the tweens made ahead, so neither has to grow until
    /// more than 128 are in it.
    /// </summary>
    readonly List<Tween> running = new(TweensAhead * 2);
    readonly Stack<Tween> pool = new(TweensAhead * 2);

    internal Tweener(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < TweensAhead; i++) pool.Push(new Tween());
    }

    public int ActiveCount => running.Count;

    Tween New(Tween.Kind kind, SceneObject? owner, object? target, float duration)
    {
        // A recycled tween still carries settings from its last use, so each option is reset here;
        // a new option on Tween needs its reset here too. From is left alone because Begin fills
        // it for the kinds that blend from it.
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.TweenKind = kind;
        t.Owner = owner;
        t.Target = target;
        t.Duration = Math.Max(0, duration);
        t.DelayLeft = 0;
        t.Elapsed = 0;
        t.Ease = Ease.OutQuad;
        t.Unscaled = false;
        t.Begun = false;
        t.Active = true;
        t.Relative = false;
        // All three axis bits (1 + 2 + 4); only the anchored moves narrow this.
        t.Axes = 7;
        t.CompleteAction = null;
        t.Getter = null;
        t.Setter = null;
        t.Path = null;
        t.Scope = null;
        running.Add(t);
        return t;
    }

    public Tween Alpha(IAlpha target, SceneObject owner, float to, float duration)
    {
        var t = New(Tween.Kind.Alpha, owner, target, duration);
        t.To = new Vector4(to, 0, 0, 0);
        return t;
    }

    public Tween Move(SceneObject o, Vector3 to, float duration)
    {
        var t = New(Tween.Kind.Position, o, o, duration);
        t.To = new Vector4(to, 0);
        return t;
    }

    public Tween MoveLocal(SceneObject o, Vector3 to, float duration)
    {
        var t = New(Tween.Kind.LocalPosition, o, o, duration);
        t.To = new Vector4(to, 0);
        return t;
    }

    /// <summary>
    /// The last argument is the axis mask: 3 for x and y, 1 for x, 2 for y. The 0 passed for an
    /// unused axis is never written, so separate x and y tweens can run on one rectangle together.
    /// </summary>
    public Tween AnchorPos(RectXf r, Vector2 to, float duration) => AnchorAxes(r, to, duration, 3);
    public Tween AnchorPosX(RectXf r, float x, float duration) => AnchorAxes(r, new Vector2(x, 0), duration, 1);
    public Tween AnchorPosY(RectXf r, float y, float duration) => AnchorAxes(r, new Vector2(0, y), duration, 2);

    Tween AnchorAxes(RectXf r, Vector2 to, float duration, int axes)
    {
        var t = New(Tween.Kind.AnchorPos, r.Obj, r, duration);
        t.To = new Vector4(to, 0, 0);
        t.Axes = axes;
        return t;
    }

    /// <summary>Local Euler angles toward <paramref name="to"/>, turning through more than 360° when asked.</summary>
    public Tween Rotate(SceneObject o, Vector3 to, float duration)
    {
        var t = New(Tween.Kind.Rotation, o, o, duration);
        t.To = new Vector4(to, 0);
        return t;
    }

    public Tween Scale(SceneObject o, Vector3 to, float duration)
    {
        var t = New(Tween.Kind.Scale, o, o, duration);
        t.To = new Vector4(to, 0);
        return t;
    }

    /// <summary>Moves an object in world space along a smooth curve through the given points.</summary>
    public Tween Path(SceneObject o, Vector3[] points, float duration)
    {
        var t = New(Tween.Kind.Path, o, o, duration);
        // The array is kept, not copied, so changing it during the move changes the curve.
        t.Path = points;
        return t;
    }

    /// <summary>
    /// The value goes out through the setter alone; owner and target serve for finding the tween in
    /// IsTweening and Kill, and a removed owner ends it. With neither given, only its handle or a
    /// scope can stop it early.
    /// </summary>
    public Tween Value(Func<float> getter, Action<float> setter, float to, float duration, SceneObject? owner = null, object? target = null)
    {
        var t = New(Tween.Kind.Value, owner, target, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.To = new Vector4(to, 0, 0, 0);
        return t;
    }

    /// <summary>A tween that only waits, then calls back.</summary>
    public Tween Delay(float seconds, Action then, SceneObject? owner = null)
    {
        // The wait is the tween's duration, not its DelayLeft, so SetDelay adds to it. Even zero
        // seconds calls back from an Advance, never from inside this call.
        var t = New(Tween.Kind.Delay, owner, null, seconds);
        t.CompleteAction = then;
        return t;
    }

    /// <summary>Whether a tween whose target or owner object is <paramref name="target"/> is still running.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Active && (ReferenceEquals(t.Target, target) || ReferenceEquals(t.Owner, target))) return true;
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
            if (!t.Active) continue;
            if (ReferenceEquals(t.Target, target) || ReferenceEquals(t.Owner, target))
            {
                if (complete) { Begin(t); Apply(t, 1); t.CompleteAction?.Invoke(); }
                t.Active = false;
                n++;
            }
        }
        return n;
    }

    public void Kill(Tween? t)
    {
        // Stops where it is: the end value is not applied and the completion callback does not
        // run.
        if (t != null) t.Active = false;
    }

    internal void CancelScope(WorkScope scope)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Scope == scope) running[i].Active = false;
    }

    /// <summary>Running tweens of a scope: of its current lifetime, or of earlier ones.</summary>
    internal int CountOf(WorkScope scope, bool stale)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Active && t.Scope == scope && scope.IsStale(t.ScopeGeneration) == stale) n++;
        }
        return n;
    }

    internal void KillAllOf(SceneObject o)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Active && t.Owner == o) t.Active = false;
        }
    }

    internal void Advance(float dt, float unscaledDt)
    {
        // The count is fixed before the loop, so a tween started by a callback during this pass
        // takes its first step in the next Advance.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.Active) continue;
            // A tween whose owner is gone or whose scope has moved on ends without touching its
            // target or calling back.
            if ((t.Owner != null && t.Owner.IsRemoved) || (t.Scope != null && t.Scope.IsStale(t.ScopeGeneration))) { t.Active = false; continue; }
            float step = t.Unscaled ? unscaledDt : dt;
            if (t.DelayLeft > 0)
            {
                t.DelayLeft -= step;
                if (t.DelayLeft > 0) continue;
                // Time beyond the delay goes into the motion: with 0.1 s left and a step of 0.25
                // s, the tween starts 0.15 s in.
                step = -t.DelayLeft;
                t.DelayLeft = 0;
            }
            if (!t.Begun) Begin(t);
            t.Elapsed += step;
            // A zero duration finishes on its first step, which also avoids dividing by zero.
            float p = t.Duration <= 0 ? 1 : Math.Min(1, t.Elapsed / t.Duration);
            try
            {
                Apply(t, Easing.Apply(t.Ease, p));
                if (p >= 1)
                {
                    // Cleared before the callback, so that code asking IsTweening or calling Kill
                    // from there no longer finds this tween.
                    t.Active = false;
                    t.CompleteAction?.Invoke();
                }
            }
            catch (Exception e)
            {
                // A throwing setter or callback ends only its own tween; the rest of the list
                // still advances.
                t.Active = false;
                engine.Log.Error($"tween failed: {e}");
            }
        }
        // Packs the live tweens to the front in their old order: live, ended, live becomes two
        // entries, and the tail is cut off. This runs over the full count, so tweens added by
        // callbacks are kept. Ended ones drop their references first, so the pool keeps no objects
        // or closures alive.
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Active) running[w++] = t;
            else { t.CompleteAction = null; t.Getter = null; t.Setter = null; t.Target = null; t.Owner = null; t.Path = null; t.Scope = null; pool.Push(t); }
        }
        running.RemoveRange(w, running.Count - w);
    }

    static void Begin(Tween t)
    {
        t.Begun = true;
        switch (t.TweenKind)
        {
            case Tween.Kind.Alpha: t.From = new Vector4(((IAlpha)t.Target!).Alpha, 0, 0, 0); break;
            case Tween.Kind.Position: t.From = new Vector4(((SceneObject)t.Target!).Position, 0); break;
            case Tween.Kind.LocalPosition: t.From = new Vector4(((SceneObject)t.Target!).LocalPosition, 0); break;
            case Tween.Kind.AnchorPos: t.From = new Vector4(((RectXf)t.Target!).AnchoredPosition, 0, 0); break;
            case Tween.Kind.Rotation: t.From = new Vector4(((SceneObject)t.Target!).LocalEulerAngles, 0); break;
            case Tween.Kind.Scale: t.From = new Vector4(((SceneObject)t.Target!).LocalScale, 0); break;
            case Tween.Kind.Path: t.PathStart = ((SceneObject)t.Target!).Position; break;
            case Tween.Kind.Value: t.From = new Vector4(t.Getter!(), 0, 0, 0); break;
        }
        // Turns the offset into an absolute end: from 3 with an offset of 2, To becomes 5. Apply
        // can then treat relative and absolute tweens alike.
        if (t.Relative) t.To += t.From;
    }

    static void Apply(Tween t, float e)
    {
        // Not clamped, so an overshooting ease carries the value past To for a while. Paths and
        // delays ignore this blend.
        var v = t.From + (t.To - t.From) * e;
        switch (t.TweenKind)
        {
            case Tween.Kind.Alpha: ((IAlpha)t.Target!).Alpha = v.X; break;
            case Tween.Kind.Position: ((SceneObject)t.Target!).Position = Masked(((SceneObject)t.Target!).Position, v, t.Axes); break;
            case Tween.Kind.LocalPosition: ((SceneObject)t.Target!).LocalPosition = Masked(((SceneObject)t.Target!).LocalPosition, v, t.Axes); break;
            case Tween.Kind.AnchorPos:
                {
                    var r = (RectXf)t.Target!;
                    var ap = r.AnchoredPosition;
                    if ((t.Axes & 1) != 0) ap.X = v.X;
                    if ((t.Axes & 2) != 0) ap.Y = v.Y;
                    r.AnchoredPosition = ap;
                    break;
                }
            case Tween.Kind.Rotation: ((SceneObject)t.Target!).LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case Tween.Kind.Scale: ((SceneObject)t.Target!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Tween.Kind.Path: ((SceneObject)t.Target!).Position = PathPoint(t.PathStart, t.Path!, e); break;
            case Tween.Kind.Value: t.Setter!(v.X); break;
            case Tween.Kind.Delay: break;
        }
    }

    static Vector3 Masked(Vector3 cur, Vector4 v, int axes) =>
        new((axes & 1) != 0 ? v.X : cur.X, (axes & 2) != 0 ? v.Y : cur.Y, (axes & 4) != 0 ? v.Z : cur.Z);

    /// <summary>A Catmull-Rom curve from the start through every point, sampled at 0..1.</summary>
    internal static Vector3 PathPoint(Vector3 start, Vector3[] pts, float t)
    {
        int count = pts.Length + 1;
        if (count == 1) return start;
        // Factors outside 0..1 stop at the end points, so an overshooting ease does not run past
        // the path.
        if (t >= 1) return pts[^1];
        if (t <= 0) return start;
        // Every segment gets an equal share of progress whatever its length. With three points
        // there are three segments: t = 0.5 gives f = 1.5, so halfway between the first and second
        // point.
        float f = t * (count - 1);
        int seg = Math.Min((int)f, count - 2);
        float u = f - seg;
        // Index 0 is the start and index i is pts[i - 1]. Indices past either end repeat the end
        // point, which supplies the missing neighbours for the first and last segments.
        Vector3 P(int i) => i <= 0 ? start : pts[Math.Min(i, count - 1) - 1];
        var p0 = P(seg - 1 < 0 ? 0 : seg - 1);
        var p1 = P(seg);
        var p2 = P(seg + 1);
        var p3 = P(seg + 2);
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * (u * u) + (-p0 + 3 * p1 - 3 * p2 + p3) * (u * u * u));
    }
}
