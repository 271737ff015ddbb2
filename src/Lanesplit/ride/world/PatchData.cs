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
    private List<Renderer>? renderers;
    private List<Spinner>? spinners;
    private bool[] shown = [];

    /// <summary>Whether the patch is switched on: drawn and turning. A switched-off patch keeps its
    /// place and its colliders (they lie off the rider's way), so switching it back on costs no new
    /// physics bodies.</summary>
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
