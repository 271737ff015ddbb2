using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

/// <summary>The meshes and layout of one road piece, built once per recipe and shared by every copy.</summary>
internal sealed class BuiltPiece
{
    public required PatchRecipe Recipe;
    /// <summary>Per stretch of road: the lit scenery (colours per vertex) and the glowing parts (lamps, neon).</summary>
    public readonly List<(Mesh Opaque, Mesh? Glow)> Chunks = new();
    /// <summary>The road surface (asphalt, shoulders, lane lines) in one mesh, drawn with its own material.</summary>
    public Mesh? RoadSurface;
    public readonly List<SpinnerPart> Spinners = new();
    /// <summary>Water with drifting ripples (rivers, harbours), each drawn on its own.</summary>
    public readonly List<WaterPart> Water = new();
    /// <summary>The props that react to the rider (coin rows, loose props, gates, a helicopter).</summary>
    public readonly List<PropSpot> Props = new();
    /// <summary>Road surface and the two guard-rail walls as triangle meshes (curving pieces only).</summary>
    public Mesh? RoadCollider, LeftWall, RightWall;
    public readonly List<WaypointSpec> Waypoints = new();
    /// <summary>Stretches of road (start and end distance) that run through a tunnel.</summary>
    public readonly List<(float Start, float End)> Tunnels = new();
    /// <summary>Waypoints lying before the front of the patch trigger.</summary>
    public int WaypointsBehindTrigger;
    /// <summary>The road bends sideways somewhere along the piece.</summary>
    public bool Bends;
    public int Triangles;
}

/// <summary>A part that turns (wind-turbine blades, sci-fi rings); never batched.</summary>
internal readonly record struct SpinnerPart(Mesh Mesh, bool Glow, Vector3 Position, Quaternion Rotation, Vector3 Axis, float DegreesPerSecond);

/// <summary>A waypoint of a world-tour piece: where it stands, which way the road runs, its lane points.</summary>
internal readonly record struct WaypointSpec(Vector3 Position, Quaternion Rotation, Vector3[] Lanes);

/// <summary>
/// Builds the geometry of a road piece from its recipe: the road with markings, shoulders, guard
/// rails and lamp posts, the ground to the horizon, far hills, and the recipe's scenery, all merged
/// into a few meshes per stretch of road so the renderer draws little and can skip the stretches
/// out of view.
/// </summary>
internal sealed partial class PatchBuilder
{
    private const float MarkingUp = 0.02f;
    /// <summary>Lateral distance from the centre line that the feet of big landforms (hills,
    /// mountains) keep clear, with room for a bending road.</summary>
    private const float SceneryRoadClearance = 40f;
    /// <summary>Width of the squares of ground a stretch's meshes are grouped by, so the renderer
    /// leaves out the parts of a stretch behind, beside or past the view.</summary>
    private const float CellSize = 50f;

    private readonly PatchRecipe recipe;
    private readonly RoadCurve curve;
    private readonly Palette pal;
    private readonly Random rng;
    private readonly float length;
    private readonly float chunkLength;
    private readonly Geo[] opaque;
    private readonly Geo[] glow;
    private readonly Geo surface = new();
    private readonly List<(float s0, float s1, float d0, float d1)> zones = new();
    private readonly List<(float s0, float s1, int side)> groundGaps = new();
    private readonly List<(float s0, float s1)> noLamps = new();
    private readonly BuiltPiece piece;

    private PatchBuilder(PatchRecipe r)
    {
        recipe = r;
        curve = r.Shape;
        pal = r.Palette;
        rng = Rng.Seeded(r.Seed);
        length = r.Length;
        int chunks = Math.Max(1, (int)MathF.Round(length / 170f));
        chunkLength = length / chunks;
        opaque = new Geo[chunks];
        glow = new Geo[chunks];
        for (int i = 0; i < chunks; i++) { opaque[i] = new Geo(); glow[i] = new Geo(); }
        piece = new BuiltPiece { Recipe = r };
    }

    public static BuiltPiece Build(PatchRecipe r)
    {
        var b = new PatchBuilder(r);
        b.Run();
        return b.piece;
    }

    private void Run()
    {
        PlanFeatures();
        Road();
        Ground();
        FarHills();
        DressScenery();
        PlanProps();
        Trees();
        if (!curve.IsStraight || recipe.Kind == PieceKind.WorldTourPatch) CollisionMeshes();
        if (recipe.Kind == PieceKind.WorldTourPatch) WaypointLayout();
        piece.Bends = curve.Amplitude != 0f;
        for (int i = 0; i < opaque.Length; i++)
        {
            var o = opaque[i].ToMesh(recipe.Name + " " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), CellSize);
            var g = glow[i].IsEmpty ? null : glow[i].ToMesh(recipe.Name + " " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " glow", CellSize);
            piece.Chunks.Add((o, g));
            piece.Triangles += opaque[i].TriangleCount + glow[i].TriangleCount;
        }
        if (!surface.IsEmpty)
        {
            piece.RoadSurface = surface.ToMesh(recipe.Name + " road", CellSize);
            piece.Triangles += surface.TriangleCount;
        }
    }

    // ---- placement helpers ----

    private int ChunkOf(float s) => Math.Clamp((int)(s / chunkLength), 0, opaque.Length - 1);
    private Geo O(float s) => opaque[ChunkOf(s)];
    private Geo G(float s) => glow[ChunkOf(s)];
    /// <summary>Beyond this lateral offset points are placed by offsetting x at the same s instead of
    /// along the road's normal: on a bending road far offsets along the normal would fold over.</summary>
    private const float NormalBand = 16f;

    private Vector3 P(float s, float d, float up = 0f)
    {
        if (curve.IsStraight || MathF.Abs(d) <= NormalBand) return curve.Point(s, d, up);
        var c = curve.Center(s);
        return new Vector3(c.X + d, c.Y + up, c.Z);
    }
    private float Yaw(float s) => curve.Yaw(s);
    private float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
    private int RI(int a, int bExclusive) => rng.Next(a, bExclusive);
    private bool Chance(float p) => rng.NextDouble() < p;

    /// <summary>Keeps trees and fillers out of a rectangle of road distance and lateral offset.</summary>
    private void Reserve(float s0, float s1, float d0, float d1) => zones.Add((s0, s1, MathF.Min(d0, d1), MathF.Max(d0, d1)));

    private bool Free(float s, float d, float margin = 2f)
    {
        foreach (var z in zones)
            if (s > z.s0 - margin && s < z.s1 + margin && d > z.d0 - margin && d < z.d1 + margin) return false;
        return true;
    }

    /// <summary>Whether the ground is left out at s on a side (-1 left, 1 right; 0 asks for either).</summary>
    private bool InGap(float s, int side = 0)
    {
        foreach (var g in groundGaps)
            if (s >= g.s0 && s <= g.s1 && (g.side == 0 || side == 0 || g.side == side)) return true;
        return false;
    }

    private Color GroundAt(float s, bool alt)
    {
        var a = alt ? pal.GroundAlt : pal.Ground;
        if (recipe.BlendTo is not { } to) return a;
        var b = alt ? to.GroundAlt : to.Ground;
        return Color.Lerp(a, b, MathX.SmoothStep(0f, 1f, MathX.Clamp01((s / length - 0.3f) / 0.5f)));
    }

    /// <summary>The palette that dresses a point of the piece (a blending piece changes half way).</summary>
    private Palette PalAt(float s) => recipe.BlendTo is { } to && s > length * 0.55f ? to : pal;

    private float Step => curve.IsStraight ? chunkLength : 15f;

    // ---- the road ----

    private void Road()
    {
        float step = Step;
        for (float s0 = 0f; s0 < length - 0.01f; s0 += step)
        {
            float s1 = MathF.Min(length, s0 + step);
            var g = surface;
            Strip(g, s0, s1, -RoadLayout.LanesHalfWidth - 0.4f, RoadLayout.LanesHalfWidth + 0.4f, 0f, pal.Asphalt);
            Strip(g, s0, s1, -RoadLayout.AsphaltHalfWidth, -RoadLayout.LanesHalfWidth - 0.4f, -0.01f, pal.Shoulder);
            Strip(g, s0, s1, RoadLayout.LanesHalfWidth + 0.4f, RoadLayout.AsphaltHalfWidth, -0.01f, pal.Shoulder);
            // Solid edge lines.
            var line = recipe.Environment == Core.GameState.Environment.SciFi ? pal.Marking : pal.Marking;
            var edgeGeo = recipe.Environment == Core.GameState.Environment.SciFi ? G((s0 + s1) * 0.5f) : g;
            Strip(edgeGeo, s0, s1, -RoadLayout.LanesHalfWidth - 0.08f, -RoadLayout.LanesHalfWidth + 0.08f, MarkingUp, line);
            Strip(edgeGeo, s0, s1, RoadLayout.LanesHalfWidth - 0.08f, RoadLayout.LanesHalfWidth + 0.08f, MarkingUp, line);
        }
        // Dashed lane lines.
        for (int lane = 1; lane < RoadLayout.LaneCount; lane++)
        {
            float d = -RoadLayout.LanesHalfWidth + lane * RoadLayout.LaneWidth;
            float w = lane == RoadLayout.LaneCount / 2 ? 0.11f : 0.08f;
            for (float s = 4f; s + 3f < length; s += 12f)
                Strip(surface, s, s + 3f, d - w, d + w, MarkingUp, pal.Marking);
        }
        Barriers();
        Lamps();
    }

    /// <summary>A band of the road's cross-section between two lateral offsets over a stretch.</summary>
    private void Strip(Geo g, float s0, float s1, float d0, float d1, float up, Color color)
    {
        if (curve.IsStraight)
        {
            g.Flat(P(s0, d0, up), P(s1, d0, up), P(s1, d1, up), P(s0, d1, up), color);
            return;
        }
        // Curving: split so the band follows the centre line.
        float step = MathF.Min(15f, s1 - s0);
        for (float a = s0; a < s1 - 0.001f; a += step)
        {
            float b = MathF.Min(s1, a + step);
            g.Flat(P(a, d0, up), P(b, d0, up), P(b, d1, up), P(a, d1, up), color);
        }
    }

    private void Barriers()
    {
        float step = curve.IsStraight ? chunkLength : 15f;
        for (int side = -1; side <= 1; side += 2)
        {
            float d = side * RoadLayout.BarrierOffset;
            for (float s0 = 0f; s0 < length - 0.01f; s0 += step)
            {
                float s1 = MathF.Min(length, s0 + step);
                Beam(O((s0 + s1) * 0.5f), P(s0, d, 0.62f), P(s1, d, 0.62f), 0.08f, 0.32f, pal.Barrier);
            }
            // The posts are detail: a sixth of a pixel wide where the fog is thick.
            for (float s = 2f; s < length; s += 12f)
            {
                var g = O(s);
                g.Detail = true;
                g.Shape(Kit.Cube, P(s, d + side * 0.12f, 0.4f), new Vector3(0.14f, 0.8f, 0.14f), pal.Post, Yaw(s));
                g.Detail = false;
            }
        }
    }

    /// <summary>A straight box from a to b with a cross-section of <paramref name="thick"/> by <paramref name="tall"/>.</summary>
    private static void Beam(Geo g, Vector3 a, Vector3 b, float thick, float tall, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var rot = Quat.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        g.Shape(Kit.Cube, (a + b) * 0.5f, new Vector3(thick, tall, len), color, rot);
    }

    private void Lamps()
    {
        if (recipe.Environment == Core.GameState.Environment.Desert && !recipe.Has(Scenery.Fueling) && Chance(0.5f)) return;
        float spacing = 90f;
        for (float s = 30f; s < length - 10f; s += spacing)
        {
            bool blocked = false;
            foreach (var n in noLamps) if (s >= n.s0 && s <= n.s1) { blocked = true; break; }
            if (blocked) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                float d = side * (RoadLayout.BarrierOffset + 0.6f);
                var g = O(s);
                var foot = P(s, d);
                float yaw = Yaw(s);
                g.Pillar(foot, 0.12f, 9f, pal.Post, Kit.Cyl5);
                var armEnd = P(s, side * (RoadLayout.LanesHalfWidth - 1.2f), 8.8f);
                Beam(g, foot + new Vector3(0f, 8.8f, 0f), armEnd, 0.12f, 0.12f, pal.Post);
                g.Shape(Kit.Cube, armEnd + new Vector3(0f, -0.1f, 0f), new Vector3(0.9f, 0.18f, 0.45f), pal.Post, yaw);
                G(s).Shape(Kit.Cube, armEnd + new Vector3(0f, -0.22f, 0f), new Vector3(0.7f, 0.06f, 0.32f), pal.Lamp, yaw);
            }
        }
    }

    // ---- ground and background ----

    private void Ground()
    {
        float step = curve.IsStraight ? chunkLength : 30f;
        float outer = 460f;
        for (float s0 = 0f; s0 < length - 0.01f; s0 += step)
        {
            float s1 = MathF.Min(length, s0 + step);
            float sm = (s0 + s1) * 0.5f;
            var g = O(sm);
            for (int side = -1; side <= 1; side += 2)
            {
                if (InGap(sm, side)) continue;
                float a = side * RoadLayout.AsphaltHalfWidth, b = side * 14f, c = side * outer;
                // A short verge falling slightly away from the asphalt, then flat ground.
                Verge(g, s0, s1, a, b, 0f, -0.25f, GroundAt(sm, false));
                Verge(g, s0, s1, b, c, -0.25f, -0.25f, GroundAt(sm, false));
            }
        }
        // Patches of a second ground colour for variety.
        int spots = (int)(length / 60f);
        for (int i = 0; i < spots; i++)
        {
            float s = R(10f, length - 40f);
            int side = Chance(0.5f) ? -1 : 1;
            if (InGap(s, side) || InGap(s + 40f, side)) continue;
            float d0 = side * R(16f, 120f), w = R(12f, 60f) * side, len = R(15f, 40f);
            var g = O(s);
            if (curve.IsStraight)
                g.Flat(P(s, d0, -0.235f), P(s + len, d0, -0.235f), P(s + len, d0 + w, -0.235f), P(s, d0 + w, -0.235f), GroundAt(s, true));
            else
                Verge(g, s, MathF.Min(length, s + len), d0, d0 + w, -0.235f, -0.235f, GroundAt(s, true));
        }
    }

    /// <summary>A band of ground from lateral offset d0 (at height y0) to d1 (at y1).</summary>
    private void Verge(Geo g, float s0, float s1, float d0, float d1, float y0, float y1, Color color)
    {
        float step = curve.IsStraight ? s1 - s0 : MathF.Min(30f, s1 - s0);
        for (float a = s0; a < s1 - 0.001f; a += step)
        {
            float b = MathF.Min(s1, a + step);
            g.Flat(P(a, d0, y0), P(b, d0, y0), P(b, d1, y1), P(a, d1, y1), color);
        }
    }

    private void FarHills()
    {
        if (recipe.Environment == Core.GameState.Environment.SciFi) { FarTowers(); return; }
        int n = Math.Max(4, (int)(length / 110f));
        for (int i = 0; i < n; i++)
        {
            float s = R(0f, length);
            int side = i % 2 == 0 ? -1 : 1;
            float d = side * R(380f, 520f);
            var p = PalAt(s);
            float h = recipe.Has(Scenery.Mountains) ? R(120f, 240f) : R(40f, 110f);
            // Broad mountains are kept narrow enough that their feet stay off the road.
            float r = MathF.Min(h * R(1.4f, 2.2f), MathF.Abs(d) - SceneryRoadClearance);
            var at = P(s, d, -0.6f);
            var g = O(s);
            if (p == Palette.Desert && Chance(0.6f))
            {
                // Mesa: a flat-topped butte.
                g.Pillar(at, r * 0.7f, h * 0.6f, Palette.Vary(p.Far, rng), Kit.Cyl6);
                continue;
            }
            g.Spike(at, r, h, Palette.Vary(p.Far, rng), Kit.Crown6, R(0f, 60f));
            if (p == Palette.Snow || recipe.Has(Scenery.Mountains))
                g.Spike(at + new Vector3(0f, h * 0.62f, 0f), r * 0.4f, h * 0.4f, p.FarCap, Kit.Crown6, 0f);
        }
    }

    private void FarTowers()
    {
        int n = (int)(length / 60f);
        for (int i = 0; i < n; i++)
        {
            float s = R(0f, length);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(260f, 480f);
            float h = R(60f, 220f), w = R(14f, 40f);
            var at = P(s, d, -0.6f);
            O(s).Block(at, new Vector3(w, h, w), Palette.Vary(pal.Far, rng), R(0f, 90f));
            G(s).Block(at + new Vector3(0f, h, 0f), new Vector3(w * 0.3f, 2f, w * 0.3f), Palette.Pick(pal.Accents, rng));
        }
    }

    // ---- trees ----

    private void Trees()
    {
        float perKm = recipe.TreesPerKm;
        if (recipe.Has(Scenery.Forest) || recipe.Has(Scenery.Jungle)) perKm = MathF.Max(perKm, 420f);
        int n = (int)(perKm * length / 1000f);
        // Lower quality levels keep an even share of the trees.
        float keep = Quality.SceneryDensity;
        for (int i = 0; i < n; i++)
        {
            bool kept = keep >= 1f || (i * 0.6180339f) % 1f < keep;
            float s = R(0f, length);
            int side = Chance(0.5f) ? -1 : 1;
            // Denser near the road, thinning out toward the horizon.
            float d = side * (13f + MathF.Pow((float)rng.NextDouble(), 1.8f) * 170f);
            if (!kept || InGap(s, side) || !Free(s, d)) continue;
            var p = PalAt(s);
            var at = P(s, d, -0.25f);
            if (p == Palette.Desert) { if (Chance(0.65f)) Cactus(at); else Bush(at, p); continue; }
            if (p == Palette.SciFi) { CrystalTree(at); continue; }
            if (recipe.Has(Scenery.Jungle) && Chance(0.55f)) { Palm(at, p); continue; }
            if (p.Pines || (recipe.Has(Scenery.Forest) && Chance(0.45f))) Pine(at, p);
            else if (Chance(0.2f)) Bush(at, p);
            else RoundTree(at, p);
        }
    }

    private void Pine(Vector3 at, Palette p)
    {
        var g = O(at.Z);
        float h = R(7f, 14f);
        var leaf = Palette.Vary(Palette.Pick(p.Foliage, rng), rng);
        // The trunk's top stands inside the lower crown.
        Trunk(g, at + new Vector3(0f, h * 0.15f, 0f), new Vector3(0.35f, h * 0.3f, 0.35f), p.Trunk);
        Crown(g, at + new Vector3(0f, h * 0.18f, 0f), h * 0.3f, h * 0.55f, leaf, R(0f, 60f));
        Crown(g, at + new Vector3(0f, h * 0.5f, 0f), h * 0.22f, h * 0.5f, p == Palette.Snow ? Color.Lerp(leaf, p.Ground, 0.65f) : leaf, R(0f, 60f));
    }

    /// <summary>A tree's trunk: detail, as it is a few tenths of a pixel wide where the fog is thick.</summary>
    private static void Trunk(Geo g, Vector3 centre, Vector3 size, Color color)
    {
        g.Detail = true;
        g.Shape(Kit.Trunk, centre, size, color);
        g.Detail = false;
    }

    /// <summary>A tree's cone of leaves standing on <paramref name="ground"/>; its base is detail: seen
    /// from that far, the camera looks along it.</summary>
    private static void Crown(Geo g, Vector3 ground, float radius, float height, Color color, float yaw)
    {
        g.Spike(ground, radius, height, color, Kit.CrownSides6, yaw);
        g.Detail = true;
        g.Spike(ground, radius, height, color, Kit.CrownBase6, yaw);
        g.Detail = false;
    }

    private void RoundTree(Vector3 at, Palette p)
    {
        var g = O(at.Z);
        float h = R(5f, 10f);
        // The trunk's top stands inside the crown.
        Trunk(g, at + new Vector3(0f, h * 0.25f, 0f), new Vector3(0.4f, h * 0.5f, 0.4f), p.Trunk);
        float r = h * R(0.28f, 0.4f);
        g.Shape(Kit.SceneryBall, at + new Vector3(0f, h * 0.62f, 0f), new Vector3(r * 2f, r * 1.7f, r * 2f), Palette.Vary(Palette.Pick(p.Foliage, rng), rng), R(0f, 90f));
    }

    private void Bush(Vector3 at, Palette p)
    {
        float r = R(0.8f, 2f);
        O(at.Z).Shape(Kit.SceneryBall, at + new Vector3(0f, r * 0.4f, 0f), new Vector3(r * 2f, r * 1.2f, r * 2f), Palette.Vary(Palette.Pick(p.Foliage, rng), rng, 0.15f), R(0f, 90f));
    }

    private void Palm(Vector3 at, Palette p)
    {
        var g = O(at.Z);
        float h = R(8f, 13f), lean = R(-8f, 8f);
        g.Shape(Kit.Cyl5, at + new Vector3(0f, h * 0.5f, 0f), new Vector3(0.4f, h, 0.4f), p.Trunk, 0f, 0f, lean);
        var top = at + new Vector3(-MathF.Sin(lean * MathX.Deg2Rad) * h, h, 0f);
        var leaf = Palette.Vary(Palette.Pick(p.Foliage, rng), rng);
        for (int i = 0; i < 5; i++)
        {
            float yaw = i * 72f + R(0f, 30f);
            var dir = new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0f, MathF.Cos(yaw * MathX.Deg2Rad));
            g.Shape(Kit.Cube, top + dir * 1.6f + new Vector3(0f, -0.4f, 0f), new Vector3(0.9f, 0.08f, 3.4f), leaf, yaw, 18f, 0f);
        }
    }

    private void Cactus(Vector3 at)
    {
        var g = O(at.Z);
        var green = Palette.Vary(new Color(0.33f, 0.52f, 0.28f), rng);
        float h = R(2.5f, 5.5f);
        g.Pillar(at, 0.3f, h, green, Kit.Cyl6);
        if (Chance(0.7f))
        {
            float ay = h * R(0.35f, 0.55f), side = Chance(0.5f) ? 1f : -1f;
            g.Shape(Kit.Cube, at + new Vector3(side * 0.55f, ay, 0f), new Vector3(0.8f, 0.35f, 0.35f), green);
            g.Pillar(at + new Vector3(side * 0.9f, ay, 0f), 0.2f, h * 0.35f, green, Kit.Cyl6);
        }
    }

    private void CrystalTree(Vector3 at)
    {
        float h = R(3f, 8f);
        G(at.Z).Spike(at, R(0.4f, 0.9f), h, Palette.Pick(pal.Accents, rng), Kit.Cone4, R(0f, 90f));
    }

    // ---- collision meshes of curving pieces ----

    private void CollisionMeshes()
    {
        var road = new Geo();
        var left = new Geo();
        var right = new Geo();
        // The surface in 30 m pieces (the road rises and falls gently, so the bike's ground ray
        // sees it within a few centimetres), the rails in the 15 m pieces they are drawn with:
        // fewer triangles keep the physics light.
        for (float s0 = 0f; s0 < length - 0.01f; s0 += 30f)
        {
            float s1 = MathF.Min(length, s0 + 30f);
            road.Flat(P(s0, -RoadLayout.AsphaltHalfWidth), P(s1, -RoadLayout.AsphaltHalfWidth), P(s1, RoadLayout.AsphaltHalfWidth), P(s0, RoadLayout.AsphaltHalfWidth), Color.White);
        }
        float b = RoadLayout.BarrierOffset;
        for (float s0 = 0f; s0 < length - 0.01f; s0 += 15f)
        {
            float s1 = MathF.Min(length, s0 + 15f);
            // The walls face the road, so a bike on it meets them and nothing is hit from outside.
            left.Quad(P(s0, -b, -0.5f), P(s1, -b, -0.5f), P(s1, -b, 1.3f), P(s0, -b, 1.3f), Color.White, curve.Right((s0 + s1) * 0.5f));
            right.Quad(P(s0, b, -0.5f), P(s1, b, -0.5f), P(s1, b, 1.3f), P(s0, b, 1.3f), Color.White, -curve.Right((s0 + s1) * 0.5f));
        }
        piece.RoadCollider = road.ToMesh(recipe.Name + " road collider");
        piece.LeftWall = left.ToMesh(recipe.Name + " left rail");
        piece.RightWall = right.ToMesh(recipe.Name + " right rail");
    }

    // ---- world-tour waypoints ----

    private void WaypointLayout()
    {
        float spacing = RoadLayout.WaypointSpacing;
        float triggerFront = length - RoadLayout.TriggerStartBeforeEnd;
        int behind = 0;
        for (float s = spacing * 0.5f; s < length; s += spacing)
        {
            var lanes = new Vector3[RoadLayout.LaneCount];
            for (int l = 0; l < lanes.Length; l++) lanes[l] = P(s, RoadLayout.LaneX(l));
            piece.Waypoints.Add(new WaypointSpec(P(s, 0f), curve.Rotation(s), lanes));
            if (s < triggerFront) behind++;
        }
        piece.WaypointsBehindTrigger = behind;
    }
}
