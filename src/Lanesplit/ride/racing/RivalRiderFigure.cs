using Lanesplit.Engine;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// A racing rider's figure: seated on the bike under the animation, thrown off as a ragdoll when
/// the rider crashes and put back on the seat when it respawns. The ragdoll's bodies, colliders and
/// joints exist only from the first crash on, and are switched off while the figure is seated, so a
/// seated rider costs the physics nothing.
/// </summary>
public sealed class RivalRiderFigure : Component
{
    /// <summary>Impulse given to <see cref="BodyPart"/> along the world forward axis when thrown off, N·s.</summary>
    public const float ThrowImpulse = 1000f;

    /// <summary>The bones the ragdoll is built on at the first crash.</summary>
    public RiderBones? bones;
    public int ragdollLayer = RacingLayers.Rider;
    public Ragdoll? ragdoll;
    /// <summary>The part that receives the crash push (the chest when unset).</summary>
    public Rigidbody? BodyPart;

    private readonly List<Component> parts = new();

    public bool IsThrownOff => ragdoll is not null && ragdoll.IsRagdoll;

    /// <summary>Detaches the figure (keeping its world pose) and lets it fall as a ragdoll with the
    /// crash push. A failure on the way leaves the figure as far as it got.</summary>
    public void Enable_ragdoll()
    {
        try
        {
            if (ragdoll is null && bones is not null)
            {
                ragdoll = RiderRagdollBones.Wire(GameObject, bones, ragdollLayer);
                ragdoll.Build();
                GatherParts();
            }
            else SetParts(true);
            Transform.SetParent(null, true);
            if (ragdoll is null) return;
            ragdoll.Enable(Vector3.Zero);
            var part = BodyPart ?? ragdoll.Spine?.GameObject.GetComponent<Rigidbody>();
            part?.AddForce(Vector3.UnitZ * ThrowImpulse, ForceMode.Impulse);
        }
        catch (Exception e)
        {
            Log.Warn($"RivalRiderFigure '{Name}': the ragdoll stopped part way: {e.Message}");
        }
    }

    /// <summary>Back on the bike: under the first child of <paramref name="parent"/> at
    /// <paramref name="bikerPos"/>, bones in their riding pose, the ragdoll's parts kinematic and off.</summary>
    public void ResetIK(Transform parent, Vector3 bikerPos)
    {
        var mount = parent.ChildCount > 0 ? parent.GetChild(0) : parent;
        Transform.SetParent(mount, true);
        Transform.Position = bikerPos;
        Transform.LocalRotation = Quaternion.Identity;
        ragdoll?.Disable();
        SetParts(false);
    }

    /// <summary>Whether the ragdoll's bodies, colliders and joints take part in the physics.</summary>
    public bool PartsOn { get; private set; }

    private void GatherParts()
    {
        parts.Clear();
        if (ragdoll is null) return;
        foreach (var rb in ragdoll.Bodies)
        {
            parts.Add(rb);
            parts.AddRange(rb.GameObject.GetComponents<Collider>());
        }
        parts.AddRange(ragdoll.Joints);
        PartsOn = true;
    }

    private void SetParts(bool on)
    {
        PartsOn = on;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].IsAlive()) parts[i].Enabled = on;
    }
}
