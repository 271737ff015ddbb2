using Lanesplit.Engine;
using Lanesplit.Ride.Props;

namespace Lanesplit.Ride.World.Content;

/// <summary>
/// The materials the world draws with, one set per engine: lit scenery coloured per vertex, glowing
/// parts (lamps, neon) drawn unlit, and car paint.
/// </summary>
public static class WorldMaterials
{
    private static Material? scenery, glow, road, water, carBody;

    static WorldMaterials()
    {
        Engine.Engine.RegisterStaticReset(static () => { scenery = null; glow = null; road = null; water = null; carBody = null; });
    }

    /// <summary>Lit, white, with a ripple texture over the water's own colour (from the mesh); each
    /// water surface drifts its ripples on its own copy.</summary>
    public static Material Water => water ??= new Material(Color.White, "World Water") { Texture = Ripples() };

    /// <summary>Soft crests over a calm surface, repeating without a seam both ways.</summary>
    private static Texture2D Ripples()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { Name = "Ripples", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * MathF.Tau, v = y / (float)size * MathF.Tau;
                float w = MathF.Sin(u * 3f + MathF.Sin(v * 2f) * 1.4f) * 0.5f + MathF.Sin(u * 5f - v * 3f) * 0.3f + MathF.Sin(v * 4f + u) * 0.2f;
                float crest = MathF.Pow(MathX.Clamp01(w * 0.5f + 0.5f), 3f);
                float k = 0.78f + 0.3f * crest;
                t.SetPixel(x, y, new Color(MathF.Min(1f, k), MathF.Min(1f, k), MathF.Min(1f, k * 1.04f), 1f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Lit, white: the colours come from the meshes.</summary>
    public static Material Scenery => scenery ??= new Material(Color.White, "World Scenery");

    /// <summary>Lit, white and never tinted (the night tints <see cref="Scenery"/>, not the cars'
    /// paint): a traffic car's painted body, its paint in the mesh.</summary>
    public static Material CarBody => carBody ??= new Material(Color.White, "Car Body");

    /// <summary>Unlit, white: lamps and neon keep their full colour at any time of day.</summary>
    public static Material Glow => glow ??= new Material(Color.White, "World Glow") { Unlit = true };

    /// <summary>Lit, white: the road surface (asphalt, shoulders, lane lines) on its own, so wet
    /// weather can darken it alone.</summary>
    public static Material Road => road ??= new Material(Color.White, "World Road");
}

/// <summary>Builds the templates (object trees) of road pieces from their shared meshes.</summary>
internal static class PieceTemplates
{
    private static readonly Dictionary<string, BuiltPiece> built = new(StringComparer.Ordinal);

    /// <summary>The geometry of a recipe, built on first use and shared by every copy after that.</summary>
    public static BuiltPiece Geometry(PatchRecipe recipe)
    {
        lock (built)
        {
            // The quality level thins the scenery, so each level has its own geometry.
            string key = recipe.Name + "#" + Quality.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!built.TryGetValue(key, out var b)) built[key] = b = PatchBuilder.Build(recipe);
            return b;
        }
    }

    /// <summary>A template for a recipe; its copies share the recipe's meshes.</summary>
    public static Prefab Template(PatchRecipe recipe) => new(recipe.Name, () => Create(recipe));

    /// <summary>One copy of a road piece, at the origin.</summary>
    public static GameObject Create(PatchRecipe recipe)
    {
        var piece = Geometry(recipe);
        var root = new GameObject(recipe.Name);
        float L = recipe.Length;
        for (int i = 0; i < piece.Chunks.Count; i++)
        {
            var (opaque, glowMesh) = piece.Chunks[i];
            Renderer(root.Transform, "Scenery " + Num(i), opaque, WorldMaterials.Scenery);
            if (glowMesh is not null) Renderer(root.Transform, "Glow " + Num(i), glowMesh, WorldMaterials.Glow);
        }
        if (piece.RoadSurface is { } roadMesh) Renderer(root.Transform, "Road", roadMesh, WorldMaterials.Road);
        foreach (var (start, end) in piece.Tunnels)
        {
            TunnelVolume(root, "Tunnel Entrance", recipe.Shape.Point(start, 0f, 3f), entrance: true);
            TunnelVolume(root, "Tunnel Exit", recipe.Shape.Point(end, 0f, 3f), entrance: false);
        }
        for (int i = 0; i < piece.Spinners.Count; i++)
        {
            var s = piece.Spinners[i];
            var go = Renderer(root.Transform, "Spinner " + Num(i), s.Mesh, s.Glow ? WorldMaterials.Glow : WorldMaterials.Scenery);
            go.Transform.LocalPosition = s.Position;
            go.Transform.LocalRotation = s.Rotation;
            var spin = go.AddComponent<Spinner>();
            spin.axis = s.Axis;
            spin.degreesPerSecond = s.DegreesPerSecond;
        }
        for (int i = 0; i < piece.Water.Count; i++)
        {
            var w = piece.Water[i];
            var go = Renderer(root.Transform, "Water " + Num(i), w.Mesh, WorldMaterials.Water);
            go.GetComponent<MeshRenderer>()!.CastShadows = false;
            // The ripples drift with game time: downstream across a river, in from the sea in a harbour.
            var drift = go.AddComponent<SpecificOffsetMover>();
            drift.x = w.Across;
            drift.y = !w.Across;
            drift.scrollSpeed = w.Across ? 0.09f : -0.03f;
        }
        Colliders(root, piece, L);
        PropTemplates.Place(root, piece);
        if (recipe.Kind == PieceKind.Batch)
        {
            BatchAmbience.Place(root, recipe.Environment, L);
            BatchFog.Place(root, recipe);
            return root;
        }

        var data = root.AddComponent<PatchData>();
        var point = new GameObject("ConnectingPoint", root.Transform);
        point.Transform.LocalPosition = new Vector3(0f, 0f, L);
        data.ConnectingPoint = [point.Transform];

        WayPointsPath? path = null;
        if (recipe.Kind == PieceKind.WorldTourPatch)
        {
            path = Waypoints(root, piece);
            data.WayPointsPath.Add(path);
            TurnVolumes(root, piece, L);
        }

        var trigger = new GameObject("Patch Trigger", root.Transform) { Layer = WorldLayers.Trigger };
        float len = RoadLayout.TriggerStartBeforeEnd - RoadLayout.TriggerEndBeforeEnd;
        trigger.Transform.LocalPosition = new Vector3(0f, 4f, L - RoadLayout.TriggerEndBeforeEnd - len * 0.5f);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RoadLayout.BarrierOffset * 2f + 4f, 10f, len);
        var move = trigger.AddComponent<MovePatch>();
        move.PatchData = data;
        move.ConnectingPointIndex = 0;
        move.WayPointsPath = path;
        move.NumberOfWayPointBehind = piece.WaypointsBehindTrigger;
        return root;
    }

    private static string Num(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static GameObject Renderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    private static void Colliders(GameObject root, BuiltPiece piece, float L)
    {
        var road = new GameObject("Road Surface", root.Transform) { Layer = RideLayers.Road };
        var railL = new GameObject("Rail L", root.Transform) { Layer = RideLayers.Fence, Tag = RideLayers.FenceTag };
        var railR = new GameObject("Rail R", root.Transform) { Layer = RideLayers.Fence, Tag = RideLayers.FenceTag };
        if (piece.RoadCollider is { } surface)
        {
            road.AddComponent<MeshCollider>().SharedMesh = surface;
            railL.AddComponent<MeshCollider>().SharedMesh = piece.LeftWall;
            railR.AddComponent<MeshCollider>().SharedMesh = piece.RightWall;
            return;
        }
        var ground = road.AddComponent<BoxCollider>();
        ground.Size = new Vector3(RoadLayout.AsphaltHalfWidth * 2f + 12f, 0.5f, L);
        ground.Center = new Vector3(0f, -0.25f, L * 0.5f);
        int side = -1;
        foreach (var rail in new[] { railL, railR })
        {
            rail.Transform.LocalPosition = new Vector3(side * RoadLayout.BarrierOffset, 0f, 0f);
            var c = rail.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.3f, 1.2f, L);
            c.Center = new Vector3(0f, 0.6f, L * 0.5f);
            // A volume just inside the rail eases the bike back onto the road.
            var guard = new GameObject("Barrier Volume", rail.Transform) { Layer = RideLayers.BarrierVolume };
            guard.Transform.LocalPosition = new Vector3(-side * 0.55f, 0.8f, L * 0.5f);
            var t = guard.AddComponent<BoxCollider>();
            t.IsTrigger = true;
            t.Size = new Vector3(0.4f, 1.6f, L);
            guard.AddComponent<HR_BarrierCollisionProtector>().collisionSide =
                side < 0 ? HR_BarrierCollisionProtector.CollisionSide.Left : HR_BarrierCollisionProtector.CollisionSide.Right;
            side = 1;
        }
    }

    /// <summary>
    /// A bending world-tour piece switches the heading hold to follow the bike from just after its
    /// start to just before its end (the pieces join heading straight along +z); a straight one
    /// switches it back to the road axis at its start.
    /// </summary>
    private static void TurnVolumes(GameObject root, BuiltPiece piece, float L)
    {
        if (piece.Bends)
        {
            TurnVolume(root, "Turn Start", 5f, on: true);
            TurnVolume(root, "Turn End", L - 5f, on: false);
        }
        else TurnVolume(root, "Turn End", 5f, on: false);
    }

    private static void TurnVolume(GameObject root, string name, float z, bool on)
    {
        var go = new GameObject(name, root.Transform) { Layer = WorldLayers.Trigger };
        go.Transform.LocalPosition = new Vector3(0f, 3f, z);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RoadLayout.BarrierOffset * 2f, 8f, 4f);
        go.AddComponent<Vehicle.ControllerValueChangeInTurn>().onTriggerEnter = on;
    }

    /// <summary>A volume across the road at a tunnel's mouth: the entrance silences the rain and
    /// snow as the bike enters, the exit brings them back as it leaves.</summary>
    private static void TunnelVolume(GameObject root, string name, Vector3 at, bool entrance)
    {
        var go = new GameObject(name, root.Transform) { Layer = WorldLayers.Trigger };
        go.Transform.LocalPosition = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RoadLayout.BarrierOffset * 2f, 8f, 3f);
        go.AddComponent<TunnelEcoSound>().onTriggerEnter = entrance;
    }

    private static WayPointsPath Waypoints(GameObject root, BuiltPiece piece)
    {
        var pathGo = new GameObject("WayPoints", root.Transform);
        var path = pathGo.AddComponent<WayPointsPath>();
        var list = new Transform[piece.Waypoints.Count];
        Waypoint? prev = null;
        int triggerLayer = WorldLayers.Trigger;
        for (int i = 0; i < list.Length; i++)
        {
            var spec = piece.Waypoints[i];
            var go = new GameObject("Waypoint " + Num(i), pathGo.Transform) { Tag = Waypoint.WayPointTag, Layer = triggerLayer };
            go.Transform.LocalPosition = spec.Position;
            go.Transform.LocalRotation = spec.Rotation;
            var wp = go.AddComponent<Waypoint>();
            wp.width = RoadLayout.AsphaltHalfWidth * 2f;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(RoadLayout.BarrierOffset * 2f, 8f, 1.5f);
            box.Center = new Vector3(0f, 2f, 0f);
            for (int l = 0; l < spec.Lanes.Length; l++)
                wp.AddLane(go.Transform.InverseTransformPoint(root.Transform.TransformPoint(spec.Lanes[l])));
            if (prev is not null)
            {
                prev.nextWaypoint = wp;
                wp.previousWaypoint = prev;
            }
            prev = wp;
            list[i] = go.Transform;
        }
        path.Waypoints = list;
        return path;
    }
}
