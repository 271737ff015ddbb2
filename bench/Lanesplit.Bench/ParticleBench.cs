using System.Diagnostics;
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Bench;

/// <summary>
/// Five particle systems of 2000 particles each (rain-like: world space, gravity, a box shape,
/// colour and size over lifetime), simulated headless on a moving rig: the time of one frame's
/// headless frame (the particle step is nearly all of it) and the managed memory a steady frame allocates.
/// </summary>
public static class ParticleBench
{
    private const int Systems = 5;
    private const int PerSystem = 2000;

    /// <summary>Prints the figures; returns 0 when the frame allocates nothing and steps under 2 ms.</summary>
    public static int Run()
    {
        using var host = new HeadlessHost(seed: 5);
        var rig = new GameObject("rig");
        var list = new ParticleSystem[Systems];
        for (int i = 0; i < Systems; i++)
        {
            var go = new GameObject("ps" + i);
            go.Transform.SetParent(rig.Transform, false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Main.SimulationSpace = i % 2 == 0 ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
            ps.Main.MaxParticles = PerSystem;
            ps.Main.StartLifetime = new MinMaxCurve(0.8f, 1.2f);
            ps.Main.StartSpeed = new MinMaxCurve(10f, 14f);
            ps.Main.GravityModifier = 1f;
            ps.Emission.RateOverTime = PerSystem * 1.5f;
            ps.Shape.ShapeType = ParticleSystemShapeType.Box;
            ps.Shape.Scale = new Vector3(16f, 40f, 1f);
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = Gradient.Between(Color.White, Color.Clear);
            ps.SizeOverLifetime.Enabled = true;
            ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0.5f));
            list[i] = ps;
        }

        void Frame()
        {
            rig.Transform.Position += new Vector3(0f, 0f, 0.5f);
            host.Step();
        }

        for (int i = 0; i < 240; i++) Frame();
        int live = 0;
        foreach (var ps in list) live += ps.ParticleCount;

        const int measured = 600;
        var watch = new Stopwatch();
        double stepMs = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            watch.Restart();
            Frame();
            watch.Stop();
            stepMs += watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double ms = stepMs / measured;
        double bytes = (double)allocated / measured;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "particles: {0} systems, {1} live particles", Systems, live));
        Console.WriteLine(string.Format(inv, "particles: mean {0:0.000} ms/frame (goal < 2 ms)", ms));
        Console.WriteLine(string.Format(inv, "particles: {0:0.0} managed bytes allocated per frame (goal 0)", bytes));
        return ms < 2.0 && bytes < 1.0 ? 0 : 1;
    }
}
