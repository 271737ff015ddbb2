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
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Main.MaxParticles = 100_000;
        ps.Main.Duration = 1000f;
        ps.Shape.Enabled = false;
        setup?.Invoke(ps);
        return ps;
    }

    [Theory]
    [InlineData(10f, 2, 1f, 1000, 10)]     // rate × time
    [InlineData(30f, 2, 2f, 1000, 60)]
    [InlineData(0.5f, 2, 3f, 1000, 1)]     // slower than a frame: carried over frames
    [InlineData(100f, 0, 1f, 1000, 35)]    // low quality: 0.35 of the rate
    [InlineData(100f, 1, 1f, 1000, 70)]
    [InlineData(1000f, 2, 1f, 50, 50)]     // the most particles
    [InlineData(1000f, 0, 1f, 50, 18)]     // ... scaled by the density too (50 × 0.35, rounded)
    public void Births_follow_the_rate_the_time_and_the_particle_density(float rate, int quality, float seconds, int max, int expected)
    {
        Quality.Level = quality;
        var ps = Make(p => { p.Emission.RateOverTime = rate; p.Main.MaxParticles = max; });
        host.Advance(seconds);
        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(Math.Max(1, (int)MathF.Round(max * Quality.ParticleDensity)), ps.EffectiveMaxParticles);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_stop_lets_the_live_ones_finish()
    {
        var ps = Make(p => { p.Emission.RateOverTime = 60f; p.Main.StartLifetime = 0.5f; });
        host.Advance(2f);
        Assert.InRange(ps.ParticleCount, 29, 31);       // steady: half a second of births
        foreach (var p in ps.Particles) Assert.True(p.Age < 0.5f);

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
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsEmitting);                      // playing, only the births are off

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
        Assert.Equal(120, atFull);
        Assert.Equal(150, ps.ParticleCount);
        Assert.Equal(30f, ps.Emission.RateOverTime.ConstantMax);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_ride_with_it()
    {
        var bike = new GameObject("bike");
        var mover = bike.AddComponent<Mover>();
        mover.Velocity = new Vector3(0f, 0f, 30f);
        var world = Make(p => { p.Emission.RateOverTime = 60f; p.Main.SimulationSpace = ParticleSystemSimulationSpace.World; }, bike.Transform);
        var local = Make(p => p.Emission.RateOverTime = 60f, bike.Transform);
        host.Advance(1f);

        float z = bike.Transform.Position.Z;
        Assert.InRange(z, 29.9f, 30.1f);
        foreach (var p in local.Particles)
            Assert.Equal(z, local.Transform.TransformPoint(p.Position).Z, 3);

        // World particles are left along the road the emitter rode, evenly: no gap wider than
        // what the emitter covers between two births.
        var zs = new List<float>();
        foreach (var p in world.Particles) zs.Add(p.Position.Z);
        zs.Sort();
        Assert.InRange(zs[0], 0f, 1f);
        Assert.InRange(zs[^1], z - 1f, z);
        for (int i = 1; i < zs.Count; i++) Assert.InRange(zs[i] - zs[i - 1], 0f, 30f / 60f + 0.01f);

        // The box of a world system follows its particles; a local one's rides with the emitter.
        Assert.InRange(world.Bounds.Size.Z, z - 1f, z + 1f);
        Assert.InRange(local.Bounds.Center.Z, z - 0.01f, z + 0.01f);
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
        var fallWorld = world.Particles[0].Velocity;
        var fallLocal = local.Transform.TransformDirection(local.Particles[0].Velocity);
        Assert.Equal(-4.905, fallWorld.Y, 0.01);
        Assert.Equal(-4.905, fallLocal.Y, 0.01);
        Assert.Equal(0, fallLocal.Z, 0.01);
    }

    [Fact]
    public void A_steady_system_allocates_nothing_per_frame()
    {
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
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        Assert.NotEqual(a.Particles[0].Position, c.Particles[0].Position);
    }

    [Fact]
    public void Bursts_fire_in_each_cycle_and_a_single_cycle_ends_the_system()
    {
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Emission.SetBursts(new ParticleBurst(0.25f, 10, Cycles: 3, RepeatInterval: 0.1f));
            p.Main.Duration = 1f;
            p.Main.StartLifetime = 0.6f;
        });
        host.Advance(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        host.Advance(0.25f);                             // 0.45 s: all three bursts
        Assert.Equal(30, ps.ParticleCount);
        host.Advance(0.85f);                             // 1.3 s: the first cycle's died, the second's began
        Assert.Equal(10, ps.ParticleCount);

        ps.Main.Loop = false;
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
        Assert.InRange(warm.ParticleCount, 49, 52);
        Assert.False(idle.IsPlaying);
        Assert.Equal(0, idle.ParticleCount);
    }

    [Fact]
    public void Disabling_stops_and_clears_and_enabling_plays_again()
    {
        var ps = Make(p => p.Emission.RateOverTime = 60f);
        host.Advance(0.5f);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        host.Advance(0.5f);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_under_the_rig()
    {
        var rain = Make(p => p.Emission.RateOverTime = 60f);
        var splash = Make(p => p.Emission.RateOverTime = 60f, rain.Transform);
        host.Advance(0.5f);
        rain.Stop();
        Assert.False(splash.IsEmitting);
        rain.Play();
        Assert.True(splash.IsEmitting);
        rain.Stop(withChildren: false);
        Assert.True(splash.IsEmitting);
    }

    public sealed class Mover : Component
    {
        public Vector3 Velocity;
        protected internal override void Update() => Transform.Position += Velocity * Time.Delta;
    }
}
