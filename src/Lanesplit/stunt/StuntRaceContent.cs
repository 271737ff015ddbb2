using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// What the car's side adds to a race built from its track: trigger volumes on the path's nodes,
/// the components of the track's tagged trigger pieces (boost pads, nitro refill zones, stunt
/// ramps' take-off volumes, the mega-ramp shot), the track's opponents beside the spawn point, and
/// the race scene's position manager.
/// </summary>
public static class StuntRaceContent
{
    public const string BoostPadTag = "BoostPad";
    public const string NitroZoneTag = "NitroZone";
    public const string MegaRampShotTag = "MegaRampShot";
    public const string RampTag = "Ramp";
    /// <summary>Height of a boost pad's volume above the road: more than a hover car's clearance.</summary>
    public const float PadReach = 3f;
    /// <summary>Depth of a ramp's take-off volume along the ramp, and its height above the surface.</summary>
    public const float TakeOffDepth = 2f, TakeOffHeight = 4f;

    /// <summary>Size of a node's trigger: across the track, high enough for jumps, and 4 m to either
    /// side of the node along the path, so a car put at a spawn point just past the first node stands
    /// in it (and passes it) at the start.</summary>
    public static readonly Vector3 NodeTriggerSize = new(30f, 24f, 8f);
    /// <summary>How far to the side of the player's spawn each opponent starts and drives (metres, to
    /// its left): the tracks' loops stand on the road's left half, and this line passes them.</summary>
    public const float OpponentSpacing = 3f;
    private static readonly Color ArrowColor = new(1f, 0.72f, 0.12f);

    public static void Fill(GameObject root, StuntTrack track)
    {
        var path = root.Transform.Find("Path");
        if (path is not null)
        {
            for (int i = 0; i < path.ChildCount; i++) NodeTrigger(path.GetChild(i).GameObject, i);
        }
        var tagged = new List<GameObject>();
        Collect(root.Transform, tagged);
        foreach (var go in tagged) TaggedPiece(go);

        var spawn = root.Transform.Find("SpawnPoints");
        if (track.Opponents > 0 && (spawn is null || spawn.ChildCount == 0))
            Log.Warn($"Stunt race {track.Name}: {track.Opponents} opponents but no spawn point; they are left out");
        else
            for (int k = 0; k < track.Opponents; k++) Opponent(root, spawn!.GetChild(0), k);
    }

    /// <summary>A pad's volume rises to <see cref="PadReach"/> above it, so a car hovering over the pad enters it.</summary>
    private static void ReachUp(GameObject pad)
    {
        if (pad.GetComponent<BoxCollider>() is not { } box) return;
        var size = box.Size;
        if (size.Y >= PadReach) return;
        box.Center = new Vector3(box.Center.X, PadReach / 2f - size.Y / 2f, box.Center.Z);
        box.Size = new Vector3(size.X, PadReach, size.Z);
        box.IsTrigger = true;
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        if (t.GameObject.Tag != "Untagged") into.Add(t.GameObject);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private static void NodeTrigger(GameObject go, int index)
    {
        go.Tag = StuntTags.Node;
        var box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        box.Size = NodeTriggerSize;
        box.Center = new Vector3(0f, NodeTriggerSize.Y / 2f - 2f, 0f);
        box.IsTrigger = true;
        var node = go.GetComponent<Node>() ?? go.AddComponent<Node>();
        node.index = index;
    }

    private static void TaggedPiece(GameObject go)
    {
        switch (go.Tag)
        {
            case BoostPadTag:
                if (go.GetComponent<EnemyBoost>() is null) go.AddComponent<EnemyBoost>();
                ReachUp(go);
                break;
            case NitroZoneTag: if (go.GetComponent<NitroScript>() is null) go.AddComponent<NitroScript>(); break;
            case StuntTags.JumpStunt: if (go.GetComponent<StuntTrigger>() is null) go.AddComponent<StuntTrigger>(); break;
            case RampTag: TakeOff(go); break;
            case MegaRampShotTag:
                if (go.GetComponent<CinematicCameraMR>() is null)
                {
                    var shot = go.AddComponent<CinematicCameraMR>();
                    var spot = new GameObject("Shot Camera Spot", go.Transform);
                    spot.Transform.LocalPosition = new Vector3(12f, 6f, 10f);
                    shot.CameraTransform = spot.Transform;
                }
                break;
        }
    }

    /// <summary>A stunt take-off volume over the high end of a ramp (a tilted slab whose +z end is up).</summary>
    private static void TakeOff(GameObject ramp)
    {
        if (ramp.GetComponent<BoxCollider>() is not { } slab) return;
        var end = new GameObject("Take-off", ramp.Transform) { Tag = StuntTags.JumpStunt };
        end.Transform.LocalPosition = new Vector3(0f, slab.Size.Y / 2f + TakeOffHeight / 2f, slab.Size.Z / 2f - TakeOffDepth / 2f);
        var box = end.AddComponent<BoxCollider>();
        box.Size = new Vector3(slab.Size.X, TakeOffHeight, TakeOffDepth);
        box.IsTrigger = true;
        end.AddComponent<StuntTrigger>();
    }

    private static void Opponent(GameObject root, Transform spawn, int k)
    {
        var car = StuntCarTemplate.BuildOpponent(k);
        car.Transform.SetParent(root.Transform, false);
        float side = -OpponentSpacing * (k + 1);
        car.Transform.SetPositionAndRotation(spawn.Position + spawn.Right * side, spawn.Rotation);
        if (car.GetComponent<EnemyInput>() is { } input) input.LaneOffset = side;
    }

    /// <summary>The race scene's position manager (the race instance hands it its nodes).</summary>
    public static void FillScene(GameManager gm)
    {
        if (gm.positionmanager is null)
            gm.positionmanager = new GameObject("PositionManager").AddComponent<PositionManager>();
        if (gm.UI?.GamePlay is { } play) OpponentArrow(play.Transform, gm._camera);
    }

    /// <summary>The arrow at the screen's edge toward an opponent out of view, and the distance to it.</summary>
    private static void OpponentArrow(Transform screen, Camera? camera)
    {
        var arrow = UiFactory.Image(screen, "Opponent Arrow", ArrowColor, new Vector2(72f, 22f));
        arrow.Enabled = false;
        var distance = UiFactory.Label(screen, "Opponent Distance", "", 34f);
        distance.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(240f, 50f));
        distance.ShadowColor = UiFactory.TextShadow;
        distance.Enabled = false;
        var point = arrow.GameObject.AddComponent<ArrowPoint>();
        point.arrowPointerUI = arrow;
        point.Distext = distance;
        point.ChaseCam = camera;
    }
}
