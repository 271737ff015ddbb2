using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// Builds the road of a run scene: the streamed world (<see cref="World.WorldBuilder"/>) unless
/// another builder is installed in <see cref="Builder"/>. A builder lays the road and, once it
/// exists, calls <see cref="HR_GamePlayHandler.SpawnCar"/> on the run controller.
/// </summary>
public static class RunWorld
{
    /// <summary>The road builder the next runs take into their <see cref="RunContext"/>; null builds
    /// the streamed world. Tests and benchmarks install one after the host is made: disposing an
    /// engine clears it.</summary>
    public static Action<Scene, HR_GamePlayHandler.GameMode, HR_GamePlayHandler>? Builder;

    static RunWorld()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            Builder = null;
        });
    }

    public static void Build(Scene scene, HR_GamePlayHandler.GameMode mode, HR_GamePlayHandler run)
    {
        var context = run.Context ?? run.PlanRun(mode);
        if (context.Builder is { } b) b(scene, mode, run);
        else World.WorldBuilder.Build(scene, mode, run);
    }
}
