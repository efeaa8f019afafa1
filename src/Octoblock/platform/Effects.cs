using System.Numerics;

namespace Octoblock.Platform;

/// <summary>
/// Animation states played by name: each state is a function of its own time that poses the
/// object (and its children). A state may loop; the last played state keeps running.
/// </summary>
public sealed class StateAnimator : Component
{
    public sealed class State
    {
        public readonly string Name;
        public readonly float Duration;
        public readonly bool Loop;
        public readonly Action<SceneObject, float> Pose;
        public State(string name, float duration, bool loop, Action<SceneObject, float> pose)
        {
            this.Name = name; this.Duration = duration; this.Loop = loop; this.Pose = pose;
        }
    }

    readonly Dictionary<string, State> states = new();
    State? current;
    float time;
    public readonly bool UnscaledTime;

    public string? CurrentState => current?.Name;
    public float StateTime => time;

    public StateAnimator Add(State s)
    {
        states[s.Name] = s;
        return this;
    }

    public StateAnimator Add(string name, float duration, bool loop, Action<SceneObject, float> pose) =>
        Add(new State(name, duration, loop, pose));

    /// <summary>Plays a state from its start; an unknown name is ignored.</summary>
    public void Play(string state)
    {
        if (!states.TryGetValue(state, out var s)) return;
        current = s;
        time = 0;
        s.Pose(Obj, 0);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (current == null) return;
        float dt = UnscaledTime ? Engine.Clock.UnscaledDeltaTime : Engine.Clock.DeltaTime;
        time += dt;
        float t = time;
        if (current.Loop && current.Duration > 0) t %= current.Duration;
        else if (t > current.Duration) t = current.Duration;
        current.Pose(Obj, t);
    }
}

/// <summary>
/// A particle effect: bursts and a steady stream of sprites that fly, fall, spin, shrink and fade.
/// Particles live in the space of the object's root (world units, or canvas units in a canvas).
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Rotation, Spin;
        public Color Color;
    }

    public Sprite? Sprite;

    /// <summary>The most particles alive at once. Their room is made when this is set (as the scene is built), not in play.</summary>
    public int MaxParticles
    {
        get => particleRoom;
        set
        {
            particleRoom = value;
            if (particles.Length != Math.Max(1, value)) particles = new Particle[Math.Max(1, value)];
        }
    }

    int particleRoom = 64;
    public int Burst = 20;
    /// <summary>Particles per second while playing, for a stream.</summary>
    public float Rate;
    /// <summary>How long a stream emits, in seconds; 0 = until stopped.</summary>
    public readonly float Duration;
    public bool Loop;
    public float LifeMin = 0.5f, LifeMax = 1f;
    public float SpeedMin = 1f, SpeedMax = 3f;
    /// <summary>Emission directions in degrees (0 = right, 90 = up).</summary>
    public float AngleMin = 0, AngleMax = 360;
    public float Gravity;
    public float Drag;
    public float SizeMin = 0.2f, SizeMax = 0.4f;
    /// <summary>Size at the end of a life, as a fraction of the start size.</summary>
    public readonly float EndSize = 0.2f;
    public float SpinMin, SpinMax;
    /// <summary>Area of emission around the object, half-extents.</summary>
    public Vector2 Area;
    public Color[] Colors = { Color.White };
    public bool FadeOut = true;
    public bool PlayOnEnable;
    /// <summary>Takes the object out of play once it has played out (back to its pool, if it came from one).</summary>
    public bool DestroyWhenDone;
    public int SortingOrder = 10;
    public readonly bool UnscaledTime;

    Particle[] particles = new Particle[64];
    int live;
    bool playing;
    float playTime;
    float emitCarry;
    // Made with the effect and seeded when it is created, as a new generator would be then.
    readonly ReseedableRandom rng = new(1);

    public int LiveCount => live;
    public bool IsPlaying => playing;
    public ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, live);

    protected internal override void OnCreate()
    {
        // Made ahead in a pool, it takes no seed from the shared stream: a new one would take its seed
        // when it is made, at its first take, and OnReuse takes it then.
        if (Obj.Stowed) rng.Seed(unchecked(Engine.Random.Seed * 31 + Obj.SiblingIndex));
        else Engine.Random.SeedGenerator(rng);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnReuse()
    {
        live = 0;
        playing = false;
        playTime = 0;
        emitCarry = 0;
        // A new effect would take a seed for its generator here: this one takes it too and keeps its
        // own generator, so that every draw after it (a deal's colours) is what it would have been.
        Engine.Random.PassSeed();
    }

    public void Play()
    {
        playing = true;
        playTime = 0;
        emitCarry = 0;
        Emit(Burst);
    }

    public void Stop() => playing = false;

    public void Clear() => live = 0;

    public void Emit(int count)
    {
        var origin = Obj.Position;
        for (int i = 0; i < count && live < particles.Length; i++)
        {
            float ang = Lerp(AngleMin, AngleMax, (float)rng.NextDouble()) * Mathf.Deg2Rad;
            float spd = Lerp(SpeedMin, SpeedMax, (float)rng.NextDouble());
            var off = new Vector2(Lerp(-Area.X, Area.X, (float)rng.NextDouble()), Lerp(-Area.Y, Area.Y, (float)rng.NextDouble()));
            particles[live++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y) + off,
                Velocity = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * spd,
                Life = Lerp(LifeMin, LifeMax, (float)rng.NextDouble()),
                Size = Lerp(SizeMin, SizeMax, (float)rng.NextDouble()),
                Rotation = (float)rng.NextDouble() * 360f,
                Spin = Lerp(SpinMin, SpinMax, (float)rng.NextDouble()),
                Color = Colors[rng.Next(Colors.Length)],
            };
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float dt = UnscaledTime ? Engine.Clock.UnscaledDeltaTime : Engine.Clock.DeltaTime;
        if (dt <= 0) return;
        if (playing)
        {
            playTime += dt;
            if (Rate > 0)
            {
                emitCarry += Rate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
            if (!Loop && (Rate <= 0 || (Duration > 0 && playTime >= Duration))) playing = false;
        }
        int w = 0;
        for (int i = 0; i < live; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= Gravity * dt;
            if (Drag > 0) p.Velocity *= MathF.Max(0, 1 - Drag * dt);
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            particles[w++] = p;
        }
        live = w;
        if (!playing && live == 0 && DestroyWhenDone) Recycle(Obj);
    }

    /// <summary>Size and alpha of a particle at its age.</summary>
    public void Look(in Particle p, out float size, out float alpha)
    {
        float t = p.Life > 0 ? p.Age / p.Life : 1;
        size = p.Size * (1 + (EndSize - 1) * t);
        alpha = FadeOut ? 1 - t * t : 1;
    }
}

/// <summary>
/// Stands in for a skeletal animation: named clips pose the object's child "bones" as functions
/// of time, on a few tracks, looping or not, at a time scale.
/// </summary>
public sealed class SkeletonAnim : Component
{
    public sealed class Clip
    {
        public readonly string Name;
        public readonly float Duration;
        public readonly Action<SkeletonAnim, float> Pose;
        public Clip(string name, float duration, Action<SkeletonAnim, float> pose)
        {
            this.Name = name; this.Duration = duration; this.Pose = pose;
        }
    }

    public struct TrackEntry
    {
        public Clip? Clip;
        public bool Loop;
        public float Time;
        public bool Complete => Clip != null && !Loop && Time >= Clip.Duration;
    }

    readonly Dictionary<string, Clip> clips = new();
    readonly Dictionary<string, SceneObject> bones = new();
    readonly TrackEntry[] tracks = new TrackEntry[4];
    public float TimeScale = 1f;
    /// <summary>The clip set when the object is first enabled.</summary>
    public string? StartClip;
    public bool StartLoop = true;

    public SkeletonAnim AddClip(Clip c)
    {
        clips[c.Name] = c;
        return this;
    }

    public SkeletonAnim AddClip(string name, float duration, Action<SkeletonAnim, float> pose) => AddClip(new Clip(name, duration, pose));

    public bool HasClip(string name) => clips.ContainsKey(name);

    public TrackEntry GetTrack(int i) => tracks[i];

    protected internal override void OnCreate()
    {
        if (StartClip != null) SetAnimation(0, StartClip, StartLoop);
    }

    /// <summary>A child object by name anywhere below, looked up once.</summary>
    public SceneObject? Bone(string name)
    {
        if (bones.TryGetValue(name, out var b) && !b.IsRemoved) return b;
        b = FindDeep(Obj, name);
        if (b != null) bones[name] = b;
        return b;
    }

    static SceneObject? FindDeep(SceneObject o, string name)
    {
        foreach (var c in o.Children)
        {
            if (c.Name == name) return c;
            var f = FindDeep(c, name);
            if (f != null) return f;
        }
        return null;
    }

    public void SetAnimation(int track, string name, bool loop)
    {
        if (!clips.TryGetValue(name, out var c)) return;
        tracks[track] = new TrackEntry { Clip = c, Loop = loop, Time = 0 };
        c.Pose(this, 0);
    }

    /// <summary>Clears every track.</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Length; i++) tracks[i] = default;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float dt = Engine.Clock.DeltaTime * TimeScale;
        for (int i = 0; i < tracks.Length; i++)
        {
            ref var t = ref tracks[i];
            if (t.Clip == null) continue;
            t.Time += dt;
            float at = t.Time;
            if (t.Loop && t.Clip.Duration > 0) at %= t.Clip.Duration;
            else if (at > t.Clip.Duration) at = t.Clip.Duration;
            t.Clip.Pose(this, at);
        }
    }
}
