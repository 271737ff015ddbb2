/*
 * Builds small scenes in a headless host and checks props that react to the rider, to their patch
 * being reused, or to game time. Most tests send a gliding body through a trigger box and step
 * frames until the prop responds, then compare elapsed game time or positions with the expected
 * ones. The frame limits and tolerances follow from the rider's start, speed and length and the
 * 0.02 s frame, so changing one of these shifts the others. The spawner, slope and texture tests
 * need no rider.
 */
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride;
using Lanesplit.Ride.Props;
using Lanesplit.Ride.World;

namespace Lanesplit.Tests.Ride;

public sealed class ScenePropTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own seeded
    /// host. At 0.02 s a frame, 50 steps make one second.
    /// </summary>
    private readonly HeadlessHost host = new(seed: 4) { FrameSeconds = 0.02f };

    public void Dispose() => host.Dispose();

    /// <summary>A stand-in for the bike: a body tagged "Player" gliding along +z at 10 m/s from
    /// <paramref name="z"/>.</summary>
    private static Rigidbody Rider(float z, float speed = 10f, float x = 0f)
    {
        var go = new GameObject("Bike") { Tag = RideLayers.PlayerTag };
        go.Transform.Position = new Vector3(x, 0.5f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 1f, 2f);
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity the body keeps its height and needs no road under it.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, speed);
        return rb;
    }

    /// <summary>
    /// The box is centred on the object, so a length of 10 at z 5 covers z 0 to 10. It is a
    /// trigger, so the rider passes through and is only reported.
    /// </summary>
    private static BoxCollider Area(GameObject on, float length)
    {
        var box = on.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10f, 4f, length);
        return box;
    }

    /// <summary>A patch root at z 0 with a trigger area of loose props (0 .. 10 m) on it.</summary>
    private static (GameObject patch, PhysicalObjectHandler props) LooseProps(float time = 1f)
    {
        var patch = new GameObject("Patch");
        patch.AddComponent<PatchData>();
        var area = new GameObject("Cone Area", patch.Transform);
        area.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        Area(area, 10f);
        var h = area.AddComponent<PhysicalObjectHandler>();
        h.AreaCollider = area;
        h.Time = time;
        // The cones stand at x 3, 4 and 5. A rider at x 0 reaches only 0.35 m to each side, so it
        // sets them free without touching them. They start kinematic, which is the held state the
        // tests look for.
        h.RigidBodies = Enumerable.Range(0, 3).Select(i =>
        {
            var cone = new GameObject("Cone " + i, patch.Transform);
            cone.Transform.LocalPosition = new Vector3(3f + i, 0.5f, 5f);
            cone.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 0.4f);
            var rb = cone.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            return rb;
        }).ToArray();
        return (patch, h);
    }

    [Fact]
    public void Loose_props_come_free_when_the_rider_enters_and_are_tidied_one_a_frame_after_it_left_then_the_area_goes()
    {
        var (_, h) = LooseProps(time: 1f);
        // The body is 2 m long, so its front enters at z 0 after 2 m, or 0.2 s, and its tail
        // leaves at z 10 after 14 m, or 1.4 s. Both fit within the limits of 60 and 120 frames.
        var bike = Rider(-3f);
        Assert.True(host.RunUntil(() => !h.RigidBodies[0].IsKinematic, 60), "the props never came free");
        Assert.All(h.RigidBodies, rb => Assert.False(rb.IsKinematic));
        Assert.True(host.RunUntil(() => h.TidyingsStarted == 1, 120), "the rider never left");
        float left = Time.Now;
        bike.GameObject.SetActive(false);

        Assert.True(host.RunUntil(() => !h.RigidBodies[0].GameObject.ActiveSelf, 200));
        // The first prop goes one delay, here 1 s, after the exit, with a few frames of slack.
        Assert.InRange(Time.Now - left, 0.98f, 1.1f);
        Assert.True(h.RigidBodies[1].GameObject.ActiveSelf, "one prop a frame");
        host.Step();
        Assert.False(h.RigidBodies[1].GameObject.ActiveSelf);
        Assert.True(h.RigidBodies[1].IsKinematic);
        Assert.False(h.RigidBodies[1].GetComponent<Collider>()!.Enabled);
        host.Step(2);
        Assert.True(h.AreaCollider!.ActiveSelf);
        // The area itself outlives its props by about another delay, so it goes roughly 2 s after
        // the exit.
        Assert.True(host.RunUntil(() => !h.AreaCollider.ActiveSelf, 200));
        Assert.InRange(Time.Now - left, 1.98f, 2.2f);
    }

    [Fact]
    public void Loose_props_left_standing_are_put_to_sleep_once_settled_and_one_the_rider_runs_into_then_is_knocked_away()
    {
        var floor = new GameObject("Road");
        // The top of the road lies at y -0.02 while the cones' undersides are at 0, so a freed
        // cone drops 0.02 m. That drop is what the range of 0.01 to 0.03 checks below.
        floor.Transform.Position = new Vector3(0f, -0.52f, 5f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        // The long delay keeps the tidying from removing props while they are being watched.
        var (_, h) = LooseProps(time: 5f);
        var laid = h.RigidBodies.Select(rb => rb.Transform.Position).ToArray();
        // At 5 m/s the front enters after 0.4 s and reaches the first cone, whose near face is at
        // z 4.8, after about 1.36 s. The props therefore have just under a second to settle before
        // the hit.
        var bike = Rider(-3f, speed: 5f, x: 3f);   // in line with the first prop only, clear of the road
        bike.Transform.Position += new Vector3(0f, 0.1f, 0f);
        Assert.True(host.RunUntil(() => !h.RigidBodies[0].IsKinematic, 60), "the props never came free");
        float freed = Time.Now;
        // Being freed must not put them to sleep at once, or they would hang above the road
        // instead of dropping.
        Assert.DoesNotContain(h.RigidBodies, rb => rb.IsSleeping);

        Assert.True(host.RunUntil(() => h.RigidBodies.All(rb => rb.IsSleeping), 60), "the props were never put to sleep");
        Assert.InRange(Time.Now - freed, PhysicalObjectHandler.SettleSeconds - 0.03f, PhysicalObjectHandler.SettleSeconds + 0.05f);
        // They settled onto the road before, and stay there.
        for (int i = 0; i < laid.Length; i++) Assert.InRange(laid[i].Y - h.RigidBodies[i].Transform.Position.Y, 0.01f, 0.03f);
        var settled = h.RigidBodies.Select(rb => rb.Transform.Position).ToArray();

        Assert.True(host.RunUntil(() => h.RigidBodies[0].Transform.Position.Z > laid[0].Z + 0.5f, 120), "the rider went through the prop");
        Assert.False(h.RigidBodies[0].IsSleeping);
        for (int i = 1; i < laid.Length; i++)
        {
            Assert.True(h.RigidBodies[i].IsSleeping);
            // Exact equality: the neighbours must not have been nudged at all by the collision.
            Assert.Equal(settled[i], h.RigidBodies[i].Transform.Position);
        }
    }

    [Fact]
    public void A_second_exit_from_the_area_starts_a_second_tidying()
    {
        // With a 5 s delay the first tidying is still waiting when the second rider passes, so the
        // area is still there to be left again.
        var (_, h) = LooseProps(time: 5f);
        Rider(-3f);
        Assert.True(host.RunUntil(() => h.TidyingsStarted == 1, 200));
        Rider(-3f);
        Assert.True(host.RunUntil(() => h.TidyingsStarted == 2, 200));
    }

    [Fact]
    public void Props_are_put_back_when_their_patch_is_switched_on_again_or_moved_ahead_but_not_by_an_origin_shift()
    {
        var (patch, h) = LooseProps(time: 0.2f);
        var data = patch.GetComponent<PatchData>()!;
        var bike = Rider(-3f);
        Assert.True(host.RunUntil(() => !h.AreaCollider!.ActiveSelf, 300), "the area was never tidied away");
        bike.GameObject.SetActive(false);
        var moved = h.RigidBodies[2];
        // Moved well off its place, so that the check below can tell a real return to the laid
        // position from a prop that simply never moved.
        moved.Transform.LocalPosition = new Vector3(9f, 3f, 9f);

        data.SetLive(false);
        host.Step();
        // Switching the patch off restores nothing yet; the tidied prop stays hidden until the
        // patch goes live again.
        Assert.False(moved.GameObject.ActiveSelf);
        data.SetLive(true);
        host.Step();
        Assert.True(h.AreaCollider!.ActiveSelf);
        Assert.All(h.RigidBodies, rb => Assert.True(rb.GameObject.ActiveSelf && rb.IsKinematic && rb.GetComponent<Collider>()!.Enabled));
        // Cone 2 was laid at x 3 + 2, so its home is (5, 0.5, 5).
        Assert.Equal(new Vector3(5f, 0.5f, 5f), moved.Transform.LocalPosition);

        // The test never adds this watcher; it is found on the patch root once the props have been
        // running.
        var watcher = patch.GetComponent<PatchReuseWatcher>()!;
        int reuses = watcher.Reuses;
        patch.Transform.Position = new Vector3(0f, 0f, -5000f);   // the origin shifts the world back
        host.Step();
        Assert.Equal(reuses, watcher.Reuses);
        // Only a move ahead counts as reuse. Going from z 0 to -5000 leaves the count alone, while
        // going from -5000 to -4220 adds one.
        patch.Transform.Position = new Vector3(0f, 0f, -5000f + 780f);   // the batch road moves the piece ahead
        host.Step();
        Assert.Equal(reuses + 1, watcher.Reuses);
    }

    [Fact]
    public void Coin_batches_are_laid_along_the_spawners_road_and_at_most_the_share_is_shown_and_laid_again_on_reuse()
    {
        var batch = new Prefab("Coins", () => new GameObject("Coin Batch"));
        var patch = new GameObject("Patch");
        patch.AddComponent<PatchData>();
        // The patch is turned by 90 degrees and set far from the origin, so batches laid along
        // world z or measured from world zero would fail the checks below.
        patch.Transform.SetPositionAndRotation(new Vector3(100f, 0f, 4000f), Quat.Euler(0f, 90f, 0f));
        // Created inactive so that the spawner's fields are filled in before it is switched on and
        // lays its batches.
        var go = new GameObject("Coins", patch.Transform, active: false);
        go.Transform.LocalPosition = new Vector3(0f, 0.5f, 30f);
        var spawner = go.AddComponent<PickupObjectsSpawner>();
        spawner.goldCoinsBatch = batch;
        spawner.possibleXValues = new[] { -4, 0, 4 };
        spawner.goldCoinsPercentage = 50;
        go.SetActive(true);
        host.Step();

        Assert.Equal(10, spawner._batches.Length);
        var forward = go.Transform.Forward;
        for (int i = 0; i < 10; i++)
        {
            var local = spawner._batches[i].Transform.LocalPosition;
            // Batches stand 25 m apart in the spawner's own space, so the tenth is at 225 m.
            Assert.Equal(25f * i, local.Z, 3);
            Assert.Contains((int)local.X, spawner.possibleXValues);
            var along = spawner._batches[i].Transform.Position - go.Transform.Position;
            Assert.Equal(25f * i, Vector3.Dot(along, forward), 2);   // down the road, not from world z 0
        }
        var shownCounts = new List<int>();
        for (int round = 0; round < 20; round++)
        {
            spawner.ResetForReuse();
            shownCounts.Add(spawner._batches.Count(b => b.ActiveSelf));
        }
        // Fifty percent of ten batches is five. That is an upper bound, not a fixed count, so a
        // round may show fewer or none; the next check only asks that some round shows at least
        // one.
        Assert.All(shownCounts, n => Assert.InRange(n, 0, 5));
        Assert.Contains(shownCounts, n => n > 0);

        var before = spawner._batches.Select(b => b.Transform.LocalPosition.X).ToArray();
        int reuses = 0;
        // A new lay can match the old one by chance, so up to five rounds are tried. The loop
        // stops at the first difference, which is why the count ends at exactly 1.
        for (int round = 0; round < 5 && reuses == 0; round++)
        {
            patch.GetComponent<PatchData>()!.SetLive(false);
            host.Step();
            patch.GetComponent<PatchData>()!.SetLive(true);
            host.Step();
            if (!spawner._batches.Select(b => b.Transform.LocalPosition.X).SequenceEqual(before)) reuses++;
        }
        Assert.Equal(1, reuses);
    }

    [Fact]
    public void A_spawner_with_no_batch_length_lays_nothing_and_says_so()
    {
        var go = new GameObject("Coins", null, active: false);
        var spawner = go.AddComponent<PickupObjectsSpawner>();
        spawner.goldCoinsBatch = new Prefab("Coins", () => new GameObject("Coin Batch"));
        // The zero must be in place before activation, since that is when the batches are laid.
        // The result must be an empty array, as the assertion also rejects null.
        spawner._batchLength = 0f;
        go.SetActive(true);
        host.Step();
        Assert.Empty(spawner._batches);
    }

    [Fact]
    public void A_gate_left_halfway_through_opening_snaps_open_and_swings_back_from_there()
    {
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(0f, 0f, 20f);
        Area(gate, 10f);
        var arm = new GameObject("Arm", gate.Transform);
        var rot = gate.AddComponent<RotateOnTrigger>();
        rot.doChild = true;
        rot.axisVector = new Vector3(0f, 0f, 1f);
        rot.rotateAmount = 90f;
        rot.speed = 1f;
        host.Step();
        // No target was assigned: with doChild set, the component takes the child as the thing to
        // turn, and the gate itself stays still.
        Assert.Same(arm.Transform, rot.targetTransform);

        var bike = Rider(13f, speed: 20f);   // inside from 15 m to 25 m: half a second
        Assert.True(host.RunUntil(() => bike.Transform.Position.Z > 25.5f, 100));
        // The rider moves 0.4 m a frame, so the wait ends near z 25.8. One more step brings it to
        // about 26.2, where its tail, 1 m behind the centre, has cleared the area's end at 25 m.
        host.Step();
        float opened = Quat.Angle(rot.initialRotation, arm.Transform.Rotation);
        Assert.InRange(opened, 75f, 90f);   // jumped to fully open, just begun back
        host.Advance(0.5f);
        // A full swing of 90 degrees takes about one second at speed 1, so half a second later the
        // arm is near 45 degrees. After 1.1 s in all it must rest at its starting rotation,
        // without swinging past it.
        Assert.InRange(Quat.Angle(rot.initialRotation, arm.Transform.Rotation), 30f, 55f);
        host.Advance(0.6f);
        Assert.Equal(0f, Quat.Angle(rot.initialRotation, arm.Transform.Rotation), 1);
    }

    [Fact]
    public void The_helicopter_animates_when_the_rider_passes_and_is_gone_five_seconds_later()
    {
        var trigger = new GameObject("Heli Trigger");
        trigger.Transform.Position = new Vector3(0f, 0f, 5f);
        Area(trigger, 4f);
        var heli = new GameObject("Heli", trigger.Transform);
        var anim = heli.AddComponent<Animator>();
        // Switched off first, so that finding it enabled can only come from the rider entering the
        // area.
        anim.Enabled = false;
        trigger.AddComponent<HeliAnimationPlay>().Heli = heli;
        Rider(0f);
        Assert.True(host.RunUntil(() => anim.Enabled, 60));
        float seen = Time.Now;
        Assert.True(host.RunUntil(() => !heli.ActiveSelf, 400));
        // Five seconds are 250 frames, well inside the limit of 400, and the window allows one
        // frame early.
        Assert.InRange(Time.Now - seen, 4.98f, 5.05f);
    }

    [Fact]
    public void The_slope_object_rolls_by_the_ramp_angle_only_with_the_angle_jump_controller_in_the_scene()
    {
        // This object must be created and stepped before the controller exists, as the missing
        // controller is the case under test.
        var alone = new GameObject("Slope").AddComponent<RotateObjectWithYUpWorldAngleDangle>();
        host.Step();
        Assert.Equal(Quaternion.Identity, alone.Transform.Rotation);

        Lanesplit.Core.GameState.CurrentAngleDangleLevel = 1;
        float angle = RotateObjectWithYUpWorldAngleDangle.SlopePivotRotation();
        // With an angle of zero, a slope that rolled could not be told from one that did not.
        Assert.NotEqual(0f, angle);
        new GameObject("Angle Jump").AddComponent<AngleDangleModeController>();
        var slope = new GameObject("Slope").AddComponent<RotateObjectWithYUpWorldAngleDangle>();
        host.Step();
        // Euler angles may be reported in the range 0 to 360, so values above 180 are mapped to
        // negative ones: 350 is read as -10.
        Assert.Equal(angle, slope.Transform.EulerAngles.Z > 180f ? slope.Transform.EulerAngles.Z - 360f : slope.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void A_scrolling_texture_moves_on_the_objects_own_material_copy_with_game_time()
    {
        var shared = new Material(Color.White, "Water");
        var go = new GameObject("Water");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(Vector3.One);
        r.SharedMaterial = shared;
        var mover = go.AddComponent<SpecificOffsetMover>();
        mover.x = true;
        mover.scrollSpeed = 0.5f;
        host.Advance(2f);
        // The offset follows from total game time and not from summed steps: at a time of 2 s and
        // a speed of 0.5 it is 1. Y stays at zero because only x is switched on.
        Assert.Equal(Time.Now * 0.5f, mover.movingMat!.TextureOffset.X, 3);
        Assert.Equal(0f, mover.movingMat.TextureOffset.Y);
        // Other objects may use the shared material, so its offset must not move.
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
    }
}
