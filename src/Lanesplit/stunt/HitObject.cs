using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// A loose prop that flies off when the player's car hits it: one push of
/// (the car's forward + up) × <see cref="Push"/> on its body, <see cref="Hit_SFX"/> once, and its
/// collider off so it cannot be hit again. Once it has fallen <see cref="FallLimit"/> below where it
/// was hit it is switched off, so it costs no physics for the rest of the race. Without a rigid body
/// a hit does nothing.
/// </summary>
public sealed class HitObject : Component
{
    public const float Push = 200f;
    public const float FallLimit = 8f;

    public AudioClip? Hit_SFX;
    public bool isCoin;

    private bool hit;
    private float hitHeight;
    private AudioSource? source;

    /// <summary>True once the prop has been knocked away.</summary>
    public bool IsHit => hit;

    /// <summary>A prop that can be knocked away gets its hit's sound source before the race (off
    /// until the hit), so a hit adds no component mid-race.</summary>
    protected override void Start()
    {
        if (!isCoin && GetComponent<Rigidbody>() is not null) source = MakeSource();
    }

    private AudioSource MakeSource()
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.Loop = false;
        s.PlayOnEnable = false;
        s.SpatialBlend = 1f;
        s.Enabled = false;
        return s;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (hit || !collision.Transform.GameObject.CompareTag(StuntTags.Player)) return;
        if (GetComponent<Rigidbody>() is not { } body) return;
        hit = true;
        hitHeight = Transform.Position.Y;
        var car = collision.Transform;
        body.AddForce((car.Forward + car.Up) * Push, ForceMode.Impulse);
        source ??= MakeSource();
        source.Enabled = true;
        source.PlayOneShot(Hit_SFX);
        if (GetComponent<Collider>() is { } collider) collider.Enabled = false;
    }

    protected override void Update()
    {
        if (hit && Transform.Position.Y < hitHeight - FallLimit) GameObject.SetActive(false);
    }
}
