using Jitter2;
using Jitter2.Collision.Shapes;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

public sealed class SolverWarmTests
{
    /// <summary>
    /// The process's warm-up steps a jointed chain on a floor in both solve modes and sweeps a
    /// sphere and a box past a body: a fault there is only logged as the process starts (and what
    /// it was to compile is then compiled mid-ride), so the steps are run here on a world of their
    /// own, which they hand back with its gravity and solve mode as they found them.
    /// </summary>
    [Theory]
    [InlineData(SolveMode.Regular)]
    [InlineData(SolveMode.Deterministic)]
    public void The_warm_up_of_joints_and_sweeps_runs_through_and_restores_the_world(SolveMode mode)
    {
        using var w = new World { Gravity = default, SolveMode = mode };
        var target = w.CreateRigidBody();
        target.AddShape(new BoxShape(1f));
        SolverCapacity.WarmJointsAndSweeps(w, target);
        Assert.Equal(default, w.Gravity);
        Assert.Equal(mode, w.SolveMode);
    }
}
