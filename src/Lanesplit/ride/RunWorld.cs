using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// Builds the road of a run scene: the streamed world (<see cref="World.WorldBuilder"/>) unless
/// another builder is installed in <see cref="Builder"/>. A builder lays the road and, once it
/// exists, calls <see cref="HR_GamePlayHandler.SpawnCar"/> on the run controller.
/// </summary>
public static class RunWorld
{
    /// <summary>Lane centres (world x) of a four-lane road 14 m wide; riders and bots keep to them.</summary>
    public static float[] LaneCentres = { -5.25f, -1.75f, 1.75f, 5.25f };

    /// <summary>The road builder of run scenes; null builds the streamed world. Set it after the
    /// host is made: disposing an engine clears it.</summary>
    public static Action<Scene, HR_GamePlayHandler.GameMode, HR_GamePlayHandler>? Builder;

    /// <summary>Where a bending road runs near a world position: the x of its centre line and its
    /// heading in degrees (lane centres are offsets from that x there).</summary>
    public delegate void RoadFrame(Vector3 position, out float centreX, out float headingDegrees);

    /// <summary>Set by a road that bends (the world tour); unset, the road runs along z at x 0.</summary>
    public static RoadFrame? RoadAt;

    static RunWorld()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            LaneCentres = new[] { -5.25f, -1.75f, 1.75f, 5.25f };
            RoadAt = null;
            Builder = null;
        });
    }

    public static void Build(Scene scene, HR_GamePlayHandler.GameMode mode, HR_GamePlayHandler run)
    {
        if (Builder is { } b) b(scene, mode, run);
        else World.WorldBuilder.Build(scene, mode, run);
    }
}
