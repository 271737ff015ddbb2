/*
 * Gives physics tests a headless engine, builders for simple scenes and a component that records
 * callbacks. The constructor adds the log sink before it creates the host, and Dispose ends the
 * host before it removes the sink, so errors from start-up and shutdown are caught as well.
 * Dispose then fails the test on a logged error unless ExpectErrors was set. The builders set
 * layer and position before adding the collider, and add a Rigidbody last where the object is to
 * move.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

/// <summary>Records contact and trigger callbacks as "Kind:other" lines.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    public Collision? LastEnter;
    public Vector3 EnterNormal, EnterRelativeVelocity;
    public bool Throw;

    /// <summary>
    /// The colon is part of the match, so a kind must be given whole: "TriggerEnter" counts its
    /// lines, while "Trigger" counts none.
    /// </summary>
    public int Count(string kind) => Lines.Count(l => l.StartsWith(kind + ":", StringComparison.Ordinal));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("CollisionEnter:" + collision.Collider.Name);
        LastEnter = collision;
        // A collision without contact points leaves a zero normal, where reading contact 0 would
        // have nothing to return.
        EnterNormal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
        EnterRelativeVelocity = collision.RelativeVelocity;
        // Thrown last, so the line and the Enter fields are already recorded when a test makes the
        // callback fail.
        if (Throw) throw new InvalidOperationException("callback failure");
    }

    protected internal override void OnCollisionStay(Collision collision) => Lines.Add("CollisionStay:" + collision.Collider.Name);
    protected internal override void OnCollisionExit(Collision collision) => Lines.Add("CollisionExit:" + collision.Collider.Name);
    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("TriggerEnter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Lines.Add("TriggerStay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("TriggerExit:" + other.Name);
}

/// <summary>A headless engine stepping one physics step per frame, and builders for test scenes.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    /// <summary>Every log line of the test; errors fail the test unless it expects them.</summary>
    protected readonly CaptureLogSink Logged = new();
    protected bool ExpectErrors;

    protected PhysicsFixture(int seed = 1)
    {
        Log.AddSink(Logged);
        // At 0.02 s a frame, 50 steps make one second of simulated time; the step counts in the
        // tests depend on this.
        Host = new HeadlessHost(seed) { FrameSeconds = 0.02f };
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logged);
        if (!ExpectErrors)
            Assert.DoesNotContain(Logged.Lines, l => l.level == LogLevel.Error);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Looked up on each use, so it follows the current static system. The null-forgiving mark
    /// checks nothing at run time.
    /// </summary>
    protected static PhysicsSystem Sys => Physics.System!;

    /// <summary>A static 40 x 1 x 40 slab whose top is at y = 0.</summary>
    protected static BoxCollider Floor(string name = "Floor", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        return box;
    }

    protected static Rigidbody DynamicBox(string name, Vector3 position, float size = 1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        return go.AddComponent<Rigidbody>();
    }

    protected static Rigidbody DynamicSphere(string name, Vector3 position, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    protected static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Compares straight-line distance, not each axis: an error of 0.01 on all three is about 0.017
    /// and fails a tolerance of 0.01. A NaN position fails too, since the comparison is then false.
    /// </summary>
    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
}
