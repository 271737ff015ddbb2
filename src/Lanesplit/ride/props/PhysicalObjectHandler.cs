using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Props;

/// <summary>
/// A trigger area around loose props (cones, barrels, boxes): they come loose when the rider enters
/// (those still standing where they were laid <see cref="SettleSeconds"/> later are put to sleep
/// until something runs into them) and, <see cref="Time"/> seconds after it leaves, are tidied
/// away one per frame; the area itself
/// goes <see cref="Time"/> seconds later. Every exit of the rider starts a tidying of its own. The
/// props come back, kinematic in their laid pose, when the patch is used again. The tidyings run on
/// the component's own clock (no routine), so riding past the props allocates nothing.
/// </summary>
public sealed class PhysicalObjectHandler : Component, IReusableProp, IAnimatedObject
{
    public GameObject? AreaCollider;
    public Rigidbody[] RigidBodies = Array.Empty<Rigidbody>();
    /// <summary>Seconds before the tidying starts, and again before the area goes.</summary>
    public float Time = 5f;
    /// <summary>The wait of <see cref="Time"/> seconds taken on the last trigger entry (NaN before the first).</summary>
    private float entryWait = float.NaN;

    /// <summary>One tidying: waiting before the props, putting them away one a frame, waiting before the area.</summary>
    private struct Tidying
    {
        public float Left;     // seconds still to wait in a waiting step
        public float Wait;     // the first wait (the entry's), seconds
        public int Next;       // -1: first wait; 0..n-1: next prop; n: last wait
    }

    private readonly List<Tidying> tidyings = new(2);
    private (Vector3 pos, Quaternion rot)[] laid = Array.Empty<(Vector3, Quaternion)>();

    /// <summary>Seconds the props have to settle on the road once loose before the ones left
    /// standing are put to sleep.</summary>
    public const float SettleSeconds = 0.5f;
    /// <summary>A prop within this of its laid place (metres) and slower than <see cref="RestSpeed"/>
    /// (m/s, rad/s) counts as left standing.</summary>
    public const float StandingReach = 0.1f, RestSpeed = 0.1f;
    /// <summary>Seconds since the rider's last entry set the props loose (negative: none to settle).</summary>
    private float loose = -1f;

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
        entryWait = Time;
        if (!PropTrigger.IsPlayer(other)) return;
        PropReactions.Add();
        foreach (var rb in RigidBodies)
            if (rb.IsAlive()) rb.IsKinematic = false;
        loose = 0f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!PropTrigger.IsPlayer(other)) return;
        TidyingsStarted++;
        float wait = float.IsNaN(entryWait) ? Time : entryWait;
        tidyings.Add(new Tidying { Left = wait, Wait = wait, Next = -1 });
    }

    protected override void Update()
    {
        float dt = Engine.Time.Delta;
        if (loose >= 0f && (loose += dt) >= SettleSeconds)
        {
            loose = -1f;
            SleepStanding();
        }
        for (int i = tidyings.Count - 1; i >= 0; i--)
        {
            var t = tidyings[i];
            bool done = Advance(ref t, dt);
            if (done) tidyings.RemoveAt(i);
            else tidyings[i] = t;
        }
    }

    /// <summary>One frame of a tidying; true when it has finished.</summary>
    private bool Advance(ref Tidying t, float dt)
    {
        int n = RigidBodies.Length;
        if (t.Next < 0)
        {
            t.Left -= dt;
            if (t.Left > 0f) return false;
            t.Next = 0;
        }
        else if (t.Next >= n)
        {
            t.Left -= dt;
            if (t.Left > 0f) return false;
            AreaCollider?.SetActive(false);
            PropReactions.Add();
            return true;
        }
        // One prop a frame, skipping gone ones in the same frame.
        while (t.Next < n && !RigidBodies[t.Next].IsAlive()) t.Next++;
        if (t.Next < n)
        {
            PutAway(RigidBodies[t.Next]);
            t.Next++;
        }
        else t.Next = n;
        // The last wait starts on the frame after the last prop went.
        if (t.Next >= n) t.Left = Time + dt;
        return false;
    }

    /// <summary>
    /// A loose prop nothing has hit has settled its last centimetres onto the road and would go on
    /// standing there until it is tidied away, but the physics step would keep searching its
    /// contacts with the road's triangles for the seconds it takes the solver to let it sleep.
    /// Asleep, a touch wakes it as before. Props that were knocked away are left to the solver.
    /// </summary>
    private void SleepStanding()
    {
        for (int i = 0; i < RigidBodies.Length && i < laid.Length; i++)
        {
            var rb = RigidBodies[i];
            if (!rb.IsAlive() || rb.IsKinematic || rb.IsSleeping) continue;
            if (Vector3.DistanceSquared(rb.Transform.LocalPosition, laid[i].pos) > StandingReach * StandingReach) continue;
            if (rb.Velocity.LengthSquared() > RestSpeed * RestSpeed || rb.AngularVelocity.LengthSquared() > RestSpeed * RestSpeed) continue;
            rb.Sleep();
        }
    }

    private static void PutAway(Rigidbody rb)
    {
        PropReactions.Add();
        rb.IsKinematic = true;
        var c = rb.GameObject.GetComponent<Collider>();
        if (c is not null) c.Enabled = false;
        rb.GameObject.SetActive(false);
    }

    public void ResetForReuse()
    {
        tidyings.Clear();
        loose = -1f;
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
