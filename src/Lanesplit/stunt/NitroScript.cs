using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A nitro refill zone: the air wrench sounds as the player's car enters, the gauge fills on
/// every physics step the car is inside (the car clamps it to 1) and the zone counts once.</summary>
public sealed class NitroScript : Component
{
    /// <summary>Gauge added per physics step inside the zone.</summary>
    public const float RefillPerStep = 0.02f;

    public bool entered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(StuntTags.Player)) Settings_Manager.instance?.PlayAirWrenchSound();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(StuntTags.Player)) return;
        if (StuntRaceLink.Nitrous < 1f) StuntRaceLink.Nitrous += RefillPerStep;
        if (entered) return;
        entered = true;
        StuntRaceLink.NitrousCollected += 1f;
    }
}
