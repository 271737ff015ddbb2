using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>A volume along the road that plays or stops its own sound as the bike enters it (and
/// when it starts, with <see cref="setupOnStart"/>).</summary>
public sealed class BatchAudioSettingsTrigger : Component
{
    public bool setupOnStart;
    public bool audioEnabled = true;
    public AudioSource? audioSource;
    public AudioClip? audioClip;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    protected override void Start()
    {
        if (setupOnStart) SetupAudio();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(RideLayers.PlayerTag)) SetupAudio();
    }

    public void SetupAudio()
    {
        var source = audioSource;
        if (source is null) return;
        if (audioClip is null && source.Clip is null)
        {
            source.Stop();
            return;
        }
        if (audioEnabled)
        {
            source.Clip ??= audioClip;
            source.Play();
        }
        else source.Stop();
    }
}
