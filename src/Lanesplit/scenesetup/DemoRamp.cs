using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The physics corner of the demo: a tilted static ramp with low side walls in a clearing left of
/// the road, a ground slab under it, and a handful of coloured boxes and spheres that a
/// <see cref="DemoDropper"/> drops above the ramp's high end, so they land, tumble down and roll
/// off onto the grass before they are dropped again.
/// </summary>
public static class DemoRamp
{
    /// <summary>Middle of the ramp's deck.</summary>
    public static readonly Vector3 Centre = new(-13.5f, 3.1f, 70f);
    public const float Width = 6f;
    public const float Length = 15f;
    /// <summary>Degrees; the far (+Z) end is the high one, so the deck faces the road's start.</summary>
    public const float Tilt = 26f;
    public const int BodyCount = 10;

    /// <summary>No trees grow here (the ramp, its run-out and the view onto them).</summary>
    public static bool InClearing(Vector3 p) => p.X > -34f && p.X < -8f && p.Z > 48f && p.Z < 96f;

    /// <summary>Left of the road behind the ramp, as the ramp view sees it: no buildings here.</summary>
    public static bool InBackdrop(Vector3 p) => p.X < 0f && p.Z > 0f && p.Z < 220f;

    /// <summary>Where bodies are dropped: above the high end of the deck.</summary>
    public static Vector3 DropPoint
    {
        get
        {
            float half = Length * 0.5f - 2f;
            float rad = Tilt * MathX.Deg2Rad;
            return Centre + new Vector3(0f, half * MathF.Sin(rad) + 4f, half * MathF.Cos(rad));
        }
    }

    public static DemoDropper Build(Random rng)
    {
        var root = new GameObject("Ramp corner");

        // Ground under the clearing: the grass plane draws, this slab stops the bodies.
        var ground = new GameObject("Ramp ground", root.Transform);
        ground.Transform.Position = new Vector3(Centre.X, -0.5f, Centre.Z - 6f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(44f, 1f, 60f);

        // The guard rail along the clearing holds back whatever rolls toward the road.
        var rail = new GameObject("Ramp rail stop", root.Transform);
        rail.Transform.Position = new Vector3(-DemoScene.RoadWidth * 0.5f - 1.3f, 0.6f, Centre.Z - 6f);
        rail.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.2f, 60f);

        var slippery = new PhysicsMaterial("Ramp deck") { Friction = 0.25f, Bounciness = 0.1f };
        var deckMat = new Material(new Color(0.80f, 0.62f, 0.40f), "Ramp deck");
        var trimMat = new Material(new Color(0.92f, 0.36f, 0.18f), "Ramp trim");
        var legMat = new Material(new Color(0.45f, 0.47f, 0.5f), "Ramp legs");

        var deck = DemoScene.Static("Ramp", Mesh.Box(new Vector3(Width, 0.4f, Length)), Centre, deckMat);
        deck.Transform.SetParent(root.Transform, true);
        deck.Transform.Rotation = Quat.Euler(-Tilt, 0f, 0f);
        var deckCollider = deck.AddComponent<BoxCollider>();
        deckCollider.Size = new Vector3(Width, 0.4f, Length);
        deckCollider.Material = slippery;

        var wallMesh = Mesh.Box(new Vector3(0.25f, 0.7f, Length));
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = DemoScene.Static(side < 0 ? "Ramp wall L" : "Ramp wall R", wallMesh, Vector3.Zero, trimMat);
            wall.Transform.SetParent(deck.Transform, false);
            wall.Transform.LocalPosition = new Vector3(side * (Width * 0.5f + 0.125f), 0.35f, 0f);
            var c = wall.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.25f, 0.7f, Length);
            c.Material = slippery;
        }
        var back = DemoScene.Static("Ramp back", Mesh.Box(new Vector3(Width + 0.5f, 1.2f, 0.25f)), Vector3.Zero, trimMat);
        back.Transform.SetParent(deck.Transform, false);
        back.Transform.LocalPosition = new Vector3(0f, 0.6f, Length * 0.5f - 0.125f);
        back.AddComponent<BoxCollider>().Size = new Vector3(Width + 0.5f, 1.2f, 0.25f);

        // Legs from the ground to the underside, drawn only.
        float rad = Tilt * MathX.Deg2Rad;
        for (int i = 0; i < 3; i++)
        {
            float along = Length * 0.5f - 1f - i * 3.5f;
            float top = Centre.Y + along * MathF.Sin(rad) - 0.25f;
            if (top < 0.4f) continue;
            float z = Centre.Z + along * MathF.Cos(rad);
            var legMesh = Mesh.Box(new Vector3(0.3f, top, 0.3f));
            for (int side = -1; side <= 1; side += 2)
            {
                var leg = DemoScene.Static("Ramp leg", legMesh, new Vector3(Centre.X + side * (Width * 0.5f - 0.4f), top * 0.5f, z), legMat);
                leg.Transform.SetParent(root.Transform, true);
            }
        }

        // ---- the bodies ----
        var colors = new[]
        {
            new Color(0.95f, 0.26f, 0.21f), new Color(1f, 0.76f, 0.03f), new Color(0.13f, 0.59f, 0.95f),
            new Color(0.30f, 0.69f, 0.31f), new Color(0.61f, 0.15f, 0.69f), new Color(1f, 0.6f, 0f),
            new Color(0f, 0.74f, 0.83f), new Color(0.91f, 0.12f, 0.39f),
        };
        var bounce = new PhysicsMaterial("Demo body") { Friction = 0.4f, Bounciness = 0.2f };
        var bodies = new Rigidbody[BodyCount];
        var sphereMesh = Mesh.Sphere(0.5f, 14);
        for (int i = 0; i < BodyCount; i++)
        {
            bool sphere = i % 3 == 2;
            var go = new GameObject((sphere ? "Ball " : "Crate ") + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(colors[i % colors.Length], "Demo body " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (sphere)
            {
                float radius = 0.42f + (float)rng.NextDouble() * 0.18f;
                r.Mesh = sphereMesh;
                go.Transform.LocalScale = new Vector3(radius * 2f);
                var c = go.AddComponent<SphereCollider>();
                c.Radius = 0.5f;
                c.Material = bounce;
            }
            else
            {
                var size = new Vector3(0.6f + (float)rng.NextDouble() * 0.5f, 0.6f + (float)rng.NextDouble() * 0.5f, 0.6f + (float)rng.NextDouble() * 0.5f);
                r.Mesh = Mesh.Box(size);
                var c = go.AddComponent<BoxCollider>();
                c.Size = size;
                c.Material = bounce;
            }
            var body = go.AddComponent<Rigidbody>();
            body.Mass = sphere ? 1.5f : 1f;
            body.AngularDrag = sphere ? 0.8f : 0.1f;
            body.Drag = 0.05f;
            bodies[i] = body;
        }

        var dropper = root.AddComponent<DemoDropper>();
        dropper.Setup(bodies, DropPoint, rng);
        dropper.Restart();
        return dropper;
    }
}

/// <summary>
/// Drops its bodies above a point and drops each again once it has been around for
/// <see cref="RespawnSeconds"/> (or fell out of the world). <see cref="Restart"/> drops them all
/// at once, stacked, each a little later than the one below; after that they keep a staggered
/// rhythm so that some are always falling, some tumbling and some rolling out.
/// </summary>
public sealed class DemoDropper : Component
{
    private Rigidbody[] bodies = [];
    private float[] age = [];
    private Vector3 dropPoint;
    private Random rng = Rng.Seeded(1);

    public float RespawnSeconds { get; set; } = 4.5f;
    /// <summary>Seconds between consecutive bodies of one drop.</summary>
    public float Stagger { get; set; } = 0.45f;
    /// <summary>Half extents (x, z) of the area a body is dropped in.</summary>
    public Vector2 Spread { get; set; } = new(2f, 1.2f);
    /// <summary>Bodies below this height are dropped again at once.</summary>
    public float KillHeight { get; set; } = -5f;

    public IReadOnlyList<Rigidbody> Bodies => bodies;
    /// <summary>Bodies dropped since the scene started (restarts included).</summary>
    public int Drops { get; private set; }

    public void Setup(Rigidbody[] bodies, Vector3 dropPoint, Random rng)
    {
        this.bodies = bodies;
        this.dropPoint = dropPoint;
        this.rng = rng;
        age = new float[bodies.Length];
    }

    /// <summary>Drops every body now, stacked above the drop point.</summary>
    public void Restart()
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            Drop(i, i * 1.3f);
            age[i] = -i * Stagger;
        }
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (!b.IsAlive()) continue;
            age[i] += dt;
            if (age[i] >= RespawnSeconds || b.Position.Y < KillHeight)
            {
                Drop(i, 0f);
                age[i] = 0f;
            }
        }
    }

    private void Drop(int i, float extraHeight)
    {
        var b = bodies[i];
        if (!b.IsAlive()) return;
        var p = dropPoint + new Vector3(
            ((float)rng.NextDouble() * 2f - 1f) * Spread.X,
            extraHeight,
            ((float)rng.NextDouble() * 2f - 1f) * Spread.Y);
        var rot = Quat.Euler((float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 360f);
        b.Teleport(p, rot);
        b.AngularVelocity = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 4f;
        b.WakeUp();
        Drops++;
    }
}
