using Lanesplit.Engine;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// A racing rider's figure: seated on the bike under the animation, thrown off as a ragdoll when
/// the rider crashes and put back on the seat when it respawns. The ragdoll's bodies, colliders and
/// joints are made when the figure starts (while the race loads), and are switched off before the
/// physics ever sees them: they enter the physics at the first crash and leave it again while the
/// figure is seated, so a seated rider costs the physics nothing and a crash makes no components.
/// </summary>
public sealed class RivalRiderFigure : Component
{
    /// <summary>Impulse given to <see cref="BodyPart"/> along the world forward axis when thrown off, N·s.</summary>
    public const float ThrowImpulse = 1000f;

    /// <summary>The bones the ragdoll is built on when the figure starts.</summary>
    public RiderBones? bones;
    public int ragdollLayer = RacingLayers.Rider;
    public Ragdoll? ragdoll;
    /// <summary>The part that receives the crash push (the chest when unset).</summary>
    public Rigidbody? BodyPart;

    private readonly List<Component> parts = new();

    public bool IsThrownOff => ragdoll is not null && ragdoll.IsRagdoll;

    protected override void Start()
    {
        if (ragdoll is not null || bones is null) return;
        try
        {
            // Made now, given their solver bodies, shapes and joint constraints as they will fall
            // (solid parts set the bodies' centres of mass the joints are built on), and switched
            // off in the same call (bodies parked, shapes and constraints kept), so no physics step
            // or query meets them before the first crash turns them on, in the order a build at the
            // crash would.
            BuildParts();
            if (ragdoll is not null)
            {
                ragdoll.Enable(Vector3.Zero);
                Physics.System?.PrepareJoints();
                ragdoll.Disable();
            }
            SetParts(false);
        }
        catch (Exception e)
        {
            Log.Warn($"RivalRiderFigure '{Name}': the ragdoll could not be made ahead ({e.Message}); it is made at the first crash");
        }
    }

    /// <summary>Detaches the figure (keeping its world pose) and lets it fall as a ragdoll with the
    /// crash push. A failure on the way leaves the figure as far as it got.</summary>
    public void Enable_ragdoll()
    {
        try
        {
            if (ragdoll is null && bones is not null) BuildParts();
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

    private void BuildParts()
    {
        ragdoll = RiderRagdollBones.Wire(GameObject, bones!, ragdollLayer);
        ragdoll.Build();
        GatherParts();
    }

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
