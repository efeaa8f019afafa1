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
        public readonly string name;
        public readonly float duration;
        public readonly bool loop;
        public readonly Action<SceneObject, float> pose;
        public State(string name, float duration, bool loop, Action<SceneObject, float> pose)
        {
            this.name = name; this.duration = duration; this.loop = loop; this.pose = pose;
        }
    }

    readonly Dictionary<string, State> states = new();
    State? current;
    float time;
    public bool unscaledTime;

    public string? currentState => current?.name;
    public float stateTime => time;

    public StateAnimator Add(State s)
    {
        states[s.name] = s;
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
        s.pose(obj, 0);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (current == null) return;
        float dt = unscaledTime ? engine.clock.unscaledDeltaTime : engine.clock.deltaTime;
        time += dt;
        float t = time;
        if (current.loop && current.duration > 0) t %= current.duration;
        else if (t > current.duration) t = current.duration;
        current.pose(obj, t);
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
        public Vector2 position, velocity;
        public float age, life, size, rotation, spin;
        public Color color;
    }

    public Sprite? sprite;

    /// <summary>The most particles alive at once. Their room is made when this is set (as the scene is built), not in play.</summary>
    public int maxParticles
    {
        get => particleRoom;
        set
        {
            particleRoom = value;
            if (particles.Length != Math.Max(1, value)) particles = new Particle[Math.Max(1, value)];
        }
    }

    int particleRoom = 64;
    public int burst = 20;
    /// <summary>Particles per second while playing, for a stream.</summary>
    public float rate;
    /// <summary>How long a stream emits, in seconds; 0 = until stopped.</summary>
    public float duration;
    public bool loop;
    public float lifeMin = 0.5f, lifeMax = 1f;
    public float speedMin = 1f, speedMax = 3f;
    /// <summary>Emission directions in degrees (0 = right, 90 = up).</summary>
    public float angleMin = 0, angleMax = 360;
    public float gravity;
    public float drag;
    public float sizeMin = 0.2f, sizeMax = 0.4f;
    /// <summary>Size at the end of a life, as a fraction of the start size.</summary>
    public float endSize = 0.2f;
    public float spinMin, spinMax;
    /// <summary>Area of emission around the object, half-extents.</summary>
    public Vector2 area;
    public Color[] colors = { Color.white };
    public bool fadeOut = true;
    public bool playOnEnable;
    /// <summary>Takes the object out of play once it has played out (back to its pool, if it came from one).</summary>
    public bool destroyWhenDone;
    public int sortingOrder = 10;
    public bool unscaledTime;

    Particle[] particles = new Particle[64];
    int live;
    bool playing;
    float playTime;
    float emitCarry;
    // Made with the effect and seeded when it is created, as a new generator would be then.
    readonly ReseedableRandom rng = new(1);

    public int liveCount => live;
    public bool isPlaying => playing;
    public ReadOnlySpan<Particle> liveParticles => particles.AsSpan(0, live);

    protected internal override void OnCreate()
    {
        // Made ahead in a pool, it takes no seed from the shared stream: a new one would take its seed
        // when it is made, at its first take, and OnReuse takes it then.
        if (obj.stowed) rng.Seed(unchecked(engine.random.seed * 31 + obj.siblingIndex));
        else engine.random.SeedGenerator(rng);
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnReuse()
    {
        live = 0;
        playing = false;
        playTime = 0;
        emitCarry = 0;
        // A new effect would take a seed for its generator here: this one takes it too and keeps its
        // own generator, so that every draw after it (a deal's colours) is what it would have been.
        engine.random.PassSeed();
    }

    public void Play()
    {
        playing = true;
        playTime = 0;
        emitCarry = 0;
        Emit(burst);
    }

    public void Stop() => playing = false;

    public void Clear() => live = 0;

    public void Emit(int count)
    {
        var origin = obj.position;
        for (int i = 0; i < count && live < particles.Length; i++)
        {
            float ang = Lerp(angleMin, angleMax, (float)rng.NextDouble()) * Mathf.Deg2Rad;
            float spd = Lerp(speedMin, speedMax, (float)rng.NextDouble());
            var off = new Vector2(Lerp(-area.X, area.X, (float)rng.NextDouble()), Lerp(-area.Y, area.Y, (float)rng.NextDouble()));
            particles[live++] = new Particle
            {
                position = new Vector2(origin.X, origin.Y) + off,
                velocity = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * spd,
                life = Lerp(lifeMin, lifeMax, (float)rng.NextDouble()),
                size = Lerp(sizeMin, sizeMax, (float)rng.NextDouble()),
                rotation = (float)rng.NextDouble() * 360f,
                spin = Lerp(spinMin, spinMax, (float)rng.NextDouble()),
                color = colors[rng.Next(colors.Length)],
            };
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float dt = unscaledTime ? engine.clock.unscaledDeltaTime : engine.clock.deltaTime;
        if (dt <= 0) return;
        if (playing)
        {
            playTime += dt;
            if (rate > 0)
            {
                emitCarry += rate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
            if (!loop && (rate <= 0 || (duration > 0 && playTime >= duration))) playing = false;
        }
        int w = 0;
        for (int i = 0; i < live; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            p.velocity.Y -= gravity * dt;
            if (drag > 0) p.velocity *= MathF.Max(0, 1 - drag * dt);
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            particles[w++] = p;
        }
        live = w;
        if (!playing && live == 0 && destroyWhenDone) Recycle(obj);
    }

    /// <summary>Size and alpha of a particle at its age.</summary>
    public void Look(in Particle p, out float size, out float alpha)
    {
        float t = p.life > 0 ? p.age / p.life : 1;
        size = p.size * (1 + (endSize - 1) * t);
        alpha = fadeOut ? 1 - t * t : 1;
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
        public readonly string name;
        public readonly float duration;
        public readonly Action<SkeletonAnim, float> pose;
        public Clip(string name, float duration, Action<SkeletonAnim, float> pose)
        {
            this.name = name; this.duration = duration; this.pose = pose;
        }
    }

    public struct TrackEntry
    {
        public Clip? clip;
        public bool loop;
        public float time;
        public bool complete => clip != null && !loop && time >= clip.duration;
    }

    readonly Dictionary<string, Clip> clips = new();
    readonly Dictionary<string, SceneObject> bones = new();
    readonly TrackEntry[] tracks = new TrackEntry[4];
    public float timeScale = 1f;
    /// <summary>The clip set when the object is first enabled.</summary>
    public string? startClip;
    public bool startLoop = true;

    public SkeletonAnim AddClip(Clip c)
    {
        clips[c.name] = c;
        return this;
    }

    public SkeletonAnim AddClip(string name, float duration, Action<SkeletonAnim, float> pose) => AddClip(new Clip(name, duration, pose));

    public bool HasClip(string name) => clips.ContainsKey(name);

    public TrackEntry GetTrack(int i) => tracks[i];

    protected internal override void OnCreate()
    {
        if (startClip != null) SetAnimation(0, startClip, startLoop);
    }

    /// <summary>A child object by name anywhere below, looked up once.</summary>
    public SceneObject? Bone(string name)
    {
        if (bones.TryGetValue(name, out var b) && !b.isRemoved) return b;
        b = FindDeep(obj, name);
        if (b != null) bones[name] = b;
        return b;
    }

    static SceneObject? FindDeep(SceneObject o, string name)
    {
        foreach (var c in o.children)
        {
            if (c.name == name) return c;
            var f = FindDeep(c, name);
            if (f != null) return f;
        }
        return null;
    }

    public void SetAnimation(int track, string name, bool loop)
    {
        if (!clips.TryGetValue(name, out var c)) return;
        tracks[track] = new TrackEntry { clip = c, loop = loop, time = 0 };
        c.pose(this, 0);
    }

    /// <summary>Clears every track.</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Length; i++) tracks[i] = default;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float dt = engine.clock.deltaTime * timeScale;
        for (int i = 0; i < tracks.Length; i++)
        {
            ref var t = ref tracks[i];
            if (t.clip == null) continue;
            t.time += dt;
            float at = t.time;
            if (t.loop && t.clip.duration > 0) at %= t.clip.duration;
            else if (at > t.clip.duration) at = t.clip.duration;
            t.clip.pose(this, at);
        }
    }
}
