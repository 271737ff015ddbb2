using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt game's settings panel (one per scene, in the menu and in the race): music and
/// sound-effect volumes in steps of 0.1, the graphics and controls choices, the privacy-policy link
/// and the one-shot sounds other components play through <see cref="instance"/>. The volumes are
/// edited in <see cref="music_temp"/> and <see cref="sfx_temp"/> and stored by
/// <see cref="saveMusicSfxValue"/>; the clips are made in code.
/// </summary>
public partial class Settings_Manager : Component
{
    public const string SfxKey = "Sfx";
    public const string MusicKey = "Music";
    public const string GraphicsKey = "Graphics";
    public const string ControlsKey = "Controls";
    public const float DefaultMusic = 0.35f;
    public const int VolumeSteps = 10;
    public const string DefaultPrivacyPolicyUrl = "https://lanesplit.example/privacy";

    private static Settings_Manager? live;

    static Settings_Manager()
    {
        Engine.Engine.RegisterStaticReset(static () => live = null);
    }

#pragma warning disable IDE1006 // the names other components call them by
    /// <summary>The live settings of the scene, or null when the scene has none (callers use <c>?.</c>).</summary>
    public static Settings_Manager? instance
    {
        get => live.IsAlive() ? live : null;
        set => live = value;
    }
#pragma warning restore IDE1006

    public GlobalManager? globalManager;
    /// <summary>The volume steps: ten images each, the first <c>steps</c> take the selected look.</summary>
    public Image[] sfxImages = [], musicImages = [];
    public Sprite? selected_sound_sprite, unselected_sound_sprite;
    public Color selectedSoundColor = new(1f, 0.72f, 0.12f), unselectedSoundColor = new(0.25f, 0.26f, 0.3f);
    public Image[] graphicsImages = [];
    public Sprite? selected_graphics_sprite, unselected_graphics_sprite;
    public Color selectedGraphicsColor = new(1f, 0.72f, 0.12f), unselectedGraphicsColor = new(0.2f, 0.45f, 0.85f);
    public Image[] ControlsImages = [];
    public Color selectedColor = new(1f, 0.72f, 0.12f), unselectedColor = new(0.2f, 0.45f, 0.85f);
    /// <summary>The steps shown.</summary>
    public int music_volume, sfx_volume;
    /// <summary>The saved volumes.</summary>
    public float sfxvolume = 1f, musicvolume = DefaultMusic;
    /// <summary>The volumes being edited.</summary>
    public float music_temp = DefaultMusic, sfx_temp = 1f;
    /// <summary>The panel's tabs; <see cref="OpenPanal"/> shows one at a time.</summary>
    public GameObject[] settingPanals = [];
    public AudioSource? musicSource, sfxSource;
    public AudioClip? ButtonClick, AirWrench, RewardButton, PanalOpen, Gift, cardMove, cardFade, carUnlock;
    /// <summary>The maker's privacy-policy page.</summary>
    public string privacyPolicyUrl = DefaultPrivacyPolicyUrl;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        if (!sfxSource.IsAlive()) sfxSource = StuntSounds.AddSource(GameObject, loop: false);
        ButtonClick ??= StuntSounds.Click;
        AirWrench ??= StuntSounds.AirWrench;
        RewardButton ??= StuntSounds.Reward;
        PanalOpen ??= StuntSounds.PanelSwitch;
        Gift ??= StuntSounds.Gift;
        cardMove ??= StuntSounds.CardMove;
        cardFade ??= StuntSounds.CardFade;
        carUnlock ??= StuntSounds.CarUnlock;
    }

    protected override void OnEnable()
    {
        instance = this;
        if (!Prefs.HasKey(SfxKey))
        {
            Prefs.SetFloat(SfxKey, 1f);
            Prefs.SetFloat(MusicKey, DefaultMusic);
            Prefs.SetInt(GraphicsKey, 1);
            Prefs.SetInt(ControlsKey, 1);
        }
        sfx_temp = sfxvolume = StoredVolume(SfxKey, 1f);
        music_temp = musicvolume = StoredVolume(MusicKey, DefaultMusic);
        ShowMusic();
        ShowSfx();
        SelectGraphicsSetting(Prefs.GetInt(GraphicsKey, 1));
        SelectControls(Prefs.GetInt(ControlsKey, 1));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this)) live = null;
    }

    /// <summary>A stored volume within 0..1; a value that is not a number is logged and replaced by the default.</summary>
    public static float StoredVolume(string key, float fallback)
    {
        float v = Prefs.GetFloat(key, fallback);
        if (float.IsFinite(v)) return Math.Clamp(v, 0f, 1f);
        Log.Warn($"Stunt settings: the stored {key} volume is not a number; using {fallback}");
        return fallback;
    }

    /// <summary>The steps a volume shows: its tenths, rounding errors of the 0.1 steps forgiven.</summary>
    public static int StepsOf(float volume) => Math.Clamp((int)MathF.Floor(volume * VolumeSteps + 1e-3f), 0, VolumeSteps);

    // ---- volumes ----

    public void AddMusic()
    {
        if (music_temp < 1f) music_temp = MathF.Min(1f, music_temp + 0.1f);
        ShowMusic();
        PlayBtnClick();
    }

    public void minusMusic()
    {
        music_temp = music_temp > 0.1f ? music_temp - 0.1f : 0f;
        ShowMusic();
        PlayBtnClick();
    }

    public void AddSfx()
    {
        if (sfx_temp < 1f) sfx_temp = MathF.Min(1f, sfx_temp + 0.1f);
        ShowSfx();
        PlayBtnClick();
    }

    public void minusSfx()
    {
        sfx_temp = sfx_temp > 0f ? MathF.Max(0f, sfx_temp - 0.1f) : 0f;
        ShowSfx();
        PlayBtnClick();
    }

    /// <summary>Stores the edited volumes; in a live race the car's sounds and the race audio take the new effects volume.</summary>
    public void saveMusicSfxValue()
    {
        sfxvolume = sfx_temp;
        musicvolume = music_temp;
        Prefs.SetFloat(MusicKey, music_temp);
        Prefs.SetFloat(SfxKey, sfx_temp);
        ShowMusic();
        ShowSfx();
        var g = globalManager ?? GlobalManager.Shared;
        if (g.activeScene == ActiveScene.GamePlay && GameManager.Instance is { } gm && gm.IsAlive())
        {
            if (gm.PlayerCar.IsAlive()) gm.PlayerCar!.SendMessage("ChangeSFXVolumes");
            if (gm.Audio.IsAlive()) gm.Audio!.SendMessage("ChangeSFXVolumes");
        }
    }

    private void ShowMusic() => music_volume = ShowVolume(music_temp, musicImages, musicSource);

    private void ShowSfx() => sfx_volume = ShowVolume(sfx_temp, sfxImages, sfxSource);

    private int ShowVolume(float volume, Image[] images, AudioSource? source)
    {
        int steps = StepsOf(volume);
        if (source.IsAlive()) source!.Volume = volume;
        for (int i = 0; i < images.Length; i++) Look(images[i], i < steps, selected_sound_sprite, unselected_sound_sprite, selectedSoundColor, unselectedSoundColor);
        return steps;
    }

    private static void Look(Image? image, bool selected, Sprite? on, Sprite? off, Color onColor, Color offColor)
    {
        if (image is null) return;
        if ((selected ? on : off) is { } s) image.Sprite = s;
        image.Color = selected ? onColor : offColor;
    }

    // ---- graphics, controls, tabs, link ----

    /// <summary>Highlights graphics button <paramref name="i"/> and stores it; the engine's quality is left alone.</summary>
    public void SelectGraphicsSetting(int i)
    {
        if (graphicsImages.Length == 0) return;
        if (i < 0 || i >= graphicsImages.Length)
        {
            Log.Warn($"Stunt settings: no graphics choice {i}; using 1");
            i = Math.Min(1, graphicsImages.Length - 1);
        }
        for (int k = 0; k < graphicsImages.Length; k++) Look(graphicsImages[k], k == i, selected_graphics_sprite, unselected_graphics_sprite, selectedGraphicsColor, unselectedGraphicsColor);
        Prefs.SetInt(GraphicsKey, i);
    }

    /// <summary>Highlights controls button <paramref name="i"/> (neither stored nor applied).</summary>
    public void SelectControls(int i)
    {
        for (int k = 0; k < ControlsImages.Length; k++)
            if (ControlsImages[k] is { } img) img.Color = k == i ? selectedColor : unselectedColor;
    }

    /// <summary>Shows tab <paramref name="obj"/> in place of the others.</summary>
    public void OpenPanal(GameObject obj)
    {
        if (!obj.ActiveSelf)
        {
            foreach (var p in settingPanals) p?.SetActive(false);
            obj.SetActive(true);
        }
        PlayBtnClick();
    }

    /// <summary>Opens the privacy-policy page in the platform's browser.</summary>
    public void PrivacyPolicy()
    {
        Log.Info($"Stunt settings: opening the privacy policy {privacyPolicyUrl}");
        App.OpenURL(privacyPolicyUrl);
    }

    // ---- one-shots ----

    public void PlayBtnClick() => OneShot(ButtonClick, sfxvolume);
    public void PlayAirWrenchSound() => OneShot(AirWrench, sfxvolume);
    public void PlayPanalOpenSound() => OneShot(PanalOpen, sfxvolume);
    public void PlayGiftSound() => OneShot(Gift, sfxvolume);
    public void PlayCardFadeSound() => OneShot(cardFade, sfxvolume);
    public void PlayCarunlockSound() => OneShot(carUnlock, sfx_temp);

    /// <summary>The reward clip, once, at the sound-effect volume.</summary>
    public void PlayRewardSound() => OneShot(RewardButton, sfxvolume);

    /// <summary>The card-move clip, once, at the sound-effect volume.</summary>
    public void PlayCardmoveSound() => OneShot(cardMove, sfxvolume);

    private void OneShot(AudioClip? clip, float volume)
    {
        if (sfxSource.IsAlive() && clip is not null) sfxSource!.PlayOneShot(clip, volume);
    }
}
