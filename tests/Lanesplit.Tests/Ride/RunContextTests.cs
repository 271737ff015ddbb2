/*
 * Checks which environment a run gets and that the controller publishes its decision. The table
 * calls RunContext.EnvironmentFor directly, without a scene; the second test loads a challenge and
 * reads the context its controller holds.
 */
using Lanesplit.Core;
using Lanesplit.Ride;
using Env = Lanesplit.Core.GameState.Environment;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

public sealed class RunContextTests
{
    /// <summary>
    /// In a challenge or a race a sci-fi bike wins over the level's environment, and that over the
    /// player's choice. A time trial ignores the bike, an unset choice becomes Highway, and a world
    /// tour yields none.
    /// </summary>
    [Theory]
    [InlineData(GameMode.EndlessMode, Env.Snow, false, null, Env.Snow)]
    [InlineData(GameMode.EndlessMode, Env.none, false, null, Env.Highway)]
    [InlineData(GameMode.EndlessMode, Env.SciFi, true, null, Env.SciFi)]
    [InlineData(GameMode.TimeTrialMode, Env.none, true, null, Env.Highway)]
    [InlineData(GameMode.WorldTourMode, Env.Desert, true, Env.Snow, Env.none)]
    [InlineData(GameMode.ChallengeMode, Env.Highway, false, Env.Desert, Env.Desert)]
    [InlineData(GameMode.ChallengeMode, Env.Highway, true, Env.Desert, Env.SciFi)]
    [InlineData(GameMode.ChallengeMode, Env.Snow, false, null, Env.Snow)]
    [InlineData(GameMode.RacingMode, Env.Highway, false, Env.Snow, Env.Snow)]
    [InlineData(GameMode.RacingMode, Env.Desert, true, Env.Snow, Env.SciFi)]
    [InlineData(GameMode.IslandMode, Env.none, false, null, Env.Highway)]
    public void A_run_rides_the_environment_its_mode_and_level_decide(GameMode mode, Env chosen, bool sciFiBike, Env? level, Env rides) =>
        Assert.Equal(rides, RunContext.EnvironmentFor(mode, chosen, sciFiBike, level));

    [Fact]
    public void The_run_controller_decides_the_run_once_and_the_spawner_follows_it()
    {
        using var ride = new RideHost(GameMode.ChallengeMode);
        var context = ride.Run.Context!;
        Assert.Equal(GameMode.ChallengeMode, context.Mode);
        Assert.Same(context, RunContext.Current);
        Assert.Equal(4, context.LaneCentres.Length);
        // A level that names no environment falls back to the player's choice.
        Assert.Equal(RunContext.LevelEnvironment(GameMode.ChallengeMode) ?? GameState.CurrentEnvironment, context.Environment);
    }
}
