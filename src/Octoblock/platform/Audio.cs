namespace Octoblock.Platform;

/// <summary>
/// A sound: mono samples made by a generator, with its length known up front. The samples are
/// made the first time they are asked for, or ahead of that on a worker thread
/// (<see cref="RenderInBackground"/>), so that an audio output can start while they are made.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    public readonly float length;
    readonly Func<float[]>? generator;
    float[]? samples;
    Task<float[]>? rendering;
    /// <summary>Set by the audio output that loaded the clip.</summary>
    public object? hostHandle;

    public AudioClip(string name, float lengthSeconds, int sampleRate, Func<float[]>? generator)
    {
        this.name = name;
        length = lengthSeconds;
        this.sampleRate = sampleRate;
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
    public bool isReady => samples != null || generator == null || (rendering?.IsCompleted ?? false);

    public override string ToString() => $"AudioClip({name})";
}

/// <summary>Where sound goes: the desktop's audio device, or nowhere.</summary>
public interface IAudioOut
{
    bool available { get; }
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
    public bool available => false;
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
    public readonly IAudioOut output;
    readonly List<AudioSource> sources = new(32);
    bool masterMute;

    internal AudioSystem(IAudioOut output) { this.output = output; }

    /// <summary>Silences everything (the --mute option) without touching any source's own settings.</summary>
    public bool muteAll
    {
        get => masterMute;
        set
        {
            if (masterMute == value) return;
            masterMute = value;
            foreach (var s in sources) output.Refresh(s);
        }
    }

    internal void Register(AudioSource s) => sources.Add(s);
    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void Advance(float dt)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt);
        output.Update();
    }

    public IReadOnlyList<AudioSource> all => sources;
}

/// <summary>Plays one clip: play, pause, loop, volume, mute. An object may carry several, in order.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    float _volume = 1f;
    bool _mute;
    public bool loop;
    public bool playOnCreate;
    bool playing;
    bool paused;
    float time;
    /// <summary>How many times Play has been called, for tests.</summary>
    public int playCount { get; private set; }

    public float volume
    {
        get => _volume;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == _volume) return;
            _volume = v;
            engine.audio.output.Refresh(this);
        }
    }

    /// <summary>The player's volume for what this source belongs to (music or effects), 0..1, apart from its own volume.</summary>
    public float level
    {
        get => _level;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == _level) return;
            _level = v;
            engine.audio.output.Refresh(this);
        }
    }

    float _level = 1f;

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            engine.audio.output.Refresh(this);
        }
    }

    public bool isPlaying => playing && !paused;
    /// <summary>Playing, but paused: it goes on from where it stopped when unpaused.</summary>
    public bool isPaused => playing && paused;
    public float playbackTime => time;

    /// <summary>What the output should hear: its volume at the player's level, 0 when muted by the source or by the master mute.</summary>
    public float effectiveVolume => _mute || engine.audio.muteAll ? 0f : _volume * _level;

    protected internal override void OnCreate()
    {
        engine.audio.Register(this);
        if (playOnCreate) Play();
    }

    protected internal override void OnRemove()
    {
        engine.audio.output.Stop(this);
        engine.audio.Unregister(this);
    }

    /// <summary>Plays from the start.</summary>
    public void Play()
    {
        if (clip == null) return;
        playing = true;
        paused = false;
        time = 0;
        playCount++;
        engine.audio.output.Play(this);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        engine.audio.output.Pause(this);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        engine.audio.output.Resume(this);
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        time = 0;
        engine.audio.output.Stop(this);
    }

    internal void Advance(float dt)
    {
        if (!playing || paused || clip == null) return;
        time += dt;
        if (time >= clip.length)
        {
            if (loop && clip.length > 0) time %= clip.length;
            else { playing = false; time = 0; }
        }
    }
}
