/*
 * Assembles the stunt race scene and wires the objects that run it. Build lays out the scenery,
 * makes the camera rig and screen, then fills a GameManager with races, one list per mode. Races
 * turns track names into entries that hold a RaceTemplate, whose work sits in a callback given to
 * the Prefab, so pieces, path, finish and props are made when the callback runs and not while
 * Build does. StuntHooks lets other code add to the camera, the race scene and each race instance.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The stunt race scene: the look and scenery of its description, the camera rig, the race screen
/// and the race controller with one race template per level of each mode, made from the tracks.
/// </summary>
public static partial class StuntRaceScene
{
    public const string DescriptionName = "Race";

    public static void Build(Scene scene)
    {
        _ = scene;
        // The layout's own camera is left out because the next lines make one under the rig.
        var desc = StuntSceneBuilder.LayOut(DescriptionName, withCamera: false);

        var rig = new GameObject("CameraRig");
        var cam = StuntSceneBuilder.MainCamera(desc.Camera, rig.Transform);
        // Runs before the rig is searched for a CarCameraScript below. Build adds none itself, so
        // the script must be on the rig by then.
        StuntHooks.SetUpCamera?.Invoke(rig, cam);

        var ui = BuildScreen();
        var global = GlobalManager.Shared;
        ui.GlblManger = global;

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.globalManager = global;
        gm.garageSystem = StuntAssets.Garage;
        gm._camera = cam;
        gm.cameraRig = rig;
        gm._camera_Parent = rig.GetComponent<CarCameraScript>();
        gm.UI = ui;
        gm.Noscolor1 = ui.Noscolor1;
        gm.Noscolor2 = ui.Noscolor2;
        // The second argument is the RaceType stored on each race: 0 stunt, 1 angle, 2 mega ramp,
        // 3 island.
        gm.Stunt_Races = Races(desc.StuntRaces, 0);
        gm.MegaRamp_Mode = Races(desc.MegaRampRaces, 2);
        gm.Island_Mode = Races(desc.IslandRaces, 3);
        // Angle mode has a single race shared by its levels, as the ramp is rebuilt at the level's
        // angle. It is null when no track is named or the track does not load.
        gm.Angles_Mode = desc.AngleRace is { } angle ? Races([angle], 1).FirstOrDefault() : null;
        gm.Start_Cine_Obj = StuntHooks.IntroTemplate;
        gm.angleDangleResults = BuildAngleResults(ui, global);
        ui.targetObectiveTween = BuildObjectiveBanner(ui);
        var sounds = new GameObject("Race Audio");
        gm.Audio = sounds.AddComponent<AudioManager_GP>();
        sounds.AddComponent<Settings_Manager>().globalManager = global;
        // Called last, so the hook receives a manager with its screen, races and audio in place.
        StuntHooks.SetUpRaceScene?.Invoke(gm);
    }

    /// <summary>
    /// A track that does not load is skipped, and those after it move up: with the second of three
    /// missing, the third lands at index 1.
    /// </summary>
    private static Race[] Races(string[] tracks, int raceType)
    {
        var races = new List<Race>(tracks.Length);
        foreach (var name in tracks)
        {
            if (StuntSceneBuilder.LoadTrack(name) is not { } track) continue;
            races.Add(new Race { race = RaceTemplate(track), RaceType = raceType });
        }
        return [.. races];
    }

    /// <summary>The race instance of a track: its pieces, spawn points, path nodes, finish gate and
    /// the race manager with its timer settings.</summary>
    public static Prefab RaceTemplate(StuntTrack track) => new("Race " + track.Name, () =>
    {
        // Each run builds a separate root, and reads the current level for the angle ramp at that
        // moment.
        var root = new GameObject("Race " + track.Name);
        // The ramp pieces go into a new array, so the shared track's own list does not grow with
        // each instance.
        var groups = StuntSceneBuilder.BuildPieces(root.Transform, track.AngleRamp is { } ramp ? [.. track.Pieces, .. AngleRamp(ramp)] : track.Pieces);
        if (track.AngleRamp is not null) MeasureJumps(root);
        var rm = root.AddComponent<RaceManager_QJ>();
        rm.winFactor = track.winFactor;
        rm.isReverseTimer = track.isReverseTimer;
        rm.TimeRequired = track.TimeRequired;
        // A track without such a group leaves the parent unset.
        rm.PhysicalPropsParent = groups.GetValueOrDefault("PhysicalProps");
        rm.DynamicsParent = groups.GetValueOrDefault("Dynamics");

        var spawns = new GameObject("SpawnPoints", root.Transform).Transform;
        rm.SpawnPoints = [.. track.SpawnPoints.Select((p, i) => Point(spawns, "Spawn " + i, p))];

        var path = new GameObject("Path", root.Transform).Transform;
        var nodes = new Transform[track.Path.Length];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new GameObject("Node " + i, path).Transform;
            nodes[i].Position = StuntSceneBuilder.ToVector(track.Path[i]);
        }
        // A second pass, since a node can be turned towards the next one only after that one has
        // its position. The last node has no successor and keeps its rotation; so does a lone
        // node.
        for (int i = 0; i < nodes.Length; i++)
        {
            var next = nodes[Math.Min(i + 1, nodes.Length - 1)];
            if (next != nodes[i]) nodes[i].LookAt(next.Position);
        }
        rm.RacePaths = nodes.Length > 0 ? [new Paths { nodes = nodes }] : [];
        // The end wall is the last path node, not the finish gate, and is null for a track without
        // a path.
        rm.EndWall = nodes.Length > 0 ? nodes[^1] : null;

        FinishGate(root.Transform, track);
        StuntPropBuilder.Build(root.Transform, track.Props, track.Name);
        StuntHooks.SetUpRace?.Invoke(root, track);
        return root;
    });

    /// <summary>The angle of an angle-jump level's ramp (its catalogue row; the first row's past the list).</summary>
    public static float AngleOfLevel(int levelNo)
    {
        var rows = StuntAssets.Catalogue.AngleLevels;
        if (rows.Length == 0) return 20f;
        // Levels count from 1, so level 3 reads rows[2].
        if (levelNo < 1 || levelNo > rows.Length)
        {
            Log.Warn($"Stunt race: no angle for level {levelNo} ({rows.Length} angle levels); using level 1's");
            levelNo = 1;
        }
        return rows[levelNo - 1].Angle;
    }

    /// <summary>The angle ramp at the current level's angle: the slab rising from its foot, a support
    /// under its lip and the take-off volume over the lip that starts the jump's measure.</summary>
    private static StuntSceneDescription.Piece[] AngleRamp(StuntTrack.Ramp ramp)
    {
        float angle = AngleOfLevel(GlobalManager.Shared.LevelNo);
        // Sine and cosine need radians, while the piece's Euler below stays in degrees.
        float a = angle * MathX.Deg2Rad;
        var foot = StuntSceneBuilder.ToVector(ramp.Foot);
        var size = StuntSceneBuilder.ToVector(ramp.Size, new Vector3(14f, 0.6f, 26f));
        var along = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
        var normal = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        // Steps half the length up the slope and half the thickness down from the surface, so the
        // top face starts exactly at the foot. With the default length of 26 at 20 degrees, the
        // lip is about 8.9 higher and 24.4 further on.
        var centre = foot + along * (size.Z * 0.5f) - normal * (size.Y * 0.5f);
        var lip = foot + along * size.Z;
        static float[] V(Vector3 v) => [v.X, v.Y, v.Z];
        // The support runs from height 0 to the lip and has no collider. The take-off volume
        // starts at lip height, is 5 tall and covers the last 2 units before the lip.
        return
        [
            new() { Kind = "Ramp", Name = "Angle Ramp", Position = V(centre), Euler = [-angle, 0f, 0f], Size = V(size), Color = ramp.Color },
            new() { Kind = "Box", Name = "Ramp Support", Position = V(new Vector3(lip.X, lip.Y * 0.5f, lip.Z - 1.2f)), Size = [size.X, lip.Y, 1.6f], Color = [0.55f, 0.57f, 0.62f], Collider = false },
            new() { Kind = "Trigger", Name = "Angle Take-off", Position = V(lip + new Vector3(0f, 2.5f, -1f)), Size = [size.X, 5f, 2f], Trigger = true, Tag = StuntTags.JumpStunt },
        ];
    }

    /// <summary>The take-off volumes of an angle track measure the jump instead of starting a stunt.</summary>
    private static void MeasureJumps(GameObject root)
    {
        // Must follow BuildPieces, because it searches the colliders already made. It also catches
        // tagged volumes from the track's own pieces, and reuses a StuntTrigger where there is
        // one.
        foreach (var box in root.GetComponentsInChildren<BoxCollider>())
        {
            if (!box.GameObject.CompareTag(StuntTags.JumpStunt)) continue;
            var trigger = box.GameObject.GetComponent<StuntTrigger>() ?? box.GameObject.AddComponent<StuntTrigger>();
            trigger.isJumpAngleLevel = true;
        }
    }

    private static Transform Point(Transform parent, string name, StuntTrack.Point p)
    {
        var t = new GameObject(name, parent).Transform;
        t.Position = StuntSceneBuilder.ToVector(p.Position);
        t.Rotation = StuntSceneBuilder.ToRotation(p.Euler);
        return t;
    }

    /// <summary>The finish: a trigger tagged "Finish" across the track under a chequered arch. Its
    /// children in order: 0 the arch, 1 the confetti and 2 the sparks (shown at the finish above low
    /// quality), 3 the banner, 4 the finish show with its <see cref="FinishLine"/> (shown at the finish).</summary>
    private static void FinishGate(Transform parent, StuntTrack track)
    {
        var gate = Point(parent, "Finish", track.Finish);
        gate.GameObject.Tag = StuntLayers.FinishTag;
        var size = StuntSceneBuilder.ToVector(track.FinishSize, new Vector3(14f, 6f, 2f));
        var box = gate.GameObject.AddComponent<BoxCollider>();
        box.Size = size;
        // Raised by half its height so that the box stands on the gate's point.
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        box.IsTrigger = true;

        var white = new Color(0.95f, 0.95f, 0.95f);
        var arch = new MeshBuilder();
        var post = Mesh.Box(new Vector3(0.8f, size.Y + 1f, 0.8f));
        // Posts are 0.8 wide and shifted out by 0.4, so their inner faces meet the trigger's
        // edges: for a width of 14 they stand at 7.4 either side.
        arch.Add(post, new Vector3(-size.X * 0.5f - 0.4f, (size.Y + 1f) * 0.5f, 0f), white);
        arch.Add(post, new Vector3(size.X * 0.5f + 0.4f, (size.Y + 1f) * 0.5f, 0f), white);
        Visual(gate, "Arch", arch, true);

        Visual(gate, "Confetti", Bits(size, 0, [new(1f, 0.3f, 0.3f), new(1f, 0.85f, 0.2f), new(0.3f, 0.7f, 1f), new(0.4f, 1f, 0.5f)]), false);
        Visual(gate, "Sparks", Bits(size, 7, [new(1f, 0.95f, 0.6f), new(1f, 0.7f, 0.2f)]), false);

        var banner = new MeshBuilder();
        var tile = Mesh.Box(new Vector3(1f, 0.8f, 0.3f));
        // Enough one-unit tiles to cover the track and both posts: a width of 14 gives 15.6,
        // rounded up to 16.
        int tiles = Math.Max(2, (int)MathF.Ceiling(size.X + 1.6f));
        for (int i = 0; i < tiles; i++)
            for (int row = 0; row < 2; row++)
                banner.Add(tile, new Vector3(-tiles * 0.5f + 0.5f + i, size.Y + 0.6f + row * 0.8f, 0f), (i + row) % 2 == 0 ? Color.Black : white);
        Visual(gate, "Banner", banner, true);

        var show = new GameObject("FinishShow", gate);
        show.SetActive(false);
        // Child 1 is the confetti, so inserting a visual before it would hand over the wrong
        // object. The show is already inactive, so Particles is set before anything activates it.
        show.AddComponent<FinishLine>().Particles = gate.GetChild(1);
    }

    /// <summary>
    /// Scatters 40 cubes by remainders instead of random numbers, so the result is the same each
    /// time. X runs from -7 to 7 whatever the gate's width, Y from 2 to 8 above its height, Z from
    /// -2 to 2. For k = 1 that gives -3, 8 and 0. The seed must not be negative, or the remainders
    /// leave these ranges.
    /// </summary>
    private static MeshBuilder Bits(Vector3 size, int seed, Color[] tints)
    {
        var bits = new MeshBuilder();
        var bit = Mesh.Box(0.25f);
        for (int i = 0; i < 40; i++)
        {
            int k = i + seed;
            bits.Add(bit, new Vector3(((k * 37) % 29 - 14) * 0.5f, size.Y + 2f + (k * 13 % 7), (k * 17 % 5) - 2f), tints[i % tints.Length]);
        }
        return bits;
    }

    /// <summary>
    /// The material is white, as the tints were given to the mesh builder piece by piece.
    /// </summary>
    private static void Visual(Transform parent, string name, MeshBuilder mesh, bool active)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Build(name);
        r.SharedMaterial = new Material(Color.White, name);
        go.SetActive(active);
    }
}
