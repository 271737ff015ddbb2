using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

/// <summary>Bodies and colliders switched off and on again (props of a road piece that comes round
/// again) take up their parked solver bodies and shapes.</summary>
public sealed class ReuseTests : PhysicsFixture
{
    /// <summary>A piece with a static trigger area, a static block and two resting boxes.</summary>
    private static (GameObject root, Rigidbody a, Rigidbody b, ContactLog? area) Piece(bool log)
    {
        var root = new GameObject("Piece");
        var area = StaticBox("Area", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), trigger: true);
        area.Transform.SetParent(root.Transform, true);
        var block = StaticBox("Block", new Vector3(5f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        block.Transform.SetParent(root.Transform, true);
        var a = DynamicBox("A", new Vector3(0f, 0.5f, 0f));
        var b = DynamicBox("B", new Vector3(2f, 0.5f, 0f));
        a.Transform.SetParent(root.Transform, true);
        b.Transform.SetParent(root.Transform, true);
        return (root, a, b, log ? area.GameObject.AddComponent<ContactLog>() : null);
    }

    private static int BallEnters(ContactLog log) => log.Lines.Count(l => l == "TriggerEnter:Ball");

    /// <summary>A mesh road and its trigger area switched off before any step.</summary>
    private (MeshCollider mesh, BoxCollider area, ContactLog log) RoadOutOfReach()
    {
        var road = new GameObject("Road");
        var mesh = road.AddComponent<MeshCollider>();
        mesh.SharedMesh = Mesh.Plane(6f, 6f, 3);
        var area = StaticBox("Area", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var log = area.GameObject.AddComponent<ContactLog>();
        mesh.Enabled = false;
        area.Enabled = false;
        Host.Step();
        return (mesh, area, log);
    }

    /// <summary>Switched on, the road goes in on the triangles it built: a ball rests on it and enters the area once.</summary>
    private void GoesInOnItsTriangles(MeshCollider mesh, BoxCollider area, ContactLog log, Jitter2.Collision.Shapes.RigidBodyShape[] triangles)
    {
        var ball = DynamicSphere("Ball", new Vector3(0f, 3f, 0f), 0.25f);
        mesh.Enabled = true;
        area.Enabled = true;
        Host.Step(120);
        Assert.Equal(0, Sys.ParkedBodies);
        Assert.Equal(triangles, mesh.shapes);                                  // nothing built again
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);                 // rests on the road
        Assert.Equal(1, BallEnters(log));
    }

    [Fact]
    public void Switching_a_piece_off_and_on_allocates_nothing_in_steady_state()
    {
        Floor();
        var (root, a, b, _) = Piece(log: false);
        Host.Step(10);
        void Cycle()
        {
            root.SetActive(false);
            Host.Step();
            root.SetActive(true);
            a.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
            Host.Step();
        }
        for (int i = 0; i < 5; i++) Cycle();
        Assert.Equal(0, AllocationProbe.Steady(Cycle, repeats: 20, windows: 10));
        Assert.Equal(0, Sys.ParkedBodies);   // all taken up again
    }

    [Fact]
    public void Reused_bodies_and_shapes_behave_as_new_ones()
    {
        Floor();
        var (root, a, b, area) = Piece(log: true);
        var ball = DynamicSphere("Ball", new Vector3(0f, 6f, 0f), 0.25f);
        Host.Step(100);
        Assert.Equal(1, BallEnters(area!));

        root.SetActive(false);
        Host.Step();
        Assert.Equal(4, Sys.ParkedBodies);   // two boxes, the area's and the block's static bodies
        b.Velocity = new Vector3(0f, 0f, 0f);
        // Changed while off: the box is built again at its new size, the other takes its old shape.
        b.GetComponent<BoxCollider>()!.Size = new Vector3(2f, 2f, 2f);
        b.Transform.Position = new Vector3(2f, 4f, 0f);
        ball.Teleport(new Vector3(0f, 6f, 0f));
        root.SetActive(true);
        Host.Step(150);

        Assert.Equal(0, Sys.ParkedBodies);
        Assert.InRange(b.Transform.Position.Y, 0.95f, 1.05f);         // fell and rests on its new size
        Assert.InRange(a.Transform.Position.Y, 0.47f, 0.53f);
        Assert.InRange(ball.Transform.Position.Y, 1.2f, 1.3f);        // came down on box A again
        Assert.Equal(2, BallEnters(area!));                            // the area sees it again
        Assert.True(Physics.Raycast(new Vector3(8f, 0.5f, 0f), -Vector3.UnitX, out var hit, 10f));
        Assert.Equal("Block", hit.Collider!.Name);                    // the block stands where it was
        Assert.Equal(2.5f, hit.Distance, 2);

        root.SetActive(false);
        Host.Step();
        EngineObject.Destroy(root);
        Host.Step();
        Assert.Equal(0, Sys.ParkedBodies);                // parked bodies go with their owners
    }

    [Fact]
    public void A_mesh_road_prepared_and_switched_off_goes_in_later_on_the_triangles_it_built()
    {
        // A road piece laid far ahead: its mesh and trigger area are switched off before any step and
        // prepared later.
        var (mesh, area, log) = RoadOutOfReach();
        mesh.Prepare();
        area.Prepare();
        var triangles = mesh.keptShapes!.ToArray();
        Assert.NotEmpty(triangles);
        Assert.Equal(2, Sys.ParkedBodies);
        Host.Step(5);
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f));   // out of the world

        GoesInOnItsTriangles(mesh, area, log, triangles);

        // Out again behind the rider and back when the road comes round: the same triangles.
        mesh.Enabled = false;
        Host.Step();
        Assert.Equal(1, Sys.ParkedBodies);
        mesh.Enabled = true;
        Host.Step();
        Assert.Equal(triangles, mesh.shapes);
        Assert.True(Physics.Raycast(new Vector3(2.5f, 5f, 2.5f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Road", hit.Collider!.Name);
    }

    [Fact]
    public void A_mesh_road_prepared_parked_stays_out_of_the_broadphase_until_it_goes_in_on_the_triangles_it_built()
    {
        var (mesh, area, log) = RoadOutOfReach();
        int proxies = Sys.world.DynamicTree.Proxies.Count;
        Assert.Equal(18, mesh.PrepareParked());
        Assert.Equal(1, area.PrepareParked());
        Assert.Equal(0, mesh.PrepareParked());                                // once only
        var triangles = mesh.keptShapes!.ToArray();
        Assert.Equal(2, Sys.ParkedBodies);
        Assert.Equal(proxies, Sys.world.DynamicTree.Proxies.Count);           // nothing went through the tree
        mesh.Rehearse();                                                       // through the world once, parked again
        Assert.Equal(2, Sys.ParkedBodies);
        Assert.Equal(proxies, Sys.world.DynamicTree.Proxies.Count);
        Assert.Equal(triangles, mesh.keptShapes);
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f));

        GoesInOnItsTriangles(mesh, area, log, triangles);
    }
}
