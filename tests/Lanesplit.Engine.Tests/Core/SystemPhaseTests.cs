/*
 * Registers small systems with a headless engine, runs one frame and checks which phases reached
 * which system, and in what order. The systems that do not throw append to one static list, which
 * the constructor empties before the test runs. The throwing one is seen through CallbackException
 * instead.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Core;

public sealed class SystemPhaseTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private static readonly List<string> calls = new();

    public SystemPhaseTests()
    {
        calls.Clear();
        host.FrameSeconds = 0.02f; // one fixed step per frame
    }

    public void Dispose() => host.Dispose();

    // One phase each way a system can have it: its own method, an explicit one, one inherited from
    // a base class; the rest left to the interface.
    private sealed class Plain(string name, int order) : IEngineSystem
    {
        public int Order => order;
        public void Update() => calls.Add(name + ".Update");
    }

    private sealed class Explicit(string name) : IEngineSystem
    {
        void IEngineSystem.LateUpdate() => calls.Add(name + ".LateUpdate");
        void IEngineSystem.FixedStep(float dt) => calls.Add(name + ".FixedStep");
    }

    private class Base : IEngineSystem
    {
        /// <summary>
        /// GetType gives the run-time type, so a Derived instance logs Derived.EarlyUpdate although
        /// the method is declared here.
        /// </summary>
        public void EarlyUpdate() => calls.Add(GetType().Name + ".EarlyUpdate");
        public virtual void EndFrame() => calls.Add("Base.EndFrame");
    }

    private sealed class Derived : Base
    {
        public override void EndFrame() => calls.Add("Derived.EndFrame");
    }

    private sealed class Throwing : IEngineSystem
    {
        public void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Each_phase_reaches_the_systems_that_have_it_in_their_order_and_a_throw_stops_only_that_system()
    {
        var engine = host.Engine;
        string? where = null;
        engine.CallbackException += (_, w) => where = w;
        // Added before the system with order -2000, so early.Update can precede late.Update only
        // through sorting by Order, not by time of adding.
        engine.AddSystem(new Plain("late", 2000));
        engine.AddSystem(new Throwing());
        engine.AddSystem(new Plain("early", -2000));
        engine.AddSystem(new Explicit("x"));
        engine.AddSystem(new Derived());

        host.Step();

        Assert.Equal(new[] { "Derived.EarlyUpdate", "x.FixedStep", "early.Update", "late.Update", "x.LateUpdate", "Derived.EndFrame" }, calls);
        Assert.Equal("Throwing.Update", where);
        Assert.True(Engine.Implements(typeof(Derived), nameof(IEngineSystem.EndFrame)));
        // Derived has no Update of its own or from Base, and the interface's default body does not
        // count as implementing the phase.
        Assert.False(Engine.Implements(typeof(Derived), nameof(IEngineSystem.Update)));
    }
}
