using System.Runtime.InteropServices;
using Octoblock.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Desktop;

/// <summary>
/// Plays the game's audio sources on the sound card: short clips as sounds, long ones (the
/// music) as streams so that they loop without a gap.
/// </summary>
public sealed unsafe class RaylibAudioOut : IAudioOut, IDisposable
{
    const float StreamAbove = 4f;

    sealed class Voice
    {
        public bool stream;
        public Sound sound;
        public Music music;
        public GCHandle pin;
        public bool playing;
    }

    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<(AudioSource src, Voice v)> streams = new();

    public bool available => true;

    /// <summary>Loads every source's clip now, so that the first play does not stall a frame.</summary>
    public void Preload(IEnumerable<AudioSource> sources)
    {
        foreach (var s in sources) Get(s);
    }

    Voice? Get(AudioSource s)
    {
        if (voices.TryGetValue(s, out var v)) return v;
        if (s.clip == null) return null;
        var wav = Wav.Encode(s.clip.Samples, s.clip.sampleRate);
        v = new Voice();
        var ext = ".wav"u8;
        sbyte* type = stackalloc sbyte[5];
        for (int i = 0; i < 4; i++) type[i] = (sbyte)ext[i];
        type[4] = 0;
        if (s.clip.length > StreamAbove)
        {
            // The stream reads from the bytes for as long as it plays: keep them pinned.
            v.stream = true;
            v.pin = GCHandle.Alloc(wav, GCHandleType.Pinned);
            v.music = LoadMusicStreamFromMemory(type, (byte*)v.pin.AddrOfPinnedObject(), wav.Length);
            streams.Add((s, v));
        }
        else
        {
            fixed (byte* p = wav)
            {
                var w = LoadWaveFromMemory(type, p, wav.Length);
                v.sound = LoadSoundFromWave(w);
                UnloadWave(w);
            }
        }
        voices[s] = v;
        return v;
    }

    public void Play(AudioSource s)
    {
        var v = Get(s);
        if (v == null) return;
        Refresh(s);
        if (v.stream)
        {
            StopMusicStream(v.music);
            v.music.Looping = s.loop;
            PlayMusicStream(v.music);
            v.playing = true;
        }
        else
        {
            StopSound(v.sound);
            PlaySound(v.sound);
        }
    }

    public void Pause(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v)) return;
        if (v.stream) { PauseMusicStream(v.music); v.playing = false; } else PauseSound(v.sound);
    }

    public void Resume(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v)) return;
        if (v.stream) { ResumeMusicStream(v.music); v.playing = true; } else ResumeSound(v.sound);
    }

    public void Stop(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v)) return;
        if (v.stream) { StopMusicStream(v.music); v.playing = false; } else StopSound(v.sound);
    }

    public void Refresh(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v)) return;
        float vol = s.effectiveVolume;
        if (v.stream) SetMusicVolume(v.music, vol); else SetSoundVolume(v.sound, vol);
    }

    public void Update()
    {
        for (int i = 0; i < streams.Count; i++)
        {
            var (src, v) = streams[i];
            if (!v.playing) continue;
            v.music.Looping = src.loop;
            UpdateMusicStream(v.music);
            if (!src.loop && !IsMusicStreamPlaying(v.music)) v.playing = false;
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            if (v.stream) { UnloadMusicStream(v.music); v.pin.Free(); }
            else UnloadSound(v.sound);
        }
        voices.Clear();
        streams.Clear();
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
