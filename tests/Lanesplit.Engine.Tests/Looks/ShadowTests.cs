/*
 * Checks the blob-free geometry side of shadows: which renderers cast, on what ground height each
 * shadow lies, and how a point is flattened along the sun's direction. Box builds renderers in the
 * headless scene, and Collect runs ShadowCasters for the test camera and returns the ground height
 * by renderer name. Flatten and SunDirection are called directly. Tests that need ground step the
 * host first, so that the colliders and the body are in place.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Looks;

public sealed class ShadowTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera cam;
    private readonly List<ShadowCaster> casters = new();

    public ShadowTests()
    {
        var go = new GameObject("cam");
        // Set back and up, looking along +Z by default, so boxes around the origin are in front of
        // it.
        go.Transform.Position = new Vector3(0f, 3f, -8f);
        cam = go.AddComponent<Camera>();
    }

    public void Dispose() => host.Dispose();

    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        // The position is local: with a parent it is an offset from the body, without one it is
        // the world position.
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        return r;
    }

    private Dictionary<string, float> Collect()
    {
        // Refills the shared list. The second call in the first test relies on this, since it must
        // end up empty after a call that found the crate.
        ShadowCasters.Collect(RenderWorld.Current!, cam, casters);
        // Names are the keys, so two casters of the same name in one test would make ToDictionary
        // throw.
        return casters.ToDictionary(c => c.Renderer.Name, c => c.GroundY);
    }

    [Fact]
    public void Only_upright_nearby_visible_casters_cast()
    {
        Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Box("road", new Vector3(0f, 0f, 0f), new Vector3(8f, 0.1f, 8f));                 // flat
        Box("building", new Vector3(10f, 5f, 10f), new Vector3(20f, 10f, 20f));           // too wide
        Box("far", new Vector3(0f, 0.5f, 200f), Vector3.One);                              // beyond the distance
        Box("marked off", new Vector3(2f, 0.5f, 0f), Vector3.One).CastShadows = false;
        var hidden = Box("other layer", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        hidden.GameObject.Layer = 9;
        // Clears bit 9 and leaves the others set, so this camera skips the box on layer 9 and
        // still sees the rest.
        cam.CullingMask = ~(1 << 9);

        Assert.Equal(["crate"], Collect().Keys);

        // The lowest level has no shadows, so even the crate is dropped.
        Quality.Level = 0;
        Assert.Empty(Collect());
    }

    [Fact]
    public void Parts_of_one_body_share_the_ground_under_it()
    {
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 0.1f, 50f);     // top at y = 0

        var bike = new GameObject("bike");
        bike.Transform.Position = new Vector3(0f, 0f, 2f);
        bike.AddComponent<Rigidbody>().IsKinematic = true;
        bike.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 1.6f);
        Box("wheel", new Vector3(0f, 0.25f, 0f), new Vector3(0.1f, 0.6f, 0.6f), bike.Transform);     // sinks 5 cm in
        // Its own foot is at 1.3 - 0.4 = 0.9. A ground of 0 therefore shows that it uses the one
        // found under the whole bike.
        Box("rider", new Vector3(0f, 1.3f, 0f), new Vector3(0.4f, 0.8f, 0.4f), bike.Transform);
        // The foot is at 2.5 - 5 / 2 = 0, which here agrees with the ground.
        Box("lamp post", new Vector3(3f, 2.5f, 0f), new Vector3(0.2f, 5f, 0.2f));                    // no body: its own foot
        host.Step(2);

        var g = Collect();
        Assert.Equal(0f, g["wheel"], 3);
        Assert.Equal(0f, g["rider"], 3);
        Assert.Equal(0f, g["lamp post"], 3);

        // Without ground under the body, the lowest casting part is the ground.
        bike.Transform.Position = new Vector3(0f, 0f, 40f);
        host.Step(2);
        Assert.Equal(-0.05f, Collect()["rider"], 3);
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 0f, 0f)]                 // sun overhead: straight below
    [InlineData(1f, -1f, 0f, 2f, 0f)]                 // 45 degrees: as far along as the point is high
    [InlineData(0f, -0.5f, 1f, 0f, 4f)]
    public void Flattening_moves_points_along_the_sun_onto_the_ground(float dx, float dy, float dz, float ex, float ez)
    {
        var sun = Vector3.Normalize(new Vector3(dx, dy, dz));
        var m = ShadowSettings.Flatten(sun, groundY: 1f);
        // The point is 2 above the plane at Y = 1. For the direction (0, -0.5, 1) it falls 2 in 2
        // / 0.5 = 4 units of travel, which moves it 4 along Z.
        var p = Vector3.Transform(new Vector3(0f, 3f, 0f), m);
        Assert.Equal(new Vector3(ex, 1f, ez), p, new Vector3Tolerance(1e-4f));
    }

    [Fact]
    public void A_low_sun_is_kept_above_the_shadow_limit_and_a_missing_sun_shines_down()
    {
        Assert.Equal(-Vector3.UnitY, ShadowSettings.SunDirection(RenderWorld.Current));

        var go = new GameObject("sun");
        go.Transform.EulerAngles = new Vector3(2f, 90f, 0f);    // nearly level, travelling along +X
        var sun = go.AddComponent<Light>();
        // At 2 degrees the light drops by just sin 2, about 0.035 per unit. The drop is raised to
        // MinSunDrop and the rest rescaled, so the length stays 1 and the heading stays +X.
        // Without a limit the shadows would stretch towards infinity.
        var d = ShadowSettings.SunDirection(RenderWorld.Current);
        Assert.Equal(-ShadowSettings.MinSunDrop, d.Y, 4);
        Assert.True(d.X > 0.9f);
        Assert.Equal(1f, d.Length(), 4);

        // A disabled light counts as no sun, so the direction falls back to straight down.
        sun.Enabled = false;
        Assert.Equal(-Vector3.UnitY, ShadowSettings.SunDirection(RenderWorld.Current));
    }

    private sealed class Vector3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code. A constant is
        /// the one simple choice that holds for every such pair.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
