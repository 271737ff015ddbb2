using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// The trigger volume near the end of a patch. When the bike enters it, the patch that follows is
/// switched on and moved to its connecting point, the patch before is switched off, and (world tour)
/// the waypoint list is rebuilt from this patch and the one ahead.
/// </summary>
public sealed class MovePatch : Component
{
    private static Action? onPlayerTrigger;

    static MovePatch()
    {
        Engine.Engine.RegisterStaticReset(static () => onPlayerTrigger = null);
    }

    /// <summary>Raised each time the bike enters any patch trigger.</summary>
    public static event Action? onPlayerTriggerAction
    {
        add => onPlayerTrigger += value;
        remove => onPlayerTrigger -= value;
    }

    public PatchData? PatchData;
    /// <summary>The waypoint path this trigger stands on (world tour).</summary>
    public WayPointsPath? WayPointsPath;
    /// <summary>Which connecting point (and entry of the patch's next patches) the road continues on.</summary>
    public int ConnectingPointIndex;
    /// <summary>World tour: waypoints of this patch already behind the bike when it enters the trigger.</summary>
    public int NumberOfWayPointBehind;

    protected override void OnTriggerEnter(Collider other)
    {
        if (PatchData is null) PatchData = Transform.Root.GameObject.GetComponent<PatchData>();
        if (!Waypoint.IsRider(other)) return;
        onPlayerTrigger?.Invoke();
        bool tour = GameState.GameMode == HR_GamePlayHandler.GameMode.WorldTourMode;
        var manager = WayPointManager.Instance;
        if (tour && manager is not null)
        {
            manager.ClearWayPoints();
            if (WayPointsPath is not null) manager.addwaypoints(WayPointsPath);
        }
        Log.Info("Trigggg-----");
        var patch = PatchData;
        if (patch is null)
        {
            Log.Warn($"MovePatch '{Name}': no PatchData on the patch; nothing to move");
            return;
        }
        int k = ConnectingPointIndex;
        if (k < 0 || k >= patch.NextEnvPatch.Count || k >= patch.ConnectingPoint.Length)
        {
            Log.Error($"MovePatch '{Name}': connecting point {k.ToString(System.Globalization.CultureInfo.InvariantCulture)} has no next patch or no point");
            return;
        }
        var next = patch.NextEnvPatch[k];
        if (!next.IsAlive()) return;
        PatchData.SetLive(next, true);
        if (patch.PreviousEnvPatch.Count > 0 && patch.PreviousEnvPatch[0].IsAlive())
        {
            PatchData.SetLive(patch.PreviousEnvPatch[0], false);
            // Far behind the bike: the traffic there has long been placed ahead again.
            if (tour) PatchData.SetInWorld(patch.PreviousEnvPatch[0], false);
        }
        var point = patch.ConnectingPoint[k];
        next.Transform.Position = point.Position;
        if (tour) next.Transform.Rotation = point.Rotation;
        if (!tour) return;

        var nextData = next.GetComponent<PatchData>();
        if (nextData is null) return;
        // The live patches and the one after them are in the physics world: a car placed ahead of
        // the bike may drive on past the next patch's end.
        nextData.SetInWorld(true);
        if (nextData.NextEnvPatch.Count > 0 && nextData.NextEnvPatch[0].IsAlive()) PatchData.SetInWorld(nextData.NextEnvPatch[0], true);
        if (manager is not null)
        {
            for (int i = 0; i < nextData.NextEnvPatch.Count; i++)
            {
                if (i < nextData.WayPointsPath.Count) manager.addwaypoints(nextData.WayPointsPath[i]);
                if (WayPointsPath is not null && nextData.WayPointsPath.Count > 0)
                    WayPointManager.AttachEndingNodesOFWayPoints(WayPointsPath.Last, nextData.WayPointsPath[0].First);
            }
            PatchData.LinkToNext(nextData);
            manager.CurrentWayPoint += NumberOfWayPointBehind;
        }
    }
}
