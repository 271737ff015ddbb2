/*
 * Builds the demo world from code: render settings and lights, ground strips, batched scenery,
 * moving cars, then the ramp, cameras, daylight and UI. Build runs the steps in order and hands
 * the later ones what the earlier ones made, so the UI comes last. The mesh methods merge many
 * small shapes into one mesh with vertex colours, placed in world coordinates, and Static wraps a
 * mesh in a drawn object. Trees, hills, buildings and traffic draw in turn from one random
 * sequence, so an extra draw in one shifts whatever follows it. The textures use the hash in Noise
 * instead, which needs no such order.
 */
using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The demo scene (build index 0 until the splash exists): a two-way road with lane markings from
/// a generated texture, grass, guard rails and lamp posts, low-poly trees and hills batched into a
/// few meshes, traffic in both directions, a sun with a fill light and ambient, linear fog and a sky
/// gradient. Beside the road, in a clearing, coloured boxes and spheres tumble down a ramp
/// (<see cref="DemoRamp"/>); a canvas over the view has buttons, a time-of-day slider, a scrolling
/// strip of cards and a tweened radial fill (<see cref="DemoUi"/>); and the camera blends between a
/// view gliding along the road and a view of the ramp (<see cref="DemoCameras"/>).
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Four lanes of LaneWidth fill this width exactly (4 x 3.5 = 14). The road texture, traffic
    /// lanes, guard rails and DemoRamp's rail collider derive their positions from it, so change it
    /// together with LaneWidth.
    /// </summary>
    public const float RoadWidth = 14f;
    public const float LaneWidth = 3.5f;
    public const float RoadStart = -100f;
    /// <summary>
    /// With RoadStart at -100 the road runs to z = 2100.
    /// </summary>
    public const float RoadLength = 2200f;
    /// <summary>Metres of road one repeat of the road texture covers.</summary>
    public const float MarkingPeriod = 12f;

    public static void Build(Scene scene)
    {
        // This one sequence feeds Trees, Hills, Buildings and then the cars, in that order. The
        // ramp gets its own fork further down.
        var rng = Rng.Fork(0x0D3A0);

        // ---- look ----
        var haze = new Color(0.80f, 0.85f, 0.90f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = haze;
        RenderSettings.FogStart = 40f;
        // Hides the road's far end: the camera rig loops back past z = 1500 by default, and 1500 +
        // 560 = 2060 is still short of the end at 2100.
        RenderSettings.FogEnd = 560f;
        RenderSettings.SkyEnabled = true;
        RenderSettings.SkyTop = new Color(0.18f, 0.40f, 0.78f);
        // Same colour as the fog, so distant geometry fades into the horizon without a visible
        // edge. DemoDaylight keeps the two equal when it changes the sky.
        RenderSettings.SkyHorizon = haze;
        RenderSettings.SkyBottom = new Color(0.62f, 0.66f, 0.64f);
        RenderSettings.SkyBlend = 0.32f;
        RenderSettings.AmbientColor = new Color(0.40f, 0.42f, 0.48f);

        var sunGo = new GameObject("Sun");
        // X is the elevation and Y the yaw. DemoDaylight reads both back as its noon values, as it
        // does the sky and ambient colours set above, so these must be in place before it first
        // captures them.
        sunGo.Transform.EulerAngles = new Vector3(38f, -35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 0.9f;
        RenderSettings.Sun = sun;

        var fillGo = new GameObject("Fill light");
        fillGo.Transform.EulerAngles = new Vector3(25f, 150f, 0f);
        var fill = fillGo.AddComponent<Light>();
        fill.Type = LightType.Directional;
        fill.Color = new Color(0.55f, 0.65f, 0.85f);
        fill.Intensity = 0.3f;

        // ---- ground ----
        float length = RoadLength, midZ = RoadStart + length * 0.5f;
        // One segment per 10 m: 2200 / 10 = 220.
        int segZ = (int)(length / 10f);
        var roadMat = new Material(Color.White, "Road") { Texture = RoadTexture() };
        // The strips meet edge to edge: road to 7 m from the centre, shoulder from 7 to 8.6, grass
        // from 8.6 to 428.6. The second UV value repeats the texture once per MarkingPeriod, which
        // keeps the dashes at their true length.
        Static("Road", Mesh.Plane(RoadWidth, length, 1, segZ, new Vector2(1f, length / MarkingPeriod)), new Vector3(0f, 0.02f, midZ), roadMat);

        var gravel = new Material(new Color(0.47f, 0.45f, 0.42f), "Shoulder");
        var shoulder = Mesh.Plane(1.6f, length, 1, segZ);
        Static("Shoulder L", shoulder, new Vector3(-RoadWidth * 0.5f - 0.8f, 0.01f, midZ), gravel);
        Static("Shoulder R", shoulder, new Vector3(RoadWidth * 0.5f + 0.8f, 0.01f, midZ), gravel);

        var grassMat = new Material(Color.White, "Grass") { Texture = GrassTexture() };
        float grassWidth = 420f, grassX = RoadWidth * 0.5f + 1.6f + grassWidth * 0.5f;
        // One grass tile covers 7 m both ways, so the width takes 420 / 7 = 60 repeats.
        var grass = Mesh.Plane(grassWidth, length, 10, segZ, new Vector2(grassWidth / 7f, length / 7f));
        Static("Grass L", grass, new Vector3(-grassX, 0f, midZ), grassMat);
        Static("Grass R", grass, new Vector3(grassX, 0f, midZ), grassMat);

        // ---- batched scenery: one mesh per kind, vertex colours carry the colours ----
        var vertexLit = new Material(Color.White, "Scenery");
        // The scenery meshes already hold world positions, so their objects stay at the origin.
        Static("Roadside", Roadside(length), Vector3.Zero, vertexLit);
        Static("Trees", Trees(rng, length), Vector3.Zero, vertexLit);
        Static("Hills", Hills(rng, length), Vector3.Zero, vertexLit);
        Static("Buildings", Buildings(rng, length), Vector3.Zero, vertexLit);
        // Lamp heads are a mesh of their own because they need an emissive material, which the
        // rest of the scenery must not share.
        var lamps = new Material(new Color(1f, 0.93f, 0.7f), "Lamps") { EmissionColor = new Color(0.9f, 0.8f, 0.5f) };
        Static("Lamp heads", LampHeads(length), Vector3.Zero, lamps);

        // ---- traffic ----
        var carColors = new[]
        {
            new Color(0.80f, 0.12f, 0.10f), new Color(0.95f, 0.75f, 0.15f), new Color(0.12f, 0.35f, 0.75f),
            new Color(0.92f, 0.92f, 0.90f), new Color(0.15f, 0.55f, 0.35f), new Color(0.2f, 0.2f, 0.22f),
        };
        var carMat = new Material(Color.White, "Car");
        // The camera glides along lane 2; it overtakes slower cars in lane 3 and meets oncoming
        // ones in lanes 0 and 1, so nothing ever drives through it.
        for (int i = 0; i < 12; i++)
        {
            bool oncoming = i % 2 == 1;
            int lane = oncoming ? rng.Next(0, 2) : 3;
            // Centre of the lane, counted from the left edge: lane 0 is at -5.25, lane 1 at -1.75
            // and lane 3 at 5.25. The camera's lane 2 is at 1.75.
            float x = -RoadWidth * 0.5f + LaneWidth * (lane + 0.5f);
            // The random part is below 10 m and the step is 24 m, so neighbours in the sequence
            // start more than 14 m apart even when they share a lane.
            float z = 22f + i * 24f + (float)rng.NextDouble() * 10f;
            var car = Static("Car " + i, CarMesh(carColors[i % carColors.Length]), new Vector3(x, 0f, z), carMat);
            // DemoTraffic drives along the object's forward axis, so this turn also reverses the
            // direction of travel.
            if (oncoming) car.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
            var drive = car.AddComponent<DemoTraffic>();
            // Cars going the camera's way do 8 to 11, below the rig's default speed of 15, so the
            // camera overtakes them. Oncoming cars do 18 to 24.
            drive.Speed = oncoming ? 18f + (float)rng.NextDouble() * 6f : 8f + (float)rng.NextDouble() * 3f;
        }

        // ---- the engine services: physics, camera rig, UI ----
        var drop = DemoRamp.Build(Rng.Fork(0x0D3A1));
        var cameras = DemoCameras.Build();
        var daylight = new GameObject("Daylight").AddComponent<DemoDaylight>();
        // Must be set before the component's first capture, which happens once: without a sun at
        // that moment its noon sun values would stay zero.
        daylight.Sun = sun;
        DemoUi.Build(new DemoUi.Targets(drop, cameras, daylight));
        _ = scene;
    }

    /// <summary>
    /// Creates a drawn object only, with no collider; DemoRamp adds its own where bodies must
    /// collide. Mesh and material may be shared between calls, as the shoulders and grass strips
    /// do.
    /// </summary>
    internal static GameObject Static(string name, Mesh mesh, Vector3 position, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    // ---- generated textures ----

    /// <summary>Asphalt across the whole road (u) over one marking period (v): solid white edges,
    /// dashed white lane lines and a double yellow centre line.</summary>
    public static Texture2D RoadTexture()
    {
        const int w = 256, h = 256;
        var t = new Texture2D(w, h) { Name = "Road", WrapMode = TextureWrapMode.Repeat };
        // Across, 256 pixels cover 14 m, about 18.3 per metre. Along the road the same count
        // covers one 12 m period, about 21.3 per metre.
        float pxPerM = w / RoadWidth;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = Noise.Value(x, y, 7) * 0.05f + Noise.Value(x / 8, y / 8, 11) * 0.03f;
                float across = (x + 0.5f) / pxPerM - RoadWidth * 0.5f;         // metres from the centre
                // Darker wheel tracks in each lane.
                float inLane = MathF.Abs(((across + RoadWidth * 0.5f) % LaneWidth) - LaneWidth * 0.5f);
                // inLane is the distance from the lane's middle, so one test darkens two tracks,
                // each from 0.55 to 1.25 m off the middle.
                float track = MathF.Abs(inLane - 0.9f) < 0.35f ? -0.015f : 0f;
                float g = 0.2f + n + track;
                t.SetPixel(x, y, new Color(g, g * 1.01f, g * 1.05f));
            }
        var white = new Color(0.93f, 0.93f, 0.9f);
        var yellow = new Color(0.95f, 0.78f, 0.2f);
        // Stripes blend over the pixels already there, so they must follow the asphalt loop.
        Stripe(t, RoadWidth * 0.5f - 0.45f, 0.15f, 0f, 1f, white, pxPerM);
        Stripe(t, -RoadWidth * 0.5f + 0.45f, 0.15f, 0f, 1f, white, pxPerM);
        Stripe(t, -0.14f, 0.12f, 0f, 1f, yellow, pxPerM);
        Stripe(t, 0.14f, 0.12f, 0f, 1f, yellow, pxPerM);
        // A dash fills the first 4 m of the 12 m period and leaves an 8 m gap. It ends at row
        // 85.3, rounded up to 86.
        Stripe(t, -LaneWidth, 0.13f, 0f, 4f / MarkingPeriod, white, pxPerM);
        Stripe(t, LaneWidth, 0.13f, 0f, 4f / MarkingPeriod, white, pxPerM);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Paints a stripe given its centre in metres from the road's middle and its v range from 0 to
    /// 1. Nothing is clamped to the texture, so callers must keep the stripe inside it.
    /// </summary>
    private static void Stripe(Texture2D t, float centreM, float widthM, float v0, float v1, Color c, float pxPerM)
    {
        // Bounds stay fractional for the edge blend. The lane line at -3.5 m runs from 62.81 to
        // 65.19: pixels 63 and 64 are fully covered, 62 and 65 by about 0.19 each.
        float x0 = (centreM - widthM * 0.5f + RoadWidth * 0.5f) * pxPerM;
        float x1 = (centreM + widthM * 0.5f + RoadWidth * 0.5f) * pxPerM;
        int y0 = (int)(v0 * t.Height), y1 = (int)MathF.Ceiling(v1 * t.Height);
        for (int y = y0; y < y1; y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
            {
                // Soft edges: cover by the overlap of the pixel with the stripe.
                float cover = MathX.Clamp01(MathF.Min(x + 1, x1) - MathF.Max(x, x0));
                var under = t.GetPixel(x, y);
                float wear = 0.85f + Noise.Value(x, y, 3) * 0.15f;
                t.SetPixel(x, y, Color.Lerp(under, c * wear, cover));
            }
    }

    public static Texture2D GrassTexture()
    {
        const int s = 64;
        var t = new Texture2D(s, s) { Name = "Grass" };
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Half per-pixel grain, half soft patches of 8 pixels; the patches wrap at the
                // texture's size.
                float n = Noise.Value(x, y, 5) * 0.5f + Noise.Tiled(x, y, 8, s, 9) * 0.5f;
                var c = Color.Lerp(new Color(0.30f, 0.46f, 0.22f), new Color(0.42f, 0.56f, 0.28f), n);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    // ---- batched scenery ----

    private static Mesh Roadside(float length)
    {
        var b = new MeshBuilder();
        var post = Mesh.Box(new Vector3(0.12f, 0.8f, 0.12f));
        var railPiece = Mesh.Box(new Vector3(0.08f, 0.3f, 20f));
        var steel = new Color(0.72f, 0.74f, 0.76f);
        // 8.3 m from the centre. DemoRamp places its invisible rail collider at the same distance,
        // so move both together.
        float railX = RoadWidth * 0.5f + 1.3f;
        for (float z = RoadStart; z < RoadStart + length; z += 4f)
        {
            b.Add(post, new Vector3(railX, 0.4f, z), steel * 0.8f);
            b.Add(post, new Vector3(-railX, 0.4f, z), steel * 0.8f);
        }
        // Pieces are 20 m long and placed by their middle, hence the 10 m offset; step and length
        // must match or the rail gets gaps or overlaps.
        for (float z = RoadStart + 10f; z < RoadStart + length; z += 20f)
        {
            b.Add(railPiece, new Vector3(railX - 0.08f, 0.65f, z), steel);
            b.Add(railPiece, new Vector3(-railX + 0.08f, 0.65f, z), steel);
        }
        var pole = Mesh.Cylinder(0.09f, 8f, 6);
        var arm = Mesh.Box(new Vector3(2.2f, 0.1f, 0.12f));
        var grey = new Color(0.45f, 0.47f, 0.5f);
        float poleX = RoadWidth * 0.5f + 2.2f;
        for (float z = RoadStart; z < RoadStart + length; z += 45f)
        {
            b.Add(pole, new Vector3(poleX, 4f, z), grey);
            // The arm spans x = 7.05 to 9.25, from the pole to just outside the road's edge.
            b.Add(arm, new Vector3(poleX - 1.05f, 7.95f, z), grey);
        }
        return b.Build("Roadside");
    }

    private static Mesh LampHeads(float length)
    {
        var b = new MeshBuilder();
        var head = Mesh.Box(new Vector3(0.7f, 0.14f, 0.35f));
        // 2 m in from the pole, under the arm's end. Start and 45 m step must equal those of the
        // poles in Roadside, or heads hang in the air.
        float x = RoadWidth * 0.5f + 2.2f - 2f;
        for (float z = RoadStart; z < RoadStart + length; z += 45f) b.Add(head, new Vector3(x, 7.85f, z), Color.White);
        return b.Build("Lamp heads");
    }

    private static Mesh Trees(Random rng, float length)
    {
        var b = new MeshBuilder();
        var trunk = Mesh.Cylinder(0.18f, 1.6f, 6);
        var crown = Mesh.Cone(1.6f, 3.2f, 7);
        var round = Mesh.Sphere(1.7f, 8);
        var bark = new Color(0.38f, 0.27f, 0.18f);
        for (float z = RoadStart; z < RoadStart + length; z += 7f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // One to three trees, as the upper bound is exclusive.
                int count = 1 + rng.Next(0, 3);
                for (int k = 0; k < count; k++)
                {
                    float x = side * (RoadWidth * 0.5f + 5f + (float)rng.NextDouble() * 60f + k * 12f);
                    float zz = z + (float)rng.NextDouble() * 6f;
                    float s = 0.8f + (float)rng.NextDouble() * 0.9f;
                    var green = Color.Lerp(new Color(0.16f, 0.38f, 0.16f), new Color(0.36f, 0.55f, 0.2f), (float)rng.NextDouble());
                    var at = new Vector3(x, 0f, zz);
                    bool conifer = rng.NextDouble() < 0.65;
                    if (DemoRamp.InClearing(at)) continue; // after the draws, so the rest of the wood stays put
                    // Heights scale with s along with the mesh, which keeps the trunk's foot on
                    // the ground at any size.
                    b.Add(trunk, at + new Vector3(0f, 0.8f * s, 0f), Quaternion.Identity, new Vector3(s), bark);
                    if (conifer)
                    {
                        b.Add(crown, at + new Vector3(0f, 2.9f * s, 0f), Quaternion.Identity, new Vector3(s), green);
                        b.Add(crown, at + new Vector3(0f, 4.3f * s, 0f), Quaternion.Identity, new Vector3(s * 0.72f), green * 1.08f);
                    }
                    else
                    {
                        b.Add(round, at + new Vector3(0f, 2.9f * s, 0f), Quaternion.Identity, new Vector3(s, s * 0.9f, s), green * 1.05f);
                    }
                }
            }
        }
        return b.Build("Trees");
    }

    private static Mesh Hills(Random rng, float length)
    {
        var b = new MeshBuilder();
        var dome = Mesh.Sphere(1f, 14);
        for (float z = RoadStart + 100f; z < RoadStart + length; z += 70f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (140f + (float)rng.NextDouble() * 220f);
                var size = new Vector3(90f + (float)rng.NextDouble() * 120f, 25f + (float)rng.NextDouble() * 45f, 70f + (float)rng.NextDouble() * 90f);
                var c = Color.Lerp(new Color(0.30f, 0.45f, 0.28f), new Color(0.42f, 0.5f, 0.38f), (float)rng.NextDouble());
                // The unit sphere is scaled by size and sunk by 0.35 of its height, so 0.65 shows:
                // a size of 40 gives a hill 26 m high.
                b.Add(dome, new Vector3(x, -size.Y * 0.35f, z + (float)rng.NextDouble() * 40f), Quat.Euler(0f, (float)rng.NextDouble() * 90f, 0f), size, c);
            }
        }
        return b.Build("Hills");
    }

    private static Mesh Buildings(Random rng, float length)
    {
        var b = new MeshBuilder();
        var box = Mesh.Box(1f);
        // The random step is drawn in the loop header, so it also runs after a skipped building.
        for (float z = RoadStart + 60f; z < RoadStart + length; z += 90f + (float)rng.NextDouble() * 60f)
        {
            int side = rng.Next(0, 2) == 0 ? -1 : 1;
            float x = side * (55f + (float)rng.NextDouble() * 40f);
            var size = new Vector3(12f + (float)rng.NextDouble() * 14f, 8f + (float)rng.NextDouble() * 22f, 12f + (float)rng.NextDouble() * 14f);
            var wall = Color.Lerp(new Color(0.78f, 0.74f, 0.68f), new Color(0.62f, 0.66f, 0.72f), (float)rng.NextDouble());
            // Tested after the draws, so skipping a building leaves the later ones unchanged.
            if (DemoRamp.InBackdrop(new Vector3(x, 0f, z))) continue;
            b.Add(box, new Vector3(x, size.Y * 0.5f, z), Quaternion.Identity, size, wall);
            // Roof slab, 0.8 m thick, resting on the walls and overhanging them by 0.3 m on each
            // side.
            b.Add(box, new Vector3(x, size.Y + 0.4f, z), Quaternion.Identity, new Vector3(size.X + 0.6f, 0.8f, size.Z + 0.6f), wall * 0.8f);
        }
        return b.Build("Buildings");
    }

    /// <summary>A low-poly car facing +Z: body, cabin, wheels and lights in one mesh.</summary>
    public static Mesh CarMesh(Color paint)
    {
        var b = new MeshBuilder();
        var box = Mesh.Box(1f);
        b.Add(box, new Vector3(0f, 0.62f, 0f), Quaternion.Identity, new Vector3(1.9f, 0.62f, 4.3f), paint);
        b.Add(box, new Vector3(0f, 1.18f, -0.25f), Quaternion.Identity, new Vector3(1.66f, 0.55f, 2.2f), paint * 0.95f);
        var glass = new Color(0.16f, 0.2f, 0.26f);
        // Slightly wider and longer than the cabin but lower, so it shows as a window band around
        // it, standing out 0.02 m at the sides and 0.03 m at the ends.
        b.Add(box, new Vector3(0f, 1.17f, -0.25f), Quaternion.Identity, new Vector3(1.7f, 0.4f, 2.26f), glass);
        var wheel = Mesh.Cylinder(0.36f, 0.28f, 10);
        // Lays the upright cylinder on its side, with its axis across the car. The wheel centre's
        // height equals its radius, so it touches the ground.
        var roll = Quat.Euler(0f, 0f, 90f);
        var tyre = new Color(0.08f, 0.08f, 0.09f);
        foreach (float wx in new[] { -0.86f, 0.86f })
            foreach (float wz in new[] { -1.35f, 1.35f })
                b.Add(wheel, new Vector3(wx, 0.36f, wz), roll, Vector3.One, tyre);
        var lamp = Mesh.Box(new Vector3(0.36f, 0.14f, 0.05f));
        foreach (float lx in new[] { -0.62f, 0.62f })
        {
            // The body ends at z = 2.15, so a lamp centred at 2.16 stands out by 0.035 m instead
            // of being buried. Pale lamps mark the front, red ones the rear.
            b.Add(lamp, new Vector3(lx, 0.74f, 2.16f), new Color(1f, 0.97f, 0.85f));
            b.Add(lamp, new Vector3(lx, 0.76f, -2.16f), new Color(0.85f, 0.1f, 0.08f));
        }
        return b.Build("Car");
    }
}

/// <summary>Cheap repeatable noise for generated textures (a hash, no random source).</summary>
internal static class Noise
{
    /// <summary>
    /// Hashes the coordinates and seed to a value from 0 to 1, both included; equal input gives
    /// equal output. The multiplications rely on uint overflow wrapping round.
    /// </summary>
    public static float Value(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits because a float holds whole numbers of that size exactly.
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth value noise with cells of <paramref name="cell"/> pixels, repeating every <paramref name="size"/>.</summary>
    public static float Tiled(int x, int y, int cell, int size, int seed)
    {
        // At least one cell, so the remainders below never divide by zero when cell exceeds size.
        int cells = Math.Max(1, size / cell);
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // Smoothstep flattens the blend at the cell borders, which hides the grid.
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        // The remainder makes the last cell blend into the first: with 8 cells, x = 60 lies
        // halfway between corner 7 and corner 8, which wraps to 0. This needs non-negative
        // coordinates and a size that is a multiple of cell.
        float a = Value(x0 % cells, y0 % cells, seed), b = Value((x0 + 1) % cells, y0 % cells, seed);
        float c = Value(x0 % cells, (y0 + 1) % cells, seed), d = Value((x0 + 1) % cells, (y0 + 1) % cells, seed);
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, tx), MathX.LerpUnclamped(c, d, tx), ty);
    }
}
