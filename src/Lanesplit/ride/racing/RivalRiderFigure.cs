using Lanesplit.Engine;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// A racing rider's figure: seated on the bike under the animation, thrown off as a ragdoll when
/// the rider crashes and put back on the seat when it respawns.
/// </summary>
public sealed class RivalRiderFigure : Component
{
    /// <summary>Impulse given to <see cref="BodyPart"/> along the world forward axis when thrown off, N·s.</summary>
    public const float ThrowImpulse = 1000f;

    public Ragdoll? ragdoll;
    /// <summary>The part that receives the crash push (the chest when unset).</summary>
    public Rigidbody? BodyPart;

    public bool IsThrownOff => ragdoll is not null && ragdoll.IsRagdoll;

    /// <summary>Detaches the figure (keeping its world pose) and lets it fall as a ragdoll with the
    /// crash push. A failure on the way leaves the figure as far as it got.</summary>
    public void Enable_ragdoll()
    {
        try
        {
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
    /// <paramref name="bikerPos"/>, bones in their riding pose, kinematic triggers again.</summary>
    public void ResetIK(Transform parent, Vector3 bikerPos)
    {
        var mount = parent.ChildCount > 0 ? parent.GetChild(0) : parent;
        Transform.SetParent(mount, true);
        Transform.Position = bikerPos;
        Transform.LocalRotation = Quaternion.Identity;
        ragdoll?.Disable();
    }
}
