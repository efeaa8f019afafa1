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
    public const int FAST = 0, DEFAULT = 1, STOP = 2;
    // A speed for each state, asked as the layer moves (a table would be made the first time a
    // layer moves, which may be well into play).
    static float SpeedOf(int state) => state == MoveBg.FAST ? 0.4f : state == MoveBg.DEFAULT ? 0.2f : 0f;

    // DEFAULT from the start, and not set again when the component starts: a layer first shown
    // later (the clouds of America) must keep the state the scenery was given meanwhile.
    public int m_curStat = DEFAULT;
    public float m_speed = 0.01f;
    public Vector2 originSize;
    SpriteRenderer? sr;

    protected internal override void OnCreate()
    {
        sr = GetComponent<SpriteRenderer>();
        originSize = sr?.size ?? Vector2.One;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (m_curStat >= 0 && m_curStat <= 2) m_speed = SpeedOf(m_curStat);
        originSize.X += engine.clock.deltaTime * m_speed;
        if (sr != null) sr.size = new Vector2(originSize.X, originSize.Y);
    }
}

/// <summary>Bushes on a big wheel that turns from −30° to 30° and jumps back.</summary>
public sealed class RotateGrass : Component
{
    // As MoveBg's: no table to make when the layer first moves.
    static float SpeedOf(int state) => state == MoveBg.FAST ? 2f : state == MoveBg.DEFAULT ? 1f : 0f;
    public const int originRotationZ = -30;

    public int m_curStat;
    public float m_speed = 0.01f;
    public Vector3 originRotation;

    protected internal override void OnStart()
    {
        var e = obj.localEulerAngles;
        originRotation = new Vector3(Mathf.Repeat360(e.X), Mathf.Repeat360(e.Y), Mathf.Repeat360(e.Z));
        m_curStat = MoveBg.DEFAULT;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (m_curStat >= 0 && m_curStat <= 2) m_speed = SpeedOf(m_curStat);
        if (originRotation.Z > 30) originRotation.Z = originRotationZ;
        originRotation.Z += engine.clock.deltaTime * m_speed;
        obj.localEulerAngles = originRotation;
    }
}

/// <summary>The collect sign swings from −30° to upright; once upright the celebration runs.</summary>
public sealed class RotateCollect : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    TravelMgr travelMgr = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(TravelMgr travelMgr)
    {
        this.travelMgr = travelMgr;
    }

    // As MoveBg's: no table to make when the layer first moves.
    static float SpeedOf(int state) => state == MoveBg.FAST ? 8f : state == MoveBg.DEFAULT ? 6f : 0f;
    public const float ORIGIN_ANGLE = -30f;
    public const float END_ANGLE = 0f;

    public int m_curStat;
    public float m_speed = 1f;
    public Vector3 originRotation;

    protected internal override void OnEnable()
    {
        var e = obj.localEulerAngles;
        originRotation = new Vector3(e.X, e.Y, ORIGIN_ANGLE);
        obj.localEulerAngles = originRotation;
    }

    protected internal override void OnStart() => m_curStat = MoveBg.DEFAULT;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (m_curStat >= 0 && m_curStat <= 2) m_speed = SpeedOf(m_curStat);
        if (originRotation.Z < 0)
        {
            originRotation.Z += engine.clock.deltaTime * m_speed;
        }
        else
        {
            originRotation.Z = END_ANGLE;
            obj.localEulerAngles = originRotation;
            travelMgr?.initTravelState();
            if (engine.store.GetString(StoreKeys.IsCanCollect) == "false") travelMgr?.changeCollectToDefault();
        }
        obj.localEulerAngles = originRotation;
    }

    protected internal override void OnDisable()
    {
        originRotation.Z = 0;
        obj.localEulerAngles = originRotation;
        travelMgr?.initTravelState();
    }
}

/// <summary>The road: its animation runs at the scenery's speed, set on each travel event.</summary>
public sealed class GrassRoad : Component
{
    // As MoveBg's: no table to make when the layer first moves.
    static float SpeedOf(int state) => state == MoveBg.FAST ? 0.2f : state == MoveBg.DEFAULT ? 0.1f : 0f;

    public int m_curStat;
    public float m_speed = 0.01f;
    public SkeletonAnim? skAni;

    // The journey whose speed the road follows, handed in once by the scene that builds the game.
    TravelMgr travelMgr = null!;

    /// <summary>Hands in the journey; the scene calls it once, as it builds the game.</summary>
    public void Init(TravelMgr travelMgr) => this.travelMgr = travelMgr;

    protected internal override void OnCreate()
    {
        travelMgr.onStopEvent += onSpeedChange;
        travelMgr.onDefaultEvent += onSpeedChange;
        travelMgr.onFastEvent += onSpeedChange;
        skAni = GetComponent<SkeletonAnim>();
    }

    protected internal override void OnStart() => m_curStat = MoveBg.DEFAULT;

    void onSpeedChange()
    {
        if (m_curStat >= 0 && m_curStat <= 2) m_speed = SpeedOf(m_curStat);
        if (skAni != null) skAni.timeScale = m_speed;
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
    public float holdSeconds = 2.2f;
    public float fadeSeconds = 0.8f;
    public float turnSpeed = 25f;
    float t;
    SpriteRenderer? sr;

    protected internal override void OnCreate() => sr = GetComponent<SpriteRenderer>();

    protected internal override void OnEnable()
    {
        t = 0;
        if (sr != null) sr.alpha = 0.85f;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float dt = engine.clock.deltaTime;
        t += dt;
        var e = obj.localEulerAngles;
        obj.localEulerAngles = new Vector3(e.X, e.Y, e.Z + turnSpeed * dt);
        if (t > holdSeconds && sr != null) sr.alpha = 0.85f * Math.Max(0, 1 - (t - holdSeconds) / fadeSeconds);
        if (t > holdSeconds + fadeSeconds) obj.SetActive(false);
    }
}
