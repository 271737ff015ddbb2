using System.Collections;
using Lanesplit.Engine;

namespace Lanesplit.Ride.Props;

/// <summary>
/// A trigger area around loose props (cones, barrels, boxes): they come loose when the rider enters
/// and, <see cref="Time"/> seconds after it leaves, are tidied away one per frame; the area itself
/// goes <see cref="Time"/> seconds later. The props come back, kinematic in their laid pose, when
/// the patch is used again.
/// </summary>
public sealed class PhysicalObjectHandler : Component, IReusableProp
{
    public GameObject? AreaCollider;
    public Rigidbody[] RigidBodies = Array.Empty<Rigidbody>();
    /// <summary>Seconds before the tidying starts, and again before the area goes.</summary>
    public float Time = 5f;
    /// <summary>The wait of <see cref="Time"/> seconds, made on every trigger entry.</summary>
    public WaitSeconds? waitFor;

    private (Vector3 pos, Quaternion rot)[] laid = Array.Empty<(Vector3, Quaternion)>();

    /// <summary>Tidying routines started (one per exit of the rider).</summary>
    public int TidyingsStarted { get; private set; }

    protected override void Start()
    {
        laid = new (Vector3, Quaternion)[RigidBodies.Length];
        for (int i = 0; i < RigidBodies.Length; i++)
            if (RigidBodies[i] is { } rb) laid[i] = (rb.Transform.LocalPosition, rb.Transform.LocalRotation);
        PatchReuseWatcher.For(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        waitFor = Wait.Seconds(Time);
        if (!PropTrigger.IsPlayer(other)) return;
        foreach (var rb in RigidBodies)
            if (rb.IsAlive()) rb.IsKinematic = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!PropTrigger.IsPlayer(other)) return;
        TidyingsStarted++;
        StartRoutine(PhysicsDisabler());
    }

    private IEnumerator PhysicsDisabler()
    {
        yield return waitFor ?? Wait.Seconds(Time);
        foreach (var rb in RigidBodies)
        {
            if (!rb.IsAlive()) continue;
            rb.IsKinematic = true;
            var c = rb.GameObject.GetComponent<Collider>();
            if (c is not null) c.Enabled = false;
            rb.GameObject.SetActive(false);
            yield return null;
        }
        yield return Wait.Seconds(Time);
        AreaCollider?.SetActive(false);
    }

    public void ResetForReuse()
    {
        StopAllRoutines();
        for (int i = 0; i < RigidBodies.Length; i++)
        {
            var rb = RigidBodies[i];
            if (!rb.IsAlive()) continue;
            rb.GameObject.SetActive(true);
            rb.IsKinematic = true;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            if (i < laid.Length) rb.Transform.SetLocalPositionAndRotation(laid[i].pos, laid[i].rot);
            var c = rb.GameObject.GetComponent<Collider>();
            if (c is not null) c.Enabled = true;
        }
        AreaCollider?.SetActive(true);
    }
}
