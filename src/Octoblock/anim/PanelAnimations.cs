using System.Numerics;
using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Anim;

/// <summary>Counts a score text up to its new value.</summary>
public sealed class ScoreAddAnimation : Component
{
    // As the score itself adds: a sum past the largest whole number stays there.

    public int points;
    public int score;
    public float duration;
    public float addedPoints;
    Text? text;

    protected internal override void OnCreate() => text = GetComponent<Text>();

    public void SetAnimation(int p, int s, float d)
    {
        points = p;
        score = s;
        duration = d;
        addedPoints = 0;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        addedPoints += duration > 0 ? engine.clock.deltaTime * points / duration : points;
        text?.buffer.SetNumber(Scoring.SaturatingAdd(score, (int)Math.Min(addedPoints, points)));
        if (addedPoints >= points)
        {
            text?.buffer.SetNumber(Scoring.SaturatingAdd(score, points));
            enabled = false;
        }
    }
}

/// <summary>The guide's pointing hand: slides up from below the tray again and again while shown.</summary>
public class HandTipAnimation : Component
{
    public float targetY = -52;
    public float speed = 300;
    /// <summary>The world height of the tray row, where the hand starts (handed in by the scene).</summary>
    public Func<float> trayRowY = () => 0f;

    protected internal override void OnEnable()
    {
        speed = 300;
        ResetPosition();
    }

    protected internal override void OnStart() => ResetPosition();

    void ResetPosition()
    {
        var p = obj.position;
        obj.position = new Vector3(p.X, trayRowY(), p.Z);
        var lp = obj.localPosition;
        obj.localPosition = new Vector3(lp.X, lp.Y - 43, lp.Z);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var lp = obj.localPosition;
        float y = lp.Y;
        if (y < targetY)
        {
            if (y >= targetY - 10) speed = 8;
            obj.localPosition = new Vector3(lp.X, y + engine.clock.deltaTime * speed, lp.Z);
        }
        else
        {
            speed = 300;
            ResetPosition();
        }
    }
}

/// <summary>The hand of the guide's second step.</summary>
public sealed class HandTipAnimation1 : HandTipAnimation
{
    public HandTipAnimation1() { targetY = -3; }
}

/// <summary>Grows a window from nothing or shrinks it away, with a quadratic ease.</summary>
public sealed class WindowScale : Component
{
    public enum Mode { ScaleIn = 0, ScaleOut = 1 }

    public Mode mode;
    public float duration;
    public float scale;
    public float time;
    public SceneObject? trans;

    public void SetAnimation(float d, Mode m)
    {
        mode = m;
        duration = d;
        scale = m == Mode.ScaleOut ? 1 : 0;
        time = 0;
        trans = obj;
    }

    public static float EaseIn(float t, float s, float c, float d) => c * (t / d) * (t / d) + s;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var o = trans ?? obj;
        o.localScale = new Vector3(scale);
        if (mode == Mode.ScaleOut && scale <= 0)
        {
            o.localScale = Vector3.Zero;
            o.SetActive(false);
            enabled = false;
        }
        else if (mode == Mode.ScaleIn && scale >= 1)
        {
            o.localScale = Vector3.One;
            enabled = false;
        }
        time += engine.clock.deltaTime;
        scale = mode == Mode.ScaleIn ? EaseIn(time, 0, 1, duration) : EaseIn(time, 1, -1, duration);
    }
}
