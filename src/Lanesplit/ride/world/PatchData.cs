using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// The root of every environment patch: where following patches attach, which patches follow and
/// which one came before (filled by the spawner), and in the world tour the patch's waypoint paths.
/// </summary>
public sealed class PatchData : Component
{
    /// <summary>Attachment points of the following patch, one per branch (set in the template).</summary>
    public Transform[] ConnectingPoint = [];
    public List<GameObject> NextEnvPatch = new();
    public List<GameObject> PreviousEnvPatch = new();
    /// <summary>World-tour waypoint paths of the patch (set in the template).</summary>
    public List<WayPointsPath> WayPointsPath = new();

    private bool subscribed;
    private bool live = true;
    private bool inWorld = true;
    private List<Collider>? fixedColliders;
    private List<Collider>? takenOut;
    private List<Renderer>? renderers;
    private List<Spinner>? spinners;
    private bool[] shown = [];

    /// <summary>Whether the patch is switched on: drawn and turning. A switched-off patch keeps its
    /// place and its colliders (they lie off the rider's way), so switching it back on costs no new
    /// physics bodies; in the world tour its fixed colliders leave the physics world once it is out
    /// of reach (<see cref="SetInWorld"/>).</summary>
    public bool Live => live;

    /// <summary>Switches the patch on or off.</summary>
    public void SetLive(bool on)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (on == live) return;
        live = on;
        CacheParts();
        var renderers = this.renderers!;
        var spinners = this.spinners!;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive()) continue;
            if (!on) { shown[i] = r.Enabled; r.Enabled = false; }
            else if (shown[i]) r.Enabled = true;
        }
        for (int i = 0; i < spinners.Count; i++)
            if (spinners[i].IsAlive()) spinners[i].Enabled = on;
    }

    /// <summary>Whether the patch's fixed colliders (those on no rigidbody: road, rails, waypoint and
    /// patch volumes) are in the physics world.</summary>
    public bool InWorld => inWorld;

    /// <summary>
    /// Takes the patch's fixed colliders out of the physics world or puts back those it took out.
    /// A world-tour patch far along the ring lies where neither the bike nor a car can get to it
    /// until the road comes round to it: out of the world it costs the broadphase and the trigger
    /// search nothing. <see cref="Prepare"/> builds the shapes it took out and keeps them parked, so
    /// coming back builds nothing on a riding frame. The props' bodies and everything else on the patch stay as they are.
    /// </summary>
    public void SetInWorld(bool on)
    {
        if (on == inWorld) return;
        inWorld = on;
        if (on)
        {
            if (takenOut is null) return;
            for (int i = 0; i < takenOut.Count; i++)
                if (takenOut[i].IsAlive()) takenOut[i].Enabled = true;
            takenOut.Clear();
            return;
        }
        CacheFixedColliders();
        var fixedColliders = this.fixedColliders!;
        for (int i = 0; i < fixedColliders.Count; i++)
        {
            var c = fixedColliders[i];
            if (!c.IsAlive() || !c.Enabled) continue;
            c.Enabled = false;
            takenOut!.Add(c);
        }
    }

    /// <summary>Finds the patch's fixed colliders (once), so that taking the patch out of the world
    /// on a riding frame searches and allocates nothing.</summary>
    public void CacheFixedColliders()
    {
        if (fixedColliders is not null) return;
        fixedColliders = GameObject.GetComponentsInChildren<Collider>(includeInactive: true);
        fixedColliders.RemoveAll(static c => c.GetComponentInParent<Rigidbody>(includeInactive: true) is not null);
        takenOut = new List<Collider>(fixedColliders.Count);
    }

    /// <summary>Builds the shapes of the colliders the patch took out of the world and keeps them
    /// parked for when it goes back in, without passing them through the world's broadphase
    /// (<see cref="Rehearse"/> does that for the largest patch); returns the shapes built.</summary>
    public int Prepare()
    {
        if (takenOut is null) return 0;
        int shapes = 0;
        for (int i = 0; i < takenOut.Count; i++)
            if (takenOut[i].IsAlive()) shapes += takenOut[i].PrepareParked();
        return shapes;
    }

    /// <summary>Passes the prepared colliders' shapes through the physics world once, so that the
    /// world's tables hold them besides what is in the world now and the patch going in grows none.</summary>
    public void Rehearse()
    {
        if (takenOut is null) return;
        for (int i = 0; i < takenOut.Count; i++)
            if (takenOut[i].IsAlive()) takenOut[i].Rehearse();
    }

    /// <summary>Puts the fixed colliders of a patch object back in the physics world or takes them out.</summary>
    public static void SetInWorld(GameObject patch, bool on) => patch.GetComponent<PatchData>()?.SetInWorld(on);

    /// <summary>Gathers the parts switched with the patch; the spawner calls it once the patch is laid
    /// and batched (its parts are fixed from then on).</summary>
    public void CacheParts()
    {
        renderers ??= GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        spinners ??= GameObject.GetComponentsInChildren<Spinner>(includeInactive: true);
        if (shown.Length != renderers.Count) shown = new bool[renderers.Count];
    }

    /// <summary>Switches a patch object on or off through its <see cref="PatchData"/> (or as an object).</summary>
    public static void SetLive(GameObject patch, bool on)
    {
        if (patch.GetComponent<PatchData>() is { } d) d.SetLive(on);
        else patch.SetActive(on);
    }

    /// <summary>Whether a patch object is switched on.</summary>
    public static bool IsLive(GameObject patch) => patch.ActiveSelf && (patch.GetComponent<PatchData>()?.Live ?? true);

    protected override void Awake()
    {
        // Subscribed from creation until destroyed, so switched-off patches still hear the spawn,
        // also when the bike appears in the frame the road was laid.
        HR_PlayerHandler.OnPlayerSpawned += AttachWayPoints;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) HR_PlayerHandler.OnPlayerSpawned -= AttachWayPoints;
        subscribed = false;
    }

    /// <summary>In the world tour, links the last waypoint of this patch's first path to the first
    /// waypoint of the first path of the patch that follows.</summary>
    public void AttachWayPoints(HR_PlayerHandler bike)
    {
        if (GameState.GameMode != HR_GamePlayHandler.GameMode.WorldTourMode) return;
        LinkToNext(this);
    }

    internal static void LinkToNext(PatchData patch)
    {
        if (patch.WayPointsPath.Count == 0 || patch.NextEnvPatch.Count == 0) return;
        var next = patch.NextEnvPatch[0].IsAlive() ? patch.NextEnvPatch[0].GetComponent<PatchData>() : null;
        if (next is null || next.WayPointsPath.Count == 0) return;
        WayPointManager.AttachEndingNodesOFWayPoints(patch.WayPointsPath[0].Last, next.WayPointsPath[0].First);
    }
}
