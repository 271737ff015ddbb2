/*
 * Lays out a straight road around the run's start position in one call to Build, which also sets
 * fog, sky and sun. The ground, rails and barrier triggers hang under one road object, so a single
 * RoadFollower shifts their visuals and colliders together. Traffic has its own root, which the
 * follower does not move. Build finishes by attaching SpawnWhenLaid, whose Start asks the run
 * handler for the bike. Until that bike exists the follower leaves the road where Build put it.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.SceneSetup;

namespace Lanesplit.Ride.TestRoad;

/// <summary>
/// A straight four-lane test road for runs: asphalt with lane markings, grass, guard rails tagged
/// "Fance" with barrier volumes inside them, and a handful of traffic boxes on the traffic layer.
/// The road, grass and rails move with the bike in whole marking periods (the road looks endless)
/// and the traffic is recycled ahead of it. The run's bike is spawned once the road is laid.
/// </summary>
public static class StraightTestRoad
{
    public const float RoadWidth = 14f;
    public const float Length = 480f;
    /// <summary>
    /// Metres covered by one repeat of the road texture, and also the follower's step. Length is a
    /// whole multiple of it: 480 / 12 = 40 repeats.
    /// </summary>
    public const float MarkingPeriod = 12f;
    public const float RailX = RoadWidth * 0.5f + 0.45f;
    public const int TrafficCount = 16;

    private static Texture2D? roadTexture, grassTexture;

    /// <summary>
    /// Drops the cached textures on a static reset, so the next Build makes them again through its
    /// ??= assignments.
    /// </summary>
    static StraightTestRoad()
    {
        Engine.Engine.RegisterStaticReset(static () => roadTexture = grassTexture = null);
    }

    public static void Build(Scene scene, HR_GamePlayHandler.GameMode mode, HR_GamePlayHandler run)
    {
        _ = scene;
        RideLayers.Apply();
        float startZ = run.zPostionBike;
        Lighting(run.dayOrNight);

        var road = new GameObject("Test Road");
        road.Transform.Position = new Vector3(0f, 0f, startZ);
        var follower = road.AddComponent<RoadFollower>();
        // The step has to match the texture's repeat length, or the lane markings would visibly
        // jump at each move.
        follower.step = MarkingPeriod;

        var asphalt = Visual(road.Transform, "Asphalt", Mesh.Plane(RoadWidth, Length, 1, 40, new Vector2(1f, Length / MarkingPeriod)),
            new Material(Color.White, "Road") { Texture = roadTexture ??= DemoScene.RoadTexture() }, new Vector3(0f, 0.01f, 0f));
        var ground = asphalt.AddComponent<BoxCollider>();
        // The collider's top lies at 0.01 - 0.26 + 0.25 = 0, just under the visible asphalt. Its
        // 44 m width carries solid ground 15 m past each road edge, beneath the grass.
        ground.Size = new Vector3(RoadWidth + 30f, 0.5f, Length);
        ground.Center = new Vector3(0f, -0.26f, 0f);
        asphalt.Layer = RideLayers.Road;

        var grassMat = new Material(Color.White, "Grass") { Texture = grassTexture ??= DemoScene.GrassTexture() };
        var grass = Mesh.Plane(220f, Length, 4, 20, new Vector2(220f / 7f, Length / 7f));
        Visual(road.Transform, "Grass L", grass, grassMat, new Vector3(-RoadWidth * 0.5f - 110f, 0f, 0f));
        Visual(road.Transform, "Grass R", grass, grassMat, new Vector3(RoadWidth * 0.5f + 110f, 0f, 0f));

        var railMat = new Material(Color.White, "Rails");
        var rails = RailMesh();
        for (int side = -1; side <= 1; side += 2)
        {
            var rail = Visual(road.Transform, side < 0 ? "Rail L" : "Rail R", rails, railMat, new Vector3(side * RailX, 0f, 0f));
            rail.Tag = RideLayers.FenceTag;
            rail.Layer = RideLayers.Fence;
            var c = rail.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.3f, 1.1f, Length);
            c.Center = new Vector3(0f, 0.55f, 0f);

            var guard = new GameObject(side < 0 ? "Barrier L" : "Barrier R", road.Transform) { Layer = RideLayers.BarrierVolume };
            // The trigger spans 6.6 to 7.0 m from the centre line and the solid rail 7.3 to 7.6 m,
            // so a bike drifting outward meets the trigger first.
            guard.Transform.LocalPosition = new Vector3(side * (RoadWidth * 0.5f - 0.2f), 0.8f, 0f);
            var trigger = guard.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(0.4f, 1.6f, Length);
            guard.AddComponent<HR_BarrierCollisionProtector>().collisionSide =
                side < 0 ? HR_BarrierCollisionProtector.CollisionSide.Left : HR_BarrierCollisionProtector.CollisionSide.Right;
        }

        var traffic = new GameObject("Test Traffic");
        var pool = traffic.AddComponent<TestTrafficPool>();
        pool.twoWay = GameState.TrafficMode == HR_GamePlayHandler.TrafficMode.TwoWay;
        pool.referenceZ = startZ;
        for (int i = 0; i < TrafficCount; i++) pool.Add(TestTrafficCar.Create(traffic.Transform, i));
        run.Traffic = traffic;

        // Added last, when the road, rails and traffic exist and run.Traffic is set.
        road.AddComponent<SpawnWhenLaid>().run = run;
        _ = mode;
    }

    private static void Lighting(HR_GamePlayHandler.DayOrNight look)
    {
        bool night = look == HR_GamePlayHandler.DayOrNight.Night;
        // Fog and horizon share this colour, so distant road fades into the sky without an edge.
        var haze = night ? new Color(0.06f, 0.07f, 0.1f) : new Color(0.8f, 0.85f, 0.9f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = haze;
        RenderSettings.FogStart = night ? 20f : 60f;
        RenderSettings.FogEnd = night ? 220f : 420f;
        RenderSettings.SkyEnabled = true;
        RenderSettings.SkyTop = night ? new Color(0.02f, 0.03f, 0.08f) : new Color(0.18f, 0.4f, 0.78f);
        RenderSettings.SkyHorizon = haze;
        RenderSettings.SkyBottom = night ? new Color(0.03f, 0.03f, 0.04f) : new Color(0.62f, 0.66f, 0.64f);
        RenderSettings.SkyBlend = 0.32f;
        RenderSettings.AmbientColor = night ? new Color(0.12f, 0.13f, 0.18f) : new Color(0.4f, 0.42f, 0.48f);
        var sunGo = new GameObject("Sun");
        sunGo.Transform.EulerAngles = new Vector3(night ? 20f : 40f, -30f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = night ? new Color(0.45f, 0.5f, 0.7f) : new Color(1f, 0.95f, 0.86f);
        sun.Intensity = night ? 0.25f : 0.9f;
        RenderSettings.Sun = sun;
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

    private static Mesh RailMesh()
    {
        var b = new MeshBuilder();
        var post = Mesh.Box(new Vector3(0.12f, 0.8f, 0.12f));
        var plank = Mesh.Box(new Vector3(0.08f, 0.3f, 4f));
        var steel = new Color(0.72f, 0.74f, 0.76f);
        // Posts stand every 4 m from -240 to 236, and each plank is centred 2 m on to bridge the
        // gap to the next. Because 4 divides the 12 m step, the rails also look unchanged after a
        // move.
        for (float z = -Length * 0.5f; z < Length * 0.5f; z += 4f)
        {
            b.Add(post, new Vector3(0f, 0.4f, z), steel * 0.8f);
            b.Add(plank, new Vector3(0f, 0.65f, z + 2f), steel);
        }
        return b.Build("Rail");
    }
}

/// <summary>Keeps a long straight piece centred on the bike, moving it in whole steps so its
/// pattern does not jump.</summary>
public sealed class RoadFollower : Component
{
    /// <summary>
    /// Must be above zero, since LateUpdate divides by it, and a multiple of the pattern's repeat.
    /// </summary>
    public float step = 12f;
    /// <summary>How far ahead of the bike the piece's centre is kept.</summary>
    public float ahead = 150f;

    protected override void LateUpdate()
    {
        var bike = HR_PlayerHandler.instance;
        if (bike is null) return;
        float z = bike.Transform.Position.Z + ahead;
        var p = Transform.Position;
        float delta = z - p.Z;
        // Waits for two whole steps of drift, then moves by the nearest whole number of them. With
        // step 12, a delta of 25 rounds to 2 steps, moves 24 m and leaves 1 m; at most half a step
        // remains after any move. Negative deltas work the same way, so the piece also follows a
        // bike going backwards.
        if (MathF.Abs(delta) < step * 2f) return;
        Transform.Position = new Vector3(p.X, p.Y, p.Z + MathF.Round(delta / step) * step);
    }
}

/// <summary>Asks the run controller for the bike once the road is there.</summary>
public sealed class SpawnWhenLaid : Component
{
    public HR_GamePlayHandler? run;

    protected override void Start() => run?.SpawnCar();
}
