using System.Numerics;
using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Anim;

/// <summary>Counts a score text up to its new value.</summary>
public sealed class ScoreAddAnimation : Component
{
    // As the score itself adds: a sum past the largest whole number stays there.

    public int Points { get; private set; }
    public int Score { get; private set; }
    public float Duration { get; private set; }
    public float AddedPoints { get; private set; }
    Text? text;

    protected internal override void OnCreate() => text = GetComponent<Text>();

    public void SetAnimation(int p, int s, float d)
    {
        Points = p;
        Score = s;
        Duration = d;
        AddedPoints = 0;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        AddedPoints += Duration > 0 ? Engine.Clock.DeltaTime * Points / Duration : Points;
        text?.Buffer.SetNumber(Scoring.SaturatingAdd(Score, (int)Math.Min(AddedPoints, Points)));
        if (AddedPoints >= Points)
        {
            text?.Buffer.SetNumber(Scoring.SaturatingAdd(Score, Points));
            Enabled = false;
        }
    }
}

/// <summary>The guide's pointing hand: slides up from below the tray again and again while shown.</summary>
public class HandTipAnimation : Component
{
    public float TargetY = -52;
    public float Speed { get; private set; } = 300;
    /// <summary>The world height of the tray row, where the hand starts (handed in by the scene).</summary>
    public Func<float> TrayRowY = () => 0f;

    protected internal override void OnEnable()
    {
        Speed = 300;
        ResetPosition();
    }

    protected internal override void OnStart() => ResetPosition();

    void ResetPosition()
    {
        var p = Obj.Position;
        Obj.Position = new Vector3(p.X, TrayRowY(), p.Z);
        var lp = Obj.LocalPosition;
        Obj.LocalPosition = new Vector3(lp.X, lp.Y - 43, lp.Z);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var lp = Obj.LocalPosition;
        float y = lp.Y;
        if (y < TargetY)
        {
            if (y >= TargetY - 10) Speed = 8;
            Obj.LocalPosition = new Vector3(lp.X, y + Engine.Clock.DeltaTime * Speed, lp.Z);
        }
        else
        {
            Speed = 300;
            ResetPosition();
        }
    }
}

/// <summary>The hand of the guide's second step.</summary>
public sealed class HandTipAnimation1 : HandTipAnimation
{
    public HandTipAnimation1() { TargetY = -3; }
}

/// <summary>Grows a window from nothing or shrinks it away, with a quadratic ease.</summary>
public sealed class WindowScale : Component
{
    public enum Mode { ScaleIn = 0, ScaleOut = 1 }

    public Mode ScaleMode { get; private set; }
    public float Duration { get; private set; }
    public float Scale { get; private set; }
    public float Time { get; private set; }
    public SceneObject? Trans { get; private set; }

    public void SetAnimation(float d, Mode m)
    {
        ScaleMode = m;
        Duration = d;
        Scale = m == Mode.ScaleOut ? 1 : 0;
        Time = 0;
        Trans = Obj;
    }

    public static float EaseIn(float t, float s, float c, float d) => c * (t / d) * (t / d) + s;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var o = Trans ?? Obj;
        o.LocalScale = new Vector3(Scale);
        if (ScaleMode == Mode.ScaleOut && Scale <= 0)
        {
            o.LocalScale = Vector3.Zero;
            o.SetActive(false);
            Enabled = false;
        }
        else if (ScaleMode == Mode.ScaleIn && Scale >= 1)
        {
            o.LocalScale = Vector3.One;
            Enabled = false;
        }
        Time += Engine.Clock.DeltaTime;
        Scale = ScaleMode == Mode.ScaleIn ? EaseIn(Time, 0, 1, Duration) : EaseIn(Time, 1, -1, Duration);
    }
}
