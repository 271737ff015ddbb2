using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt game's sound settings (one per scene): the sound-effect source and the one-shot clips
/// other components play through <see cref="instance"/>. The clips are made in code; the volume is
/// the stored sound-effect volume ("Sfx", 0..1, 1 when never set).
/// </summary>
public partial class Settings_Manager : Component
{
    public const string SfxKey = "Sfx";

    private static Settings_Manager? live;

    static Settings_Manager()
    {
        Engine.Engine.RegisterStaticReset(static () => live = null);
    }

    /// <summary>The live settings of the scene, or null when the scene has none (callers use <c>?.</c>).</summary>
#pragma warning disable IDE1006 // the name other components call it by
    public static Settings_Manager? instance
    {
        get => live.IsAlive() ? live : null;
        set => live = value;
    }
#pragma warning restore IDE1006

    public AudioSource? sfxSource;
    public AudioClip? RewardButton, cardMove;
    /// <summary>The sound-effect volume the one-shots play at.</summary>
    public float sfxvolume = 1f;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        if (!sfxSource.IsAlive())
        {
            sfxSource = GameObject.AddComponent<AudioSource>();
            sfxSource.PlayOnAwake = false;
        }
        RewardButton ??= SynthClips.Chime();
        cardMove ??= SynthClips.Whoosh(0.3f);
    }

    protected override void OnEnable()
    {
        instance = this;
        float v = Prefs.GetFloat(SfxKey, 1f);
        sfxvolume = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this)) live = null;
    }

    /// <summary>The reward clip, once, at the sound-effect volume.</summary>
    public void PlayRewardSound() => OneShot(RewardButton);

    /// <summary>The card-move clip, once, at the sound-effect volume.</summary>
    public void PlayCardmoveSound() => OneShot(cardMove);

    private void OneShot(AudioClip? clip)
    {
        if (sfxSource.IsAlive() && clip is not null) sfxSource!.PlayOneShot(clip, sfxvolume);
    }
}
