/*
 * Checks how the physics step reports contacts and trigger overlaps to components: which objects
 * hear an enter, stay or exit, how often, and with what normal and speed. A test builds a scene
 * through the helpers of PhysicsFixture, hangs a listener such as ContactLog on the objects of
 * interest, advances the world with Host.Step and then reads what the listeners kept. One step is
 * 0.02 s, so the step counts are chosen from fall times and speeds. Changes to transforms, layers
 * or components take effect in the reports at the following step, so a change must come before the
 * Host.Step that is to show it. The later tests look past the callbacks at object lifetime, scene
 * switches, the broadphase's pair count and memory allocated while stepping.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

public sealed class ContactTests : PhysicsFixture
{
    [Fact]
    public void Collision_callbacks_reach_both_sides_once_per_contact()
    {
        // Both logs are attached before the first step, so neither side can miss the first
        // contact.
        var floor = Floor();
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var ball = DynamicSphere("Ball", new Vector3(0f, 2f, 0f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        // The 1.5 m fall takes sqrt(2 * 1.5 / 9.81) = 0.55 s, about 28 steps, which leaves some 70
        // steps of contact. That is why more than 10 stays is a loose bound.
        Host.Step(100);   // falls 1.5 m, lands, settles
        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.Equal(1, floorLog.Count("CollisionEnter"));
        // A log line names the other object, so the ball's log says Floor and the floor's says
        // Ball. Reading index 0 also shows that no stay came ahead of the enter.
        Assert.Equal("CollisionEnter:Floor", ballLog.Lines[0]);
        Assert.Equal("CollisionEnter:Ball", floorLog.Lines[0]);
        Assert.True(ballLog.Count("CollisionStay") > 10);
        Assert.Equal(0, ballLog.Count("CollisionExit"));

        // The ball's contact normal faces out of the floor; the other body moves up relative to the
        // falling ball at about the impact speed (sqrt(2 g h) for a 1.5 m drop ≈ 5.4 m/s).
        AssertNear(Vector3.UnitY, ballLog.EnterNormal, 0.05f);
        AssertNear(-Vector3.UnitY, floorLog.EnterNormal, 0.05f);
        // The relative velocity is the other body's minus the listener's own: for the ball 0 -
        // (-5.4) = +5.4, for the floor -5.4 - 0 = -5.4. The band allows for the fall being cut
        // into steps.
        Assert.InRange(ballLog.EnterRelativeVelocity.Y, 4.5f, 6f);
        Assert.InRange(floorLog.EnterRelativeVelocity.Y, -6f, -4.5f);

        // Lifted clear of the floor, the pair ends at the next steps with one exit on each side.
        // With gravity off the ball stays up, so the enter count must remain 1.
        ball.Teleport(new Vector3(0f, 10f, 0f), Quaternion.Identity);
        ball.UseGravity = false;
        Host.Step(2);
        Assert.Equal(1, ballLog.Count("CollisionExit"));
        Assert.Equal(1, floorLog.Count("CollisionExit"));
        Assert.Equal(1, ballLog.Count("CollisionEnter"));
    }

    /// <summary>
    /// The same drop is run in both modes, so enter and stay must not depend on how the contact was
    /// found.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.Continuous)]
    public void A_body_reports_its_landing_whatever_its_collision_detection_mode(CollisionDetectionMode mode)
    {
        Floor();
        var ball = DynamicSphere("Ball", new Vector3(0f, 2f, 0f));
        // The mode is set before the first step, so the whole fall and the landing run under it.
        ball.CollisionDetectionMode = mode;
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        Host.Step(100);
        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.True(ballLog.Count("CollisionStay") > 10);
    }

    // A continuous body stops short of what it hits: its contacts are predicted ones that the solver
    // pushed on but that never become overlaps. They are still the hit.
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic)]
    public void A_fast_body_driven_into_a_box_reports_the_hit_and_does_not_pass_into_it(CollisionDetectionMode mode)
    {
        // The wall is 1 deep around z = 20, so its near face is at 19.5. The bullet's half size is
        // 0.25, so its centre is at 19.25 when the two just touch.
        var wall = StaticBox("Wall", new Vector3(0f, 0.5f, 20f), new Vector3(3f, 1f, 1f));
        var wallLog = wall.GameObject.AddComponent<ContactLog>();
        var bullet = DynamicBox("Bullet", new Vector3(0f, 0.5f, 0f), 0.5f);
        bullet.UseGravity = false;
        bullet.CollisionDetectionMode = mode;
        var log = bullet.GameObject.AddComponent<ContactLog>();
        // At 45 m/s a step covers 0.9 m, more than the bullet's 0.5 m size, and 40 steps would
        // carry it 36 m. It meets the wall after about 21 steps and is pressed against it for the
        // rest.
        for (int i = 0; i < 40; i++)
        {
            bullet.Velocity = new Vector3(0f, 0f, 45f); // driven every step, as an arcade controller does
            Host.Step();
        }
        // The bullet is driven into the wall again on every later step, yet that must remain one
        // contact and not a row of exits and enters.
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal(1, wallLog.Count("CollisionEnter"));
        AssertNear(-Vector3.UnitZ, log.EnterNormal, 0.05f);
        // The wall stands still, so the relative velocity is 0 - 45 = -45 along Z and is negated
        // for the check. It has to be the speed before the solver stopped the bullet, not the
        // near-zero speed after.
        Assert.InRange(-log.EnterRelativeVelocity.Z, 40f, 50f);
        // The limit is 20 - 0.5 - 0.25 = 19.25 with 0.02 of slack. A discrete body may land up to
        // a step's travel inside the wall before it is pushed back, so it is not held to this.
        if (mode != CollisionDetectionMode.Discrete)
            Assert.True(bullet.Transform.Position.Z <= 19.25f + 0.02f, "the continuous body passed into the wall");
    }

    /// <summary>
    /// The body sits on the root and the collider on the child, so a single landing has to reach
    /// listeners on two different objects.
    /// </summary>
    [Fact]
    public void Compound_child_collider_reports_to_its_object_and_to_the_body()
    {
        Floor();
        var root = new GameObject("Car");
        root.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var child = new GameObject("Body", root.Transform);
        // The box starts centred at y = 1.5 - 0.5 = 1 with its underside at 0.5, so it falls 0.5
        // m, about 16 of the 80 steps.
        child.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        child.AddComponent<BoxCollider>();
        var childLog = child.AddComponent<ContactLog>();

        Host.Step(80);
        Assert.Equal(1, rootLog.Count("CollisionEnter"));
        Assert.Equal(1, childLog.Count("CollisionEnter"));
        // The child has no Rigidbody of its own, so its collider belongs to the nearest one above
        // it, the root's.
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The child box rests on the floor (centre at 0.5), the body's origin 0.5 above it.
        Assert.InRange(root.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void Trigger_reports_enter_stay_exit_to_both_sides_and_never_pushes()
    {
        // The zone spans y 4 to 6. A ball of radius 0.25 overlaps it while its centre is between
        // 6.25 and 3.75, about 0.33 s or 16 steps of the fall from y = 8.
        var zone = StaticBox("Zone", new Vector3(0f, 5f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var ball = DynamicSphere("Ball", new Vector3(0f, 8f, 0f), 0.25f);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        Host.Step(100);   // falls through the zone and on, 2 s
        // There is no floor here: 2 s of free fall is 19.6 m, so an unhindered ball ends near y =
        // -11.6. A ball caught by the zone would still be above 4.
        Assert.True(ball.Transform.Position.Y < 0f, "the trigger must not stop the ball");
        foreach (var log in new[] { zoneLog, ballLog })
        {
            Assert.Equal(1, log.Count("TriggerEnter"));
            Assert.Equal(1, log.Count("TriggerExit"));
            Assert.True(log.Count("TriggerStay") >= 1);
            Assert.Equal(0, log.Count("CollisionEnter"));
        }
        // The enter must be the first line on each side, before any stay or exit.
        Assert.Equal("TriggerEnter:Zone", ballLog.Lines[0]);
        Assert.Equal("TriggerEnter:Ball", zoneLog.Lines[0]);
    }

    /// <summary>
    /// The trigger volume is on a child while the log is on the body's object, and the body is
    /// kinematic and meets only a static wall. All three together must still give a report.
    /// </summary>
    [Fact]
    public void Trigger_on_a_child_reports_to_the_body_object_and_a_kinematic_body_counts()
    {
        var car = new GameObject("Car");
        var rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var carLog = car.AddComponent<ContactLog>();
        var look = new GameObject("TriggerVolume", car.Transform);
        // Offset 3 with a length of 4 makes the volume span z 1 to 5 ahead of the car. The wall's
        // near face is at 19.5, so the first step must report nothing.
        look.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        var box = look.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 4f);
        StaticBox("Wall", new Vector3(0f, 0f, 20f), Vector3.One);

        Host.Step();
        Assert.Equal(0, carLog.Count("TriggerEnter"));
        // At z = 16 the volume spans 17 to 21 and so covers the wall's face at 19.5.
        car.Transform.Position = new Vector3(0f, 0f, 16f);  // moved by code: the look-ahead box now reaches the wall
        Host.Step();
        // The whole log is compared, so this step has to give the car one enter and nothing else.
        Assert.Equal(new[] { "TriggerEnter:Wall" }, carLog.Lines);
    }

    [Fact]
    public void Static_triggers_report_only_what_moves_through_them()
    {
        // A road of overlapping static pieces: triggers over floors and over each other.
        var zone = StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        // It spans x -1 to 3 and so overlaps Zone, which spans -2 to 2. Two static triggers that
        // overlap must not report each other.
        StaticBox("Other Zone", new Vector3(1f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        // This solid piece reaches up to y = 1 and overlaps both zones. A static collider inside a
        // static trigger is no event either.
        StaticBox("Floor Piece", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f));
        var parked = new GameObject("Parked").AddComponent<Rigidbody>();
        parked.IsKinematic = true;
        parked.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        // The sphere rests inside Zone from the start and to the side of the mover's path: it
        // reaches x = -0.7 and the mover's box only -0.5.
        parked.Transform.Position = new Vector3(-1f, 1f, 0f);
        var mover = new GameObject("Mover").AddComponent<Rigidbody>();
        mover.UseGravity = false;
        mover.GameObject.AddComponent<BoxCollider>();
        mover.Transform.Position = new Vector3(0f, 1f, -10f);

        // At 10 m/s a step is 0.2 m, so 150 steps are up to 30 m, enough to cross the zone from z
        // = -10 and come out beyond it. The velocity is set again before each step, so whatever a
        // contact takes from it is given back.
        for (int i = 0; i < 150; i++)
        {
            mover.Velocity = new Vector3(0f, 0f, 10f);
            Host.Step();
        }
        Assert.True(mover.Transform.Position.Z > 5f, "the mover went through");
        // The two enters are the parked body and the mover. A third would mean a static piece was
        // reported.
        Assert.Equal(2, zoneLog.Count("TriggerEnter"));
        Assert.Contains("TriggerEnter:Parked", zoneLog.Lines);
        Assert.Contains("TriggerEnter:Mover", zoneLog.Lines);
        // Only the mover leaves. The parked body is still inside at the end, so it must have no
        // exit.
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        Assert.True(zoneLog.Lines.Count(l => l == "TriggerStay:Parked") >= 100, "a resting body stays reported");
        Assert.DoesNotContain(zoneLog.Lines, l => l.Contains("Other Zone") || l.Contains("Floor Piece"));
    }

    /// <summary>
    /// The body itself is left alone here. Only the trigger changes, by position, layer, centre or
    /// enabled state, and the overlap has to be worked out again each time.
    /// </summary>
    [Fact]
    public void A_resting_body_in_a_static_trigger_sees_every_change_of_the_trigger()
    {
        var zone = StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var parked = new GameObject("Parked").AddComponent<Rigidbody>();
        parked.IsKinematic = true;
        parked.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        parked.Transform.Position = new Vector3(0f, 1f, 0f);
        // This prepares the layer phases below: once the zone is on layer 5 it no longer meets the
        // parked body, which stays on layer 0.
        Physics.IgnoreLayerCollision(0, 5);

        string Phase(Action change)
        {
            // The log is emptied first, so a phase shows only what its own change caused. The
            // phases build on each other: each begins with the overlap as the one before left it,
            // so their order matters.
            zoneLog.Lines.Clear();
            change();
            Host.Step(5);
            // Five steps give several equal stay lines. Distinct folds them into one and keeps the
            // order of first appearance, so an enter followed by four stays reads as enter, stay.
            return string.Join(",", zoneLog.Lines.Distinct());
        }

        Assert.Equal("TriggerEnter:Parked,TriggerStay:Parked", Phase(() => { }));
        // Nothing changes here, so the overlap carries on with stays and no second enter.
        Assert.Equal("TriggerStay:Parked", Phase(() => { }));
        // Moved to x = 10 the zone spans 8 to 12, far from the sphere's reach of 0.3.
        Assert.Equal("TriggerExit:Parked", Phase(() => zone.Transform.Position = new Vector3(10f, 1f, 0f)));
        Assert.Equal("TriggerEnter:Parked,TriggerStay:Parked", Phase(() => zone.Transform.Position = new Vector3(0f, 1f, 0f)));
        Assert.Equal("TriggerExit:Parked", Phase(() => zone.GameObject.Layer = 5));
        Assert.Equal("TriggerEnter:Parked,TriggerStay:Parked", Phase(() => zone.GameObject.Layer = 0));
        // Shifting the collider's centre by 6 puts the volume at z 4 to 8 although the object
        // itself has not moved, so a change of shape data must end the overlap too.
        Assert.Equal("TriggerExit:Parked", Phase(() => zone.Center = new Vector3(0f, 0f, 6f)));
        Assert.Equal("TriggerEnter:Parked,TriggerStay:Parked", Phase(() => zone.Center = Vector3.Zero));
        // Disabling differs from moving away or changing layer: the overlap ends with no exit
        // callback, so the phase logs nothing.
        Assert.Equal("", Phase(() => zone.Enabled = false));
    }

    /// <summary>
    /// Whether a pair's stays are delivered must not be settled once at the enter, since a listener
    /// may be added on either side long after the landing.
    /// </summary>
    [Fact]
    public void Collision_stays_reach_listeners_added_later_and_the_body_of_a_child_collider()
    {
        var floor = Floor();
        var root = new GameObject("Crate");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        // The body is on Crate and the collider on Shell, so a listener on Crate hears the contact
        // only through the body.
        root.AddComponent<Rigidbody>();
        var child = new GameObject("Shell", root.Transform);
        child.AddComponent<BoxCollider>();
        Host.Step(60);   // landed and resting; nothing on either object hears the stays yet

        var late = floor.GameObject.AddComponent<ContactLog>();
        var onBody = root.AddComponent<ContactLog>();
        Host.Step(5);
        // There is exactly one stay for each of the five steps. The enter count of 0 further down
        // shows that a past landing is not replayed to a newcomer.
        Assert.Equal(5, late.Count("CollisionStay"));
        Assert.Equal(5, onBody.Count("CollisionStay"));
        Assert.Equal(0, late.Count("CollisionEnter"));
        // The floor's log names Shell, the object with the collider, and not Crate, the object
        // with the body.
        Assert.Equal("CollisionStay:Shell", late.Lines[^1]);
        Assert.Equal("CollisionStay:Floor", onBody.Lines[^1]);

        // A stay heard by one side only still carries that side's contacts.
        EngineObject.Destroy(onBody);
        var probe = floor.GameObject.AddComponent<StayProbe>();
        Host.Step();
        // The five stays from before and one for the step just run. With the crate's listener
        // destroyed, only the floor's side hears this one.
        Assert.Equal(6, late.Count("CollisionStay"));
        Assert.True(probe.Contacts > 0);
        // The normal is given from the listener's side: for the floor it points down, away from
        // the crate, even though nobody on the crate asked for the contact.
        AssertNear(-Vector3.UnitY, probe.Normal, 0.05f);
    }

    /// <summary>
    /// Keeps the contact count and first normal of the latest stay, copied out as plain values so
    /// the test can read them after the step has returned.
    /// </summary>
    private sealed class StayProbe : Component
    {
        public int Contacts;
        public Vector3 Normal;

        protected internal override void OnCollisionStay(Collision collision)
        {
            Contacts = collision.ContactCount;
            Normal = collision.GetContact(0).Normal;
        }
    }

    /// <summary>
    /// The trigger counterpart of the collision test above: a pair that ran unheard has to begin
    /// reporting once someone listens, including after an earlier listener has been destroyed.
    /// </summary>
    [Fact]
    public void Stays_reach_listeners_added_to_either_object_later_and_on_the_body_of_a_child_trigger()
    {
        StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var parked = new GameObject("Parked").AddComponent<Rigidbody>();
        parked.IsKinematic = true;
        parked.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        parked.Transform.Position = new Vector3(0f, 1f, 0f);
        Host.Step(5);   // nothing on either object hears the stays yet

        var late = parked.GameObject.AddComponent<ContactLog>();
        Host.Step(5);
        Assert.True(late.Count("TriggerStay") >= 4, "a listener added to a resting body hears its stays");
        EngineObject.Destroy(late);
        // These two steps run with no listener on either object, so the pair goes unheard again
        // before the next log is added.
        Host.Step(2);
        var again = parked.GameObject.AddComponent<ContactLog>();
        Host.Step(5);
        Assert.True(again.Count("TriggerStay") >= 4, "and so does one added after another went");
        // The overlap began before this log existed, so it must have had stays only.
        Assert.Equal(0, late.Count("TriggerEnter"));

        // A look-ahead trigger on a child of a body: the body's object hears its stays.
        var car = new GameObject("Car");
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var carLog = car.AddComponent<ContactLog>();
        var look = new GameObject("Look", car.Transform);
        var box = look.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The volume sits at the car's centre and spans z -0.5 to 0.5, while the wall begins at z
        // = 0, so they overlap by half a metre. x = 30 keeps this case clear of the zone above.
        car.Transform.Position = new Vector3(30f, 0f, 0f);
        StaticBox("Wall", new Vector3(30f, 0f, 0.5f), Vector3.One);
        Host.Step(5);
        Assert.Equal(1, carLog.Count("TriggerEnter"));
        Assert.True(carLog.Count("TriggerStay") >= 4);
    }

    [Fact]
    public void Bodies_that_sleep_and_wake_or_keep_moving_keep_their_trigger_overlaps()
    {
        Floor();
        var zone = StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var box = DynamicBox("Box", new Vector3(0f, 0.5f, 0f));
        // The sensor is a second collider on the same body, centred in the box. The zone therefore
        // sees two overlapping colliders, Box and Sense, and the body's object hears for both.
        var sense = new GameObject("Sense", box.Transform).AddComponent<SphereCollider>();
        sense.IsTrigger = true;
        var boxLog = box.GameObject.AddComponent<ContactLog>();
        Host.Step(150);
        // The sleep is checked because the stays counted next are only worth testing if the body
        // really is asleep.
        Assert.True(box.IsSleeping, "the box came to rest and sleeps");
        boxLog.Lines.Clear();
        Host.Step(50);
        // The lines are sorted because the order in which different pairs are delivered within a
        // step is not part of the check. The count after it is 50 steps * 2 colliders = 100.
        Assert.Equal(new[] { "TriggerStay:Floor", "TriggerStay:Zone" }, boxLog.Lines.Distinct().Order());
        // Every step both the box and its sensor (heard on the body's object) stay in the zone.
        Assert.Equal(100, boxLog.Lines.Count(l => l == "TriggerStay:Zone"));

        // Woken, it creeps inside the zone (never far from where it slept), then leaves it.
        zoneLog.Lines.Clear();
        // At 0.2 m/s a step is 4 mm, so 40 steps move the box 0.16 m. It ends with its edge near x
        // = 0.66, well inside the zone's edge at 3, so waking and moving must cause neither an
        // exit nor an enter.
        for (int i = 0; i < 40; i++)
        {
            box.WakeUp();
            box.Velocity = new Vector3(0.2f, 0f, 0f);
            Host.Step();
        }
        Assert.Equal(0, zoneLog.Count("TriggerExit"));
        Assert.Equal(0, zoneLog.Count("TriggerEnter"));
        Assert.True(zoneLog.Count("TriggerStay") >= 38, "the woken box stays reported every step");
        // At 6 m/s a step is 0.12 m, 7.2 m in all. The box is out once its centre passes x = 3 +
        // 0.5, with steps to spare.
        for (int i = 0; i < 60; i++)
        {
            box.Velocity = new Vector3(6f, 0f, 0f);
            Host.Step();
        }
        // Box and Sense are separate pairs with the zone, so each ends with its own exit.
        Assert.Equal(new[] { "TriggerExit:Box", "TriggerExit:Sense" }, zoneLog.Lines.Where(l => l.StartsWith("TriggerExit", StringComparison.Ordinal)).Order());

        // A moving body meets a static trigger moved onto its way and a trigger on another body.
        var mover = new GameObject("Mover").AddComponent<Rigidbody>();
        mover.UseGravity = false;
        mover.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        mover.Transform.Position = new Vector3(-20f, 5f, 10f);
        var moverLog = mover.GameObject.AddComponent<ContactLog>();
        // The gate starts at z 39 to 41, out of the mover's reach, so that the later move is what
        // brings the two together.
        var gate = StaticBox("Gate", new Vector3(-20f, 5f, 40f), new Vector3(2f, 2f, 2f), trigger: true);
        var car = new GameObject("Car");
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.Transform.Position = new Vector3(-20f, 5f, 20f);
        var look = car.AddComponent<BoxCollider>();
        look.IsTrigger = true;
        look.Size = new Vector3(2f, 2f, 2f);
        // Ten steps at 1 m/s take the mover only from z = 10 to 10.2. It is awake and moving but
        // meets nothing yet.
        for (int i = 0; i < 10; i++)
        {
            mover.Velocity = new Vector3(0f, 0f, 1f);
            Host.Step();
        }
        // The gate now spans z 9.5 to 11.5 and lies over the mover, so the pair comes from the
        // static side being moved and not from the body's travel.
        gate.Transform.Position = new Vector3(-20f, 5f, 10.5f);
        for (int i = 0; i < 5; i++)
        {
            mover.Velocity = new Vector3(0f, 0f, 1f);
            Host.Step();
        }
        Assert.Equal(new[] { "TriggerEnter:Gate" }, moverLog.Lines.Where(l => l.StartsWith("TriggerEnter", StringComparison.Ordinal)));
        // Eighty steps of 0.2 m carry the mover about 16 m, from near 10.3 to 26.3. On the way it
        // leaves the gate and crosses the car's volume at z 19 to 21.
        for (int i = 0; i < 80; i++)
        {
            mover.Velocity = new Vector3(0f, 0f, 10f);
            Host.Step();
        }
        // With the stays left out, the order must follow the path: out of the gate before into the
        // car, with one enter and one exit for each.
        Assert.Equal(new[] { "TriggerEnter:Gate", "TriggerExit:Gate", "TriggerEnter:Car", "TriggerExit:Car" },
            moverLog.Lines.Where(l => !l.StartsWith("TriggerStay", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A sleeping body does not move, so its trigger has to learn of newcomers from their movement.
    /// A late answer, even by one step, fails the comparison in Expect.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_sleeping_body_meets_what_comes_onto_it_the_step_it_overlaps()
    {
        Floor();
        var car = DynamicBox("Car", new Vector3(0f, 0.5f, 0f));
        var look = new GameObject("Look", car.Transform).AddComponent<BoxCollider>();
        look.IsTrigger = true;
        look.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        look.Size = new Vector3(1f, 1f, 4f);   // x -0.5..0.5, z 1..5
        // The crate spans x 1.1 to 2.1 and the volume ends at 0.5, so they start apart, both lying
        // still.
        var crate = DynamicBox("Crate", new Vector3(1.6f, 0.5f, 3f));
        var post = StaticBox("Post", new Vector3(6f, 0.5f, 3f), Vector3.One);
        var carLog = car.GameObject.AddComponent<ContactLog>();
        Host.Step(150);
        // Both must be asleep before the cases begin, or they would not show what a sleeping
        // trigger does.
        Assert.True(car.IsSleeping && crate.IsSleeping, "both boxes came to rest and sleep");

        // Each case moves something in or out of the volume while the car sleeps; at every step
        // the volume overlaps it exactly when its box reaches into the volume's.
        void Expect(string name, Func<bool> inside, Action move, int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                // The log is cleared for each step, so the answer is about that step alone. An
                // enter or a stay counts as overlapping, an exit or silence as not.
                carLog.Lines.Clear();
                move();
                Host.Step();
                // If the car woke, the rest of the case would pass without testing a sleeping
                // trigger.
                Assert.True(car.IsSleeping, "the car sleeps on");
                bool overlaps = carLog.Lines.Contains("TriggerEnter:" + name) || carLog.Lines.Contains("TriggerStay:" + name);
                // inside() is read after the step, from where the object really ended up, so a
                // case need not know how far it gets. It must agree with the report in both
                // directions.
                Assert.True(inside() == overlaps, $"{name} at step {i}: inside {inside()}, reported {string.Join(", ", carLog.Lines)}");
            }
        }

        // A static collider moved in and out, with no body moving.
        Expect("Post", () => post.Transform.Position.X < 0.9f, () => post.Transform.Position = new Vector3(0.3f, 0.5f, 3f), 3);
        // The same position is written on all three steps, so the second and third must go on
        // reporting nothing. The 0.9 limit simply lies between the two places used, 0.3 and 6.
        Expect("Post", () => post.Transform.Position.X < 0.9f, () => post.Transform.Position = new Vector3(6f, 0.5f, 3f), 3);
        // A kinematic body driven in along the volume and out of its side.
        var mover = new GameObject("Mover").AddComponent<Rigidbody>();
        mover.IsKinematic = true;
        mover.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        mover.Transform.Position = new Vector3(0f, 0.5f, 8f);
        // The sphere touches the volume's end at z = 5 + 0.3 and its side at x = 0.5 + 0.3, which
        // gives the two limits. Steps of 0.27 m take it from z = 8 to about 2.6, so it enters
        // around the middle of the run.
        Expect("Mover", () => mover.Transform.Position.Z < 5.3f && mover.Transform.Position.X < 0.8f,
            () => mover.MovePosition(mover.Transform.Position + new Vector3(0f, 0f, -0.27f)), 20);
        // Sideways it is at x = 0.27, 0.54 and then 0.81, so it is past the 0.8 limit on the third
        // step and the remaining steps must report nothing.
        Expect("Mover", () => mover.Transform.Position.Z < 5.3f && mover.Transform.Position.X < 0.8f,
            () => mover.MovePosition(mover.Transform.Position + new Vector3(0.27f, 0f, 0f)), 8);
        // The sleeping crate beside it woken and pushed in, then out again.
        Expect("Crate", () => crate.Transform.Position.X < 1f, () =>
        {
            // The crate was seen asleep at the start, so it is woken before it is given a speed.
            crate.WakeUp();
            crate.Velocity = new Vector3(-1.5f, 0f, 0f);
        }, 20);
        // The limit of 1 is the volume's half width plus the crate's, 0.5 + 0.5. This run pushes
        // the crate back out, up to 0.06 m a step.
        Expect("Crate", () => crate.Transform.Position.X < 1f, () => crate.Velocity = new Vector3(3f, 0f, 0f), 20);
    }

    [Fact]
    public void A_resting_body_knocked_out_of_its_trigger_by_a_hit_leaves_it()
    {
        Floor();
        var zone = StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var box = DynamicBox("Box", new Vector3(0f, 0.5f, 0f));
        Host.Step(150);
        Assert.True(box.IsSleeping, "the box came to rest and sleeps");
        zoneLog.Lines.Clear();
        Host.Step(10);
        // Ten steps asleep give exactly ten stays, so the pair is known to be alive before the
        // hit.
        Assert.Equal(10, zoneLog.Count("TriggerStay"));

        // Only the solver wakes it: a heavy ball rolls in, and nothing is written to the box.
        var ball = DynamicSphere("Ball", new Vector3(-8f, 0.5f, 0f));
        ball.Mass = 50f;
        // At 25 m/s a step is 0.5 m. The ball touches the zone at x = -2 after about 12 steps and
        // the box at x = -1 about two steps later.
        ball.Velocity = new Vector3(25f, 0f, 0f);
        Host.Step(80);
        // The box is clear of the zone once its centre passes 1.5 + 0.5 = 2, so beyond 3 it has
        // surely left and an exit is due.
        Assert.True(box.Transform.Position.X > 3f, "the box was knocked away");
        // The ball crosses the zone as well, so it has an exit of its own beside the box's.
        Assert.Equal(new[] { "TriggerExit:Ball", "TriggerExit:Box" }, zoneLog.Lines.Where(l => l.StartsWith("TriggerExit", StringComparison.Ordinal)).Order());
    }

    /// <summary>
    /// A body that has rested for long must still answer both ways of setting it in motion: a
    /// kinematic move, and a switch to dynamic so that gravity takes it.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("turn dynamic")]
    public void A_kinematic_body_long_at_rest_in_a_trigger_still_moves_when_told(string how)
    {
        var zone = StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var parked = new GameObject("Parked").AddComponent<Rigidbody>();
        parked.IsKinematic = true;
        parked.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        parked.Transform.Position = new Vector3(0f, 1f, 0f);
        Host.Step(200);
        // One stay for each of the 200 steps: 4 s of rest must not thin out the reports.
        Assert.Equal(200, zoneLog.Count("TriggerStay"));

        // The move ends 5 m along z, outside the zone's edge at 1. Turned dynamic instead, the
        // body falls, as nothing solid is under it: about 7 m in 60 steps.
        if (how == "move") parked.MovePosition(new Vector3(0f, 1f, 5f));
        else parked.IsKinematic = false;
        Host.Step(60);
        Assert.True(Vector3.Distance(parked.Transform.Position, new Vector3(0f, 1f, 0f)) > 2f, "the body left where it rested");
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
    }

    /// <summary>
    /// The resting body has no overlap to begin with, so the pair has to be found from the
    /// trigger's side when one is built, moved or enabled over it.
    /// </summary>
    [Fact]
    public void A_body_at_rest_away_from_triggers_still_meets_one_that_comes_or_moves_onto_it()
    {
        var parked = new GameObject("Parked").AddComponent<Rigidbody>();
        parked.IsKinematic = true;
        parked.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        parked.Transform.Position = new Vector3(0f, 1f, 0f);
        var far = StaticBox("Far Zone", new Vector3(20f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var farLog = far.GameObject.AddComponent<ContactLog>();
        Host.Step(20);

        // A zone built over the resting body, then one moved onto it, then one turned off and on there.
        var built = StaticBox("Built Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var builtLog = built.GameObject.AddComponent<ContactLog>();
        Host.Step(5);
        // Centred on x = 0.5 the zone spans -0.5 to 1.5 and takes in the whole sphere, which
        // reaches 0.3 to either side.
        far.Transform.Position = new Vector3(0.5f, 1f, 0f);
        Host.Step(5);
        built.Enabled = false;
        Host.Step(5);
        built.Enabled = true;
        Host.Step(5);

        Assert.Equal(1, farLog.Count("TriggerEnter"));
        // One enter when the zone was built over the body and one when it was enabled again,
        // because disabling ended the first overlap.
        Assert.Equal(2, builtLog.Count("TriggerEnter"));
        Assert.True(farLog.Count("TriggerStay") >= 3, "the moved zone goes on reporting the body at rest");
    }

    [Fact]
    public void A_pooled_contact_pair_keeps_nothing_of_the_objects_that_touched()
    {
        var floor = Floor();
        // Only weak references come back from Touching, so the test itself keeps none of the
        // crates alive.
        var gone = Touching(floor);
        Host.Step(30);
        // The first collection finds the dead objects, the wait lets their finalizers run, and the
        // second frees what those finalizers had still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(gone.All(w => !w.TryGetTarget(out _)), "a released contact pair kept a destroyed object alive");

        // Kept out of line so that the strong references in its locals are gone from the stack by
        // the time the caller collects. Inlined, they could keep a crate alive and fail the test
        // for the wrong reason.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        WeakReference<GameObject>[] Touching(BoxCollider f)
        {
            var refs = new List<WeakReference<GameObject>>();
            for (int i = 0; i < 3; i++)
            {
                // The crates start 0.1 m above the floor and 2 m apart, so they land within a few
                // steps and touch the floor but not each other.
                var box = DynamicBox("Crate " + i, new Vector3(i * 2f, 0.6f, 0f));
                refs.Add(new WeakReference<GameObject>(box.GameObject));
            }
            Host.Step(20); // they land: pairs with contacts are made and delivered
            // The first one leaves the floor: its pair ends with an exit, then goes back to the pool.
            if (refs[0].TryGetTarget(out var lifted))
            {
                var rb = lifted.GetComponent<Rigidbody>()!;
                rb.UseGravity = false;
                rb.Teleport(new Vector3(0f, 20f, 0f), Quaternion.Identity);
            }
            Host.Step(5);
            // Destroying the crates covers the second way a pair can end. The first crate's pair
            // already ended by moving apart.
            foreach (var w in refs) if (w.TryGetTarget(out var go)) EngineObject.Destroy(go);
            Host.Step(2);  // their pairs end and go back to the pool
            return refs.ToArray();
        }
    }

    [Fact]
    public void A_scene_switch_leaves_nothing_of_the_old_scene_in_the_world_s_books()
    {
        // A car asleep on the road with its look-ahead volume in a static zone makes the step note
        // the bodies that moved (the falling crates); the next scene has no such car, so that note
        // is never written again.
        Host.Engine.SceneSystem.Register(1, "Road", _ =>
        {
            Floor("Road Floor");
            StaticBox("Zone", new Vector3(0f, 1f, 4f), new Vector3(4f, 2f, 4f), trigger: true);
            var car = DynamicBox("Parked Car", new Vector3(0f, 0.5f, 0f));
            var look = new GameObject("TriggerVolume", car.Transform);
            // The volume's centre is at y = 0.5 + 0.5 = 1, so it spans y 0.5 to 1.5 and z 1.5 to
            // 4.5. It overlaps the zone, which begins at z = 2, without touching the floor.
            look.Transform.LocalPosition = new Vector3(0f, 0.5f, 3f);
            var box = look.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f, 1f, 3f);
        });
        Host.Engine.SceneSystem.Register(2, "Next", _ => Floor("Next Floor"));
        var gone = RideRoad();
        Host.LoadScene(2);
        // The new scene is stepped before collecting, so a reference that ordinary stepping
        // overwrites is not counted as held.
        Host.Step(30);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The names of the roots that are still alive go into the message, which shows where to
        // look for the reference that holds them.
        Assert.True(gone.All(w => !w.TryGetTarget(out _)), "the old scene is still held: " + string.Join(", ", gone.Where(w => w.TryGetTarget(out _)).Select(w => w.TryGetTarget(out var g) ? g.Name : "")));

        // Not inlined, for the same reason as Touching above: its locals must not hold the old
        // scene's objects during the collection.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        WeakReference<GameObject>[] RideRoad()
        {
            Host.LoadScene(1);
            Host.Step(240); // the car falls asleep
            for (int i = 0; i < 3; i++) DynamicBox("Crate " + i, new Vector3(i * 2f - 2f, 4f + i, -8f));
            Host.Step(10);  // the crates fall while it sleeps
            // The field is read by name through reflection, so renaming movedShapes or changing
            // its type from int breaks this test at run time and not at compile time.
            var moved = (int)typeof(PhysicsSystem).GetField("movedShapes", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(Sys)!;
            Assert.True(moved > 0, "the step never noted the moved bodies, so the fixture does not reach the note");
            // Taken while the road scene is still active. After the switch its root objects could
            // no longer be listed from the active scene.
            return Host.Engine.SceneSystem.ActiveScene.GetRootObjects().Select(g => new WeakReference<GameObject>(g)).ToArray();
        }
    }

    [Fact]
    public void A_scene_switch_empties_the_old_scene_out_of_the_world_and_kept_bodies_ride_on()
    {
        BoxCollider keptFloor = null!;
        Rigidbody ball = null!;
        Host.Engine.SceneSystem.Register(1, "Road", _ =>
        {
            // The pieces stand at z = 10, 12 and so on to 408. Piece 20 is centred at z = 50 with
            // its top at y = -4.5, and that is what the downward ray below meets after 4.5 m.
            for (int i = 0; i < 200; i++) StaticBox("Piece " + i, new Vector3(0f, -5f, 10f + i * 2f), new Vector3(4f, 1f, 1f));
            StaticBox("Gate", new Vector3(0f, 1f, 30f), new Vector3(4f, 4f, 1f), trigger: true);
            var mover = DynamicBox("Mover", new Vector3(0f, -3f, 20f));
            mover.UseGravity = false;
        });
        Host.Engine.SceneSystem.Register(2, "Next", _ => StaticBox("New Wall", new Vector3(0f, 1f, -20f), Vector3.One));
        // The floor and the ball are made and marked as kept before the first load, so they live
        // through both switches.
        keptFloor = Floor("Kept Floor");
        EngineObject.KeepAcrossLoads(keptFloor.GameObject);
        ball = DynamicSphere("Kept Ball", new Vector3(0f, 1.5f, 0f));
        EngineObject.KeepAcrossLoads(ball.GameObject);
        var log = ball.GameObject.AddComponent<ContactLog>();
        Host.LoadScene(1);
        Host.Step(60);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 50f), -Vector3.UnitY, out _, 10f));
        // The ball has landed once by now. The same count is checked after the second switch, so
        // any break in its contact with the floor would show.
        Assert.Equal(1, log.Count("CollisionEnter"));

        Host.LoadScene(2);
        Host.Step(60);
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, 50f), -Vector3.UnitY, out _, 10f), "the old road is still in the world");
        // Cast along +Z from z = -25, the ray reaches the new wall's face at -20.5 after 4.5 m, so
        // the new scene is in the world as well as the old one out of it.
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, -25f), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("New Wall", hit.Collider.Name);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // still resting on the kept floor
        Assert.Equal(1, log.Count("CollisionEnter"));             // and it never left it
        Assert.Equal(0, log.Count("CollisionExit"));
        // What must be left is one body, the ball, and three colliders: the kept floor, the ball
        // and the new wall.
        Assert.Equal(1, Sys.BodyCount);
        Assert.Equal(3, Sys.ColliderCount);
    }

    [Fact]
    public void Overlapping_static_pieces_are_no_pairs_for_the_broadphase_but_still_carry_a_body()
    {
        // A streamed road's pieces overlap each other; kept as pairs they would be walked every step.
        for (int i = 0; i < 40; i++) StaticBox("Piece " + i, new Vector3(0f, -0.5f, i * 0.5f), new Vector3(4f, 1f, 3f));
        // At z = 5 the ball is over the pieces centred from z = 3 to 7, nine of them at 0.5
        // spacing, so only a handful of pairs is due.
        var ball = DynamicSphere("Ball", new Vector3(0f, 1.5f, 5f));
        Host.Step(90);
        // The count comes straight from the broadphase tree. No callback would show static pairs,
        // since they are not reported anyway.
        var (_, pairs) = Sys.world.DynamicTree.HashSetInfo;
        Assert.InRange(pairs, 1, 40); // the ball against the pieces under it, not 40 x 39 / 2 among the pieces
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Ignored_layer_pairs_neither_collide_nor_report()
    {
        Sys.IgnoreLayerCollision(8, 9);
        // Asked in the opposite order to the call above, because ignoring a pair of layers has to
        // hold both ways round.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        var floor = Floor(layer: 9);
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var ghost = DynamicSphere("Ghost", new Vector3(-2f, 1f, 0f), layer: 8);
        var ghostLog = ghost.GameObject.AddComponent<ContactLog>();
        // A control on layer 0: it lands on the same floor, which shows that the floor is solid
        // and only the pair 8 and 9 is ignored.
        var solid = DynamicSphere("Solid", new Vector3(2f, 1f, 0f), layer: 0);
        // The zone spans y -4 to -2 under the floor, right in the ghost's path, so a trigger on an
        // ignored layer is tested by the same fall.
        var zone = StaticBox("Zone", new Vector3(-2f, -3f, 0f), new Vector3(2f, 2f, 2f), trigger: true, layer: 9);

        Host.Step(60);
        Assert.True(ghost.Transform.Position.Y < -2f, "layer 8 falls through layer 9");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
        Assert.DoesNotContain(ghostLog.Lines, l => l.EndsWith(":Floor", StringComparison.Ordinal) || l.EndsWith(":Zone", StringComparison.Ordinal));
        Assert.DoesNotContain(floorLog.Lines, l => l.EndsWith(":Ghost", StringComparison.Ordinal));
        _ = zone;

        // Turning the pair back on makes them collide again.
        Physics.IgnoreLayerCollision(8, 9, false);
        // The ghost is put back above the floor, because by now it has fallen far below it.
        ghost.Teleport(new Vector3(-2f, 1f, 0f), Quaternion.Identity);
        Host.Step(60);
        Assert.InRange(ghost.Transform.Position.Y, 0.45f, 0.55f);
        // The count covers the whole test: none from the fall through the floor, one from this
        // landing.
        Assert.Equal(1, ghostLog.Count("CollisionEnter"));
    }

    /// <summary>
    /// Unlike disabling a collider, which ends contacts silently, changing to an ignored layer has
    /// to give the exit.
    /// </summary>
    [Fact]
    public void Moving_a_collider_to_an_ignored_layer_ends_its_contact_with_one_exit()
    {
        Physics.IgnoreLayerCollision(8, 9);
        // Layer 10 is in no ignored pair, so the bike collides with the car at first.
        var bike = DynamicBox("Bike", new Vector3(0f, 2f, 0f), layer: 10);
        bike.UseGravity = false;
        var log = bike.GameObject.AddComponent<ContactLog>();
        StaticBox("Car", new Vector3(0f, 2f, 1.2f), Vector3.One, layer: 8);
        bike.Velocity = new Vector3(0f, 0f, 1f);
        Host.Step(20);
        Assert.Equal(1, log.Count("CollisionEnter"));
        // The bike's front is at 0.5 and the car's near face at 0.7, so it can only advance 0.2.
        // At 0.02 m a step it gets there in about 10 of the 20 steps.
        Assert.True(bike.Transform.Position.Z < 0.25f, "the car stops the bike");

        bike.GameObject.Layer = 9;   // protected: traffic no longer collides with it
        // The speed is given again because the car took it away. Thirty steps of 0.04 m are 1.2 m,
        // which takes the bike from 0.2 to about 1.4.
        bike.Velocity = new Vector3(0f, 0f, 2f);
        Host.Step(30);
        Assert.Equal(1, log.Count("CollisionExit"));
        // The bike passes right through the car's box here, and that must not count as a new
        // contact.
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.True(bike.Transform.Position.Z > 1f, "the bike passes through the car");
    }

    [Fact]
    public void Layers_that_start_colliding_while_nothing_moves_meet_at_the_next_step()
    {
        // Pairs of layers that do not collide are not kept by the broadphase, so a layer change or a
        // change of the layer matrix has to find the pairs again without waiting for a move.
        Physics.IgnoreLayerCollision(8, 9);
        var bike = DynamicBox("Bike", new Vector3(0f, 2f, 0f), layer: 10);
        bike.UseGravity = false;
        var bikeLog = bike.GameObject.AddComponent<ContactLog>();
        // The car begins at z = 0.3 while the bike reaches 0.5, so they overlap from the start and
        // only the layers keep them apart.
        StaticBox("Car", new Vector3(0f, 2f, 0.8f), Vector3.One, layer: 8);
        var zone = StaticBox("Zone", new Vector3(0f, 2f, -0.5f), new Vector3(2f, 2f, 2f), trigger: true, layer: 8);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var drifter = DynamicBox("Drifter", new Vector3(6f, 2f, 0f), layer: 9);
        drifter.UseGravity = false;
        var volume = new GameObject("Volume");
        volume.Transform.SetParent(drifter.Transform, false);
        // The volume's layer is set on its own object, because it is this collider and not the
        // drifter's box that has to be kept from meeting layer 8.
        volume.Layer = 9;
        var look = volume.AddComponent<BoxCollider>();
        look.IsTrigger = true;
        look.Size = new Vector3(1f, 1f, 4f);
        var volumeLog = drifter.GameObject.AddComponent<ContactLog>();
        // Other spans z 1 to 2. The drifter's own box ends at 0.5 and does not touch it, but the
        // volume reaches to 2 and does.
        var other = DynamicBox("Other", new Vector3(6f, 2f, 1.5f), layer: 8);
        other.UseGravity = false;

        bike.GameObject.Layer = 9;   // overlapping the car and the zone, on a layer neither meets
        for (int i = 0; i < 40; i++)
        {
            // With equal speeds their distance stays the same, so no relative movement can lead to
            // the pair being found later.
            drifter.Velocity = other.Velocity = new Vector3(0f, 0f, 0.5f);   // moving together, awake
            bike.Velocity = Vector3.Zero;
            Host.Step();
        }
        Assert.Equal(0, bikeLog.Count("CollisionEnter"));
        Assert.Equal(0, zoneLog.Count("TriggerEnter"));
        Assert.Equal(0, volumeLog.Count("TriggerEnter"));

        bike.GameObject.Layer = 10;
        Host.Step();
        // The bike has not moved, so only the layer change can have brought the contact and the
        // overlap, and a single step has to be enough.
        Assert.Equal(1, bikeLog.Count("CollisionEnter"));
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));

        Physics.IgnoreLayerCollision(8, 9, false);
        drifter.Velocity = other.Velocity = new Vector3(0f, 0f, 0.5f);
        Host.Step();
        // Here no object changed its layer. Only the layer matrix did, and the standing overlap
        // has to show up at once.
        Assert.Equal(1, volumeLog.Count("TriggerEnter"));
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_end_contacts_without_callbacks()
    {
        var floor = Floor();
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var a = DynamicBox("A", new Vector3(-2f, 0.5f, 0f));
        var b = DynamicBox("B", new Vector3(2f, 0.5f, 0f));
        var aLog = a.GameObject.AddComponent<ContactLog>();
        Host.Step(10);
        // One enter each for A and B, which gives the silent endings below a contact to end.
        Assert.Equal(2, floorLog.Count("CollisionEnter"));

        a.GetComponent<BoxCollider>()!.Enabled = false;   // A falls through the floor now
        EngineObject.Destroy(b.GameObject);
        Host.Step(30);
        // The contacts ended because one collider was disabled and the other destroyed, and
        // neither ending gives an exit on either side.
        Assert.Equal(0, floorLog.Count("CollisionExit"));
        Assert.Equal(0, aLog.Count("CollisionExit"));
        Assert.True(a.Transform.Position.Y < 0f);

        // Back on while overlapping the floor again: a fresh enter.
        a.Teleport(new Vector3(-2f, 0.5f, 0f), Quaternion.Identity);
        // Enabled only after the teleport, so that A meets the floor from its resting place and
        // not from below, where it has fallen.
        a.GetComponent<BoxCollider>()!.Enabled = true;
        Host.Step(5);
        // The second enter of the test: the first contact, and this one after the collider came
        // back.
        Assert.Equal(2, aLog.Count("CollisionEnter"));

        // Off and on again between two steps: still a fresh enter and no exit.
        var col = a.GetComponent<BoxCollider>()!;
        // No step sees the collider disabled, yet switching it off must still end the old contact,
        // so the next step starts a new one.
        col.Enabled = false;
        col.Enabled = true;
        Host.Step(3);
        Assert.Equal(3, aLog.Count("CollisionEnter"));
        Assert.Equal(0, aLog.Count("CollisionExit"));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        ExpectErrors = true;
        Floor();
        var ball = DynamicSphere("Ball", new Vector3(0f, 0.6f, 0f));
        var first = ball.GameObject.AddComponent<ContactLog>();
        // The first listener is the one that throws, so the second is reached only if the failure
        // is caught for each callback separately.
        first.Throw = true;
        var second = ball.GameObject.AddComponent<ContactLog>();
        Host.Step(20);
        Assert.Equal(1, first.Count("CollisionEnter"));
        Assert.Equal(1, second.Count("CollisionEnter"));
        Assert.True(Logged.Contains("callback failure"));
        // The log must name the component, the method and the object, enough to find the callback
        // that failed.
        Assert.True(Logged.Contains("ContactLog.OnCollisionEnter on 'Ball'"));
    }

    [Fact]
    public void Floating_origin_shift_keeps_contacts_without_enter_or_exit()
    {
        var floor = Floor();
        var box = DynamicBox("Box", new Vector3(3f, 0.5f, 0f));
        var log = box.GameObject.AddComponent<ContactLog>();
        Host.Step(20);
        Assert.Equal(1, log.Count("CollisionEnter"));
        for (int i = 0; i < 3; i++)
        {
            // Both objects are shifted by the same amount between two steps, so their relative
            // place is unchanged when the next step looks at them. A step between the two shifts
            // would tear the contact apart.
            foreach (var root in new[] { floor.GameObject, box.GameObject }) root.Transform.Position -= new Vector3(0f, 0f, 500f);
            Host.Step(5);
        }
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal(0, log.Count("CollisionExit"));
        // The box may neither sink nor hop when its contact is carried over, so it is held to 3 cm
        // around its resting height of 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.53f);
        // Three shifts of 500 from z = 0.
        Assert.Equal(-1500f, box.Transform.Position.Z, 2);
    }

    [Fact]
    public void Disabled_component_gets_no_callbacks()
    {
        Floor();
        var ball = DynamicSphere("Ball", new Vector3(0f, 0.6f, 0f));
        var log = ball.GameObject.AddComponent<ContactLog>();
        // Switched off before the first step. The 0.1 m fall takes about 7 of the 20 steps, so a
        // landing does occur and goes unheard.
        log.Enabled = false;
        Host.Step(20);
        Assert.Empty(log.Lines);
    }

    // The solver grows its bookkeeping at firsts: a body's or a collider's first contact, a new high
    // of contacts, every body woken at once by an origin shift. Steady play meets such firsts at any
    // frame, so they are sized when the bodies are built.
    [Fact]
    public void First_contacts_and_an_origin_shift_allocate_nothing_once_the_scene_ran()
    {
        const int n = 24;
        var pads = new BoxCollider[n];
        var boxes = new Rigidbody[n];
        for (int i = 0; i < n; i++)
        {
            // The pads are 6 m apart and the boxes wait at z = 10 without gravity, so no box has
            // touched anything until it is sent to its own pad.
            pads[i] = StaticBox("Pad" + i, new Vector3(i * 6f, 0f, 0f), new Vector3(2f, 1f, 2f));
            boxes[i] = DynamicBox("Box" + i, new Vector3(i * 6f, 0f, 10f));
            boxes[i].UseGravity = false;
            boxes[i].GameObject.AddComponent<EnterCounter>();
        }
        // One contact comes and goes first, so the engine's own pair pool and tables exist.
        boxes[0].Teleport(new Vector3(0f, 0.9f, 0f));
        // At y = 0.9 the box reaches down to 0.4 and the pad up to 0.5, so they meet at once,
        // without any fall.
        Host.Step(3);
        boxes[0].Teleport(new Vector3(0f, 0f, 10f));
        Host.Step(200);   // the boxes fall asleep

        // The counter belongs to the calling thread, so it sees what the step allocates on this
        // thread. What is built in the scene stays before this line.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1, because box 0 already had its first contact while warming up.
        for (int i = 1; i < n; i++)
        {
            // A box and a pad that never touched anything meet, then part.
            boxes[i].Teleport(new Vector3(i * 6f, 0.9f, 0f));
            Host.Step(2);
            boxes[i].Teleport(new Vector3(i * 6f, 0f, 10f));
            Host.Step(2);
        }
        var shift = new Vector3(0f, 0f, -500f);
        for (int i = 0; i < n; i++)
        {
            // Pads and boxes get the same shift, so nothing comes into contact through it. The
            // enter counts below would show it.
            pads[i].Transform.Position += shift;
            boxes[i].Transform.Position += shift;
        }
        Host.Step(200);   // every body woke at once, and sleeps again
        // The counter is read before any assertion runs, so the memory the assertions use
        // themselves is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One enter for each box: box 0 during the warm-up, the others inside the measured part.
        // It shows that the contacts being measured did happen.
        Assert.All(boxes, b => Assert.Equal(1, b.GameObject.GetComponent<EnterCounter>()!.Enters));
        Assert.Equal(-490f, boxes[5].Transform.Position.Z, 2);
    }

    // Past the room the first contacts leave: a surface under a crowd of bodies at once, a body
    // touched by many others, a box across many triangles of a mesh (more than 8 points).
    [Fact]
    public void Crowds_and_many_points_allocate_nothing_once_the_scene_ran() => CrowdsAllocateNothing(Host);

    // The island split's search lists are the stepping thread's own: a world made and stepped on a
    // thread that never split an island before (a test host's, after the process warmed another)
    // has them sized as the warmed thread's are.
    [Fact]
    public void Crowds_allocate_nothing_on_a_thread_that_never_stepped_a_world()
    {
        Host.Dispose();   // one engine a process: this one is made on the new thread
        // An exception that escapes a thread would end the whole test process. It is kept here
        // instead and raised on the test's own thread after Join.
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                // The host is made, stepped and disposed on this thread, which is what makes the
                // thread's own lists start out empty.
                using var host = new HeadlessHost(1) { FrameSeconds = 0.02f };
                CrowdsAllocateNothing(host);
            }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();
        if (failed is not null) throw new Xunit.Sdk.XunitException("on a fresh thread: " + failed.Message);
    }

    /// <summary>
    /// Takes the host to step as an argument because the fixture's own is already disposed in the
    /// fresh-thread test. All bodies are held still first and released together, so every one of
    /// their first contacts falls inside the measured part.
    /// </summary>
    private static void CrowdsAllocateNothing(HeadlessHost host)
    {
        Floor();
        var mesh = new GameObject("Mesh");
        mesh.Transform.Position = new Vector3(0f, 0f, 30f);
        mesh.AddComponent<MeshCollider>().SharedMesh = Mesh.Plane(6f, 6f, 3);
        const int crowd = 12;
        var boxes = new Rigidbody[crowd];
        // The boxes hang 0.02 above the floor, 0.32 - 0.3, and 2.5 apart: twelve bodies that all
        // land on one surface at nearly the same time.
        for (int i = 0; i < crowd; i++) boxes[i] = DynamicBox("Box" + i, new Vector3(-15f + i * 2.5f, 0.32f, -10f), 0.6f);
        var plank = DynamicBox("Plank", new Vector3(0f, 0.22f, 10f));
        plank.GameObject.GetComponent<BoxCollider>()!.Size = new Vector3(8f, 0.4f, 2f);
        const int riders = 10;
        var onPlank = new Rigidbody[riders];
        // Ten riders 0.8 apart fit on the 8 m plank, from x = -3.6 to 3.6, and start 0.01 above
        // its top at 0.42. The plank then has ten riders and the floor to touch.
        for (int i = 0; i < riders; i++) onPlank[i] = DynamicBox("Rider" + i, new Vector3(-3.6f + i * 0.8f, 0.68f, 10f), 0.5f);
        // Its 2.5 m underside lies across several triangles of the mesh, which gives one pair more
        // points than a box on a flat floor has.
        var wide = DynamicBox("Wide", new Vector3(1f, 1.27f, 31f), 2.5f);
        var points = wide.GameObject.AddComponent<MostPoints>();
        // The array is built here, ahead of the measurement, because Append, Concat and ToArray
        // allocate.
        var all = boxes.Append(plank).Concat(onPlank).Append(wide).ToArray();
        // As kinematic bodies they stay where they are during the warm-up, so their contacts are
        // still to come.
        foreach (var b in all) b.IsKinematic = true;
        // One contact comes and goes first, so the engine's own pair pool and tables exist.
        var first = DynamicBox("First", new Vector3(0f, 0.5f, -20f));
        host.Step(5);
        // Lifted away and made kinematic, so that it ends its contact and does not fall back into
        // the measured part.
        first.Transform.Position = new Vector3(0f, 20f, -20f);
        first.IsKinematic = true;
        host.Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Releasing them together brings a new high of contacts within a few steps.
        foreach (var b in all) b.IsKinematic = false;
        host.Step(150);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(boxes, b => Assert.Equal(0.3f, b.Transform.Position.Y, 1));
        // A rider at rest on the plank is at 0.4 + 0.25 = 0.65. One that slipped to the floor
        // would be at 0.25.
        Assert.All(onPlank, b => Assert.InRange(b.Transform.Position.Y, 0.5f, 0.8f));   // on the plank, not the floor
        // Makes sure the wide box really went past the room kept for a pair. Otherwise the zero
        // above would say nothing about growing it.
        Assert.True(points.Most > PhysicsSystem.PairContacts, $"the wide box met {points.Most} points");
    }

    /// <summary>
    /// Keeps the highest contact count of any stay, since the number of points can change while the
    /// box settles. It only compares numbers, so it adds nothing to the measured memory.
    /// </summary>
    private sealed class MostPoints : Component
    {
        public int Most;
        protected internal override void OnCollisionStay(Collision collision) => Most = Math.Max(Most, collision.ContactCount);
    }

    /// <summary>
    /// Used in place of ContactLog in the measured test, because a log that gathers lines would
    /// allocate by itself.
    /// </summary>
    private sealed class EnterCounter : Component
    {
        public int Enters;
        protected internal override void OnCollisionEnter(Collision collision) => Enters++;
    }
}
