/*
 * Checks the physics queries (rays, sphere and box casts, overlaps, closest points and the
 * CouldHit pre-check) against answers known from geometry. The simpler tests place a few boxes so
 * that the expected distance can be worked out by hand. The larger ones fill a scene from a fixed
 * random seed and compare each answer with a second source: SeparatingGap for turned box overlaps,
 * and the real casts for CouldHit. Those tests also count how often each outcome came up, so a
 * scene that exercises nothing fails. Several move objects after the last step, because queries
 * must see the current transforms.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

public sealed class QueryTests : PhysicsFixture
{
    [Fact]
    public void Raycast_reports_point_normal_distance_and_owner_of_a_box()
    {
        // Size is the full edge length, so a 2 m box centred at z = 10 has its near face at 9.
        var box = StaticBox("Box", new Vector3(0f, 0f, 10f), new Vector3(2f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 5f, out var hit));   // direction need not be unit
        AssertNear(new Vector3(0f, 0f, 9f), hit.Point, 1e-3f);
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-3f);
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Same(box, hit.Collider);
        // The box has no body, so the hit's transform is that of the collider itself.
        Assert.Null(hit.Rigidbody);
        Assert.Same(box.Transform, hit.Transform);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 8.9f), "out of range");

        // A box turned 45° about Y: the ray meets an edge-on corner at 10 − √2.
        box.Transform.Rotation = Quat.Euler(0f, 45f, 0f);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 0f, 0f), Vector3.UnitZ, out hit));
        // The corner lies at 10 - 1.414 = 8.586 on x = 0. The face falls back at 45 degrees, so a
        // ray 0.3 to the side travels 0.3 further, to 8.886.
        Assert.Equal(10f - MathF.Sqrt(2f) + 0.3f, hit.Distance, 2);
        AssertNear(Vector3.Normalize(new Vector3(1f, 0f, -1f)), hit.Normal, 1e-2f);

        Assert.False(Physics.Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitZ, 100f), "origin inside the box");
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _), "no direction");
    }

    [Fact]
    public void Raycast_hits_report_the_body_transform_of_a_child_collider()
    {
        var car = new GameObject("TrafficCar");
        car.Transform.Position = new Vector3(3f, 0f, 0f);
        var rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var body = new GameObject("Body", car.Transform);
        body.AddComponent<BoxCollider>();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 10f));
        // The collider sits on the child but belongs to the parent's body: the hit names the
        // body's transform, while Collider still tells which part was struck.
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal("TrafficCar", hit.Transform.Name);
        Assert.Equal("Body", hit.Collider.Name);
    }

    [Fact]
    public void Queries_see_colliders_moved_earlier_in_the_frame()
    {
        var box = StaticBox("Box", new Vector3(0f, 0f, 10f), Vector3.One);
        var ball = DynamicSphere("Ball", new Vector3(0f, 0f, 20f));
        ball.UseGravity = false;
        // This step settles both objects at their old places, so the queries below succeed only if
        // they pick up the moves made after it.
        Host.Step();
        box.Transform.Position = new Vector3(50f, 0f, 0f);        // static collider moved by code
        ball.Transform.Position = new Vector3(0f, 0f, 5f);        // body moved by code
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
        // The ball's centre is at 5 and its radius is 0.5. Had the box's move been missed, the
        // ball would still be the nearer hit, which is why the box gets its own ray at x = 50.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(50f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Same(box, hit.Collider);

        // A collider under plain objects follows whichever of them moves, between queries.
        var holder = new GameObject("Holder");
        var arm = new GameObject("Arm", holder.Transform);
        var held = StaticBox("Held", Vector3.Zero, Vector3.One);
        held.Transform.SetParent(arm.Transform, false);
        // Drops a ray from y = 5 at the given x and expects the held box there, with no step in
        // between.
        void HitAt(float x)
        {
            Assert.True(Physics.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, out var h), $"nothing at x = {x}");
            Assert.Same(held, h.Collider);
        }
        HitAt(0f);
        holder.Transform.Position = new Vector3(30f, 0f, 0f);
        HitAt(30f);
        held.Transform.LocalPosition = new Vector3(2f, 0f, 0f);    // moved itself, not read yet...
        arm.Transform.LocalPosition = new Vector3(10f, 0f, 0f);    // ...when its parent moves
        // The offsets add up along the chain: holder 30, arm 10, box 2. A stale value for either
        // child would put the box elsewhere.
        HitAt(42f);
        holder.Transform.Position = new Vector3(60f, 0f, 0f);
        // Only the root moved, and the box two levels down must follow: 60 + 10 + 2.
        HitAt(72f);

        // A floating-origin shift of every root moves the world without pushing anything.
        foreach (var root in new[] { box.GameObject, ball.GameObject }) root.Transform.Position -= new Vector3(0f, 0f, 100f);
        Host.Step();
        AssertNear(new Vector3(0f, 0f, -95f), ball.Transform.Position, 1e-3f);
        // The jump of 100 m within one frame must not be turned into speed.
        AssertNear(Vector3.Zero, ball.Velocity, 1e-4f);
    }

    [Theory]
    [InlineData(0b0001, QueryTriggerInteraction.UseGlobal, "Solid")]   // the trigger's layer is masked out
    [InlineData(0b0010, QueryTriggerInteraction.UseGlobal, "Zone")]    // only the trigger's layer
    [InlineData(0b0011, QueryTriggerInteraction.Collide, "Zone")]      // the trigger is nearer
    [InlineData(0b0011, QueryTriggerInteraction.Ignore, "Solid")]
    [InlineData(0b0100, QueryTriggerInteraction.Collide, null)]
    public void Layer_masks_and_trigger_choice_filter_queries(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        // Layer 1 is bit 0b0010 of the mask and layer 0 is bit 0b0001. The trigger stands in front
        // of the solid box, so a ray that accepts both reports the trigger.
        StaticBox("Zone", new Vector3(0f, 0f, 5f), Vector3.One, trigger: true, layer: 1);
        StaticBox("Solid", new Vector3(0f, 0f, 10f), Vector3.One, layer: 0);
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (expected is not null) Assert.Equal(expected, h.Collider.Name);

        // The sphere spans z = 4.5 to 10.5 and so touches both boxes; what it finds depends on the
        // filters alone.
        var found = Physics.OverlapSphere(new Vector3(0f, 0f, 7.5f), 3f, mask, triggers).Select(c => c.Name).ToArray();
        // A ray gives one nearest hit but an overlap gives all, so the row that takes both layers
        // and triggers expects two.
        Assert.Equal(expected is null ? 0 : triggers == QueryTriggerInteraction.Collide && mask == 0b0011 ? 2 : 1, found.Length);
    }

    [Fact]
    public void Global_trigger_setting_applies_when_a_query_uses_it()
    {
        StaticBox("Zone", new Vector3(0f, 0f, 5f), Vector3.One, trigger: true);
        Physics.QueriesHitTriggers = false;
        // No trigger choice is passed, so the global setting decides; the explicit Collide on the
        // next query overrides it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Physics.QueriesHitTriggers = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
    }

    [Fact]
    public void RaycastAll_and_its_buffer_form_give_every_collider_nearest_first()
    {
        // Made out of order, so a result in creation order would fail. C's near face is at 29.5,
        // beyond the 25 m range of the first query.
        StaticBox("C", new Vector3(0f, 0f, 30f), Vector3.One);
        StaticBox("A", new Vector3(0f, 0f, 10f), Vector3.One);
        StaticBox("B", new Vector3(0f, 0f, 20f), Vector3.One);
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 25f);
        Assert.Equal(new[] { "A", "B" }, all.Select(h => h.Collider.Name));
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer));
        // Near faces of A and B, half a metre before their centres.
        Assert.Equal(new[] { 9.5f, 19.5f }, buffer.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Mesh_collider_is_hit_from_its_front_only_even_on_a_shared_edge()
    {
        var road = new GameObject("Road");
        var mesh = road.AddComponent<MeshCollider>();
        mesh.SharedMesh = Mesh.Plane(10f, 10f);                   // two triangles sharing the diagonal
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit), "down the shared edge");
        Assert.Equal(5f, hit.Distance, 3);
        AssertNear(Vector3.UnitY, hit.Normal, 1e-3f);
        Assert.InRange(hit.TriangleIndex, 0, 1);
        // Starts under a point away from both diagonals, so the miss comes from the triangle's
        // facing and not from an edge.
        Assert.False(Physics.Raycast(new Vector3(1f, -5f, 2f), Vector3.UnitY, 20f), "from below");

        var box = DynamicBox("Box", new Vector3(1f, 2f, 1f));
        Host.Step(100);
        // A 1 m box resting on the plane has its centre at 0.5, so the mesh holds up bodies as
        // well as answering rays.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Sphere_and_box_casts_report_travel_distance_and_skip_what_they_start_in()
    {
        var wall = StaticBox("Wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(9f, hit.Distance, 2);                           // wall face at 9.5, minus the radius
        Assert.Equal(9.5f, hit.Point.Z, 2);
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-2f);
        Assert.Same(wall, hit.Collider);

        Assert.True(Physics.BoxCast(new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.5f, 1f), Vector3.UnitZ, out hit, Quaternion.Identity, 50f));
        // The box is given by half extents: with 1 along z, it travels 9.5 - 1 = 8.5 before
        // touching the wall.
        Assert.Equal(8.5f, hit.Distance, 2);
        Assert.False(Physics.BoxCast(Vector3.Zero, Vector3.One, Vector3.UnitZ, out _, Quaternion.Identity, 5f), "out of range");

        // A cast that starts inside the wall does not report it.
        Assert.False(Physics.SphereCast(new Vector3(0f, 0f, 10f), 0.5f, Vector3.UnitZ, out _, 50f));
        Assert.Single(Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 50f));
    }

    [Fact]
    public void Overlaps_find_touching_colliders_once_and_buffers_are_not_overrun()
    {
        // The near face is at x = 0.9, just inside the 1 m sphere.
        StaticBox("Near", new Vector3(1.4f, 0f, 0f), Vector3.One);
        StaticBox("Far", new Vector3(5f, 0f, 0f), Vector3.One);
        var road = new GameObject("Road");
        road.Transform.Position = new Vector3(0f, -0.5f, 0f);
        road.AddComponent<MeshCollider>().SharedMesh = Mesh.Plane(4f, 4f, 4);

        var names = Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Near", "Road" }, names);               // the mesh once, though several triangles touch
        // The far box's top is at 0.5 and the query's underside at 0.4, an overlap of 0.1.
        Assert.True(Physics.CheckBox(new Vector3(5f, 0.9f, 0f), new Vector3(0.5f)));
        Assert.False(Physics.CheckSphere(new Vector3(5f, 3f, 0f), 1f));
        // Near and Road both lie within the query while Far begins at 4.5, so one slot has to
        // serve two colliders. The returned count is what was written, not what was found.
        var buffer = new Collider[1];
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(3f), buffer, Quaternion.Identity));
    }

    [Fact]
    public void A_turned_box_query_finds_exactly_the_turned_boxes_it_overlaps()
    {
        // Boxes inside, across the faces and clear of a turned query box, some moved by code after the
        // step; the answer must match a separating-axis test (cases within 2 mm of touching are left out).
        var rng = new Random(7);
        var centre = new Vector3(3f, 1f, -2f);
        var half = new Vector3(4f, 1.5f, 9f);
        var turn = Quat.Euler(0f, 25f, 4f);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 60; i++)
        {
            float reach = i < 20 ? 0.4f : 1f;   // the first ones mostly inside
            // The query's half size is 4 x 1.5 x 9. Scaled by 0.4 the offsets stay within 2.8, 1.2
            // and 5.2; unscaled they reach 7, 3 and 13, past the faces.
            var at = centre + new Vector3(Spread(rng, 7f), Spread(rng, 3f), Spread(rng, 13f)) * reach;
            var box = StaticBox("Box" + i, at, new Vector3(0.5f + 2f * (float)rng.NextDouble(), 0.3f + (float)rng.NextDouble(), 0.5f + 4f * (float)rng.NextDouble()));
            box.Transform.Rotation = Quat.Euler(Spread(rng, 30f), Spread(rng, 180f), Spread(rng, 30f));
            boxes.Add(box);
        }
        // Small boxes just clear of each face, and just across it.
        float[] hs = [half.X, half.Y, half.Z];
        for (int k = 0; k < 6; k++)
        {
            // k % 3 picks the axis and k < 3 the side: k = 4 is the face towards the query box's
            // own -Y.
            var axis = Vector3.Transform(k % 3 == 0 ? Vector3.UnitX : k % 3 == 1 ? Vector3.UnitY : Vector3.UnitZ, turn) * (k < 3 ? 1f : -1f);
            foreach (float gap in (float[])[0.01f, 0.05f, -0.05f])
            {
                // 0.2 is half of the small box, and it shares the query's turn, so the space
                // between the two faces is exactly the gap; -0.05 means 5 cm of overlap.
                var box = StaticBox($"Face{k}:{gap}", centre + axis * (hs[k % 3] + 0.2f + gap), new Vector3(0.4f));
                box.Transform.Rotation = turn;
                boxes.Add(box);
            }
        }
        Host.Step();
        // Moves twenty of the random boxes after the step; the face boxes start at index 60 and
        // keep their exact gaps.
        for (int i = 0; i < 60; i += 3) boxes[i].Transform.Position += new Vector3(Spread(rng, 2f), 0f, Spread(rng, 2f));

        var found = Physics.OverlapBox(centre, half, turn).ToHashSet();
        int checkedCount = 0, inside = 0;
        foreach (var box in boxes)
        {
            var t = box.Transform;
            float gap = SeparatingGap(centre, half, turn, t.Position, box.Size * 0.5f, t.Rotation, out bool contained);
            // Rounding may decide either way this close to touching. The face boxes, at 1 cm or
            // more, are not dropped by this.
            if (MathF.Abs(gap) < 2e-3f) continue;
            checkedCount++;
            if (contained) inside++;
            // Compared both ways, so a box wrongly found fails as well as one missed.
            Assert.True(found.Contains(box) == gap < 0f, $"{box.Name}: gap {gap}, found {found.Contains(box)}");
        }
        // Guards the test itself: if most cases were skipped, or few boxes lay wholly inside,
        // agreement would prove little.
        Assert.True(checkedCount > 40 && inside >= 8, $"{checkedCount} boxes checked, {inside} inside");
    }

    [Fact]
    public void CouldHit_says_no_only_where_rays_sphere_casts_and_overlaps_find_nothing()
    {
        // Turned boxes, balls moving fast and a road of triangles, some moved by code after the step, one on a
        // layer the queries leave out and one a trigger; casts of every length, many ending just short
        // of something or grazing it.
        var rng = new Random(11);
        var road = new GameObject("Road");
        road.AddComponent<MeshCollider>().SharedMesh = Mesh.Plane(30f, 30f);
        var moved = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(Spread(rng, 14f), 0.3f + 3f * (float)rng.NextDouble(), Spread(rng, 14f));
            Transform t;
            // Every third object is a moving ball, the rest are fixed boxes. The trigger (5) and
            // the hidden layer (7) are not multiples of 3, so both fall on boxes.
            if (i % 3 == 0) t = DynamicSphere("Ball" + i, at, 0.2f + 0.6f * (float)rng.NextDouble()).Transform;
            else
            {
                var box = StaticBox("Box" + i, at, new Vector3(0.3f + 2f * (float)rng.NextDouble(), 0.3f + (float)rng.NextDouble(), 0.3f + 3f * (float)rng.NextDouble()), trigger: i == 5, layer: i == 7 ? 3 : 0);
                box.Transform.Rotation = Quat.Euler(Spread(rng, 40f), Spread(rng, 180f), Spread(rng, 40f));
                t = box.Transform;
            }
            if (i % 4 == 1) moved.Add(t);
            if (t.GameObject.GetComponent<Rigidbody>() is { } rb)
            {
                // Fast movers: the step leaves them where their last broadphase update put them.
                rb.UseGravity = false;
                rb.Velocity = new Vector3(Spread(rng, 30f), 0f, Spread(rng, 30f));
            }
        }
        Host.Step(3);
        // No step follows, so CouldHit must take account of moves that the simulation has not yet
        // seen.
        foreach (var t in moved) t.Position += new Vector3(Spread(rng, 1.5f), 0f, Spread(rng, 1.5f));

        int mask = ~(1 << 3), saidNo = 0, saidYesAndHit = 0;
        for (int i = 0; i < 4000; i++)
        {
            var from = new Vector3(Spread(rng, 16f), 0.05f + 4f * (float)rng.NextDouble(), Spread(rng, 16f));
            // Even cases stay within 1.5 m per axis and often end short of things; odd ones reach
            // up to 8 m.
            var to = from + new Vector3(Spread(rng, 1f), Spread(rng, 0.6f), Spread(rng, 1f)) * (i % 2 == 0 ? 1.5f : 8f);
            float radius = i % 3 == 0 ? 0f : 0.05f + 0.4f * (float)rng.NextDouble();
            var line = to - from;
            float len = line.Length();
            if (len < 1e-3f) continue;
            var dir = line / len;
            // A sphere cast skips what it starts in, so an overlap at a random point of the path
            // is tried when the cast misses. That draw happens only on a miss, so a change in cast
            // results also shifts the random cases that follow.
            bool hit = radius == 0f
                ? Physics.Raycast(from, dir, out _, len, mask, QueryTriggerInteraction.Ignore)
                : Physics.SphereCast(from, radius, dir, out _, len, mask, QueryTriggerInteraction.Ignore)
                  || Physics.CheckSphere(Vector3.Lerp(from, to, (float)rng.NextDouble()), radius, mask, QueryTriggerInteraction.Ignore);
            bool could = Physics.CouldHit(from, to, radius, mask, QueryTriggerInteraction.Ignore);
            // The promise goes one way: a "no" must be right, while a "yes" with nothing hit is
            // allowed.
            Assert.False(hit && !could, $"case {i}: {from} to {to}, radius {radius}: a hit CouldHit ruled out");
            if (!could) saidNo++;
            else if (hit) saidYesAndHit++;
        }
        // An answer of always "yes" would pass the check above, so a fair number of refusals is
        // required too.
        Assert.True(saidNo > 500 && saidYesAndHit > 500, $"{saidNo} ruled out, {saidYesAndHit} hits");

        // The leftout layer and the trigger count only when the query takes them.
        var hidden = StaticBox("Hidden", new Vector3(40f, 0f, 0f), Vector3.One, layer: 3);
        var trigger = StaticBox("Trigger", new Vector3(-40f, 0f, 0f), Vector3.One, trigger: true);
        // The line runs from 38 to 42 straight through the box, so only the layer mask can rule it
        // out. The trigger below is tested in the same way.
        Assert.False(Physics.CouldHit(new Vector3(38f, 0f, 0f), new Vector3(42f, 0f, 0f), 0f, mask, QueryTriggerInteraction.Ignore));
        Assert.True(Physics.CouldHit(new Vector3(38f, 0f, 0f), new Vector3(42f, 0f, 0f), 0f, 1 << 3, QueryTriggerInteraction.Ignore));
        Assert.False(Physics.CouldHit(new Vector3(-38f, 0f, 0f), new Vector3(-42f, 0f, 0f), 0f, mask, QueryTriggerInteraction.Ignore));
        Assert.True(Physics.CouldHit(new Vector3(-38f, 0f, 0f), new Vector3(-42f, 0f, 0f), 0f, mask, QueryTriggerInteraction.Collide));
        Assert.NotNull(hidden);
        Assert.NotNull(trigger);
    }

    [Fact]
    public void CouldHit_looks_at_a_mesh_triangle_itself_not_only_its_box()
    {
        // A bumpy ramp: each triangle's box reaches well above the surface beside it.
        var mesh = Mesh.Plane(24f, 24f, 4);
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++)
            verts[i].Y = 0.4f * verts[i].Z + 1.5f * MathF.Sin(verts[i].X * 0.7f) * MathF.Cos(verts[i].Z * 0.5f);
        // Assigned before the collider receives the mesh, so the collider is given the bumpy
        // heights.
        mesh.Vertices = verts;
        var ramp = new GameObject("Ramp");
        ramp.AddComponent<MeshCollider>().SharedMesh = mesh;
        ramp.Transform.Position = new Vector3(0f, 0f, 3f);
        ramp.Transform.Rotation = Quat.Euler(0f, 25f, 0f);
        Host.Step();
        var rng = new Random(5);
        int saidNo = 0, saidYesAndHit = 0, caseCount = 0;
        for (int i = 0; i < 3000; i++)
        {
            var along = new Vector3(Spread(rng, 10f), 0f, Spread(rng, 10f));
            // The surface under that spot, found by a ray from above: casts start just over it (or under it).
            if (!Physics.Raycast(along + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var ground, 100f)) continue;
            caseCount++;
            // Starts between 0.3 m under the surface and 2.7 m over it, where the triangles' boxes
            // and the triangles themselves differ most.
            var from = ground.Point + new Vector3(0f, -0.3f + 3f * (float)rng.NextDouble(), 0f);
            var to = from + new Vector3(Spread(rng, 6f), Spread(rng, 1.5f), Spread(rng, 6f));
            float radius = i % 4 == 0 ? 0f : 0.05f + 0.5f * (float)rng.NextDouble();
            var line = to - from;
            float len = line.Length();
            if (len < 1e-3f) continue;
            var dir = line / len;
            // The mesh is hit from its front only, so the ray is also cast backwards to find
            // crossings from below. The sphere cases add overlaps at both ends, since a cast does
            // not report what it starts in.
            bool hit = radius == 0f
                ? Physics.Raycast(from, dir, out _, len) || Physics.Raycast(to, -dir, out _, len)
                : Physics.SphereCast(from, radius, dir, out _, len)
                  || Physics.CheckSphere(Vector3.Lerp(from, to, (float)rng.NextDouble()), radius)
                  || Physics.CheckSphere(from, radius) || Physics.CheckSphere(to, radius);
            bool could = Physics.CouldHit(from, to, radius);
            Assert.False(hit && !could, $"case {i}: {from} to {to}, radius {radius}: a hit CouldHit ruled out");
            if (!could) saidNo++;
            else if (hit) saidYesAndHit++;
        }
        Assert.True(caseCount > 2500 && saidNo > 600 && saidYesAndHit > 600, $"{caseCount} cases, {saidNo} ruled out, {saidYesAndHit} hits");

        // Along the surface's slope, a little over it: inside the triangles' boxes, clear of the triangles.
        var flat = new GameObject("Tilted");
        flat.AddComponent<MeshCollider>().SharedMesh = Mesh.Plane(20f, 20f);
        flat.Transform.Position = new Vector3(100f, 0f, 0f);
        flat.Transform.Rotation = Quat.Euler(-30f, 0f, 0f);
        Host.Step();
        // up is the plane's normal and slope a direction within it, so a height along up is the
        // true distance to the surface anywhere on the path.
        var up = Vector3.Transform(Vector3.UnitY, flat.Transform.Rotation);
        var slope = Vector3.Transform(Vector3.UnitZ, flat.Transform.Rotation);
        var mid = flat.Transform.Position;
        // Radius 0.495 at height 0.5 clears the plane by 5 mm and still gets a "yes", so the
        // answer errs on the careful side; at 0.45 the 5 cm of clearance must give a "no". The ray
        // at -0.2 runs beneath the surface.
        foreach (var (height, radius, expected) in new[] { (0.5f, 0.3f, false), (0.5f, 0.495f, true), (0.5f, 0.45f, false), (0.2f, 0f, false), (-0.2f, 0f, false) })
        {
            // 6 m either way stays over the 20 m plane, so its edges play no part.
            var a = mid + up * height - slope * 6f;
            var b = mid + up * height + slope * 6f;
            Assert.Equal(expected, Physics.CouldHit(a, b, radius));
            // Confirms each expected "no" with the real cast over the same 12 m.
            if (!expected) Assert.False(radius > 0f ? Physics.SphereCast(a, radius, slope, out _, 12f) : Physics.Raycast(a, slope, 12f));
        }
        // Through the surface.
        Assert.True(Physics.CouldHit(mid + up * 0.5f, mid - up * 0.5f, 0f));
    }

    /// <summary>
    /// Maps one draw from 0..1 to the range -r to r. Each call uses up one number, so adding or
    /// reordering calls changes the rest of a seeded scene.
    /// </summary>
    private static float Spread(Random rng, float r) => (float)(rng.NextDouble() * 2.0 - 1.0) * r;

    /// <summary>The largest separation of two turned boxes along the 15 separating axes (negative: they
    /// overlap by that much), and whether the second lies wholly inside the first.</summary>
    private static float SeparatingGap(Vector3 ca, Vector3 ha, Quaternion qa, Vector3 cb, Vector3 hb, Quaternion qb, out bool contained)
    {
        Span<Vector3> a = [Vector3.Transform(Vector3.UnitX, qa), Vector3.Transform(Vector3.UnitY, qa), Vector3.Transform(Vector3.UnitZ, qa)];
        Span<Vector3> b = [Vector3.Transform(Vector3.UnitX, qb), Vector3.Transform(Vector3.UnitY, qb), Vector3.Transform(Vector3.UnitZ, qb)];
        float[] hA = [ha.X, ha.Y, ha.Z], hB = [hb.X, hb.Y, hb.Z];
        var d = cb - ca;
        // Half the length of a box's shadow on an axis, summed over its three half edges. A box
        // with half size (4, 1.5, 9) reaches 4 along its own X.
        float Reach(Vector3 axis, Span<Vector3> axes, float[] h) => MathF.Abs(Vector3.Dot(axis, axes[0])) * h[0] + MathF.Abs(Vector3.Dot(axis, axes[1])) * h[1] + MathF.Abs(Vector3.Dot(axis, axes[2])) * h[2];
        float worst = float.NegativeInfinity;
        contained = true;
        for (int i = 0; i < 15; i++)
        {
            // The first three axes are a's faces, the next three b's, and the last nine pair their
            // edges: i = 10 gives a[1] x b[1].
            var axis = i < 3 ? a[i] : i < 6 ? b[i - 3] : Vector3.Cross(a[(i - 6) / 3], b[(i - 6) % 3]);
            float len = axis.Length();
            // Parallel edges have a zero cross product, which cannot be normalised; the face axes
            // already cover that case.
            if (len < 1e-4f) continue;
            axis /= len;
            float dist = MathF.Abs(Vector3.Dot(d, axis)), ra = Reach(axis, a, hA), rb = Reach(axis, b, hB);
            // One axis with a positive gap is enough to part the boxes, so the largest value
            // decides; they overlap only if it is negative.
            worst = MathF.Max(worst, dist - ra - rb);
            // Being inside depends on a's own faces alone: b's far side must stay 2 mm within
            // each. With ra = 4, dist = 3 and rb = 0.5 it reaches 3.5 and is inside.
            if (i < 3 && dist + rb > ra - 2e-3f) contained = false;
        }
        return worst;
    }

    [Fact]
    public void Bounds_and_closest_points_follow_the_transform()
    {
        var go = new GameObject("Crate");
        go.Transform.Position = new Vector3(10f, 0f, 0f);
        go.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        go.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 3f);
        box.Center = new Vector3(0f, 1f, 0f);
        // Local x (scaled to 2) now runs along world z; local z (3) along world x.
        var b = box.Bounds;
        // The centre offset lies on the turning axis, so the rotation leaves it 1 m straight above
        // the object.
        AssertNear(new Vector3(10f, 1f, 0f), b.Center, 1e-4f);
        AssertNear(new Vector3(3f, 2f, 2f), b.Size, 1e-4f);
        // Half of the 3 m side now along world x is added to the centre: 10 + 1.5.
        AssertNear(new Vector3(11.5f, 1f, 0f), box.ClosestPoint(new Vector3(20f, 1f, 0f)), 1e-4f);
        var inside = new Vector3(10.2f, 1.5f, 0.3f);
        // A point inside is its own closest point, returned unchanged and not moved to the
        // surface.
        Assert.Equal(inside, box.ClosestPoint(inside));

        var ball = new GameObject("Ball").AddComponent<SphereCollider>();
        ball.Radius = 1f;
        ball.Transform.LocalScale = new Vector3(1f, 3f, 1f);         // the radius follows the largest axis
        AssertNear(new Vector3(0f, 3f, 0f), ball.ClosestPoint(new Vector3(0f, 10f, 0f)), 1e-4f);

        var pill = new GameObject("Pill").AddComponent<CapsuleCollider>();
        // Direction 2 lays the capsule along z, as the bounds below show.
        pill.Direction = 2;
        pill.Height = 4f;
        pill.Radius = 0.5f;
        AssertNear(new Vector3(1f, 1f, 4f), pill.Bounds.Size, 1e-4f);
        // Height includes the round caps, so the straight part ends at 2 - 0.5 = 1.5. There the
        // nearest point is still straight up, one radius from the axis.
        AssertNear(new Vector3(0f, 0.5f, 1.5f), pill.ClosestPoint(new Vector3(0f, 5f, 1.5f)), 1e-4f);
    }
}
