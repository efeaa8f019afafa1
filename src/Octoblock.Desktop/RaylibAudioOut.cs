using System.Runtime.InteropServices;
using Octoblock.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Desktop;

/// <summary>
/// Plays the game's audio sources on the sound card: short clips as sounds, long ones (the
/// music) as streams so that they loop without a gap. The clips are synthesised on worker
/// threads while the first frames draw; a play asked for before its clip is ready waits for it
/// (<see cref="DeferredPlays"/>).
/// </summary>
public sealed unsafe class RaylibAudioOut : IAudioOut, DeferredPlays.IPlayer, IDisposable
{
    const float StreamAbove = 4f;

    sealed class Voice
    {
        public bool Stream;
        public Sound Sound;
        public Music Music;
        public GCHandle Pin;
        public bool Playing;
    }

    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<(AudioSource src, Voice v)> streams = new();
    readonly List<AudioSource> toLoad = new();
    readonly DeferredPlays deferred = new();

    public bool Available => true;

    /// <summary>
    /// Starts synthesising every source's clip on worker threads; each is loaded onto the sound
    /// card in a later frame, once it is ready, so that no play stalls a frame.
    /// </summary>
    public void Prepare(IEnumerable<AudioSource> sources)
    {
        foreach (var s in sources)
        {
            if (s.Clip == null) continue;
            s.Clip.RenderInBackground();
            toLoad.Add(s);
        }
    }

    /// <summary>The source's voice, loaded now if its clip is ready; null while it is not.</summary>
    Voice? Get(AudioSource s)
    {
        if (voices.TryGetValue(s, out var v)) return v;
        if (s.Clip == null || !s.Clip.IsReady) return null;
        var wav = Wav.Encode(s.Clip.Samples, s.Clip.SampleRate);
        v = new Voice();
        var ext = ".wav"u8;
        sbyte* type = stackalloc sbyte[5];
        for (int i = 0; i < 4; i++) type[i] = (sbyte)ext[i];
        type[4] = 0;
        if (s.Clip.Length > StreamAbove)
        {
            // The stream reads from the bytes for as long as it plays: keep them pinned.
            v.Stream = true;
            v.Pin = GCHandle.Alloc(wav, GCHandleType.Pinned);
            v.Music = LoadMusicStreamFromMemory(type, (byte*)v.Pin.AddrOfPinnedObject(), wav.Length);
            streams.Add((s, v));
        }
        else
        {
            fixed (byte* p = wav)
            {
                var w = LoadWaveFromMemory(type, p, wav.Length);
                v.Sound = LoadSoundFromWave(w);
                UnloadWave(w);
            }
        }
        voices[s] = v;
        return v;
    }

    public void Play(AudioSource s)
    {
        var v = Get(s);
        if (v == null)
        {
            if (s.Clip == null) return;
            // A clip nobody prepared starts now; the play waits for it.
            s.Clip.RenderInBackground();
            deferred.Add(s);
            return;
        }
        Refresh(s);
        if (v.Stream)
        {
            StopMusicStream(v.Music);
            v.Music.Looping = s.Loop;
            PlayMusicStream(v.Music);
            v.Playing = true;
        }
        else
        {
            StopSound(v.Sound);
            PlaySound(v.Sound);
        }
    }

    public void Pause(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v)) return;
        if (v.Stream) { PauseMusicStream(v.Music); v.Playing = false; } else PauseSound(v.Sound);
    }

    public void Resume(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v)) return;
        if (v.Stream) { ResumeMusicStream(v.Music); v.Playing = true; } else ResumeSound(v.Sound);
    }

    public void Stop(AudioSource s)
    {
        deferred.Remove(s);
        if (!voices.TryGetValue(s, out var v)) return;
        if (v.Stream) { StopMusicStream(v.Music); v.Playing = false; } else StopSound(v.Sound);
    }

    public void Refresh(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v)) return;
        float vol = s.EffectiveVolume;
        if (v.Stream) SetMusicVolume(v.Music, vol); else SetSoundVolume(v.Sound, vol);
    }

    public void Update()
    {
        if (deferred.Count > 0) deferred.Poll(this);
        // One clip a frame onto the sound card, as they become ready.
        for (int i = 0; i < toLoad.Count; i++)
        {
            var s = toLoad[i];
            if (s.Clip != null && !s.Clip.IsReady) continue;
            toLoad.RemoveAt(i);
            Get(s);
            break;
        }
        for (int i = 0; i < streams.Count; i++)
        {
            var (src, v) = streams[i];
            if (!v.Playing) continue;
            v.Music.Looping = src.Loop;
            UpdateMusicStream(v.Music);
            if (!src.Loop && !IsMusicStreamPlaying(v.Music)) v.Playing = false;
        }
    }

    void DeferredPlays.IPlayer.Start(AudioSource s) => Play(s);

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            if (v.Stream) { UnloadMusicStream(v.Music); v.Pin.Free(); }
            else UnloadSound(v.Sound);
        }
        voices.Clear();
        streams.Clear();
    }
}

/// <summary>
/// Plays asked for while their clip was still being synthesised. Each starts once its clip is
/// ready if its source is still playing by then (the game's clock runs the source's time on as if
/// it sounded); a source that stopped or ran out meanwhile is dropped quietly. A paused one waits.
/// </summary>
public sealed class DeferredPlays
{
    public interface IPlayer
    {
        void Start(AudioSource s);
    }

    readonly List<AudioSource> waiting = new();

    public int Count => waiting.Count;

    public void Add(AudioSource s)
    {
        if (!waiting.Contains(s)) waiting.Add(s);
    }

    public void Remove(AudioSource s) => waiting.Remove(s);

    /// <summary>Starts the plays whose clips are ready now and forgets those that are over.</summary>
    public void Poll(IPlayer player)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var s = waiting[i];
            if (s.IsPaused) continue;
            if (!s.IsPlaying || s.Clip == null) { waiting.RemoveAt(i); continue; }
            if (!s.Clip.IsReady) continue;
            waiting.RemoveAt(i);
            player.Start(s);
        }
    }
}

/// <summary>Mono float samples to a 16-bit PCM WAV file in memory.</summary>
public static class Wav
{
    public static byte[] Encode(float[] samples, int rate)
    {
        int dataLen = samples.Length * 2;
        var b = new byte[44 + dataLen];
        void U32(int at, uint v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24); }
        void U16(int at, ushort v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); }
        "RIFF"u8.CopyTo(b.AsSpan(0));
        U32(4, (uint)(36 + dataLen));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        U32(16, 16);
        U16(20, 1);
        U16(22, 1);
        U32(24, (uint)rate);
        U32(28, (uint)(rate * 2));
        U16(32, 2);
        U16(34, 16);
        "data"u8.CopyTo(b.AsSpan(36));
        U32(40, (uint)dataLen);
        for (int i = 0; i < samples.Length; i++)
        {
            float f = Math.Clamp(samples[i], -1f, 1f);
            short v = (short)MathF.Round(f * 32767f);
            b[44 + i * 2] = (byte)v;
            b[45 + i * 2] = (byte)(v >> 8);
        }
        return b;
    }
}
