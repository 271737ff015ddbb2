/*
 * Turns a scene description loaded from content into live objects. LayOut is the way in: it loads
 * the description, sets the global render settings, builds the pieces and adds a camera unless
 * told not to. BuildPieces sends each piece one of three ways: loose or separate pieces become
 * objects of their own, trigger volumes get a collider only, and the rest are split by Parts,
 * merged into one mesh per group and given box colliders. Small converters turn the description's
 * number arrays into engine values, with a fallback for missing or short ones.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.SceneSetup;

/// <summary>
/// Lays out the stunt scenes from their descriptions: the sky, fog and sun, the camera, the static
/// pieces (batched into one mesh per group, each with its own collider) and loose props, and the
/// race templates made from the tracks.
/// </summary>
public static class StuntSceneBuilder
{
    /// <summary>
    /// Both folders end in a slash because the bare scene or track name is appended directly,
    /// without an extension.
    /// </summary>
    public const string ScenesFolder = "stunt/scenes/";
    public const string TracksFolder = "stunt/tracks/";

    /// <summary>The description of a stunt scene; a missing or malformed file gives an empty scene (logged).</summary>
    public static StuntSceneDescription LoadScene(string name)
    {
        // A null from the loader falls through to the warning, so callers get a usable description
        // whatever the file's state.
        if (Assets.Load<StuntSceneDescription>(ScenesFolder + name) is { } d) return d;
        Log.Warn($"Stunt scenes: content/{ScenesFolder}{name}.json is missing or malformed; the scene is laid empty");
        return new StuntSceneDescription { Name = name };
    }

    /// <summary>Lays a described scene: its layers, look, scenery and, unless the caller places its
    /// own, the main camera. Returns the description.</summary>
    public static StuntSceneDescription LayOut(string name, bool withCamera = true)
    {
        // Applied before the pieces are built, since those are given their layer numbers as they
        // are created.
        StuntLayers.Apply();
        var desc = LoadScene(name);
        ApplyLook(desc.Environment);
        BuildPieces(new GameObject("Scenery").Transform, desc.Pieces);
        if (withCamera) MainCamera(desc.Camera);
        return desc;
    }

    /// <summary>A track by name; null (logged) when it is missing or malformed.</summary>
    public static StuntTrack? LoadTrack(string name)
    {
        var t = Assets.Load<StuntTrack>(TracksFolder + name);
        if (t is null) Log.Warn($"Stunt scenes: the track content/{TracksFolder}{name}.json is missing or malformed");
        return t;
    }

    /// <summary>
    /// Reads red, green, blue and an optional alpha. Three numbers give an opaque colour, so [1, 0,
    /// 0] is solid red, while null or fewer than three numbers give the whole fallback and not a
    /// partial mix.
    /// </summary>
    public static Color ToColor(float[]? c, Color fallback)
    {
        if (c is null || c.Length < 3) return fallback;
        return new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
    }

    /// <summary>
    /// Needs at least three numbers and ignores extras; otherwise the fallback is returned, which
    /// is zero unless the caller passes another.
    /// </summary>
    public static Vector3 ToVector(float[]? v, Vector3 fallback = default)
        => v is { Length: >= 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

    /// <summary>
    /// A missing rotation becomes zero angles, which leaves the object unturned.
    /// </summary>
    public static Quaternion ToRotation(float[]? euler) => Quat.Euler(ToVector(euler));

    /// <summary>Sky, fog, ambient light and the sun.</summary>
    public static void ApplyLook(StuntSceneDescription.Look look)
    {
        // Kept in a variable because it is also the fallback for the horizon, so a description
        // without a horizon colour has its sky meet the fog in the same shade.
        var haze = ToColor(look.FogColor, new Color(0.8f, 0.85f, 0.9f));
        RenderSettings.FogEnabled = look.Fog;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = haze;
        RenderSettings.FogStart = look.FogStart;
        // Holds the end at least one unit beyond the start, so the linear fog range cannot be
        // empty or reversed. A start of 50 with an end of 20 gives an end of 51.
        RenderSettings.FogEnd = Math.Max(look.FogStart + 1f, look.FogEnd);
        RenderSettings.SkyEnabled = true;
        RenderSettings.SkyTop = ToColor(look.SkyTop, new Color(0.18f, 0.4f, 0.78f));
        RenderSettings.SkyHorizon = ToColor(look.SkyHorizon, haze);
        RenderSettings.SkyBottom = ToColor(look.SkyBottom, new Color(0.62f, 0.66f, 0.64f));
        RenderSettings.SkyBlend = look.SkyBlend;
        RenderSettings.AmbientColor = ToColor(look.Ambient, new Color(0.4f, 0.42f, 0.48f));
        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = ToRotation(look.SunEuler);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = ToColor(look.SunColor, Color.White);
        sun.Intensity = look.SunIntensity;
        RenderSettings.Sun = sun;
    }

    /// <summary>The main camera (tagged, with the listener) at the description's pose.</summary>
    public static Camera MainCamera(StuntSceneDescription.CameraPose pose, Transform? parent = null)
    {
        var go = new GameObject("Main Camera", parent) { Tag = Camera.MainCameraTag };
        go.Transform.Position = ToVector(pose.Position);
        go.Transform.Rotation = ToRotation(pose.Euler);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = pose.FieldOfView;
        cam.ClearColor = ToColor(pose.Clear, new Color(0.5f, 0.6f, 0.75f));
        go.AddComponent<AudioListener>();
        return cam;
    }

    /// <summary>Lays the pieces under <paramref name="parent"/>: one child per group holding the
    /// group's batched mesh and its colliders, and loose bodies as objects of their own. Returns the
    /// group objects by name.</summary>
    public static Dictionary<string, Transform> BuildPieces(Transform parent, StuntSceneDescription.Piece[] pieces)
    {
        // Names are compared ordinally, so "Track" and "track" are two groups. The parent has to
        // sit unmoved at the origin: batched vertices are baked in the description's coordinates,
        // while colliders are placed by world position, and the two would part if it moved.
        var groups = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var meshes = new Dictionary<string, MeshBuilder>(StringComparer.Ordinal);
        // Creates the group's object on first use, so groups appear in the order the pieces first
        // name them and a name is never made twice.
        Transform Group(string name)
        {
            if (groups.TryGetValue(name, out var g)) return g;
            g = new GameObject(name, parent).Transform;
            groups[name] = g;
            return g;
        }
        foreach (var p in pieces)
        {
            // A null entry in the description's list is passed over and the rest are still laid.
            if (p is null) continue;
            string groupName = string.IsNullOrEmpty(p.Group) ? "Track" : p.Group;
            var group = Group(groupName);
            // Tested before the kind, because a body that moves cannot be baked into the group's
            // static mesh.
            if (p.Mass > 0f || p.Separate)
            {
                OwnObject(group, p);
                continue;
            }
            if (p.Kind == "Trigger")
            {
                // An unseen volume: only its collider.
                AddCollider(group, p, Pose(ToVector(p.Position), ToRotation(p.Euler)), ToVector(p.Size, Vector3.One));
                continue;
            }
            // The builder is made only when a group gets its first batched piece, so a group of
            // loose bodies and triggers alone ends up with no mesh object.
            if (!meshes.TryGetValue(groupName, out var mb)) meshes[groupName] = mb = new MeshBuilder();
            var color = ToColor(p.Color, Color.Grey);
            foreach (var (mesh, pose, size, tint) in Parts(p))
            {
                // A part's own tint wins over the piece's colour; only road markings and kerbs
                // bring one.
                mb.Add(mesh, pose, tint ?? color);
                if (p.Collider) AddCollider(group, p, pose, size);
            }
        }
        foreach (var (name, mb) in meshes)
        {
            // A builder that received no vertices would give an empty renderer, so its group is
            // left without one.
            if (mb.VertexCount == 0) continue;
            var r = new GameObject(name + " Mesh", groups[name]).AddComponent<MeshRenderer>();
            r.Mesh = mb.Build(name);
            // The material is white because each part's colour was already handed to the mesh
            // builder, which lets one material serve the whole group.
            r.SharedMaterial = new Material(Color.White, name);
        }
        return groups;
    }

    /// <summary>The meshes of a piece with their world poses and collider boxes.</summary>
    private static IEnumerable<(Mesh mesh, Matrix4x4 pose, Vector3 box, Color? tint)> Parts(StuntSceneDescription.Piece p)
    {
        // Parts are yielded one at a time, and a zero box tells AddCollider to make no collider
        // for that part. A missing size counts as one unit each way.
        var at = ToVector(p.Position);
        var rot = ToRotation(p.Euler);
        var size = ToVector(p.Size, Vector3.One);
        switch (p.Kind)
        {
            case "Loop":
            {
                // The ring is built from 6 to 64 flat slabs around the piece's position, which is
                // the centre of the loop and not its foot.
                int n = Math.Clamp(p.Segments, 6, 64);
                float r = Math.Max(1f, p.Radius);
                float step = MathF.Tau / n;
                // Each slab is 8% longer than its share of the circle, so neighbours overlap and
                // leave no gap at the joints. With a radius of 10 and 20 segments the arc is about
                // 3.14 and the slab about 3.39. The size's X is the width and its Y the thickness,
                // at least 0.2; its Z is not used.
                var slab = new Vector3(size.X, Math.Max(0.2f, size.Y), r * step * 1.08f);
                var mesh = Mesh.Box(slab);
                for (int i = 0; i < n; i++)
                {
                    float a = i * step;
                    // Angle zero is the bottom of the ring, at (0, -r, 0), and a quarter turn is
                    // (0, 0, r). The slab is pitched by the same angle the other way so that it
                    // stays tangent to the circle.
                    var local = new Vector3(0f, -r * MathF.Cos(a), r * MathF.Sin(a));
                    var segRot = Quat.Euler(new Vector3(-a * MathX.Rad2Deg, 0f, 0f));
                    // Concatenate applies the slab's own pitch first and the piece's rotation
                    // second; swapped, a turned loop would have its slabs twisted out of the ring.
                    var pose = Matrix4x4.CreateFromQuaternion(Quaternion.Concatenate(segRot, rot)) * Matrix4x4.CreateTranslation(at + Vector3.Transform(local, rot));
                    yield return (mesh, pose, slab, null);
                }
                break;
            }
            case "Road":
            {
                // The slab (its top at the piece's height), a dashed centre line and red-and-white kerbs.
                yield return (Mesh.Box(size), Pose(at - Vector3.Transform(new Vector3(0f, size.Y * 0.5f, 0f), rot), rot), size, null);
                var dash = Mesh.Box(new Vector3(0.3f, 0.02f, 5f));
                var kerb = Mesh.Box(new Vector3(0.8f, 0.25f, 6f));
                var line = new Color(0.95f, 0.95f, 0.9f);
                var red = new Color(0.85f, 0.15f, 0.12f);
                int n = 0;
                // Stations stand 6 units apart, starting 3 in from the near end. The limit of 2.9
                // leaves a little slack so rounding does not drop a last station exactly 3 from
                // the far end: a length of 24 gives -9, -3, 3 and 9. A road of 5.9 or shorter gets
                // no markings.
                for (float z = -size.Z * 0.5f + 3f; z < size.Z * 0.5f - 2.9f; z += 6f, n++)
                {
                    // Dashes go on even stations only, which leaves the gaps between them.
                    // Markings and kerbs carry a zero box, so they are seen but never hit.
                    if (n % 2 == 0) yield return (dash, Pose(at + Vector3.Transform(new Vector3(0f, 0.01f, z), rot), rot), Vector3.Zero, line);
                    // Runs for -1 and 1, the two edges. The extra 0.4 is half a kerb's width,
                    // which sets its inner side against the edge of the slab.
                    for (int side = -1; side <= 1; side += 2)
                        yield return (kerb, Pose(at + Vector3.Transform(new Vector3(side * (size.X * 0.5f + 0.4f), 0.12f, z), rot), rot), Vector3.Zero, n % 2 == 0 ? red : line);
                }
                break;
            }
            case "Cylinder":
                yield return (Mesh.Cylinder(p.Radius, size.Y, 10), Pose(at, rot), new Vector3(p.Radius * 2f, size.Y, p.Radius * 2f), null);
                break;
            case "Cone":
                // The box is 1.4 radii wide, narrower than the full base, since a cone thins
                // towards its tip.
                yield return (Mesh.Cone(p.Radius, size.Y, 8), Pose(at, rot), new Vector3(p.Radius * 1.4f, size.Y, p.Radius * 1.4f), null);
                break;
            case "Tree":
            {
                // Everything scales from the height. For 10 units the trunk is 3.5 tall and
                // centred at 1.75, and the crown is 7 tall and centred at 6.5, so it reaches from
                // 3 to 10 and hides the trunk's top. Only the trunk has a collider.
                float h = size.Y;
                yield return (Mesh.Cylinder(h * 0.06f, h * 0.35f, 6), Pose(at + new Vector3(0f, h * 0.175f, 0f), rot), new Vector3(h * 0.12f, h * 0.35f, h * 0.12f), null);
                yield return (Mesh.Cone(h * 0.28f, h * 0.7f, 7), Pose(at + new Vector3(0f, h * 0.65f, 0f), rot), Vector3.Zero, null);
                break;
            }
            default: // Box and Ramp
                yield return (Mesh.Box(size), Pose(at, rot), size, null);
                break;
        }
    }

    /// <summary>
    /// Rotation comes first and translation second; the other order would swing the position around
    /// the origin.
    /// </summary>
    private static Matrix4x4 Pose(Vector3 at, Quaternion rot) => Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at);

    /// <summary>
    /// Gives each box an object of its own, because every part may have its own position and
    /// rotation, which one shared group object could not hold.
    /// </summary>
    private static void AddCollider(Transform group, StuntSceneDescription.Piece p, Matrix4x4 pose, Vector3 size)
    {
        if (size == Vector3.Zero) return;
        // The poses made here hold only a rotation and a translation, so the scale can be dropped.
        Matrix4x4.Decompose(pose, out _, out var rot, out var at);
        var go = new GameObject(string.IsNullOrEmpty(p.Name) ? p.Kind : p.Name, group) { Layer = p.Layer };
        if (!string.IsNullOrEmpty(p.Tag)) go.Tag = p.Tag;
        go.Transform.Position = at;
        go.Transform.Rotation = rot;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = p.Trigger;
    }

    private static void OwnObject(Transform group, StuntSceneDescription.Piece p)
    {
        // A body with mass is put on the props layer whatever layer the description names; a
        // merely separate piece keeps its own.
        var go = new GameObject(string.IsNullOrEmpty(p.Name) ? p.Kind : p.Name, group) { Layer = p.Mass > 0f ? StuntLayers.Props : p.Layer };
        if (!string.IsNullOrEmpty(p.Tag)) go.Tag = p.Tag;
        go.Transform.Position = ToVector(p.Position);
        go.Transform.Rotation = ToRotation(p.Euler);
        var size = ToVector(p.Size, Vector3.One);
        var r = go.AddComponent<MeshRenderer>();
        // Cylinders and cones keep their shape here; every other kind is drawn as a plain box of
        // the piece's size.
        r.Mesh = p.Kind == "Cylinder" ? Mesh.Cylinder(p.Radius, size.Y, 10) : p.Kind == "Cone" ? Mesh.Cone(p.Radius, size.Y, 8) : Mesh.Box(size);
        r.SharedMaterial = new Material(ToColor(p.Color, Color.Grey), p.Name);
        // Mass forces a collider even when the piece asks for none, as a rigid body without one
        // would fall through the ground.
        if (p.Collider || p.Mass > 0f)
        {
            var c = go.AddComponent<BoxCollider>();
            c.Size = p.Kind is "Cylinder" or "Cone" ? new Vector3(p.Radius * 2f, size.Y, p.Radius * 2f) : size;
            c.IsTrigger = p.Trigger;
        }
        if (p.Mass > 0f) go.AddComponent<Rigidbody>().Mass = p.Mass;
        // A coin carries the sound the car plays when it picks the coin up.
        if (go.CompareTag(StuntTags.Pickup))
        {
            var coin = go.AddComponent<HitObject>();
            coin.isCoin = true;
            coin.Hit_SFX = StuntSounds.Coins;
        }
    }
}
