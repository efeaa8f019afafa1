using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Travel;

/// <summary>A scale pop-in: each time the object is enabled its scale follows a curve from time 0 to 1.</summary>
public sealed class AnimationShow : Component
{
    /// <summary>Scale by curve time (0..1).</summary>
    public Func<float, float> animationCurve = BackOutCurve;
    /// <summary>Curve time units per second.</summary>
    public float speed = 3;

    /// <summary>A pop that overshoots a little and settles at 1.</summary>
    public static float BackOutCurve(float t) => Easing.Apply(Ease.OutBack, Mathf.Clamp01(t));

    protected internal override void OnEnable() => StartRoutine(Show());

    IEnumerator<float> Show()
    {
        float t = 0;
        while (true)
        {
            obj.localScale = Vector3.One * animationCurve(t);
            t += GameTime.deltaTime * speed;
            yield return Wait.Frame;
            if (t > 1) yield break;
        }
    }
}
