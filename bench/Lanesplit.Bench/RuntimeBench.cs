/*
 * Measures what stepping a headless host costs when it is full of small moving components, in time
 * and in allocated bytes. Both ways in make the host first, then fill it through Populate and step
 * it 300 frames before anything counts. Run takes one timed stretch from Measure and turns it into
 * an exit code, while the benchmark class keeps its host alive between setup and cleanup so that
 * each Frame call steps the same scene.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lanesplit.Engine;

namespace Lanesplit.Bench;

/// <summary>The runtime's own cost: 2,000 objects with 3 components each, stepped headless.</summary>
public static class RuntimeBench
{
    public sealed class Spinner : Component
    {
        private float angle;
        protected internal override void Update()
        {
            angle += 90f * Time.Delta;
            Transform.LocalRotation = Quat.AngleAxis(angle, Vector3.UnitY);
        }
    }

    public sealed class Mover : Component
    {
        public float Speed = 1f;
        protected internal override void Update() => Transform.LocalPosition += new Vector3(0, 0, Speed * Time.Delta);
        /// <summary>
        /// Speed climbs 0.01 per fixed step and drops back to 1 once past 10, after about 900
        /// steps, so it stays bounded however long the run.
        /// </summary>
        protected internal override void FixedUpdate() => Speed = Speed > 10f ? 1f : Speed + 0.01f;
    }

    public sealed class Watcher : Component
    {
        public int Seen;
        protected internal override void LateUpdate() { if (Transform.Position.Z > 1e6f) Seen++; }
    }

    public static void Populate(int objects)
    {
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Mover>();
            go.AddComponent<Watcher>();
        }
    }

    /// <summary>
    /// Bytes are those of the calling thread only, and frames must be above zero because both
    /// results are divided by it.
    /// </summary>
    public static (double msPerFrame, double bytesPerFrame) Measure(int objects = 2000, int warmup = 300, int frames = 2000)
    {
        using var host = new HeadlessHost(seed: 1);
        Populate(objects);
        host.Step(warmup);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds / frames, (after - before) / (double)frames);
    }

    public static int Run()
    {
        var (ms, bytes) = Measure();
        Console.WriteLine($"runtime: 2000 objects x 3 components: {ms:F4} ms/frame (goal < 0.5), {bytes:F1} bytes allocated/frame (goal 0)");
        // Under 1 byte passes rather than exactly 0, as the stopwatch is created between the two
        // byte readings: 1,999 bytes over 2,000 frames gives 0.9995.
        return ms < 0.5 && bytes < 1 ? 0 : 1;
    }
}

/// <summary>The same load under BenchmarkDotNet (with its memory diagnoser): <c>bench bdn</c>.</summary>
[MemoryDiagnoser]
public class RuntimeFrameBenchmark : IDisposable
{
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 1);
        RuntimeBench.Populate(2000);
        host.Step(300);
    }

    [Benchmark]
    public void Frame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    /// <summary>
    /// Clearing the field makes a second call harmless, since Cleanup also comes through here.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        host = null;
        GC.SuppressFinalize(this);
    }
}
