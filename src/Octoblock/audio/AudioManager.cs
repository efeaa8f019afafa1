using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Audio;

/// <summary>
/// All music and sound effects: the 27 audio sources of one object mapped to named effects, the
/// music of the current journey leg, and the music and sound toggles with their icons.
/// </summary>
public sealed class AudioManager : Component
{
    // The board's combo count, handed in once by the scene that builds the game: a clear in a
    // combo has the combo's own sound instead of the plain one.
    Func<int> comboCount = static () => 0;

    /// <summary>Hands in what this one asks of the game; the scene calls it once, as it builds the game.</summary>
    public void Init(Func<int> comboCount)
    {
        this.comboCount = comboCount;
    }

    /// <summary>The toggle buttons of the settings panel: child 0 shows "on", child 1 "off".</summary>
    public Button? MusicButton, SoundButton;
    /// <summary>The volume sliders of the settings panel.</summary>
    public Slider? MusicSlider, SoundSlider;
    public readonly List<AudioSource> SoundList = new(24);
    public readonly AudioSource?[] ComboSoundArr = new AudioSource?[9];
    public AudioSource? BackgroundMusic { get; private set; }
    public AudioSource? BlockPutDownSound { get; private set; }
    public AudioSource? DestroySound { get; private set; }
    public AudioSource? BlockPickupSound { get; private set; }
    public AudioSource? ButtonSound { get; private set; }
    public AudioSource? GoodSound { get; private set; }
    public AudioSource? GreatSound { get; private set; }
    public AudioSource? ExcellentSound { get; private set; }
    public AudioSource? AmazingSound { get; private set; }
    public AudioSource? UnbelieveableSound { get; private set; }
    public AudioSource? NewRecordSound { get; private set; }
    public AudioSource? GameOverSound { get; private set; }
    public AudioSource? GameStartSound { get; private set; }
    public AudioSource? GameOverNewSound { get; private set; }
    public AudioSource? CollectSound { get; private set; }
    public AudioSource? PlaneSound { get; private set; }

    /// <summary>
    /// Slot numbers follow the order in which GetComponents returns the sources, so reordering them
    /// changes which effect each method plays.
    /// </summary>
    AudioSource?[] roster = Array.Empty<AudioSource?>();

    /// <summary>The three music tracks, by roster index.</summary>
    public const int HomeTrack = 0, AmericaTrack = 1, MexicoTrack = 24;
    /// <summary>
    /// Each track listed here is paused and unlooped before another is chosen; one left out could
    /// play on under the new music.
    /// </summary>
    static readonly int[] musicTracks = { HomeTrack, AmericaTrack, MexicoTrack };

    // What the settings read back for saving, filled afresh on each call.
    readonly bool[] mutes = new bool[2];
    readonly float[] volumes = new float[2];

    public AudioSource? Track(int index) => index >= 0 && index < roster.Length ? roster[index] : null;

    protected internal override void OnCreate()
    {
        var list = new List<AudioSource>();
        Obj.GetComponents(list);
        roster = new AudioSource?[27];
        for (int i = 0; i < roster.Length && i < list.Count; i++) roster[i] = list[i];

        int r = Engine.Random.Whole(0, 9);
        foreach (int t in musicTracks)
        {
            var s = Track(t);
            if (s == null) continue;
            s.Pause();
            s.Loop = false;
        }
        BackgroundMusic = Track(r % 2);
        if (BackgroundMusic != null)
        {
            BackgroundMusic.Loop = true;
            BackgroundMusic.Play();
        }

        BlockPutDownSound = Track(2);
        DestroySound = Track(3);
        BlockPickupSound = Track(4);
        ButtonSound = Track(5);
        GoodSound = Track(6);
        GreatSound = Track(7);
        ExcellentSound = Track(8);
        AmazingSound = Track(9);
        UnbelieveableSound = Track(10);
        for (int i = 0; i < 8; i++) ComboSoundArr[i] = Track(11 + i);
        NewRecordSound = Track(19);
        GameOverSound = Track(20);
        GameStartSound = Track(21);
        GameOverNewSound = Track(22);
        ComboSoundArr[8] = Track(23);
        CollectSound = Track(25);
        PlaneSound = Track(26);

        SoundList.Clear();
        void Add(AudioSource? s) { if (s != null) SoundList.Add(s); }
        Add(BlockPutDownSound); Add(DestroySound); Add(BlockPickupSound); Add(ButtonSound);
        Add(GoodSound); Add(GreatSound); Add(ExcellentSound); Add(AmazingSound); Add(UnbelieveableSound);
        for (int i = 0; i < 9; i++) Add(ComboSoundArr[i]);
        Add(NewRecordSound); Add(GameOverSound); Add(GameStartSound); Add(GameOverNewSound);
        Add(CollectSound); Add(PlaneSound);

        musicLevel = Level(StoreKeys.MusicLevel);
        soundLevel = Level(StoreKeys.SoundLevel);
        ApplyLevels();
        if (MusicSlider != null) { MusicSlider.Value = musicLevel; MusicSlider.OnValueChanged.Add(SetMusicLevel); }
        if (SoundSlider != null) { SoundSlider.Value = soundLevel; SoundSlider.OnValueChanged.Add(SetSoundLevel); }
    }

    // ------------------------------------------------------------------ the player's volumes

    float musicLevel = 1, soundLevel = 1;

    /// <summary>The volumes of the settings sliders, 0..1: music, and every sound effect.</summary>
    public float MusicLevel => musicLevel;
    public float SoundLevel => soundLevel;

    float Level(string key)
    {
        float v = Engine.Store.HasKey(key) ? Engine.Store.GetFloat(key, 1f) : 1f;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>The music slider: kept, and heard at once.</summary>
    public void SetMusicLevel(float v)
    {
        musicLevel = Math.Clamp(v, 0f, 1f);
        Engine.Store.SetFloat(StoreKeys.MusicLevel, musicLevel);
        ApplyLevels();
        if (MusicSlider != null && MusicSlider.Value != musicLevel) MusicSlider.Value = musicLevel;
    }

    /// <summary>The sound slider: kept, and heard at once.</summary>
    public void SetSoundLevel(float v)
    {
        soundLevel = Math.Clamp(v, 0f, 1f);
        Engine.Store.SetFloat(StoreKeys.SoundLevel, soundLevel);
        ApplyLevels();
        if (SoundSlider != null && SoundSlider.Value != soundLevel) SoundSlider.Value = soundLevel;
    }

    void ApplyLevels()
    {
        foreach (int t in musicTracks) { var m = Track(t); if (m != null) m.Level = musicLevel; }
        foreach (var s in SoundList) s.Level = soundLevel;
    }

    static void Play(AudioSource? s) => s?.Play();

    public void PlayBlockPickupSound() => Play(BlockPickupSound);
    public void PlayBlockPutDownSound() => Play(BlockPutDownSound);

    public void PlayDestroySound()
    {
        if (comboCount() <= 1) Play(DestroySound);
    }

    public void PlayComboSound(int i)
    {
        if (i >= 0 && i < ComboSoundArr.Length) Play(ComboSoundArr[i]);
    }

    public void PlayGoodSound() => Play(GoodSound);
    public void PlayGreatSound() => Play(GreatSound);
    public void PlayExcellentSound() => Play(ExcellentSound);
    public void PlayAmazingSound() => Play(AmazingSound);
    public void PlayUnbelieveableSound() => Play(UnbelieveableSound);
    public void PlayNewRecordSound() => Play(NewRecordSound);
    public void PlayGameOverSound() => Play(GameOverSound);
    public void PlayGameOverNewSound() => Play(GameOverNewSound);
    public void PlayGameStartSound() => Play(GameStartSound);
    public void PlayButtonSound() => Play(ButtonSound);
    public void PlayCollectSound() => Play(CollectSound);
    public void PlayPlaneSound() => Play(PlaneSound);

    // ------------------------------------------------------------------ settings

    static void ShowIcon(Button? b, bool on)
    {
        if (b == null || b.Obj.ChildCount < 2) return;
        b.Obj.GetChild(0).SetActive(on);
        b.Obj.GetChild(1).SetActive(!on);
    }

    public void MuteMusic()
    {
        if (BackgroundMusic != null) BackgroundMusic.Mute = true;
        ShowIcon(MusicButton, false);
    }

    public void UnmuteMusic()
    {
        if (BackgroundMusic != null) BackgroundMusic.Mute = false;
        ShowIcon(MusicButton, true);
    }

    public void MuteSound()
    {
        float v = BlockPutDownSound?.Volume ?? 1f;
        if (DestroySound != null) DestroySound.Volume = v;
        foreach (var s in SoundList) s.Volume = v;
        if (BlockPutDownSound != null) BlockPutDownSound.Mute = true;
        if (DestroySound != null) DestroySound.Mute = true;
        foreach (var s in SoundList) s.Mute = true;
        ShowIcon(SoundButton, false);
    }

    public void UnmuteSound()
    {
        if (BlockPutDownSound != null) BlockPutDownSound.Mute = false;
        if (DestroySound != null) DestroySound.Mute = false;
        foreach (var s in SoundList) s.Mute = false;
        ShowIcon(SoundButton, true);
    }

    public void ChangeMusicVolume(float v)
    {
        if (v < 0) v = 0;
        if (BackgroundMusic != null) BackgroundMusic.Volume = v;
        if (v == 0) MuteMusic();
        else if (BackgroundMusic != null && BackgroundMusic.Mute) UnmuteMusic();
    }

    public void ChangeSoundVolume(float v)
    {
        if (v < 0) v = 0;
        if (BlockPutDownSound != null) BlockPutDownSound.Volume = v;
        if (DestroySound != null) DestroySound.Volume = v;
        foreach (var s in SoundList) s.Volume = v;
        if (v == 0) MuteSound();
        else if (BlockPutDownSound != null && BlockPutDownSound.Mute) UnmuteSound();
    }

    /// <summary>The settings toggles: 0 music, 1 sound.</summary>
    public void OnSliderButtonClick(int i)
    {
        if (i == 0)
        {
            if (BackgroundMusic != null) BackgroundMusic.Volume = 1;
            if (BackgroundMusic != null && !BackgroundMusic.Mute) MuteMusic(); else UnmuteMusic();
        }
        else if (i == 1)
        {
            if (BlockPutDownSound != null) BlockPutDownSound.Volume = 1;
            if (BlockPutDownSound != null && !BlockPutDownSound.Mute) MuteSound(); else UnmuteSound();
        }
    }

    /// <summary>[0] music muted, [1] sound muted. The same array is filled again by every call.</summary>
    public bool[] GetAudioMutes()
    {
        mutes[0] = BackgroundMusic?.Mute ?? false;
        mutes[1] = BlockPutDownSound?.Mute ?? false;
        return mutes;
    }

    /// <summary>[0] music volume, [1] sound volume. The same array is filled again by every call.</summary>
    public float[] GetAudioVolumes()
    {
        volumes[0] = BackgroundMusic?.Volume ?? 1f;
        volumes[1] = BlockPutDownSound?.Volume ?? 1f;
        return volumes;
    }

    /// <summary>Switches the music to the track of the current journey leg, from its beginning.</summary>
    public void PlayBgByCountry()
    {
        int s = Engine.Store.GetInt(StoreKeys.CurTargetState);
        // The music toggle belongs to the music, not to one tune: the next tune keeps it.
        bool muted = BackgroundMusic != null && BackgroundMusic.Mute;
        foreach (int t in musicTracks)
        {
            var src = Track(t);
            if (src == null) continue;
            src.Pause();
            src.Loop = false;
        }
        if (s >= 0 && s <= 3) BackgroundMusic = Track(HomeTrack);
        else if (s >= 4 && s <= 9) BackgroundMusic = Track(AmericaTrack);
        else if (s >= 10) BackgroundMusic = Track(MexicoTrack);
        var m = BackgroundMusic;
        if (m == null) return;
        m.Loop = true;
        m.Volume = 1;
        m.Play();
        if (muted) MuteMusic(); else UnmuteMusic();
    }
}

/// <summary>A hidden debug panel with a value slider, opened by a tap counter.</summary>
public sealed class SliderOpt : Component
{
    public Text? SliderValText;
    public int ColorEggClickCount { get; private set; }
    public bool IsDebug;
    public Slider? Slider;

    protected internal override void OnStart()
    {
        Obj.LocalScale = System.Numerics.Vector3.Zero;
        SetSliderVal();
    }

    public void SetSliderVal()
    {
        if (SliderValText != null && Slider != null)
            SliderValText.Content = Slider.Value.ToString(System.Globalization.CultureInfo.CurrentCulture);
    }

    public void CloseSelf() => Obj.LocalScale = System.Numerics.Vector3.Zero;

    public void ShowColorEgg()
    {
        int n = ColorEggClickCount;
        ColorEggClickCount++;
        if (n == 19)
        {
            CloseSelf();
            ColorEggClickCount = 0;
        }
        else if (n == 9 && IsDebug) Obj.LocalScale = System.Numerics.Vector3.One;
    }
}
