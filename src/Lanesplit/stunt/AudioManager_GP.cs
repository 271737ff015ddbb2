using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The race scene's music and one-shot sounds: a random race tune on <see cref="BG_Music"/>, the
/// effects on <see cref="SFX"/> and the nitro sounds on <see cref="NitroSFX"/> at the stored
/// effects volume ("Sfx"), and the end music the race flow asks for by message.
/// </summary>
public sealed class AudioManager_GP : Component
{
    public AudioClip[] Musics = [];
    public AudioClip? MainMenuMusic;
    public AudioSource? BG_Music, SFX, NitroSFX, SFXSource;
    public AudioClip? CheckPoint, FinishLine, StartSkidSound, NosStartSound, NOSEndSound, MixRevsSound, ButtonClickClip, PanelSwitchClip;
    public float MusicVol = 0.2f, SfxVol = 1f;

    protected override void Awake()
    {
        BG_Music ??= StuntSounds.AddSource(GameObject, loop: true);
        SFX ??= StuntSounds.AddSource(GameObject, loop: false);
        NitroSFX ??= StuntSounds.AddSource(GameObject, loop: false);
        SFXSource ??= StuntSounds.AddSource(GameObject, loop: false);
        if (Musics.Length == 0) Musics = [StuntSounds.Music(1), StuntSounds.Music(2)];
        MainMenuMusic ??= StuntSounds.EndMusic;
        CheckPoint ??= StuntSounds.Checkpoint;
        FinishLine ??= StuntSounds.Finish;
        StartSkidSound ??= StuntSounds.StartSkid;
        NosStartSound ??= StuntSounds.NosStart;
        NOSEndSound ??= StuntSounds.NosEnd;
        MixRevsSound ??= StuntSounds.MixRevs;
        ButtonClickClip ??= StuntSounds.Click;
        PanelSwitchClip ??= StuntSounds.PanelSwitch;
    }

    protected override void Start()
    {
        if (!Prefs.HasKey(Settings_Manager.SfxKey)) Prefs.SetFloat(Settings_Manager.SfxKey, 1f);
        if (BG_Music.IsAlive() && Musics.Length > 0) BG_Music!.Clip = Musics[Rng.Range(0, Musics.Length)];
        SfxVol = Settings_Manager.StoredVolume(Settings_Manager.SfxKey, 1f);
        if (SFX.IsAlive()) SFX!.Volume = SfxVol;
        PlayMusic();
        PlayMixRevSound();
    }

    public void PlayMusic()
    {
        MusicVol = 0.2f;
        if (!BG_Music.IsAlive()) return;
        BG_Music!.Volume = MusicVol;
        BG_Music.Play();
    }

    public void StopMusic()
    {
        if (BG_Music.IsAlive()) BG_Music!.Stop();
    }

    /// <summary>The race's end music: the menu tune in place of the race tune.</summary>
    public void PlayMainMenuMusic()
    {
        if (!BG_Music.IsAlive()) return;
        BG_Music!.Clip = MainMenuMusic;
        BG_Music.Play();
    }

    public void PlayMixRevSound() => Once(NitroSFX, MixRevsSound, 1f, SfxVol);
    public void PlayNOSEnd() => Once(NitroSFX, NOSEndSound, 1f, SfxVol);
    public void PlayNOSStart(float pitch) => Once(NitroSFX, NosStartSound, pitch, SfxVol);
    public void PlayCheckpointSound() => Once(SFX, CheckPoint, 1f, SfxVol);
    public void PlayFinishSound() => Once(SFX, FinishLine, 1f, SfxVol);

    /// <summary>The start's tyre squeal: pitched up, the effects source turned down to 0.2 until the
    /// next <see cref="ChangeSFXVolumes"/>.</summary>
    public void PlayStartSkidSound()
    {
        if (!SFX.IsAlive()) return;
        SFX!.Volume = 0.2f;
        Once(SFX, StartSkidSound, 1.5f, 1f);
    }

    /// <summary>Takes the stored effects volume onto the effects and nitro sources.</summary>
    public void ChangeSFXVolumes()
    {
        SfxVol = Settings_Manager.StoredVolume(Settings_Manager.SfxKey, 1f);
        if (SFX.IsAlive()) SFX!.Volume = SfxVol;
        if (NitroSFX.IsAlive()) NitroSFX!.Volume = SfxVol;
    }

    public void PlayButtonClip() => Once(SFXSource, ButtonClickClip, 1f, 1f);
    public void PlayPanelSwtchClip() => Once(SFXSource, PanelSwitchClip, 1f, 1f);

    private static void Once(AudioSource? source, AudioClip? clip, float pitch, float scale)
    {
        if (!source.IsAlive() || clip is null) return;
        source!.Pitch = pitch;
        source.PlayOneShot(clip, scale);
    }
}
