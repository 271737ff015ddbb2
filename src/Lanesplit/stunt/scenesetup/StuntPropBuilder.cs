/*
 * Turns a track's prop descriptions into game objects with visuals, colliders and behaviour
 * components. Build walks the list and picks one builder method by the prop's Kind; those methods
 * share small helpers for placing, sizing, drawing and collision. Sizes, masses and piece counts
 * are limited on the way in, so sparse data still gives a usable prop. The builders only create
 * and wire the objects: movement, breaking and slow motion are left to the components they attach.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.SceneSetup;

/// <summary>
/// Builds a track's interactive props (<see cref="StuntTrack.Props"/>) under the race's root, in a
/// "Props" object: target boards, knock-away crates, moving obstacles with their triggers, mega ramps
/// with their slow-motion shot, and lap and speed signs. An unknown kind is logged and left out.
/// </summary>
public static class StuntPropBuilder
{
    public const string RootName = "Props";
    /// <summary>The gap between a board's pieces, and how far its trigger reaches toward the car (metres).</summary>
    private const float BoardGap = 0.06f, BoardReach = 4f;
    private static readonly Color BoardWhite = new(0.95f, 0.95f, 0.92f);

    /// <summary>
    /// Returns null when there is nothing to build, otherwise the "Props" object, even if no entry
    /// produced a prop. The track name is used only in the warning.
    /// </summary>
    public static Transform? Build(Transform raceRoot, StuntProp[]? props, string trackName = "")
    {
        if (props is null || props.Length == 0) return null;
        var root = new GameObject(RootName, raceRoot).Transform;
        for (int i = 0; i < props.Length; i++)
        {
            var p = props[i];
            // An empty slot is skipped without a message, but it still counts in the index that
            // the warning reports.
            if (p is null) continue;
            // Kinds are matched exactly, including upper and lower case, so "board" would count as
            // unknown.
            var go = p.Kind switch
            {
                "Board" => Board(root, p),
                "KnockAway" => KnockAway(root, p),
                "Mover" => Mover(root, p),
                "MegaRamp" => MegaRamp(root, p),
                "LapDisplay" => LapDisplay(root, p),
                _ => null,
            };
            if (go is null) Log.Warn($"Stunt track {trackName}: prop {i} has the unknown kind '{p.Kind}'; it is left out");
        }
        return root;
    }

    /// <summary>
    /// Creates the prop's root object. The position and rotation are set in world space, so the
    /// described values do not shift with the parent.
    /// </summary>
    private static GameObject Place(Transform parent, StuntProp p, string fallbackName)
    {
        var go = new GameObject(string.IsNullOrEmpty(p.Name) ? fallbackName : p.Name, parent) { Layer = StuntLayers.Props };
        go.Transform.Position = StuntSceneBuilder.ToVector(p.Position);
        go.Transform.Rotation = StuntSceneBuilder.ToRotation(p.Euler);
        return go;
    }

    /// <summary>
    /// A size that is not given falls back to 1 on each axis, and each axis is raised to at least
    /// 0.05: (4, 0, -1) becomes (4, 0.05, 0.05). This keeps zero and negative sizes away from the
    /// meshes and colliders.
    /// </summary>
    private static Vector3 SizeOf(StuntProp p) => Vector3.Max(StuntSceneBuilder.ToVector(p.Size, Vector3.One), new Vector3(0.05f));

    private static MeshRenderer Visual(GameObject go, Mesh mesh, Color color, string material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color, material);
        return r;
    }

    private static BoxCollider Box(GameObject go, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Silent until a component plays it, and fully positional, so its loudness depends on the
    /// distance to the listener.
    /// </summary>
    private static AudioSource Sound(GameObject go, string clip)
    {
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioClips.Get(clip);
        s.PlayOnEnable = false;
        s.SpatialBlend = 1f;
        return s;
    }

    /// <summary>A board standing on its bottom edge at the prop's position, broken into pieces that
    /// are kinematic until the player's car enters the trigger in front of it.</summary>
    private static GameObject Board(Transform parent, StuntProp p)
    {
        var go = Place(parent, p, "Target Board");
        var size = SizeOf(p);
        // At least one row and column avoids a division by zero below; at most twelve of each caps
        // a board at 144 rigid bodies.
        int cols = Math.Clamp(p.Columns, 1, 12), rows = Math.Clamp(p.Rows, 1, 12);
        // The trigger runs from the board's back face to 4 m before its front on the local -z
        // side, so a car coming from there frees the pieces before touching them. It is also 0.25
        // wider on each side and 1 taller above and below.
        Box(go, new Vector3(size.X + 0.5f, size.Y + 2f, size.Z + BoardReach), new Vector3(0f, size.Y / 2f, -BoardReach / 2f), trigger: true);
        var board = go.AddComponent<TargetBoardBreakable>();
        board.BreakSound = Sound(go, "Crash");
        var cell = new Vector3(size.X / cols, size.Y / rows, size.Z);
        // Each piece is smaller than its cell by the gap: a board 6 wide with 4 columns has cells
        // of 1.5 and pieces of 1.44.
        var piece = new Vector3(cell.X - BoardGap, cell.Y - BoardGap, cell.Z);
        // One mesh and two materials are shared by all the pieces.
        var mesh = Mesh.Box(piece);
        var color = StuntSceneBuilder.ToColor(p.Color, new Color(0.85f, 0.15f, 0.12f));
        var red = new Material(color, "Board");
        var white = new Material(BoardWhite, "Board White");
        // The prop's mass is that of the whole board: 120 over 4 by 3 pieces gives 10 each, and
        // never less than 0.1.
        float mass = MathF.Max(0.1f, p.Mass / (cols * rows));
        var bodies = new Rigidbody[cols * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var part = new GameObject($"Piece {r}-{c}", go.Transform) { Layer = StuntLayers.Props };
                // Columns are centred on the prop and rows start at its foot. With a width of 6
                // and 4 columns the centres run from -2.25 to 2.25, and the lowest row is half a
                // cell up.
                part.Transform.LocalPosition = new Vector3((c + 0.5f) * cell.X - size.X / 2f, (r + 0.5f) * cell.Y, 0f);
                var mr = part.AddComponent<MeshRenderer>();
                mr.Mesh = mesh;
                mr.SharedMaterial = (r + c) % 2 == 0 ? red : white;
                Box(part, piece);
                var rb = part.AddComponent<Rigidbody>();
                rb.Mass = mass;
                // Kinematic bodies ignore gravity and impacts, which keeps the board standing
                // until TargetBoardBreakable has the pieces released.
                rb.IsKinematic = true;
                bodies[r * cols + c] = rb;
            }
        board.allRigidBodies = bodies;
        return go;
    }

    /// <summary>A crate resting on the road that flies off when the player's car hits it.</summary>
    private static GameObject KnockAway(Transform parent, StuntProp p)
    {
        // The crate is centred on the prop's position, unlike a board, so the described height has
        // to be half the crate's own height above the road.
        var go = Place(parent, p, "Crate");
        go.Tag = StuntTags.Props;
        var size = SizeOf(p);
        Visual(go, Mesh.Box(size), StuntSceneBuilder.ToColor(p.Color, new Color(0.8f, 0.55f, 0.25f)), "Crate");
        Box(go, size);
        go.AddComponent<Rigidbody>().Mass = MathF.Max(0.1f, p.Mass);
        go.AddComponent<HitObject>().Hit_SFX = AudioClips.Get("Crash");
        return go;
    }

    /// <summary>A block moved along its local path when the player's car enters its trigger.</summary>
    private static GameObject Mover(Transform parent, StuntProp p)
    {
        var go = Place(parent, p, "Mover");
        var size = SizeOf(p);
        // Missing points count as an empty path; the block then stays at the prop's origin.
        int n = p.Points?.Length ?? 0;
        var points = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = new GameObject("Point " + i, go.Transform).Transform;
            points[i].LocalPosition = StuntSceneBuilder.ToVector(p.Points![i]);
            // Rotations are optional and may be fewer than the points; the remaining points keep
            // no rotation of their own.
            if (p.Rotations is { } rots && i < rots.Length) points[i].LocalRotation = StuntSceneBuilder.ToRotation(rots[i]);
        }
        var block = new GameObject("Block", go.Transform) { Layer = StuntLayers.Props };
        // The block starts on the first path point, so the movement begins without a jump.
        if (n > 0) block.Transform.SetLocalPositionAndRotation(points[0].LocalPosition, points[0].LocalRotation);
        Visual(block, Mesh.Box(size), StuntSceneBuilder.ToColor(p.Color, new Color(0.95f, 0.75f, 0.1f)), "Mover");
        Box(block, size);
        // Kinematic, so the block follows its path and is not pushed away by the car.
        block.AddComponent<Rigidbody>().IsKinematic = true;

        var behaviour = go.AddComponent<DynamicBehaviour>();
        behaviour.dynamicref = block.Transform;
        behaviour.DPath = points;
        // The field named speed receives the prop's Duration, kept at 0.1 or more.
        behaviour.speed = MathF.Max(0.1f, p.Duration);
        behaviour.rotationtime = MathF.Max(0f, p.RotationTime);
        behaviour.isLoop = p.Loop;
        behaviour.pathType = Parse(p.PathType, PathType.Linear, p);
        behaviour.ease = Parse(p.Ease, Ease.InOutSine, p);
        behaviour.pathMode = PathMode.Ignore;

        var trigger = new GameObject("Trigger", go.Transform) { Layer = StuntLayers.Props };
        // The trigger hangs on the prop's root and not on the block, so it stays in place while
        // the block moves.
        trigger.Transform.LocalPosition = StuntSceneBuilder.ToVector(p.TriggerPosition);
        Box(trigger, StuntSceneBuilder.ToVector(p.TriggerSize, new Vector3(14f, 6f, 4f)), trigger: true);
        var events = trigger.AddComponent<DynamicsEventGenerator>();
        events.behaviour = behaviour;
        events.dynamicRef = block;
        // Only the block is hidden; the trigger stays active and holds a reference to it.
        if (p.Hidden) block.SetActive(false);
        return go;
    }

    /// <summary>A long ramp from the prop's position (its foot, on the road) rising along +z, with a
    /// take-off volume at its top whose stunt starts the slow-motion shot from the shot spot.</summary>
    private static GameObject MegaRamp(Transform parent, StuntProp p)
    {
        // Place is not used because the root must stay unrotated: only the slab is tilted, while
        // the support stands upright and the shot spot is measured along unrotated axes.
        var go = new GameObject(string.IsNullOrEmpty(p.Name) ? "Mega Ramp" : p.Name, parent) { Layer = StuntLayers.Track };
        go.Transform.Position = StuntSceneBuilder.ToVector(p.Position);
        var size = SizeOf(p);
        var tilt = StuntSceneBuilder.ToRotation(p.Euler);
        var color = StuntSceneBuilder.ToColor(p.Color, new Color(0.2f, 0.45f, 0.85f));

        var slab = new GameObject("Slab", go.Transform) { Layer = StuntLayers.Track };
        // The offset is rotated with the slab, so the middle of the upper face's lower edge lands
        // on the prop's position and the car meets no step there.
        slab.Transform.SetLocalPositionAndRotation(Vector3.Transform(new Vector3(0f, -size.Y / 2f, size.Z / 2f), tilt), tilt);
        Visual(slab, Mesh.Box(size), color, "Mega Ramp");
        Box(slab, size);

        // The upper end of the driving surface: a slab 20 long raised by 30 degrees ends 10 up and
        // about 17.3 forward.
        var top = Vector3.Transform(new Vector3(0f, 0f, size.Z), tilt);
        // A ramp that ends no higher than 0.5 gets no support. The support is only drawn and has
        // no collider.
        if (top.Y > 0.5f)
        {
            var support = new GameObject("Support", go.Transform);
            support.Transform.LocalPosition = new Vector3(0f, top.Y / 2f, top.Z - 0.6f);
            Visual(support, Mesh.Box(new Vector3(size.X, top.Y, 1f)), color * 0.7f, "Mega Ramp Support");
        }

        var takeOff = new GameObject("Take-off", slab.Transform) { Tag = StuntTags.JumpStunt, Layer = StuntLayers.Track };
        // As a child of the slab the volume tilts with it. It rests on the upper face and covers
        // the last TakeOffDepth of its length.
        takeOff.Transform.LocalPosition = new Vector3(0f, size.Y / 2f + StuntRaceContent.TakeOffHeight / 2f, size.Z / 2f - StuntRaceContent.TakeOffDepth / 2f);
        Box(takeOff, new Vector3(size.X, StuntRaceContent.TakeOffHeight, StuntRaceContent.TakeOffDepth), trigger: true);
        var mr = takeOff.AddComponent<MRStuntTriger>();
        mr.SpeedThreshold = p.SpeedThreshold;
        mr.StuntSpeed = p.StuntSpeed;
        var spot = new GameObject("Shot Spot", go.Transform).Transform;
        spot.LocalPosition = StuntSceneBuilder.ToVector(p.ShotPosition, new Vector3(14f, 8f, 12f));
        mr.CameraTransform = spot;
        return go;
    }

    /// <summary>A sign on two posts with the lap and the player car's speed.</summary>
    private static GameObject LapDisplay(Transform parent, StuntProp p)
    {
        var go = Place(parent, p, "Lap Display");
        var size = SizeOf(p);
        var color = StuntSceneBuilder.ToColor(p.Color, new Color(0.12f, 0.13f, 0.16f));
        var panel = new GameObject("Panel", go.Transform);
        panel.Transform.LocalPosition = new Vector3(0f, size.Y, 0f);
        Visual(panel, Mesh.Box(new Vector3(size.X, size.X * 0.5f, 0.2f)), color, "Sign");
        var post = Mesh.Box(new Vector3(0.2f, size.Y, 0.2f));
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = new GameObject("Post", go.Transform);
            // The post's top meets the panel's lower edge. For a sign of 4 by 5 the panel spans 4
            // to 6 and the posts run from -1 to 4, so their feet go below the prop's position.
            leg.Transform.LocalPosition = new Vector3(side * size.X * 0.4f, size.Y / 2f - size.X * 0.25f, 0.05f);
            Visual(leg, post, new Color(0.6f, 0.6f, 0.62f), "Sign Post");
        }

        // The texts on a world canvas turned to face the oncoming car (1000 canvas units = the panel's width).
        var canvas = UiFactory.Canvas("Sign Canvas", 0, RenderMode.WorldSpace, panel.Transform);
        // The panel's face is at -0.1, so the canvas floats 0.02 before it and does not flicker
        // against it.
        canvas.Transform.LocalPosition = new Vector3(0f, 0f, -0.12f);
        canvas.Transform.LocalRotation = Quat.Euler(new Vector3(0f, 180f, 0f));
        // Seen from its front a world canvas draws its x axis to the viewer's left, so it is mirrored back.
        canvas.Transform.LocalScale = new Vector3(-size.X / 1000f, size.X / 1000f, size.X / 1000f);
        // With the scale above, 1000 by 500 units cover exactly the panel's face, whose height is
        // half its width.
        canvas.RectTransform.SizeDelta = new Vector2(1000f, 500f);
        var ui = go.AddComponent<ShipUI>();
        ui.currentLapText = UiFactory.Label(canvas.Transform, "Lap", "", 150f, TextAnchor.MiddleCenter, new Vector2(900f, 200f));
        ui.currentLapText.RectTransform.AnchoredPosition = new Vector2(0f, 120f);
        ui.currentSpeedText = UiFactory.Label(canvas.Transform, "Speed", "0", 190f, TextAnchor.MiddleCenter, new Vector2(900f, 240f));
        ui.currentSpeedText.RectTransform.AnchoredPosition = new Vector2(0f, -110f);
        var feed = go.AddComponent<ShipUIFeed>();
        feed.display = ui;
        feed.canvas = canvas;
        return go;
    }

    /// <summary>
    /// Reads an enum name in any letter case. TryParse also accepts numbers, so the IsDefined test
    /// rejects one that matches no member. A missing name takes the fallback as well and is logged
    /// like a wrong one.
    /// </summary>
    private static T Parse<T>(string? name, T fallback, StuntProp p) where T : struct, Enum
    {
        if (Enum.TryParse<T>(name, ignoreCase: true, out var v) && Enum.IsDefined(v)) return v;
        Log.Warn($"Stunt prop '{p.Name}': '{name}' is not a {typeof(T).Name}; {fallback} is used");
        return fallback;
    }
}
