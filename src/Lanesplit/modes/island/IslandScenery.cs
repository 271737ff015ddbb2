using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes.Island;

/// <summary>
/// The scenery of the island and angle-jump levels, built in code in the game's low-poly look:
/// flat-coloured blocks on a sea plane. An island course starts on a raised deck at the row's start
/// point, runs down onto a sand road with one tabletop hump per level number, and ends in a finish
/// arch (a "Finish" volume); "Node" volumes along it mark where a bike that fell into the sea comes
/// back (the sea holds a "Revive" volume). The angle-jump ramp is a run-up, a board on a pivot that
/// the controller tilts to the level's angle, and a landing field (tagged "JumpEnd") with stripes
/// every 10 m from the measuring frame at the ramp.
/// </summary>
public static class IslandScenery
{
    public const string FinishTag = "Finish", NodeTag = "Node", ReviveTag = "Revive", JumpEndTag = "JumpEnd";

    /// <summary>Width of the island road and of the angle-jump run-up (m).</summary>
    public const float RoadWidth = 16f;
    /// <summary>Length of the island road from the foot of the start slope to the finish (m), before the humps.</summary>
    public const float BaseLength = 220f;
    /// <summary>Road length each hump adds (m).</summary>
    public const float HumpSpacing = 45f;
    /// <summary>Road beyond the island's finish line (m).</summary>
    public const float RunOut = 150f;
    /// <summary>Length of the angle-jump run-up from the start to the ramp's foot (m).</summary>
    public const float RunUp = 170f;
    /// <summary>Length of the ramp's board (m).</summary>
    public const float BoardLength = 8f;
    /// <summary>Pieces of the ramp's curved lead-in and the length of each (m).</summary>
    public const int LeadInSegments = 6;
    public const float LeadInLength = 3f;
    /// <summary>Length of the landing field beyond the lip (m).</summary>
    public const float LandingLength = 420f;

    private static readonly Color Sand = new(0.93f, 0.8f, 0.55f), Track = new(0.55f, 0.42f, 0.3f), Grass = new(0.35f, 0.66f, 0.3f),
        Sea = new(0.12f, 0.45f, 0.7f), Rock = new(0.5f, 0.5f, 0.53f), Trunk = new(0.5f, 0.33f, 0.18f), Leaves = new(0.18f, 0.55f, 0.22f),
        Wood = new(0.72f, 0.5f, 0.3f), HumpColor = new(0.96f, 0.76f, 0.2f), Stripe = new(0.97f, 0.97f, 0.97f), Banner = new(0.95f, 0.25f, 0.2f);

    /// <summary>Name of the layer of the ramp's boards: ground for the wheels, passed through by the
    /// bike's body (it does not pitch, so a steep board would catch its nose).</summary>
    public const string RampLayerName = "Ramp";

    private static bool registered;

    static IslandScenery()
    {
        Engine.Engine.RegisterStaticReset(static () => registered = false);
    }

    /// <summary>Registers a code template under each island row's scenery key that no template has yet.</summary>
    public static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        var rows = IslandModeLevels.Instance?.levels;
        if (rows is null) return;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.environment.Length == 0 || Prefab.Get(row.environment) is not null) continue;
            int level = i + 1;
            Prefab.Register(row.environment, () => BuildIsland(level, row.SpawnPosition));
        }
    }

    /// <summary>The length of island level <paramref name="level"/>'s road (m).</summary>
    public static float RoadLength(int level) => BaseLength + HumpSpacing * Math.Max(1, level);

    private static float SlopeLength(float height) => MathF.Max(8f, height * 4f);

    /// <summary>The island course of <paramref name="level"/> whose start deck carries the bike at <paramref name="start"/>.</summary>
    public static GameObject BuildIsland(int level, Vector3 start)
    {
        var root = new GameObject("Island " + level.ToString(CultureInfo.InvariantCulture));
        var t = root.Transform;
        int road = RideLayers.Road;
        float h = MathF.Max(0f, start.Y), x = start.X, z0 = start.Z;

        // The start deck (its top carries the bike) and the slope down to the road.
        Block(t, "Start Deck", new Vector3(RoadWidth, MathF.Max(0.5f, h + 1f), 12f), new Vector3(x, h - MathF.Max(0.5f, h + 1f) * 0.5f, z0), Vector3.Zero, Wood, road);
        float slope = SlopeLength(h);
        float angle = MathF.Atan2(h, slope) * MathX.Rad2Deg;
        float along = MathF.Sqrt(h * h + slope * slope);
        Block(t, "Start Slope", new Vector3(RoadWidth, 0.6f, along + 0.6f), new Vector3(x, h * 0.5f - 0.3f, z0 + 6f + slope * 0.5f), new Vector3(angle, 0f, 0f), Wood, road);

        float roadStart = z0 + 6f + slope, length = RoadLength(level), finish = roadStart + length;
        // The road runs on past the finish, so a bike still riding until the way back does not drop into the sea.
        Block(t, "Island Road", new Vector3(RoadWidth, 1f, length + RunOut), new Vector3(x, -0.5f, roadStart + (length + RunOut) * 0.5f), Vector3.Zero, Track, road);
        Block(t, "Island Ground", new Vector3(RoadWidth + 60f, 1.6f, length + RunOut + 40f), new Vector3(x, -0.85f, roadStart + (length + RunOut) * 0.5f), Vector3.Zero, Grass, -1, collide: false);
        Block(t, "Beach", new Vector3(RoadWidth + 90f, 1.2f, length + RunOut + 80f), new Vector3(x, -1.2f, roadStart + (length + RunOut) * 0.5f), Vector3.Zero, Sand, -1, collide: false);

        // One tabletop hump per level number, spread along the road.
        for (int i = 0; i < Math.Max(1, level); i++)
        {
            float hz = roadStart + 60f + i * HumpSpacing;
            Hump(t, "Hump " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(x, 0f, hz), road);
        }

        // Respawn marks along the road, and the sea that sends a fallen bike back to the last one.
        for (float nz = roadStart + 10f; nz < finish; nz += 40f)
        {
            var node = Trigger(t, "Node", new Vector3(RoadWidth, 4f, 1f), new Vector3(x, 1.5f, nz));
            node.Tag = NodeTag;
        }
        Block(t, "Sea", new Vector3(2000f, 0.2f, 2000f), new Vector3(x, -2.2f, finish - length * 0.5f), Vector3.Zero, Sea, -1, collide: false);
        Trigger(t, "Sea Revive", new Vector3(2000f, 2f, 2000f), new Vector3(x, -5f, finish - length * 0.5f)).Tag = ReviveTag;

        // The finish arch and its volume.
        Block(t, "Finish Post L", new Vector3(0.8f, 6f, 0.8f), new Vector3(x - RoadWidth * 0.5f - 0.6f, 3f, finish), Vector3.Zero, Banner, road);
        Block(t, "Finish Post R", new Vector3(0.8f, 6f, 0.8f), new Vector3(x + RoadWidth * 0.5f + 0.6f, 3f, finish), Vector3.Zero, Banner, road);
        Block(t, "Finish Banner", new Vector3(RoadWidth + 2f, 1.2f, 0.4f), new Vector3(x, 6.4f, finish), Vector3.Zero, Stripe, -1, collide: false);
        Trigger(t, "Finish", new Vector3(RoadWidth, 6f, 3f), new Vector3(x, 3f, finish)).Tag = FinishTag;

        Decorate(t, x, roadStart, finish, level);
        return root;
    }

    /// <summary>
    /// The angle-jump ramp under <paramref name="parent"/> for a ramp of <paramref name="angle"/>
    /// degrees: the run-up from <paramref name="start"/>, a curved lead-in that bends from flat to the
    /// angle in <see cref="LeadInSegments"/> steps (a bike's body would strike a steep board met from
    /// flat ground), the board on its pivot (yawed half a turn, so tilting the pivot about its x axis
    /// by a positive angle lifts the board's far end), the landing field, and the measuring frame
    /// under the board's lip. Returns the pivot and the frame.
    /// </summary>
    public static (Transform Pivot, Transform Frame) BuildRamp(Transform parent, Vector3 start, float angle)
    {
        int road = RideLayers.Road;
        float x = start.X, foot = start.Z + RunUp;
        Block(parent, "Run-up", new Vector3(RoadWidth, 1f, RunUp + 20f), new Vector3(x, -0.5f, start.Z + RunUp * 0.5f - 10f), Vector3.Zero, Track, road);

        int ramp = RampLayer();
        float width = RoadWidth * 0.75f, y = 0f, z = foot;
        for (int i = 0; i < LeadInSegments; i++)
        {
            float a = angle * (i + 1) / (LeadInSegments + 1) * MathX.Deg2Rad;
            var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            var normal = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
            var centre = new Vector3(x, y, z) + dir * (LeadInLength * 0.5f) - normal * 0.2f;
            Block(parent, "Lead-in " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(width, 0.4f, LeadInLength + 0.3f), centre, new Vector3(-a * MathX.Rad2Deg, 0f, 0f), Wood, ramp);
            y += dir.Y * LeadInLength;
            z += dir.Z * LeadInLength;
        }

        var pivot = new GameObject("Slope Pivot", parent).Transform;
        pivot.Position = new Vector3(x, y, z);
        pivot.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Block(pivot, "Ramp Board", new Vector3(width, 0.4f, BoardLength), new Vector3(0f, -0.2f, -BoardLength * 0.5f), Vector3.Zero, Wood, ramp, local: true);
        Block(parent, "Ramp Frame", new Vector3(width, MathF.Max(0.1f, y), 0.6f), new Vector3(x, y * 0.5f, z), Vector3.Zero, Trunk, -1, collide: false);

        var frame = new GameObject("Measuring Frame", parent).Transform;
        float lip = z + BoardLength * MathF.Cos(angle * MathX.Deg2Rad);
        frame.Position = new Vector3(x, 0f, lip);

        // The landing field begins a little past the foot, under the lead-in, so riding onto the ramp never touches it.
        float fieldStart = foot + 3f, fieldEnd = lip + LandingLength;
        var field = Block(parent, "Landing Field", new Vector3(RoadWidth * 2f, 1f, fieldEnd - fieldStart), new Vector3(x, -0.5f, (fieldStart + fieldEnd) * 0.5f), Vector3.Zero, Track, road);
        field.Tag = JumpEndTag;
        for (int m = 10; lip + m < fieldEnd; m += 10)
            Block(parent, "Stripe " + m.ToString(CultureInfo.InvariantCulture), new Vector3(RoadWidth * 2f, 0.02f, m % 50 == 0 ? 0.8f : 0.3f), new Vector3(x, 0.01f, lip + m), Vector3.Zero, Stripe, -1, collide: false);
        Block(parent, "Ground", new Vector3(300f, 1f, fieldEnd - start.Z + 200f), new Vector3(x, -0.6f, (start.Z + fieldEnd) * 0.5f), Vector3.Zero, Grass, -1, collide: false);
        Block(parent, "Sea", new Vector3(2000f, 0.2f, 2000f), new Vector3(x, -2.2f, foot), Vector3.Zero, Sea, -1, collide: false);
        Decorate(parent, x, start.Z, fieldEnd, 3);
        return (pivot, frame);
    }

    /// <summary>The ramp layer (named in a free slot the first time), which the bike's body layers do not collide with.</summary>
    public static int RampLayer()
    {
        int layer = Layers.NameToLayer(RampLayerName);
        for (int s = 16; layer < 0 && s < Layers.Count; s++)
            if (Layers.LayerToName(s).Length == 0)
            {
                Layers.Define(s, RampLayerName);
                layer = s;
            }
        if (layer < 0) return RideLayers.Road;
        Physics.IgnoreLayerCollision(RideLayers.Vehicle, layer);
        Physics.IgnoreLayerCollision(RideLayers.Player, layer);
        return layer;
    }

    /// <summary>Sun, sky and haze of an island day.</summary>
    public static void Lighting()
    {
        var haze = new Color(0.78f, 0.88f, 0.95f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = haze;
        RenderSettings.FogStart = 120f;
        RenderSettings.FogEnd = 700f;
        RenderSettings.SkyEnabled = true;
        RenderSettings.SkyTop = new Color(0.16f, 0.45f, 0.85f);
        RenderSettings.SkyHorizon = haze;
        RenderSettings.SkyBottom = new Color(0.2f, 0.5f, 0.72f);
        RenderSettings.SkyBlend = 0.3f;
        RenderSettings.AmbientColor = new Color(0.45f, 0.47f, 0.52f);
        var sunGo = new GameObject("Sun");
        sunGo.Transform.EulerAngles = new Vector3(45f, -35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.95f;
        RenderSettings.Sun = sun;
    }

    private static void Hump(Transform parent, string name, Vector3 at, int layer)
    {
        const float rise = 0.9f, ramp = 7f, top = 5f;
        float angle = MathF.Atan2(rise, ramp) * MathX.Rad2Deg, along = MathF.Sqrt(rise * rise + ramp * ramp);
        var hump = new GameObject(name, parent).Transform;
        hump.Position = at;
        Block(hump, "Up", new Vector3(RoadWidth, 0.4f, along), new Vector3(0f, rise * 0.5f - 0.2f, -top * 0.5f - ramp * 0.5f), new Vector3(-angle, 0f, 0f), HumpColor, layer, local: true);
        Block(hump, "Top", new Vector3(RoadWidth, rise, top + 0.2f), new Vector3(0f, rise * 0.5f, 0f), Vector3.Zero, HumpColor, layer, local: true);
        Block(hump, "Down", new Vector3(RoadWidth, 0.4f, along), new Vector3(0f, rise * 0.5f - 0.2f, top * 0.5f + ramp * 0.5f), new Vector3(angle, 0f, 0f), HumpColor, layer, local: true);
    }

    /// <summary>Palms and rocks beside the road, placed by a fixed pattern so every run looks the same.</summary>
    private static void Decorate(Transform parent, float x, float from, float to, int level)
    {
        var trunk = Mesh.Cylinder(0.3f, 6f, 6);
        var crown = Mesh.Cone(2.6f, 2.2f, 6);
        var rock = Mesh.Sphere(1.4f, 5);
        var trunkMat = new Material(Trunk, "Palm Trunk");
        var leafMat = new Material(Leaves, "Palm Leaves");
        var rockMat = new Material(Rock, "Rock");
        int i = 0;
        for (float z = from; z < to; z += 22f, i++)
        {
            float side = (i & 1) == 0 ? -1f : 1f;
            float off = RoadWidth * 0.5f + 6f + ((i * 7 + level * 3) % 11);
            var palm = new GameObject("Palm", parent).Transform;
            palm.Position = new Vector3(x + side * off, 0f, z);
            Visual(palm, "Trunk", trunk, trunkMat, new Vector3(0f, 3f, 0f));
            Visual(palm, "Crown", crown, leafMat, new Vector3(0f, 6.4f, 0f));
            if (i % 3 == 0)
            {
                var r = Visual(parent, "Rock", rock, rockMat, new Vector3(x - side * (off + 4f), 0.2f, z + 9f));
                r.Transform.LocalScale = new Vector3(1.4f, 0.8f, 1.1f);
            }
        }
    }

    private static GameObject Block(Transform parent, string name, Vector3 size, Vector3 position, Vector3 euler, Color color, int layer, bool collide = true, bool local = false)
    {
        var go = Visual(parent, name, Mesh.Box(size), new Material(color, name), Vector3.Zero);
        if (local)
        {
            go.Transform.LocalPosition = position;
            go.Transform.LocalEulerAngles = euler;
        }
        else
        {
            go.Transform.Position = position;
            go.Transform.EulerAngles = euler;
        }
        if (layer >= 0) go.Layer = layer;
        if (collide) go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private static GameObject Trigger(Transform parent, string name, Vector3 size, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go;
    }

    private static GameObject Visual(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }
}
