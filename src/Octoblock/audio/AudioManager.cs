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
    public Button? musicButton, soundButton;
    /// <summary>The volume sliders of the settings panel.</summary>
    public Slider? musicSlider, soundSlider;
    public readonly List<AudioSource> soundList = new(24);
    public readonly AudioSource?[] comboSoundArr = new AudioSource?[9];
    public AudioSource? backgroundMusic;
    public AudioSource? blockPutDownSound, destroySound, blockPickupSound, btnSESound;
    public AudioSource? goodSound, greatSound, excellentSound, amazingSound, unbelieveableSound;
    public AudioSource? newRecordSound, gameOverSound, gameStartSound, gameOverNewSound;
    public AudioSource? collectSound, planeSound;

    AudioSource?[] roster = Array.Empty<AudioSource?>();

    /// <summary>The three music tracks, by roster index.</summary>
    public const int HomeTrack = 0, AmericaTrack = 1, MexicoTrack = 24;
    static readonly int[] musicTracks = { HomeTrack, AmericaTrack, MexicoTrack };

    // What the settings read back for saving, filled afresh on each call.
    readonly bool[] mutes = new bool[2];
    readonly float[] volumes = new float[2];

    public AudioSource? Track(int index) => index >= 0 && index < roster.Length ? roster[index] : null;

    protected internal override void OnCreate()
    {
        var list = new List<AudioSource>();
        obj.GetComponents(list);
        roster = new AudioSource?[27];
        for (int i = 0; i < roster.Length && i < list.Count; i++) roster[i] = list[i];

        int r = engine.random.Whole(0, 9);
        foreach (int t in musicTracks)
        {
            var s = Track(t);
            if (s == null) continue;
            s.Pause();
            s.loop = false;
        }
        backgroundMusic = Track(r % 2);
        if (backgroundMusic != null)
        {
            backgroundMusic.loop = true;
            backgroundMusic.Play();
        }

        blockPutDownSound = Track(2);
        destroySound = Track(3);
        blockPickupSound = Track(4);
        btnSESound = Track(5);
        goodSound = Track(6);
        greatSound = Track(7);
        excellentSound = Track(8);
        amazingSound = Track(9);
        unbelieveableSound = Track(10);
        for (int i = 0; i < 8; i++) comboSoundArr[i] = Track(11 + i);
        newRecordSound = Track(19);
        gameOverSound = Track(20);
        gameStartSound = Track(21);
        gameOverNewSound = Track(22);
        comboSoundArr[8] = Track(23);
        collectSound = Track(25);
        planeSound = Track(26);

        soundList.Clear();
        void Add(AudioSource? s) { if (s != null) soundList.Add(s); }
        Add(blockPutDownSound); Add(destroySound); Add(blockPickupSound); Add(btnSESound);
        Add(goodSound); Add(greatSound); Add(excellentSound); Add(amazingSound); Add(unbelieveableSound);
        for (int i = 0; i < 9; i++) Add(comboSoundArr[i]);
        Add(newRecordSound); Add(gameOverSound); Add(gameStartSound); Add(gameOverNewSound);
        Add(collectSound); Add(planeSound);

        musicLevel = Level(StoreKeys.MusicLevel);
        soundLevel = Level(StoreKeys.SoundLevel);
        ApplyLevels();
        if (musicSlider != null) { musicSlider.value = musicLevel; musicSlider.onValueChanged.Add(SetMusicLevel); }
        if (soundSlider != null) { soundSlider.value = soundLevel; soundSlider.onValueChanged.Add(SetSoundLevel); }
    }

    // ------------------------------------------------------------------ the player's volumes

    float musicLevel = 1, soundLevel = 1;

    /// <summary>The volumes of the settings sliders, 0..1: music, and every sound effect.</summary>
    public float MusicLevel => musicLevel;
    public float SoundLevel => soundLevel;

    float Level(string key)
    {
        float v = engine.store.HasKey(key) ? engine.store.GetFloat(key, 1f) : 1f;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>The music slider: kept, and heard at once.</summary>
    public void SetMusicLevel(float v)
    {
        musicLevel = Math.Clamp(v, 0f, 1f);
        engine.store.SetFloat(StoreKeys.MusicLevel, musicLevel);
        ApplyLevels();
        if (musicSlider != null && musicSlider.value != musicLevel) musicSlider.value = musicLevel;
    }

    /// <summary>The sound slider: kept, and heard at once.</summary>
    public void SetSoundLevel(float v)
    {
        soundLevel = Math.Clamp(v, 0f, 1f);
        engine.store.SetFloat(StoreKeys.SoundLevel, soundLevel);
        ApplyLevels();
        if (soundSlider != null && soundSlider.value != soundLevel) soundSlider.value = soundLevel;
    }

    void ApplyLevels()
    {
        foreach (int t in musicTracks) { var m = Track(t); if (m != null) m.level = musicLevel; }
        foreach (var s in soundList) s.level = soundLevel;
    }

    static void Play(AudioSource? s) => s?.Play();

    public void PlayBlockPickupSound() => Play(blockPickupSound);
    public void PlayBlockPutDownSound() => Play(blockPutDownSound);

    public void PlayDestroySound()
    {
        if (comboCount() <= 1) Play(destroySound);
    }

    public void PlayComboSound(int i)
    {
        if (i >= 0 && i < comboSoundArr.Length) Play(comboSoundArr[i]);
    }

    public void PlayGoodSound() => Play(goodSound);
    public void PlayGreatSound() => Play(greatSound);
    public void PlayExcellentSound() => Play(excellentSound);
    public void PlayAmazingSound() => Play(amazingSound);
    public void PlayUnbelieveableSound() => Play(unbelieveableSound);
    public void PlayNewRecordSound() => Play(newRecordSound);
    public void PlayGameOverSound() => Play(gameOverSound);
    public void PlayGameOverNewSound() => Play(gameOverNewSound);
    public void PlayGameStartSound() => Play(gameStartSound);
    public void PlayBtnSESound() => Play(btnSESound);
    public void PlayCollectSound() => Play(collectSound);
    public void PlayPlaneSound() => Play(planeSound);

    // ------------------------------------------------------------------ settings

    static void ShowIcon(Button? b, bool on)
    {
        if (b == null || b.obj.childCount < 2) return;
        b.obj.GetChild(0).SetActive(on);
        b.obj.GetChild(1).SetActive(!on);
    }

    public void MuteMusic()
    {
        if (backgroundMusic != null) backgroundMusic.mute = true;
        ShowIcon(musicButton, false);
    }

    public void UnmuteMusic()
    {
        if (backgroundMusic != null) backgroundMusic.mute = false;
        ShowIcon(musicButton, true);
    }

    public void MuteSound()
    {
        float v = blockPutDownSound?.volume ?? 1f;
        if (destroySound != null) destroySound.volume = v;
        foreach (var s in soundList) s.volume = v;
        if (blockPutDownSound != null) blockPutDownSound.mute = true;
        if (destroySound != null) destroySound.mute = true;
        foreach (var s in soundList) s.mute = true;
        ShowIcon(soundButton, false);
    }

    public void UnmuteSound()
    {
        if (blockPutDownSound != null) blockPutDownSound.mute = false;
        if (destroySound != null) destroySound.mute = false;
        foreach (var s in soundList) s.mute = false;
        ShowIcon(soundButton, true);
    }

    public void ChangeMusicVolume(float v)
    {
        if (v < 0) v = 0;
        if (backgroundMusic != null) backgroundMusic.volume = v;
        if (v == 0) MuteMusic();
        else if (backgroundMusic != null && backgroundMusic.mute) UnmuteMusic();
    }

    public void ChangeSoundVolume(float v)
    {
        if (v < 0) v = 0;
        if (blockPutDownSound != null) blockPutDownSound.volume = v;
        if (destroySound != null) destroySound.volume = v;
        foreach (var s in soundList) s.volume = v;
        if (v == 0) MuteSound();
        else if (blockPutDownSound != null && blockPutDownSound.mute) UnmuteSound();
    }

    /// <summary>The settings toggles: 0 music, 1 sound.</summary>
    public void OnSliderButtonClick(int i)
    {
        if (i == 0)
        {
            if (backgroundMusic != null) backgroundMusic.volume = 1;
            if (backgroundMusic != null && !backgroundMusic.mute) MuteMusic(); else UnmuteMusic();
        }
        else if (i == 1)
        {
            if (blockPutDownSound != null) blockPutDownSound.volume = 1;
            if (blockPutDownSound != null && !blockPutDownSound.mute) MuteSound(); else UnmuteSound();
        }
    }

    /// <summary>[0] music muted, [1] sound muted. The same array is filled again by every call.</summary>
    public bool[] GetAudioMutes()
    {
        mutes[0] = backgroundMusic?.mute ?? false;
        mutes[1] = blockPutDownSound?.mute ?? false;
        return mutes;
    }

    /// <summary>[0] music volume, [1] sound volume. The same array is filled again by every call.</summary>
    public float[] GetAudioVolumes()
    {
        volumes[0] = backgroundMusic?.volume ?? 1f;
        volumes[1] = blockPutDownSound?.volume ?? 1f;
        return volumes;
    }

    /// <summary>Switches the music to the track of the current journey leg, from its beginning.</summary>
    public void playBgByCountry()
    {
        int s = engine.store.GetInt(StoreKeys.CurTargeState);
        // The music toggle belongs to the music, not to one tune: the next tune keeps it.
        bool muted = backgroundMusic != null && backgroundMusic.mute;
        foreach (int t in musicTracks)
        {
            var src = Track(t);
            if (src == null) continue;
            src.Pause();
            src.loop = false;
        }
        if (s >= 0 && s <= 3) backgroundMusic = Track(HomeTrack);
        else if (s >= 4 && s <= 9) backgroundMusic = Track(AmericaTrack);
        else if (s >= 10) backgroundMusic = Track(MexicoTrack);
        var m = backgroundMusic;
        if (m == null) return;
        m.loop = true;
        m.volume = 1;
        m.Play();
        if (muted) MuteMusic(); else UnmuteMusic();
    }
}

/// <summary>A hidden debug panel with a value slider, opened by a tap counter.</summary>
public sealed class SliderOpt : Component
{
    public Text? sliderValText;
    public int colorEggClickCount;
    public bool isDebug;
    public Slider? slider;

    protected internal override void OnStart()
    {
        obj.localScale = System.Numerics.Vector3.Zero;
        setSliderVal();
    }

    public void setSliderVal()
    {
        if (sliderValText != null && slider != null)
            sliderValText.text = slider.value.ToString(System.Globalization.CultureInfo.CurrentCulture);
    }

    public void closeSelf() => obj.localScale = System.Numerics.Vector3.Zero;

    public void showColorEgg()
    {
        int n = colorEggClickCount;
        colorEggClickCount++;
        if (n == 19)
        {
            closeSelf();
            colorEggClickCount = 0;
        }
        else if (n == 9 && isDebug) obj.localScale = System.Numerics.Vector3.One;
    }
}
