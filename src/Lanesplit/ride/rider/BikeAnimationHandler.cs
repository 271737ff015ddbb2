using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Rider;

/// <summary>Feeds the rider's animator a speed blend: 1 at <see cref="minSpeed"/> and below, 0 from
/// <see cref="maxSpeed"/> (half the bike's top speed) on.</summary>
public sealed class BikeAnimationHandler : Component
{
    public Animator? anim;
    public string AnimName = RiderAnimations.SpeedBlend;
    public BikeController? controller;
    public float speedBasedFloat = 1f;
    /// <summary>km/h</summary>
    public float minSpeed;
    /// <summary>km/h; half the top speed once started.</summary>
    public float maxSpeed = 10f;

    private int nameHash;

    protected override void Start()
    {
        if (controller is not null) maxSpeed = controller.maxspeed * 0.5f;
        nameHash = Animator.StringToHash(AnimName ?? "");
    }

    /// <summary>The blend at a speed (km/h).</summary>
    public float BlendAt(float kmh)
    {
        float t = maxSpeed == minSpeed ? 0f : MathX.Clamp01((kmh - minSpeed) / (maxSpeed - minSpeed));
        return 1f - t;
    }

    protected override void Update()
    {
        if (controller is null) return;
        speedBasedFloat = BlendAt(controller.speed);
        if (anim.IsAlive()) anim!.SetFloat(nameHash, speedBasedFloat);
    }
}
