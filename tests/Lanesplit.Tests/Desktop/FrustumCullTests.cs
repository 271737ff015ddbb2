using Lanesplit.Engine.Desktop;
using Microsoft.Xna.Framework;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Lanesplit.Tests.Desktop;

public sealed class FrustumCullTests
{
    // A camera at the origin looking down -Z (MonoGame's forward), 60 degrees, 0.1 to 500.
    private static readonly BoundingFrustum Frustum = new(
        XMatrix.CreateLookAt(XVector3.Zero, -XVector3.UnitZ, XVector3.UnitY)
        * XMatrix.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 500f));

    /// <summary>A box of half size (ex, ey, ez), stretched along its own X, turned by yaw degrees
    /// about Y and placed at (x, 0, -ahead): negative ahead is behind the camera.</summary>
    [Theory]
    [InlineData("small box ahead", 0f, 10f, 1f, 1f, 1f, 0f, 1f, false)]
    [InlineData("small box behind", 0f, -10f, 1f, 1f, 1f, 0f, 1f, true)]
    [InlineData("beyond the far plane", 0f, 520f, 5f, 5f, 5f, 0f, 1f, true)]
    [InlineData("straddling the left edge", -20f, 20f, 5f, 1f, 1f, 0f, 1f, false)]
    [InlineData("wholly left of the view", -60f, 20f, 5f, 1f, 1f, 0f, 1f, true)]
    [InlineData("rod across the road behind", 0f, -10f, 50f, 1f, 1f, 0f, 1f, true)]
    [InlineData("same rod turned to point ahead", 0f, -10f, 50f, 1f, 1f, 90f, 1f, false)]
    [InlineData("unit box behind, stretched across", 0f, -20f, 1f, 1f, 1f, 0f, 30f, true)]
    [InlineData("unit box behind, stretched and turned to reach ahead", 0f, -20f, 1f, 1f, 1f, 90f, 30f, false)]
    public void Placed_boxes_are_culled_only_when_wholly_outside(string name, float x, float ahead,
        float ex, float ey, float ez, float yawDegrees, float stretchX, bool outside)
    {
        var world = System.Numerics.Matrix4x4.CreateScale(stretchX, 1f, 1f)
            * System.Numerics.Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f)
            * System.Numerics.Matrix4x4.CreateTranslation(x, 0f, -ahead);
        Assert.True(outside == FrustumCull.IsOutside(Frustum, world, System.Numerics.Vector3.Zero, new(ex, ey, ez)), name);
    }

    /// <summary>A box of half size (10, 2, 100) (a scenery cell) turned by yaw degrees and stretched
    /// along its own X, centred 300 m ahead; the distance from the camera to its nearest point.</summary>
    [Theory]
    [InlineData("square on", 0f, 1f, 0f, 200f)]
    [InlineData("turned across the view", 90f, 1f, 0f, 290f)]
    [InlineData("camera inside it", 0f, 1f, 300f, 0f)]
    [InlineData("stretched across", 90f, 20f, 0f, 100f)]
    public void The_nearest_distance_to_a_placed_box_is_exact_for_turned_and_scaled_boxes(string name, float yawDegrees, float stretchX, float cameraAhead, float expected)
    {
        var world = System.Numerics.Matrix4x4.CreateScale(stretchX, 1f, 1f)
            * System.Numerics.Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f)
            * System.Numerics.Matrix4x4.CreateTranslation(0f, 0f, 300f);
        float d = FrustumCull.NearestDistance(world, System.Numerics.Vector3.Zero, new(10f, 2f, 100f), new(0f, 0f, cameraAhead));
        Assert.True(MathF.Abs(d - expected) < 0.01f, $"{name}: {d}");
    }

    [Fact]
    public void A_sheared_box_gets_a_distance_no_larger_than_its_true_one()
    {
        // A child stretched along X under a parent turned 45 degrees: its axes are not square.
        var world = System.Numerics.Matrix4x4.CreateRotationY(MathF.PI / 4f) * System.Numerics.Matrix4x4.CreateScale(4f, 1f, 1f)
            * System.Numerics.Matrix4x4.CreateTranslation(0f, 0f, 300f);
        var extents = new System.Numerics.Vector3(10f, 2f, 10f);
        float bound = FrustumCull.NearestDistance(world, System.Numerics.Vector3.Zero, extents, System.Numerics.Vector3.Zero);
        float nearest = float.MaxValue;
        for (float x = -1f; x <= 1f; x += 0.05f)
            for (float z = -1f; z <= 1f; z += 0.05f)
                for (float y = -1f; y <= 1f; y += 0.5f)
                    nearest = MathF.Min(nearest, System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, z) * extents, world).Length());
        Assert.InRange(bound, 0f, nearest);
        Assert.True(bound > 200f);
    }

    [Fact]
    public void A_long_patch_behind_the_camera_is_culled_though_its_sphere_reaches_into_view()
    {
        // A scenery patch ending 2 m behind the camera: its bounding sphere crosses into the view.
        var extents = new System.Numerics.Vector3(20f, 1f, 50f);
        var world = System.Numerics.Matrix4x4.CreateTranslation(0f, 0f, 52f);
        var sphere = new BoundingSphere(new XVector3(0f, 0f, 52f), extents.Length());

        Assert.NotEqual(ContainmentType.Disjoint, Frustum.Contains(sphere));
        Assert.True(FrustumCull.IsOutside(Frustum, world, System.Numerics.Vector3.Zero, extents));
        // The local centre counts: the same patch with its centre shifted 10 m forward in mesh space shows.
        Assert.False(FrustumCull.IsOutside(Frustum, world, new(0f, 0f, -10f), extents));
    }
}
