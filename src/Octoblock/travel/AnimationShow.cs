using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Travel;

/// <summary>A scale pop-in: each time the object is enabled its scale follows a curve from time 0 to 1.</summary>
public sealed class AnimationShow : Component
{
    /// <summary>Scale by curve time (0..1).</summary>
    public readonly Func<float, float> AnimationCurve = BackOutCurve;
    /// <summary>Curve time units per second.</summary>
    public float Speed = 3;

    /// <summary>A pop that overshoots a little and settles at 1.</summary>
    public static float BackOutCurve(float t) => Easing.Apply(Ease.OutBack, Mathf.Clamp01(t));

    protected internal override void OnEnable() => StartRoutine(Show());

    // The pop runs each time a word or banner shows: its step machine is kept for the next show.
    readonly Stack<ShowRoutine> spare = new(2);

    public AnimationShow() => spare.Push(new ShowRoutine(this));

    IEnumerator<float> Show() => (spare.Count > 0 ? spare.Pop() : new ShowRoutine(this)).Begin();

    sealed class ShowRoutine : ReusableRoutine
    {
        readonly AnimationShow owner;
        float t;
        bool started, ended;

        public ShowRoutine(AnimationShow owner) { this.owner = owner; }

        public ShowRoutine Begin()
        {
            t = 0;
            started = ended = false;
            Restart();
            return this;
        }

        // Each frame: the scale at the curve's time, then the time moves on; past the end, it stops.
        public override bool MoveNext()
        {
            if (ended) return false;
            if (started && t > 1) { ended = true; return false; }
            started = true;
            owner.Obj.LocalScale = Vector3.One * owner.AnimationCurve(t);
            t += owner.Engine.Clock.DeltaTime * owner.Speed;
            return true;
        }

        protected override void OnEnd() => owner.spare.Push(this);
    }
}
