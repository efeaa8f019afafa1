namespace Octoblock.Platform;

/// <summary>
/// A sound: mono samples made by a generator, with its length known up front. The samples are
/// made the first time they are asked for, or ahead of that on a worker thread
/// (<see cref="RenderInBackground"/>), so that an audio output can start while they are made.
/// </summary>
public sealed class AudioClip
{
    public readonly string Name;
    public readonly int SampleRate;
    public readonly float Length;
    readonly Func<float[]>? generator;
    float[]? samples;
    Task<float[]>? rendering;
    /// <summary>Set by the audio output that loaded the clip.</summary>
    public readonly object? HostHandle;

    public AudioClip(string name, float lengthSeconds, int sampleRate, Func<float[]>? generator)
    {
        this.Name = name;
        Length = lengthSeconds;
        this.SampleRate = sampleRate;
        this.generator = generator;
    }

    /// <summary>The samples; made now if no worker is making them, else waited for.</summary>
    public float[] Samples
    {
        get
        {
            if (samples != null) return samples;
            samples = rendering != null ? rendering.GetAwaiter().GetResult() : generator?.Invoke() ?? Array.Empty<float>();
            rendering = null;
            return samples;
        }
    }

    /// <summary>Starts making the samples on a worker thread, unless they are made or being made.</summary>
    public void RenderInBackground()
    {
        if (samples != null || rendering != null || generator == null) return;
        rendering = Task.Run(generator);
    }

    /// <summary>Whether <see cref="Samples"/> can be had without waiting.</summary>
    public bool IsReady => samples != null || generator == null || (rendering?.IsCompleted ?? false);

    public override string ToString() => $"AudioClip({Name})";
}

/// <summary>Where sound goes: the desktop's audio device, or nowhere.</summary>
public interface IAudioOut
{
    bool Available { get; }
    void Play(AudioSource s);
    void Pause(AudioSource s);
    void Resume(AudioSource s);
    void Stop(AudioSource s);
    /// <summary>The source's effective volume changed (volume, mute, or the master mute).</summary>
    void Refresh(AudioSource s);
    /// <summary>Once a frame, to keep streams fed.</summary>
    void Update();
}

public sealed class SilentAudioOut : IAudioOut
{
    public bool Available => false;
    public void Play(AudioSource s) { }
    public void Pause(AudioSource s) { }
    public void Resume(AudioSource s) { }
    public void Stop(AudioSource s) { }
    public void Refresh(AudioSource s) { }
    public void Update() { }
}

/// <summary>Keeps the sources' play state and hands it to the output.</summary>
public sealed class AudioSystem
{
    public readonly IAudioOut Output;
    readonly List<AudioSource> sources = new(32);
    bool masterMute;

    internal AudioSystem(IAudioOut output) { this.Output = output; }

    /// <summary>Silences everything (the --mute option) without touching any source's own settings.</summary>
    public bool MuteAll
    {
        get => masterMute;
        set
        {
            if (masterMute == value) return;
            masterMute = value;
            foreach (var s in sources) Output.Refresh(s);
        }
    }

    internal void Register(AudioSource s) => sources.Add(s);
    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void Advance(float dt)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt);
        Output.Update();
    }

    public IReadOnlyList<AudioSource> All => sources;
}

/// <summary>Plays one clip: play, pause, loop, volume, mute. An object may carry several, in order.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    float volume = 1f;
    bool mute;
    public bool Loop;
    public readonly bool PlayOnCreate;
    bool playing;
    bool paused;
    float time;
    /// <summary>How many times Play has been called, for tests.</summary>
    public int PlayCount { get; private set; }

    public float Volume
    {
        get => volume;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == volume) return;
            volume = v;
            Engine.Audio.Output.Refresh(this);
        }
    }

    /// <summary>The player's volume for what this source belongs to (music or effects), 0..1, apart from its own volume.</summary>
    public float Level
    {
        get => level;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == level) return;
            level = v;
            Engine.Audio.Output.Refresh(this);
        }
    }

    float level = 1f;

    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            Engine.Audio.Output.Refresh(this);
        }
    }

    public bool IsPlaying => playing && !paused;
    /// <summary>Playing, but paused: it goes on from where it stopped when unpaused.</summary>
    public bool IsPaused => playing && paused;
    public float PlaybackTime => time;

    /// <summary>What the output should hear: its volume at the player's level, 0 when muted by the source or by the master mute.</summary>
    public float EffectiveVolume => mute || Engine.Audio.MuteAll ? 0f : volume * level;

    protected internal override void OnCreate()
    {
        Engine.Audio.Register(this);
        if (PlayOnCreate) Play();
    }

    protected internal override void OnRemove()
    {
        Engine.Audio.Output.Stop(this);
        Engine.Audio.Unregister(this);
    }

    /// <summary>Plays from the start.</summary>
    public void Play()
    {
        if (Clip == null) return;
        playing = true;
        paused = false;
        time = 0;
        PlayCount++;
        Engine.Audio.Output.Play(this);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        Engine.Audio.Output.Pause(this);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        Engine.Audio.Output.Resume(this);
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        time = 0;
        Engine.Audio.Output.Stop(this);
    }

    internal void Advance(float dt)
    {
        if (!playing || paused || Clip == null) return;
        time += dt;
        if (time >= Clip.Length)
        {
            if (Loop && Clip.Length > 0) time %= Clip.Length;
            else { playing = false; time = 0; }
        }
    }
}
