/*
 * Plays one whole stunt race in a headless host and checks how it ends. The test registers the
 * scenes, sets the mode and level on the shared GlobalManager, and then loads the gameplay scene.
 * It runs the host twice: first until the race is no longer halted, then until the outcome leaves
 * "running", sampling the car during the second run.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>The stunt race scene with the car's side plugged in: the bot finishes level 1 headless.</summary>
public sealed class StuntRaceTests
{
    [Fact]
    public void The_bot_finishes_level_1_past_its_opponent_jumping_the_ramp_with_a_stunt()
    {
        using var host = new HeadlessHost(seed: 4);
        Prefs.Use(new MemoryPrefsStore());
        // The switch is static and outlives the test, so the finally block clears it even when an
        // assertion throws.
        StuntAutoplay.IsEnabled = true;
        try
        {
            StuntScenes.RegisterAll(host.Engine.SceneSystem);
            var global = GlobalManager.Shared;
            global.mode = GameModeType.Stunt;
            global.LevelNo = 1;
            host.LoadScene((int)ActiveScene.GamePlay);
            Assert.True(host.RunUntil(() => GameManager.Instance is { IsGamePlayHalted: false }, 60 * 10), "the intro ends and the race starts");
            var gm = GameManager.Instance!;
            var car = gm.PlayerCar!;
            Assert.NotNull(car.GetComponent<StuntBot>());
            var opponent = EngineObject.FindFirstOfType<EnemyController>()!;
            Assert.NotNull(opponent);
            float opponentStart = opponent.Transform.Position.Z;

            bool stunt = false, flew = false;
            float lowest = float.MaxValue;
            Assert.True(host.RunUntil(() =>
            {
                // These flags latch: one sample in the air or in a stunt is enough.
                stunt |= car.AllowStunt;
                flew |= car.InAir;
                // Only grounded samples count. When the ray misses, GroundUnder gives negative
                // infinity, so the difference is positive infinity and the minimum keeps its
                // value.
                if (car.isOnGround) lowest = MathF.Min(lowest, car.Transform.Position.Y - GroundUnder(car));
                return gm.Outcome != "running";
            }, 60 * 75), $"car at {car.Transform.Position}");
            Assert.Equal("won", gm.Outcome);
            Assert.True(flew && stunt, "the car jumped the ramp and spun a stunt");
            Assert.True(lowest > 0.5f, $"the hull kept clear of the track (lowest {lowest})");
            Assert.True(opponent.Transform.Position.Z > opponentStart + 450f, $"the opponent raced past the loop (at {opponent.Transform.Position})");
            Assert.Equal(0, gm.RespawnCount);
        }
        finally
        {
            StuntAutoplay.IsEnabled = false;
        }
    }

    private static float GroundUnder(CarController_QJ car)
        => Physics.Raycast(car.Transform.Position, -Vector3.UnitY, out var hit, 10f, car.whatIsGround, QueryTriggerInteraction.Ignore)
            ? hit.Point.Y : float.NegativeInfinity;
}
