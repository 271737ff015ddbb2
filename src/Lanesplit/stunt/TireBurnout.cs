/*
 * Switches a particle system's emission with the onToggleBurout event of a VehicleAVFX, looked up
 * among the parents unless already set; Start subscribes and OnDestroy unsubscribes.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The burnout smoke of a tyre: its particles emit while the car's effects say the tyres burn.</summary>
public sealed class TireBurnout : Component
{
    public VehicleAVFX? vfx;
    public ParticleSystem? PS;
    public EmissionModule? emmision;

    private Action<bool>? listener;
    /// <summary>
    /// The effects Start subscribed to, kept apart from vfx so OnDestroy removes the listener from
    /// that same object even if vfx is reassigned.
    /// </summary>
    private VehicleAVFX? listeningTo;

    protected override void Start()
    {
        PS ??= GetComponent<ParticleSystem>();
        emmision = PS?.Emission;
        vfx ??= GetComponentInParent<VehicleAVFX>();
        if (vfx is null) return;
        listener ??= ToggleBurout;
        vfx.onToggleBurout.AddListener(listener);
        listeningTo = vfx;
    }

    protected override void OnDestroy()
    {
        if (listeningTo is not null) listeningTo.onToggleBurout.RemoveListener(listener!);
        listeningTo = null;
    }

    public void ToggleBurout(bool on)
    {
        if (emmision is not null) emmision.Enabled = on;
    }
}
