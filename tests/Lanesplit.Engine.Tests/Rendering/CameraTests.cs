/*
 * Checks the camera's mapping between world space and screen pixels, in both directions, and the
 * choice of the main camera. The expected numbers rest on the headless screen of 1280 by 720,
 * whose centre is (640, 360), with pixel y growing downwards and z holding the depth along the
 * view axis. The host is made before any camera and disposed after each test.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(Vector3 position, Vector3 euler, string name = "cam")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Point_straight_ahead_lands_in_the_screen_centre_with_its_distance()
    {
        var cam = MakeCamera(new Vector3(0, 2, -10), Vector3.Zero);
        var p = cam.WorldToScreenPoint(new Vector3(0, 2, 15));
        // The point lies on the view axis, so it lands in the centre, and its depth is 15 - (-10)
        // = 25.
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(360f, p.Y, 2);
        Assert.Equal(25f, p.Z, 3);
    }

    [Theory]
    [InlineData(3f, 0f, 1, 0)]    // right of the axis: right of the centre
    [InlineData(-3f, 0f, -1, 0)]  // left
    [InlineData(0f, 3f, 0, -1)]   // above: nearer the top (pixel y grows downwards)
    [InlineData(0f, -3f, 0, 1)]   // below
    public void Offsets_move_the_screen_point_the_same_way(float dx, float dy, int sx, int sy)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var p = cam.WorldToScreenPoint(new Vector3(dx, dy, 20f));
        // Rounding first turns float noise around the centre into an exact zero; otherwise Sign
        // could give 1 or -1 for an axis that did not move.
        Assert.Equal(sx, Math.Sign(MathF.Round(p.X - 640f, 3)));
        Assert.Equal(sy, Math.Sign(MathF.Round(p.Y - 360f, 3)));
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_z()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f);
        // Moving the point sideways by (1, 1) leaves z at -5, because z is depth along the axis
        // and not the straight-line distance.
        Assert.Equal(-5f, cam.WorldToScreenPoint(new Vector3(1, 1, -5)).Z, 3);
    }

    [Fact]
    public void Field_of_view_edge_and_turned_camera()
    {
        // Vertical FOV 60: a point 30 degrees above the axis sits on the top edge.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Half of 60 degrees is 30, and tan(30°) * 10 is about 5.77, the height of the view's
        // upper edge at depth 10.
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(30f * MathX.Deg2Rad) * 10f, 10f));
        Assert.Equal(0f, top.Y, 1);

        // Turned 90 degrees about Y the camera looks along +X; +Z is then to its left.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        var ahead = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(10f, ahead.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, 2)).X < 640f);
    }

    [Fact]
    public void Screen_ray_goes_back_through_the_world_point()
    {
        // Position, pitch, yaw and field of view all differ from the defaults, so a step missing
        // from the inverse mapping shows up.
        var cam = MakeCamera(new Vector3(1, 5, -3), new Vector3(20, 30, 0));
        cam.FieldOfView = 50f;
        var world = new Vector3(6, 1, 20);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        // Both vectors have unit length, so a dot product above 0.99999 means they are within
        // about 0.26 degrees of each other.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);

        var centreRay = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Dot(centreRay.Direction, cam.Transform.Forward) > 0.99999f);
        // Rays start on the near plane, not at the camera, so the centre ray's origin is exactly
        // NearClip away.
        Assert.Equal(cam.NearClip, Vector3.Distance(centreRay.Origin, cam.Transform.Position), 3);

        // Needs the z from WorldToScreenPoint, since a pixel alone names a whole ray and not one
        // point.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, world) < 1e-2f);
    }

    [Fact]
    public void Viewport_rect_maps_into_its_part_of_the_screen()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Covers x from 640 to 1280 and y from 0 to 360, the top right quarter, so its centre is
        // (960, 180). Aspect comes from that part: 640 / 360 = 16 / 9.
        cam.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 0.5f);
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(960f, p.X, 2);
        Assert.Equal(180f, p.Y, 2);
        Assert.Equal(16f / 9f, cam.Aspect, 3);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_then_the_deepest_enabled_one()
    {
        Assert.Null(Camera.Main);
        var a = MakeCamera(Vector3.Zero, Vector3.Zero, "a");
        var b = MakeCamera(Vector3.Zero, Vector3.Zero, "b");
        b.Depth = 5;
        Assert.Same(b, Camera.Main);

        // The tag outranks depth, so "a" wins over b's depth of 5.
        a.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);

        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        // Switching off the object counts like disabling the component: both cameras still exist,
        // yet neither is found or counted.
        b.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal(0, Camera.AllCamerasCount);
    }
}
