/*
 * Checks that the loaded world is shifted back along Z once the bike has ridden past a distance
 * that depends on the game mode. Build prepares a road and a bike in one scene and an object kept
 * from an earlier scene; each test then places the bike by hand and steps the host so that the
 * origin can act. The first test follows one shift through positions and distance bookkeeping, the
 * second takes the bike away.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.World;

namespace Lanesplit.Tests.World;

public sealed class FloatingOriginTests : IDisposable
{
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    private (FloatingOrigin origin, HR_PlayerHandler bike, GameObject road, GameObject kept) Build(HR_GamePlayHandler.GameMode mode)
    {
        GameState.GameMode = mode;
        GameObject kept = null!;
        // The kept object comes from a scene of its own, loaded first, so that the shift has to
        // reach beyond the scene that holds the bike.
        f.Host.Scene(7, "Services", _ => kept = new GameObject("Service"));
        f.Host.LoadScene(7);
        kept.Transform.Position = new Vector3(1f, 2f, 100f);
        EngineObject.KeepAcrossLoads(kept);
        FloatingOrigin origin = null!;
        HR_PlayerHandler bike = null!;
        GameObject road = null!;
        f.Load(_ =>
        {
            road = new GameObject("Road");
            new GameObject("Piece", road.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 10f);
            var b = new GameObject("Bike");
            bike = b.AddComponent<HR_PlayerHandler>();
            origin = b.AddComponent<FloatingOrigin>();
        });
        origin._playerHandler = bike;
        return (origin, bike, road, kept);
    }

    [Theory]
    [InlineData(HR_GamePlayHandler.GameMode.EndlessMode, 8500f)]
    [InlineData(HR_GamePlayHandler.GameMode.WorldTourMode, 5000f)]
    [InlineData(HR_GamePlayHandler.GameMode.TimeTrialMode, 5000f)]
    public void The_world_moves_back_only_once_the_carrier_is_past_the_threshold(HR_GamePlayHandler.GameMode mode, float threshold)
    {
        var (origin, bike, road, kept) = Build(mode);
        Assert.Equal(threshold, origin.threshold);
        // Exactly on the threshold must not shift: the comparison is strict.
        bike.Transform.Position = new Vector3(1.75f, 0.5f, threshold);
        f.Host.Step();
        Assert.Equal(0, origin.Shifts);
        Assert.Equal(threshold, bike.Transform.Position.Z);

        float z = threshold + 2f;
        bike.Transform.Position = new Vector3(1.75f, 0.5f, z);
        // The previous position has to shift along with the bike, or the next step would see a
        // jump of thousands of metres. In endless mode z is 8502, so 8501 becomes -1, while the
        // offset goes from -50 to 8452.
        bike._previousPosition = new Vector3(1.75f, 0.5f, z - 1f);
        bike.WorldResetDistanceOffset = -50f;
        float distanceBefore = z + bike.WorldResetDistanceOffset;
        f.Host.Step();
        Assert.Equal(1, origin.Shifts);
        Assert.Equal(new Vector3(1.75f, 0.5f, 0f), bike.Transform.Position);
        Assert.Equal(-1f, bike._previousPosition.Z, 3);
        Assert.Equal(-z, road.Transform.Position.Z, 2);
        Assert.Equal(10f - z, road.Transform.Find("Piece")!.Position.Z, 2);   // children move with their roots
        Assert.Equal(new Vector3(1f, 2f, 100f - z), kept.Transform.Position);   // roots of every loaded scene
        // The offset grows by the shift itself, so the distance the bike reports does not drop.
        Assert.Equal(distanceBefore, bike.Transform.Position.Z + bike.WorldResetDistanceOffset, 2);
    }

    [Fact]
    public void Without_a_bike_nothing_moves()
    {
        var (origin, bike, road, _) = Build(HR_GamePlayHandler.GameMode.EndlessMode);
        origin._playerHandler = null;
        // 9000 m is past the endless threshold of 8500 m, so only the missing handler can explain
        // a world that stays put.
        bike.Transform.Position = new Vector3(0f, 0f, 9000f);
        f.Host.Step();
        Assert.Equal(0, origin.Shifts);
        Assert.Equal(0f, road.Transform.Position.Z);
    }
}
