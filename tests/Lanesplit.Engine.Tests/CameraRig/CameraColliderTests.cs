/*
 * Tests that a CameraCollider keeps a chase camera out of boxes on its collision layers and in
 * sight of the target. The constructor builds a rig without damping, with the target at the origin
 * and the camera wanted at (0, 2, -6), so a displacement comes from the collider. Tests place
 * boxes, step the host, and read the real camera's transform and the collider's flags.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.CameraRig;

public sealed class CameraColliderTests : IDisposable
{
    /// <summary>
    /// Layer indexes, not masks: a mask needs 1 &lt;&lt; Blocking.
    /// </summary>
    private const int Blocking = 9, Passable = 10;
    private static readonly Vector3 Wanted = new(0f, 2f, -6f);

    private readonly HeadlessHost host = new();
    private readonly Camera cam;
    private readonly VirtualCamera chase;
    private readonly CameraCollider collider;

    public CameraColliderTests()
    {
        var go = new GameObject("Main Camera");
        cam = go.AddComponent<Camera>();
        go.AddComponent<CameraBrain>();
        var target = new GameObject("Target").Transform;
        chase = new GameObject("Chase").AddComponent<VirtualCamera>();
        chase.Follow = chase.LookAt = target;
        chase.FollowOffset = Wanted;
        chase.Damping = Vector3.Zero;
        chase.LookAtDamping = 0f;
        collider = chase.GameObject.AddComponent<CameraCollider>();
        collider.CollideAgainst = 1 << Blocking;
    }

    public void Dispose() => host.Dispose();

    private static BoxCollider Box(Vector3 centre, Vector3 size, int layer)
    {
        var go = new GameObject("Box") { Layer = layer };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// A sphere rather than a point, so a camera grazing a face counts as overlapping too.
    /// </summary>
    private bool CameraOverlaps() => Physics.CheckSphere(cam.Transform.Position, 0.2f, 1 << Blocking, QueryTriggerInteraction.Ignore);

    private float FacingTarget()
    {
        // The target sits at the origin, so the negated camera position points to it; a dot
        // product of 1 means looking straight at it.
        var toTarget = Vector3.Normalize(-cam.Transform.Position);
        return Vector3.Dot(cam.Transform.Forward, toTarget);
    }

    [Fact]
    public void A_box_between_target_and_camera_pulls_it_in_at_once_and_it_eases_back_out_when_gone()
    {
        // The box spans z -6 to -2, right across the line to the camera, so only its layer can
        // keep it from counting.
        Box(new Vector3(0f, 1f, -4f), new Vector3(3f, 3f, 4f), Passable);
        host.Step(2);
        Assert.False(collider.Obstructed);
        Assert.True(Vector3.Distance(Wanted, cam.Transform.Position) < 1e-3f, "a box off the collision layers is ignored");

        // A truck from z -5 to -3 right behind the target.
        var truck = Box(new Vector3(0f, 1.5f, -4f), new Vector3(2.5f, 3f, 2f), Blocking);
        host.Step(1);
        Assert.True(collider.Obstructed);
        var p = cam.Transform.Position;
        Assert.True(p.Z > -3f, $"camera at {p} is not in front of the truck");
        Assert.False(CameraOverlaps());
        Assert.True(Vector3.Distance(Vector3.Normalize(p), Vector3.Normalize(Wanted)) < 1e-3f, "the camera stays on the line to its target");
        Assert.True(FacingTarget() > 0.999f);

        EngineObject.Destroy(truck.GameObject);
        host.Step(3);
        float d = cam.Transform.Position.Length();
        // The full distance is sqrt(4 + 36) = 6.32.
        Assert.InRange(d, p.Length() + 0.05f, Wanted.Length() - 0.05f);   // on its way out, not jumping
        host.Advance(2f);
        Assert.True(Vector3.Distance(Wanted, cam.Transform.Position) < 1e-3f);
        Assert.False(collider.Obstructed);
    }

    [Fact]
    public void A_target_inside_a_collider_sends_the_camera_above_it_looking_at_the_target()
    {
        // A long truck around both the target and the wanted camera spot: no cast from the target sees it.
        Box(new Vector3(0f, 1.5f, -3f), new Vector3(2.6f, 3.6f, 12f), Blocking);
        host.Step(1);
        Assert.True(collider.Lifted);
        var p = cam.Transform.Position;
        // The truck's top is at 1.5 + 3.6 / 2 = 3.3, and the camera has to clear it by its radius.
        Assert.True(p.Y > 3.3f + collider.Radius, $"camera at {p} is not above the truck");
        Assert.False(CameraOverlaps());
        Assert.True(FacingTarget() > 0.999f);
    }

    [Fact]
    public void An_obstacle_closer_than_the_minimum_distance_sends_the_camera_over_it_and_it_comes_back_down_eased()
    {
        // The wall's near face is about 1.05 m along the line to the camera. Stopping in front of
        // it would break this minimum of 3, so the way over the top is left.
        collider.MinimumDistanceFromTarget = 3f;
        // A wall 1 m behind the target, 2.5 m high.
        var wall = Box(new Vector3(0f, 1.25f, -1.2f), new Vector3(6f, 2.5f, 0.4f), Blocking);
        host.Step(1);
        Assert.True(collider.Lifted);
        var p = cam.Transform.Position;
        Assert.False(CameraOverlaps());
        Assert.False(Physics.Linecast(p, Vector3.Zero, 1 << Blocking, QueryTriggerInteraction.Ignore), $"from {p} the target is hidden");
        Assert.True(FacingTarget() > 0.999f);

        EngineObject.Destroy(wall.GameObject);
        host.Step(3);
        // Three frames after the wall is gone the height must lie between the lifted one and the
        // wanted 2.
        Assert.InRange(cam.Transform.Position.Y, Wanted.Y + 0.05f, p.Y - 0.05f);
        host.Advance(2f);
        Assert.True(Vector3.Distance(Wanted, cam.Transform.Position) < 1e-3f);
    }
}
