/*
 * Runs particle systems under a seeded headless host and compares their counts, motion, bounds and
 * state with worked-out values or with a twin system. Tests build systems through Make, which sets
 * plain defaults before the test's own setup, then move time on with host.Step, host.Advance or a
 * direct Simulate. Twin tests set a system whose particles are worked out or placed when read
 * against one that does so at each step; Same compares them within tolerances, Exact to the bit.
 * Reading Particles places births still being kept, so a check that some are waiting has to come
 * before that read.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new(seed: 3);

    public void Dispose() => host.Dispose();

    /// <summary>A system with a fixed seed whose particles outlive the test unless told otherwise,
    /// born at the emitter without speed or gravity.</summary>
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null, Transform? parent = null, uint seed = 7)
    {
        var go = new GameObject("ps");
        if (parent is not null) go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        // With automatic seeding off, two systems given the same seed draw the same values, which
        // the twin tests rely on.
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Main.MaxParticles = 100_000;
        ps.Main.Duration = 1000f;
        ps.Shape.Enabled = false;
        // Setup runs last so that it can override any default above. It also runs after
        // AddComponent, so everything it sets reaches a component that already exists.
        setup?.Invoke(ps);
        return ps;
    }

    [Theory]
    [InlineData(10f, 2, 1f, 1000, 10)]     // rate × time
    [InlineData(30f, 2, 2f, 1000, 60)]
    [InlineData(0.5f, 2, 3f, 1000, 1)]     // slower than a frame: carried over frames
    [InlineData(100f, 0, 1f, 1000, 25)]    // low quality: 0.25 of the rate
    [InlineData(100f, 1, 1f, 1000, 70)]
    [InlineData(1000f, 2, 1f, 50, 50)]     // the most particles
    [InlineData(1000f, 0, 1f, 50, 12)]     // ... scaled by the density too (50 × 0.25, rounded to even)
    public void Births_follow_the_rate_the_time_and_the_particle_density(float rate, int quality, float seconds, int max, int expected)
    {
        Quality.Level = quality;
        var ps = Make(p => { p.Emission.RateOverTime = rate; p.Main.MaxParticles = max; });
        host.Advance(seconds);
        Assert.Equal(expected, ps.ParticleCount);
        // The cap shrinks by the same density as the rate. At level 1 a cap of 1000 becomes 700,
        // far above the 70 births of that row; at level 0 the cap of 50 becomes 12.5, which rounds
        // to 12.
        Assert.Equal(Math.Max(1, (int)MathF.Round(max * Quality.ParticleDensity)), ps.EffectiveMaxParticles);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_stop_lets_the_live_ones_finish()
    {
        var ps = Make(p => { p.Emission.RateOverTime = 60f; p.Main.StartLifetime = 0.5f; });
        host.Advance(2f);
        // 60 births a second living 0.5 s make 30 live particles; one either way allows for births
        // and deaths that fall on a step's edge.
        Assert.InRange(ps.ParticleCount, 29, 31);       // steady: half a second of births
        foreach (var p in ps.Particles) Assert.True(p.Age < 0.5f);

        // Stop ends the births at once but leaves the system playing until its last particle dies,
        // so IsEmitting and IsPlaying differ in between.
        ps.Stop();
        Assert.False(ps.IsEmitting);
        host.Step();
        Assert.True(ps.IsPlaying);                       // still finishing
        Assert.InRange(ps.ParticleCount, 25, 31);
        host.Advance(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);

        // Playing again emits again (a tunnel's exit).
        ps.Play();
        host.Advance(0.25f);
        Assert.True(ps.IsEmitting);
        // A quarter of a second at 60 a second is 15 births, with none left over from before the
        // stop.
        Assert.InRange(ps.ParticleCount, 14, 16);
    }

    [Fact]
    public void Stop_and_clear_remove_particles_and_emission_switches_births_off()
    {
        var ps = Make(p => p.Emission.RateOverTime = 60f);
        host.Advance(1f);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        host.Advance(0.5f);
        Assert.Equal(30, ps.ParticleCount);              // still emitting after a clear

        ps.Emission.Enabled = false;
        host.Advance(0.5f);
        // Particles here live 100 s, so none die during the test and an unchanged count can only
        // mean that no births happened.
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsEmitting);                      // playing, only the births are off

        // Unlike a plain Stop there is nothing left to finish, so the system stops playing
        // immediately, without another step.
        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Fading_the_rate_fades_the_births()
    {
        var ps = Make(p => p.Emission.RateOverTime = 120f);
        float full = ps.Emission.RateOverTimeMultiplier;
        host.Advance(1f);
        int atFull = ps.ParticleCount;
        ps.Emission.RateOverTimeMultiplier = full * 0.25f;
        host.Advance(1f);
        // 120 births in the first second and 120 × 0.25 = 30 in the next make 150, since none die
        // in between.
        Assert.Equal(120, atFull);
        Assert.Equal(150, ps.ParticleCount);
        // Setting the multiplier shows in the rate curve itself, whose constant now reads 30.
        Assert.Equal(30f, ps.Emission.RateOverTime.ConstantMax);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_ride_with_it()
    {
        var bike = new GameObject("bike");
        var mover = bike.AddComponent<Mover>();
        // Both emitters are children of this object, so they ride 30 m along Z in the second
        // simulated below.
        mover.Velocity = new Vector3(0f, 0f, 30f);
        var world = Make(p => { p.Emission.RateOverTime = 600f; p.Main.SimulationSpace = ParticleSystemSimulationSpace.World; }, bike.Transform);
        var local = Make(p => p.Emission.RateOverTime = 60f, bike.Transform);
        host.Advance(1f);

        float z = bike.Transform.Position.Z;
        Assert.InRange(z, 29.9f, 30.1f);
        // A local particle's position is in the emitter's own axes, so it has to go through
        // TransformPoint before it can be compared with the bike's world position.
        foreach (var p in local.Particles)
            Assert.Equal(z, local.Transform.TransformPoint(p.Position).Z, 3);

        // World particles are left along the road the emitter rode, evenly (ten births a frame
        // spread over the half metre it rode): no gap wider than what the emitter covers between two.
        var zs = new List<float>();
        foreach (var p in world.Particles) zs.Add(p.Position.Z);
        // Neighbours along the road are compared below, and the order of the particles in the span
        // need not be their order along Z.
        zs.Sort();
        Assert.InRange(zs[0], 0f, 1f);
        Assert.InRange(zs[^1], z - 1f, z);
        // At 30 m/s and 600 births a second, neighbours lie 0.05 m apart; 5 mm more is allowed for
        // rounding.
        for (int i = 1; i < zs.Count; i++) Assert.InRange(zs[i] - zs[i - 1], 0f, 30f / 600f + 0.005f);

        // The box of a world system follows its particles; a local one's rides with the emitter.
        Assert.InRange(world.Bounds.Size.Z, z - 1f, z + 1f);
        Assert.InRange(local.Bounds.Center.Z, z - 0.01f, z + 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a velocity over lifetime takes the other loop
    public void The_box_holds_exactly_the_live_particles_as_they_fall_die_and_are_born(bool velocityOverLifetime)
    {
        var ps = Make(p =>
        {
            p.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            // Mixed lifetimes, speeds and sizes make particles at the edges of the box, and the
            // largest ones, die at different times. The box therefore has to shrink as well as
            // grow.
            p.Main.StartLifetime = new MinMaxCurve(0.3f, 0.9f);
            p.Main.StartSpeed = new MinMaxCurve(2f, 8f);
            p.Main.StartSize = new MinMaxCurve(0.1f, 0.4f);
            p.Main.GravityModifier = 1f;
            p.Emission.RateOverTime = 400f;
            p.Shape.Enabled = true;
            p.Shape.ShapeType = ParticleSystemShapeType.Box;
            p.Shape.Scale = new Vector3(6f, 2f, 4f);
            p.VelocityOverLifetime.Enabled = velocityOverLifetime;
            p.VelocityOverLifetime.X = new MinMaxCurve(-3f, 3f);
        });
        for (int frame = 0; frame < 90; frame++)
        {
            host.Step();
            if (frame < 50) continue;   // past the first lifetimes: particles die and are born each frame
            var live = ps.Particles;
            Assert.True(live.Length > 50);
            // Starting from a live particle, not from zero, keeps the origin out of the expected
            // box when no particle is near it.
            var lo = live[0].Position;
            var hi = lo;
            float size = 0f;
            foreach (var p in live)
            {
                lo = Vector3.Min(lo, p.Position);
                hi = Vector3.Max(hi, p.Position);
                size = MathF.Max(size, p.StartSize);
            }
            var box = ps.Bounds;
            // The box is widened on each side by half the largest live size, not by the size of
            // the particle that happens to lie at that edge.
            var grow = new Vector3(size * 0.5f);
            Assert.True(Vector3.Distance(lo - grow, box.Min) < 1e-4f, $"frame {frame}: min {box.Min}, particles from {lo - grow}");
            Assert.True(Vector3.Distance(hi + grow, box.Max) < 1e-4f, $"frame {frame}: max {box.Max}, particles to {hi + grow}");
            // Compared without a tolerance: the value must be the size of a particle alive now, so
            // it has to drop when the largest one dies.
            Assert.Equal(size, ps.LargestParticleSize);
        }
    }

    [Fact]
    public void Gravity_pulls_in_world_axes_in_either_space()
    {
        var rig = new GameObject("rig");
        rig.Transform.EulerAngles = new Vector3(90f, 0f, 0f);   // the emitter points down
        var world = Make(p => { p.Main.GravityModifier = 0.5f; p.Main.SimulationSpace = ParticleSystemSimulationSpace.World; }, rig.Transform);
        var local = Make(p => p.Main.GravityModifier = 0.5f, rig.Transform);
        world.Emit(1);
        local.Emit(1);
        host.Advance(1f);
        // Half of standard gravity for one second gives 0.5 × 9.81 = 4.905 m/s downwards. The
        // local system stores velocity in the turned emitter's axes, so it is rotated back to
        // world axes first.
        var fallWorld = world.Particles[0].Velocity;
        var fallLocal = local.Transform.TransformDirection(local.Particles[0].Velocity);
        Assert.Equal(-4.905, fallWorld.Y, 0.01);
        Assert.Equal(-4.905, fallLocal.Y, 0.01);
        // Gravity wrongly applied along the emitter's own axes would show up here as speed along
        // world Z.
        Assert.Equal(0, fallLocal.Z, 0.01);
    }

    [Fact]
    public void A_steady_system_allocates_nothing_per_frame()
    {
        // Make runs the setup before it returns, so the lambda sees the current i. System 0
        // simulates in world space and the other two locally, and each takes the shape type with
        // its number.
        for (int i = 0; i < 3; i++)
            Make(p =>
            {
                p.Main.MaxParticles = 2000;
                p.Main.StartLifetime = new MinMaxCurve(0.5f, 1f);
                p.Main.StartSpeed = new MinMaxCurve(2f, 8f);
                p.Main.GravityModifier = 1f;
                p.Main.SimulationSpace = i == 0 ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
                p.Emission.RateOverTime = 3000f;
                p.Emission.SetBursts(new ParticleBurst(0.2f, 50, 0, 0.3f));
                p.Main.Duration = 1f;
                p.Shape.Enabled = true;
                p.Shape.ShapeType = (ParticleSystemShapeType)i;
                p.ColorOverLifetime.Enabled = true;
                p.ColorOverLifetime.Color = Gradient.Between(Color.White, Color.Clear);
                p.SizeOverLifetime.Enabled = true;
                p.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
                p.VelocityOverLifetime.Enabled = true;
                p.VelocityOverLifetime.X = new MinMaxCurve(-1f, 1f);
            });
        // Three seconds pass the longest lifetime of 1 s and several 1 s cycles, so buffers can
        // reach their working size before allocations are counted.
        host.Advance(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        static ParticleSystem Cone(uint seed) => Make(p =>
        {
            p.Shape.Enabled = true;
            p.Main.StartSpeed = new MinMaxCurve(1f, 5f);
            p.Main.StartSize = new MinMaxCurve(0.1f, 0.3f);
            p.Emission.RateOverTime = 30f;
        }, seed: seed);
        var a = Cone(11);
        var b = Cone(11);
        var c = Cone(12);
        host.Advance(1f);
        Assert.Equal(a.ParticleCount, b.ParticleCount);
        // The arrays are compared element by element, so the order of the particles has to match
        // as well as their values.
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        // The rate is constant, so another seed does not show in the number of births; it shows in
        // where they are placed.
        Assert.NotEqual(a.Particles[0].Position, c.Particles[0].Position);
    }

    [Fact]
    public void Bursts_fire_in_each_cycle_and_a_single_cycle_ends_the_system()
    {
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 0f;
            // The bursts fall at 0.25, 0.35 and 0.45 s of each cycle, ten particles at a time.
            p.Emission.SetBursts(new ParticleBurst(0.25f, 10, Cycles: 3, RepeatInterval: 0.1f));
            p.Main.Duration = 1f;
            p.Main.StartLifetime = 0.6f;
        });
        host.Advance(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        host.Advance(0.25f);                             // 0.45 s: all three bursts
        Assert.Equal(30, ps.ParticleCount);
        // The last burst of the first cycle dies at 0.45 + 0.6 = 1.05 s. The second cycle starts
        // at 1 s, so by 1.3 s only its burst at 1.25 s has fired, which leaves 10.
        host.Advance(0.85f);                             // 1.3 s: the first cycle's died, the second's began
        Assert.Equal(10, ps.ParticleCount);

        ps.Main.Loop = false;
        // The cycle already under way still runs to its end at 2 s, and this check comes at 2.3 s.
        // Its last burst, at 1.45 s, is dead by 2.05 s.
        host.Advance(1f);                                // the second cycle is the last
        Assert.False(ps.IsEmitting);
        host.Advance(1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Prewarm_starts_full_and_play_on_awake_can_be_switched_off_after_adding()
    {
        var warm = Make(p => { p.Main.Prewarm = true; p.Main.Duration = 2f; p.Main.StartLifetime = 1f; p.Emission.RateOverTime = 50f; });
        var idle = Make(p => p.Main.PlayOnAwake = false);
        host.Step();
        // After a single frame the system already holds its steady number, 50 births a second × 1
        // s of life, with a little room for births and deaths at the edges.
        Assert.InRange(warm.ParticleCount, 49, 52);
        Assert.False(idle.IsPlaying);
        Assert.Equal(0, idle.ParticleCount);
    }

    [Fact]
    public void Disabling_stops_and_clears_and_enabling_plays_again()
    {
        var ps = Make(p => p.Emission.RateOverTime = 60f);
        host.Advance(0.5f);
        // Deactivating takes effect at once: the count is checked without a step in between.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        host.Advance(0.5f);
        // Only the half second since reactivation counts, 60 × 0.5 = 30; keeping the earlier
        // particles would give 60.
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_under_the_rig()
    {
        var rain = Make(p => p.Emission.RateOverTime = 60f);
        // This system hangs under rain's transform, which is how rain's Play and Stop find it.
        // With withChildren set to false the call touches rain alone.
        var splash = Make(p => p.Emission.RateOverTime = 60f, rain.Transform);
        host.Advance(0.5f);
        rain.Stop();
        Assert.False(splash.IsEmitting);
        rain.Play();
        Assert.True(splash.IsEmitting);
        rain.Stop(withChildren: false);
        Assert.True(splash.IsEmitting);
    }

    /// <summary>
    /// Each case needs a branch in both switches of the test below: one sets the shape up, the
    /// other states where its births may lie and which way they may fly.
    /// </summary>
    public enum ShapeCase { NarrowCone, Cone, Box, SphereSurface, Hemisphere, TurnedBox }

    [Theory]
    [InlineData(ShapeCase.NarrowCone)]
    [InlineData(ShapeCase.Cone)]
    [InlineData(ShapeCase.Box)]
    [InlineData(ShapeCase.SphereSurface)]
    [InlineData(ShapeCase.Hemisphere)]
    [InlineData(ShapeCase.TurnedBox)]
    public void Shapes_place_and_aim_their_births(ShapeCase shape)
    {
        var ps = Make(p =>
        {
            p.Main.StartSpeed = 1f;
            // The system must not play by itself, so that the 300 particles emitted by hand are
            // the only ones. No frame is stepped either, so they are checked just as they were
            // born.
            p.Main.PlayOnAwake = false;
            p.Shape.Enabled = true;
            var s = p.Shape;
            switch (shape)
            {
                case ShapeCase.NarrowCone: s.Angle = 0f; s.Radius = 0f; break;
                case ShapeCase.Cone: s.Angle = 30f; s.Radius = 1f; break;
                case ShapeCase.Box: s.ShapeType = ParticleSystemShapeType.Box; s.Scale = new Vector3(2f, 4f, 6f); break;
                case ShapeCase.SphereSurface: s.ShapeType = ParticleSystemShapeType.Sphere; s.Radius = 2f; s.RadiusThickness = 0f; break;
                case ShapeCase.Hemisphere: s.ShapeType = ParticleSystemShapeType.Hemisphere; break;
                case ShapeCase.TurnedBox: s.ShapeType = ParticleSystemShapeType.Box; s.Rotation = new Vector3(90f, 0f, 0f); s.Position = new Vector3(0f, 5f, 0f); break;
            }
        });
        ps.Emit(300);
        Assert.Equal(300, ps.ParticleCount);
        float widest = 0f;
        foreach (var p in ps.Particles)
        {
            var pos = p.Position;
            var dir = p.Velocity;
            // With a start speed of 1 the velocity has unit length, so it can serve directly as
            // the direction in the checks below.
            Assert.Equal(1f, dir.Length(), 3);
            switch (shape)
            {
                case ShapeCase.NarrowCone:
                    Assert.Equal(Vector3.Zero, pos);
                    Assert.Equal(1f, dir.Z, 5);
                    break;
                case ShapeCase.Cone:
                    Assert.Equal(0f, pos.Z, 5);
                    Assert.True(new Vector2(pos.X, pos.Y).Length() <= 1.0001f);
                    // Rounding can push dir.Z slightly past 1, for which Acos would return NaN;
                    // the clamp prevents that.
                    float angle = MathF.Acos(Math.Clamp(dir.Z, -1f, 1f)) * MathX.Rad2Deg;
                    Assert.True(angle <= 30.01f, $"{angle}");
                    widest = MathF.Max(widest, angle);
                    break;
                case ShapeCase.Box:
                    Assert.True(MathF.Abs(pos.X) <= 1f && MathF.Abs(pos.Y) <= 2f && MathF.Abs(pos.Z) <= 3f, $"{pos}");
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
                case ShapeCase.SphereSurface:
                    // A thickness of 0 puts births on the surface itself, at the full radius of 2.
                    // They fly straight outwards, so position divided by radius equals direction.
                    Assert.Equal(2f, pos.Length(), 3);
                    Assert.True(Vector3.Distance(pos / 2f, dir) < 1e-3f);
                    break;
                case ShapeCase.Hemisphere:
                    Assert.True(pos.Z >= 0f && pos.Length() <= 1.0001f);
                    break;
                case ShapeCase.TurnedBox:
                    Assert.Equal(-1f, dir.Y, 4);                  // +Z turned down
                    // The shape's position lifts the box to y 5, and its unit size lets births lie
                    // up to 0.5 above or below that.
                    Assert.InRange(pos.Y, 4.49f, 5.51f);
                    break;
            }
        }
        if (shape == ShapeCase.Cone) Assert.True(widest > 25f);  // the rim opens to the full angle
    }

    [Fact]
    public void Size_and_colour_follow_each_particles_age()
    {
        var ps = Make(p =>
        {
            p.Main.StartLifetime = 1f;
            p.Main.StartSize = 0.4f;
            p.Main.StartColor = new Color(1f, 0.5f, 0.5f, 1f);
            p.Main.PlayOnAwake = false;
            p.SizeOverLifetime.Enabled = true;
            p.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Color = new Gradient([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.Blue, 1f)],
                                                     [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        });
        ps.Emit(1);
        host.Advance(0.5f);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 2);
        // Halfway through its life the size curve stands at 0.5, so the start size of 0.4 becomes
        // 0.2.
        Assert.Equal(0.2f, ps.GetCurrentSize(p), 2);
        var c = ps.GetCurrentColor(p);
        // At age 0.5 the gradient is halfway from white to blue, (0.5, 0.5, 1) with alpha 0.5.
        // Multiplied by the start colour (1, 0.5, 0.5, 1) this gives (0.5, 0.25, 0.5, 0.5).
        Assert.Equal(new[] { 0.5f, 0.25f, 0.5f, 0.5f }, new[] { MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2) });
    }

    [Fact]
    public void A_streak_stretches_along_the_motion_seen_from_a_moving_camera()
    {
        var r = Make().Renderer;
        r.RenderMode = ParticleSystemRenderMode.Stretch;
        r.VelocityScale = 0.1f;
        r.CameraVelocityScale = 0.1f;
        r.LengthScale = 2f;
        // Rain falling at 10 m/s seen from a camera riding forward at 30 m/s streaks down and back.
        r.StretchOf(0.05f, new Vector3(0f, -10f, 0f), new Vector3(0f, 0f, 30f), out var dir, out float length);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, -1f, -3f)), dir) < 1e-4f);
        // Size times length scale gives 0.05 × 2 = 0.1. The motion relative to the camera is (0,
        // -10, -30), of length √1000, and a tenth of that is √10, so the streak is about 3.26
        // long.
        Assert.Equal(0.1f + MathF.Sqrt(10f), length, 3);
        // Standing still: only the size times the length scale, no direction of its own.
        r.StretchOf(0.05f, Vector3.Zero, Vector3.Zero, out dir, out length);
        Assert.Equal(Vector3.Zero, dir);
        Assert.Equal(0.1f, length, 4);
    }

    [Fact]
    public void Shifting_the_world_moves_world_particles_only()
    {
        var world = Make(p => p.Main.SimulationSpace = ParticleSystemSimulationSpace.World);
        var local = Make();
        world.Emit(3);
        local.Emit(3);
        ParticleSystems.ShiftWorldParticles(new Vector3(0f, 0f, -500f));
        foreach (var p in world.Particles) Assert.Equal(-500f, p.Position.Z);
        // Local positions are relative to the emitter, which the shift does not move, so they stay
        // at zero.
        foreach (var p in local.Particles) Assert.Equal(0f, p.Position.Z);
        // The bounds have to follow the shift at once, as no step is run before they are read.
        Assert.Equal(-500f, world.Bounds.Center.Z, 3);
    }

    [Fact]
    public void Bad_settings_log_a_line_and_keep_a_safe_value()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var ps = Make();
            ps.Main.MaxParticles = -3;
            ps.Main.Duration = float.NaN;
            ps.Main.StartDelay = -1f;
            ps.Shape.Radius = float.PositiveInfinity;
            ps.Renderer.VelocityScale = -2f;
            // Negative values become 0, while NaN and infinity give way to fixed defaults:
            // Duration ends at 5, not at the 1000 that Make had set before.
            Assert.Equal((0, 5f, 0f, 1f, 0f), (ps.Main.MaxParticles, ps.Main.Duration, ps.Main.StartDelay, ps.Shape.Radius, ps.Renderer.VelocityScale));
            Assert.Equal(5, log.Lines.Count(l => l.text.StartsWith("Particle setting ", StringComparison.Ordinal)));
            Assert.True(log.Contains("MaxParticles = -3"));

            // With no room at all, the system plays and emits nothing.
            ps.Emission.RateOverTime = 100f;
            host.Advance(0.5f);
            Assert.Equal(0, ps.ParticleCount);
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>Rain's kind: gravity and its own velocity, one lifetime, born in a turned box.</summary>
    private static void Rain(ParticleSystem p)
    {
        p.Emission.RateOverTime = 900f;
        p.Main.StartLifetime = 0.7f;
        p.Main.StartSpeed = 4f;
        p.Main.GravityModifier = 1f;
        p.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.Shape.Enabled = true;
        p.Shape.ShapeType = ParticleSystemShapeType.Box;
        p.Shape.Scale = new Vector3(10f, 1f, 10f);
        // A box sends its births along +Z, and this quarter turn about X points them straight
        // down.
        p.Shape.Rotation = new Vector3(90f, 0f, 0f);
    }

    [Fact]
    public void Falling_particles_worked_out_when_read_match_the_ones_moved_each_step()
    {
        // Rain's kind (gravity and its own velocity, one lifetime, a moving emitter) against the same
        // system moved particle by particle each step (a velocity over lifetime of nothing keeps it
        // on that path): the same births, places, speeds, ages and box, through changes of the step
        // length, a shift of the world, a stop and a clear.
        var bike = new GameObject("bike");
        bike.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 30f);
        // Both systems take Make's default seed and the same parent, so their births draw the same
        // values and any difference comes from how the particles are moved.
        var read = Make(Rain, bike.Transform);
        var stepped = Make(p => { Rain(p); p.VelocityOverLifetime.Enabled = true; }, bike.Transform);

        host.Advance(1f);
        Same(read, stepped);
        ParticleSystems.ShiftWorldParticles(new Vector3(0f, 0f, -25f));
        foreach (float dt in new[] { 1f / 30f, 1f / 30f, 1f / 45f, 1f / 60f, 1f / 61f, 0.1f, 1f / 60f })
        {
            // Simulate advances just these two systems and not a host frame, so the bike stands
            // still while the step lengths change.
            read.Simulate(dt);
            stepped.Simulate(dt);
        }
        Same(read, stepped);
        host.Advance(0.5f);
        read.Stop();
        stepped.Stop();
        // Half of the 0.7 s lifetime, so about half the particles are still falling when compared.
        // The 0.4 s that follow take the total past 0.7 s, and both systems run empty.
        host.Advance(0.35f);
        Same(read, stepped);
        Assert.True(read.IsPlaying);
        host.Advance(0.4f);
        Assert.True(read.IsStopped);
        Assert.Equal(read.Bounds.Center, stepped.Bounds.Center);

        read.Play();
        stepped.Play();
        host.Advance(0.3f);
        read.Clear();
        stepped.Clear();
        // 0.2 s at 900 a second gives about 180 new particles, enough for the minimum of 50 that
        // Same demands.
        host.Advance(0.2f);
        Same(read, stepped);
    }

    [Fact]
    public void Drifting_particles_of_several_lifetimes_worked_out_when_read_match_the_ones_moved_each_step()
    {
        // Snow's kind (lifetimes between two values, a sideways drift picked per particle, a weak
        // gravity, the system full at times) against the same system moved particle by particle:
        // its drift given in the emitter's axes (unrotated, so the same values) keeps it stepped.
        var bike = new GameObject("bike");
        bike.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 30f);
        void Snow(ParticleSystem p)
        {
            p.Emission.RateOverTime = 1200f;
            // 1200 births a second fill 700 places in about 0.58 s, just before the shortest
            // lifetime of 0.6 s frees the first one. The check at 0.65 s therefore finds the
            // system full.
            p.Main.MaxParticles = 700;
            p.Main.StartLifetime = new MinMaxCurve(0.6f, 0.9f);
            p.Main.StartSpeed = new MinMaxCurve(1f, 2.5f);
            p.Main.GravityModifier = 0.05f;
            p.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            p.Shape.Enabled = true;
            p.Shape.ShapeType = ParticleSystemShapeType.Box;
            p.Shape.Scale = new Vector3(10f, 1f, 10f);
            p.Shape.Rotation = new Vector3(90f, 0f, 0f);
            p.VelocityOverLifetime.Enabled = true;
            p.VelocityOverLifetime.X = new MinMaxCurve(-0.8f, 0.8f);
            p.VelocityOverLifetime.Y = -0.3f;
        }
        var read = Make(p => { Snow(p); p.VelocityOverLifetime.WorldSpace = true; }, bike.Transform);
        var stepped = Make(Snow, bike.Transform);

        host.Advance(0.65f);
        // The comparison means something only if the two systems really take different paths, so
        // that is checked first.
        Assert.True(read.WorkedOutWhenRead);
        Assert.False(stepped.WorkedOutWhenRead);
        Same(read, stepped, 1e-5);
        Assert.Equal(700, read.ParticleCount);   // full: births are turned away
        host.Advance(0.5f);
        Same(read, stepped, 1e-5);
        ParticleSystems.ShiftWorldParticles(new Vector3(0f, 0f, -25f));
        foreach (float dt in new[] { 1f / 30f, 1f / 45f, 1f / 60f, 1f / 61f, 0.1f, 1f / 60f })
        {
            read.Simulate(dt);
            stepped.Simulate(dt);
        }
        Same(read, stepped, 1e-5);
        // A new drift reaches the live particles at once, as it does stepping them.
        read.VelocityOverLifetime.X = stepped.VelocityOverLifetime.X = new MinMaxCurve(0.5f, 1.5f);
        read.Emission.RateOverTimeMultiplier = stepped.Emission.RateOverTimeMultiplier = 0.5f;
        host.Advance(0.4f);
        Same(read, stepped, 1e-5);
        read.Stop();
        stepped.Stop();
        host.Advance(0.15f);
        Same(read, stepped, 1e-5);
        host.Advance(0.7f);
        Assert.True(read.IsStopped);
    }

    [Fact]
    public void Rain_births_kept_until_read_are_bit_for_bit_the_ones_made_at_once()
    {
        // Constant start values let a falling system keep its births until they are read; a speed
        // "between 4 and 4" (the same value from the same draws) makes the twin place each birth at
        // once. Read now and then, at the top, through steps of several lengths, a burst of Emit
        // between kept steps, a world shift, a stop and a clear: the same particles to the bit.
        var bike = new GameObject("bike");
        bike.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 30f);
        void Full(ParticleSystem p)
        {
            Rain(p);
            p.Main.MaxParticles = 500;
            // Not a whole number of steps: a birth's share of its step decides the step it dies in.
            p.Main.StartLifetime = 0.71f;
            p.Main.StartColor = new Color(0.7f, 0.8f, 0.9f, 0.5f);
            p.Shape.Position = new Vector3(0f, 5f, 3f);
        }
        var kept = Make(Full, bike.Transform);
        var atOnce = Make(p => { Full(p); p.Main.StartSpeed = new MinMaxCurve(4f, 4f); }, bike.Transform);

        host.Advance(0.3f);
        // 0.3 s at 900 a second is about 270 births, all younger than their lifetime. This must
        // come before Exact, whose read of the particles places them.
        Assert.True(kept.BirthsNotPlaced > 100);
        Assert.Equal(0, atOnce.BirthsNotPlaced);
        Exact(kept, atOnce);
        host.Advance(1f);   // full (500 at 900 a second over 0.71 s): births are turned away
        Assert.Equal(500, atOnce.ParticleCount);
        Exact(kept, atOnce);
        host.Advance(0.2f);
        kept.Emit(5);
        atOnce.Emit(5);
        host.Advance(0.25f);
        ParticleSystems.ShiftWorldParticles(new Vector3(0f, 0f, -25f));
        foreach (float dt in new[] { 1f / 30f, 1f / 45f, 1f / 60f, 1f / 61f, 0.1f, 1f / 60f })
        {
            kept.Simulate(dt);
            atOnce.Simulate(dt);
        }
        // The read in the last Exact left nothing waiting, so a count above zero shows that the
        // system went back to keeping births afterwards.
        Assert.True(kept.BirthsNotPlaced > 0);
        Exact(kept, atOnce);
        kept.Emission.RateOverTime = atOnce.Emission.RateOverTime = 300f;
        host.Advance(1.5f);   // a whole lifetime unread: kept births die without being placed
        Exact(kept, atOnce);
        kept.Stop();
        atOnce.Stop();
        // Particles born in the last 0.71 - 0.5 = 0.21 s before the stop are still alive, about 63
        // at 300 a second, just above the 50 that Exact needs.
        host.Advance(0.5f);
        Exact(kept, atOnce);
        kept.Play();
        atOnce.Play();
        host.Advance(0.3f);
        kept.Clear();
        atOnce.Clear();
        // Clear has to drop the births still being kept too, or they would turn up at the next
        // read.
        Assert.Equal(0, kept.BirthsNotPlaced);
        host.Advance(0.2f);
        Exact(kept, atOnce);
    }

    /// <summary>
    /// Demands equal particles in equal order, then equal bounds and top speed, with no tolerance.
    /// Reading a.Particles places its kept births, which is why none may be waiting afterwards.
    /// </summary>
    private static void Exact(ParticleSystem a, ParticleSystem b)
    {
        Assert.Equal(b.ParticleCount, a.ParticleCount);
        // Two empty systems would match trivially, so a fair number of particles must be alive;
        // callers have to choose their times accordingly.
        Assert.True(a.ParticleCount > 50);
        Assert.Equal(b.Particles.ToArray(), a.Particles.ToArray());
        Assert.Equal(0, a.BirthsNotPlaced);
        Assert.Equal((b.Bounds.Min, b.Bounds.Max, b.FastestParticleSpeed), (a.Bounds.Min, a.Bounds.Max, a.FastestParticleSpeed));
    }

    /// <param name="ageWithin">Ages compared within this many seconds (by default to four decimals,
    /// which splits values a rounding apart that fall either side of a half).</param>
    private static void Same(ParticleSystem a, ParticleSystem b, double? ageWithin = null)
    {
        Assert.Equal(b.ParticleCount, a.ParticleCount);
        Assert.True(a.ParticleCount > 50);
        // The two ways of moving particles may store them in a different order, so they are paired
        // by their own random seed, and the loop checks that the seeds agree before comparing
        // anything else.
        var pa = a.Particles.ToArray().OrderBy(p => p.RandomSeed).ToArray();
        var pb = b.Particles.ToArray().OrderBy(p => p.RandomSeed).ToArray();
        for (int i = 0; i < pa.Length; i++)
        {
            Assert.Equal(pb[i].RandomSeed, pa[i].RandomSeed);
            Assert.True(Vector3.Distance(pa[i].Position, pb[i].Position) < 2e-3f, $"{pa[i].Position} against {pb[i].Position}");
            Assert.True(Vector3.Distance(pa[i].TotalVelocity, pb[i].TotalVelocity) < 1e-3f);
            if (ageWithin is { } within) Assert.Equal(pb[i].Age, pa[i].Age, within);
            else Assert.Equal(pb[i].Age, pa[i].Age, 4);
        }
        Assert.True(Vector3.Distance(a.Bounds.Min, b.Bounds.Min) < 2e-3f && Vector3.Distance(a.Bounds.Max, b.Bounds.Max) < 2e-3f);
        Assert.Equal(b.FastestParticleSpeed, a.FastestParticleSpeed, 2);
    }

    [Fact]
    public void Gradients_blend_colour_and_alpha_keys_apart()
    {
        // Colour and alpha keys sit at different times. At 0.125 the colour is still held at red
        // while alpha is halfway to its key at 0.25, giving 0.5; at 0.75 the colour is halfway
        // from red to green while alpha is held at 1.
        var g = new Gradient([new GradientColorKey(Color.Red, 0.5f), new GradientColorKey(Color.Green, 1f)],
                             [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.25f)]);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), g.Evaluate(-1f));         // held before the first keys
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), g.Evaluate(0.125f));
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), g.Evaluate(0.75f));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }

    /// <summary>
    /// Moves its object by Velocity × Time.Delta each frame, so the distance covered depends on the
    /// simulated time and not on the number of frames.
    /// </summary>
    public sealed class Mover : Component
    {
        public Vector3 Velocity;
        protected internal override void Update() => Transform.Position += Velocity * Time.Delta;
    }
}
