/*
 * Steers the bike off the edge of island level 1 under full throttle, then checks that the fall is
 * counted in RespawnCount and that the bike is put back within one unit of the controller's
 * SpawnLocation.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Modes;

public sealed class IslandFallTests
{
    [Fact]
    public void A_bike_that_leaves_the_island_before_the_first_mark_falls_and_comes_back_at_the_start()
    {
        GameState.CurrentIslandLevel = 1;
        using var ride = new RideHost(GameMode.IslandMode, beforeRun: _ => Lanesplit.Ride.RunWorld.Builder = null);
        var bike = ride.StartRace();
        var island = EngineObject.FindFirstOfType<IslandModeController>()!;
        var input = ride.Script();
        input.Throttle = 1f;
        ride.Advance(1.5f);
        input.Steer = 1f;
        ride.Advance(1.5f);
        input.Steer = 0f;
        Assert.True(ride.RunUntil(() => bike.Transform.Position.Y < -1f, 600), "the bike never left the island");
        input.Throttle = 0f;
        Assert.True(ride.RunUntil(() => IslandModeController.RespawnCount > 0, 600), "the fall was never handled");
        ride.Step(2);
        Assert.True(Vector3.Distance(bike.Transform.Position, island.SpawnLocation) < 1f, "back at " + bike.Transform.Position);
        // Being moved back is not enough: three more seconds tell a bike that rests on ground from
        // one that was placed at the start and is dropping again.
        ride.Advance(3f);
        Assert.True(bike.Transform.Position.Y > -0.5f, "still falling at " + bike.Transform.Position);
    }
}
