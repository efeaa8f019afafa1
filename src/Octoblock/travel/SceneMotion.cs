using System.Numerics;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Travel;

/// <summary>
/// A background that scrolls: it widens a tiled sprite, which moves its pattern, at the speed of the
/// scenery's state (fast, default or stopped).
/// </summary>
public sealed class MoveBg : Component
{
    public const int Fast = 0, Default = 1, Stop = 2;
    // A speed for each state, asked as the layer moves (a table would be made the first time a
    // layer moves, which may be well into play).
    static float SpeedOf(int state) => state == MoveBg.Fast ? 0.4f : state == MoveBg.Default ? 0.2f : 0f;

    // DEFAULT from the start, and not set again when the component starts: a layer first shown
    // later (the clouds of America) must keep the state the scenery was given meanwhile.
    public int CurStat = Default;
    public float Speed { get; private set; } = 0.01f;
    public Vector2 OriginSize;
    SpriteRenderer? sr;

    protected internal override void OnCreate()
    {
        sr = GetComponent<SpriteRenderer>();
        OriginSize = sr?.Size ?? Vector2.One;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (CurStat >= 0 && CurStat <= 2) Speed = SpeedOf(CurStat);
        OriginSize.X += Engine.Clock.DeltaTime * Speed;
        if (sr != null) sr.Size = new Vector2(OriginSize.X, OriginSize.Y);
    }
}

/// <summary>Bushes on a big wheel that turns from −30° to 30° and jumps back.</summary>
public sealed class RotateGrass : Component
{
    // As MoveBg's: no table to make when the layer first moves.
    static float SpeedOf(int state) => state == MoveBg.Fast ? 2f : state == MoveBg.Default ? 1f : 0f;
    public const int OriginRotationZ = -30;

    public int CurStat;
    public float Speed { get; private set; } = 0.01f;
    public Vector3 OriginRotation;

    protected internal override void OnStart()
    {
        var e = Obj.LocalEulerAngles;
        OriginRotation = new Vector3(Mathf.Repeat360(e.X), Mathf.Repeat360(e.Y), Mathf.Repeat360(e.Z));
        CurStat = MoveBg.Default;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (CurStat >= 0 && CurStat <= 2) Speed = SpeedOf(CurStat);
        if (OriginRotation.Z > 30) OriginRotation.Z = OriginRotationZ;
        OriginRotation.Z += Engine.Clock.DeltaTime * Speed;
        Obj.LocalEulerAngles = OriginRotation;
    }
}

/// <summary>The collect sign swings from −30° to upright; once upright the celebration runs.</summary>
public sealed class RotateCollect : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    TravelManager travelManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(TravelManager travelManager)
    {
        this.travelManager = travelManager;
    }

    // As MoveBg's: no table to make when the layer first moves.
    static float SpeedOf(int state) => state == MoveBg.Fast ? 8f : state == MoveBg.Default ? 6f : 0f;
    public const float OriginAngle = -30f;
    public const float EndAngle = 0f;

    public int CurStat;
    public float Speed { get; private set; } = 1f;
    public Vector3 OriginRotation;

    protected internal override void OnEnable()
    {
        var e = Obj.LocalEulerAngles;
        OriginRotation = new Vector3(e.X, e.Y, OriginAngle);
        Obj.LocalEulerAngles = OriginRotation;
    }

    protected internal override void OnStart() => CurStat = MoveBg.Default;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (CurStat >= 0 && CurStat <= 2) Speed = SpeedOf(CurStat);
        if (OriginRotation.Z < 0)
        {
            OriginRotation.Z += Engine.Clock.DeltaTime * Speed;
        }
        else
        {
            OriginRotation.Z = EndAngle;
            Obj.LocalEulerAngles = OriginRotation;
            travelManager?.InitTravelState();
            if (Engine.Store.GetString(StoreKeys.CanCollect) == "false") travelManager?.ChangeCollectToDefault();
        }
        Obj.LocalEulerAngles = OriginRotation;
    }

    protected internal override void OnDisable()
    {
        OriginRotation.Z = 0;
        Obj.LocalEulerAngles = OriginRotation;
        travelManager?.InitTravelState();
    }
}

/// <summary>The road: its animation runs at the scenery's speed, set on each travel event.</summary>
public sealed class GrassRoad : Component
{
    // As MoveBg's: no table to make when the layer first moves.
    static float SpeedOf(int state) => state == MoveBg.Fast ? 0.2f : state == MoveBg.Default ? 0.1f : 0f;

    public int CurStat;
    public float Speed { get; private set; } = 0.01f;
    public SkeletonAnim? SkeletonAnimation { get; private set; }

    // The journey whose speed the road follows, handed in once by the scene that builds the game.
    TravelManager travelManager = null!;

    /// <summary>Hands in the journey; the scene calls it once, as it builds the game.</summary>
    public void Init(TravelManager travelManager) => this.travelManager = travelManager;

    protected internal override void OnCreate()
    {
        travelManager.OnStopEvent += OnSpeedChange;
        travelManager.OnDefaultEvent += OnSpeedChange;
        travelManager.OnFastEvent += OnSpeedChange;
        SkeletonAnimation = GetComponent<SkeletonAnim>();
    }

    protected internal override void OnStart() => CurStat = MoveBg.Default;

    void OnSpeedChange()
    {
        if (CurStat >= 0 && CurStat <= 2) Speed = SpeedOf(CurStat);
        if (SkeletonAnimation != null) SkeletonAnimation.TimeScale = Speed;
    }
}

/// <summary>Points on Bézier curves.</summary>
public static class BezierUtils
{
    public static Vector3 BezierPoint(Vector3 p0, Vector3 p1, float t) => p0 * (1 - t) + p1 * t;

    public static Vector3 BezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1 - t;
        var a = p0 * u + p1 * t;
        var b = p1 * u + p2 * t;
        return a * u + b * t;
    }

    public static Vector3 BezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        var a = p0 * u + p1 * t;
        var b = p1 * u + p2 * t;
        var c = p2 * u + p3 * t;
        var ab = a * u + b * t;
        var bc = b * u + c * t;
        return ab * u + bc * t;
    }

    /// <summary>De Casteljau's construction over a list of control points (at least one).</summary>
    public static Vector3 BezierPoint(float t, IReadOnlyList<Vector3> p)
    {
        if (p.Count == 0) throw new ArgumentException("a curve needs at least one point", nameof(p));
        var cur = p.ToArray();
        float u = 1 - t;
        for (int n = cur.Length; n > 1; n--)
            for (int i = 0; i < n - 1; i++)
                cur[i] = cur[i] * u + cur[i + 1] * t;
        return cur[0];
    }

    /// <summary>segmentNum points of the quadratic curve at t = i / segmentNum, i = 1..segmentNum.</summary>
    public static Vector3[] GetBeizerPointList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        if (segmentNum < 1) return Array.Empty<Vector3>();
        var r = new Vector3[segmentNum];
        for (int i = 1; i <= segmentNum; i++) r[i - 1] = BezierPoint(startPoint, controlPoint, endPoint, i / (float)segmentNum);
        return r;
    }

    public static Vector3[] GetBeizerPointList(int segmentNum, IReadOnlyList<Vector3> p)
    {
        if (segmentNum < 1) return Array.Empty<Vector3>();
        var r = new Vector3[segmentNum];
        for (int i = 1; i <= segmentNum; i++) r[i - 1] = BezierPoint(i / (float)segmentNum, p);
        return r;
    }
}

/// <summary>A celebration light: it turns slowly, then fades out and switches itself off.</summary>
public sealed class LightPulse : Component
{
    public readonly float HoldSeconds = 2.2f;
    public readonly float FadeSeconds = 0.8f;
    public readonly float TurnSpeed = 25f;
    float t;
    SpriteRenderer? sr;

    protected internal override void OnCreate() => sr = GetComponent<SpriteRenderer>();

    protected internal override void OnEnable()
    {
        t = 0;
        if (sr != null) sr.Alpha = 0.85f;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float dt = Engine.Clock.DeltaTime;
        t += dt;
        var e = Obj.LocalEulerAngles;
        Obj.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + TurnSpeed * dt);
        if (t > HoldSeconds && sr != null) sr.Alpha = 0.85f * Math.Max(0, 1 - (t - HoldSeconds) / FadeSeconds);
        if (t > HoldSeconds + FadeSeconds) Obj.SetActive(false);
    }
}
