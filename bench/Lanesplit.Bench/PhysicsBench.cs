using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Bench;

/// <summary>
/// 60 moving bodies among 200 static colliders at 50 Hz: the time of one physics step and the
/// managed memory it allocates once the scene has settled into steady motion. Pools grow while the
/// number of simultaneous contacts reaches new highs, so the warm-up runs until a stretch of steps
/// allocates nothing (or a cap is reached) before measuring.
/// </summary>
public static class PhysicsBench
{
    private const int Moving = 60;
    private const int Static = 200;
    private const float Step = 0.02f;

    /// <summary>Prints the figures; returns 0 when both goals are met.</summary>
    public static int Run()
    {
        using var host = new HeadlessHost(seed: 42) { FrameSeconds = Step };
        var bodies = Build();
        var targets = new Vector3[Moving];
        for (int i = 0; i < Moving; i++) targets[i] = RandomPoint();

        // Warm up: let the code tier up and the pools and tables reach the sizes this scene needs.
        int warmup = 0;
        for (int chunk = 0; chunk < 40; chunk++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) Tick(bodies, targets);
            warmup += 500;
            if (chunk >= 3 && GC.GetAllocatedBytesForCurrentThread() == before) break;
        }

        const int measured = 2000;
        var times = new double[measured];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int i = 0; i < measured; i++)
        {
            watch.Restart();
            Tick(bodies, targets);
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Array.Sort(times);
        double mean = 0;
        foreach (var t in times) mean += t;
        mean /= measured;
        double p95 = times[(int)(measured * 0.95)];
        int awake = 0;
        foreach (var b in bodies) if (!b.IsSleeping) awake++;
        var inv = CultureInfo.InvariantCulture;
        double bytes = (double)allocated / measured;
        Console.WriteLine(string.Format(inv, "physics: {0} moving bodies ({1} awake), {2} static colliders, {3:0} Hz, {4} warm-up steps", Moving, awake, Static, 1f / Step, warmup));
        Console.WriteLine(string.Format(inv, "physics: mean {0:0.000} ms/step, p95 {1:0.000} ms (goal < 1 ms)", mean, p95));
        Console.WriteLine(string.Format(inv, "physics: {0:0.0} managed bytes allocated per step in steady state (goal 0)", bytes));
        return mean < 1.0 && bytes < 1.0 ? 0 : 1;
    }

    /// <summary>One game step: steer every body towards its target, then step the world.</summary>
    private static void Tick(Rigidbody[] bodies, Vector3[] targets)
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            var to = targets[i] - rb.Position;
            to.Y = 0f;
            if (to.LengthSquared() < 4f) { targets[i] = RandomPoint(); continue; }
            var wanted = Vector3.Normalize(to) * 6f;
            var v = rb.Velocity;
            rb.AddForce(new Vector3(wanted.X - v.X, 0f, wanted.Z - v.Z) * 2f, ForceMode.Acceleration);
        }
        Physics.Simulate(Step);
    }

    private static Vector3 RandomPoint() => new(Rng.Range(-45f, 45f), 0f, Rng.Range(-45f, 45f));

    private static Rigidbody[] Build()
    {
        // Static: a floor, four walls and pillars, 200 colliders in all.
        StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        StaticBox(new Vector3(0f, 1f, 50f), new Vector3(100f, 2f, 1f));
        StaticBox(new Vector3(0f, 1f, -50f), new Vector3(100f, 2f, 1f));
        StaticBox(new Vector3(50f, 1f, 0f), new Vector3(1f, 2f, 100f));
        StaticBox(new Vector3(-50f, 1f, 0f), new Vector3(1f, 2f, 100f));
        for (int i = 0; i < Static - 5; i++)
        {
            var p = new Vector3(Rng.Range(-45f, 45f), 1f, Rng.Range(-45f, 45f));
            if (i % 3 == 0)
            {
                var go = new GameObject("Pillar" + i);
                go.Transform.Position = p;
                var cap = go.AddComponent<CapsuleCollider>();
                cap.Radius = 0.4f;
                cap.Height = 2f;
            }
            else StaticBox(p, new Vector3(Rng.Range(0.5f, 2f), 2f, Rng.Range(0.5f, 2f)));
        }

        var bodies = new Rigidbody[Moving];
        for (int i = 0; i < Moving; i++)
        {
            var go = new GameObject("Body" + i);
            go.Transform.Position = new Vector3(Rng.Range(-40f, 40f), 1f + (i % 3), Rng.Range(-40f, 40f));
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 1.6f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.4f; break;
                default: go.AddComponent<CapsuleCollider>().Radius = 0.3f; break;
            }
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 50f;
            rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            bodies[i] = rb;
        }
        return bodies;
    }

    private static void StaticBox(Vector3 position, Vector3 size)
    {
        var go = new GameObject("Static");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
