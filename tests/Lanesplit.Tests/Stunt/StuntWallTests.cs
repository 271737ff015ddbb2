/*
 * Drives the player's car along a straight, flat track into a thin wall, with and without nitro,
 * to show that it does not pass through at speed. The throttle is pressed again at each check of
 * the run loop, which also records the highest speed and the furthest position for the assertions
 * that follow.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>The car against the track's thin walls at its highest speeds.</summary>
public sealed class StuntWallTests
{
    /// <summary>The track's side walls: 0.6 m thick and 1.2 m high.</summary>
    private static readonly Vector3 WallSize = new(16f, 1.2f, 0.6f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // both nitro stages: the car's top speed
    public void At_top_speed_on_a_held_throttle_the_car_stops_at_a_thin_wall(bool nitro)
    {
        const float wallZ = 900f;
        CarController_QJ car = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 1200f);
            var wall = new GameObject("Wall") { Tag = "Wall" };
            // Half the height puts the wall's base on the ground at y = 0.
            wall.Transform.Position = new Vector3(0f, WallSize.Y / 2f, wallZ);
            wall.AddComponent<BoxCollider>().Size = WallSize;
            car = HoverTrack.Player(new Vector3(0f, 1.385f, 0f));
        });
        track.Host.Step(2);
        float fastest = 0f, furthest = float.MinValue;
        bool stopped = track.Host.RunUntil(() =>
        {
            car.input!.ToogleUp(true);
            if (nitro)
            {
                // Refilling the nitro keeps it from running out before the wall, and StartNos is
                // called until both stages are on.
                StuntRaceLink.Nitrous = 1f;
                if (car.NosMultiply < 2) car.StartNos();
            }
            fastest = MathF.Max(fastest, car.speed);
            // The peak is kept because the final position alone would miss a car that went through
            // and came back.
            furthest = MathF.Max(furthest, car.Transform.Position.Z);
            // Being slow counts only beyond z = 880; otherwise the standing start would end the
            // run at once.
            return car.Transform.Position.Z > wallZ - 20f && car.rb!.Velocity.Z < 1f;
        }, 60 * 60);
        // Without this check a slow approach could pass and prove nothing about high speed.
        Assert.True(fastest > (nitro ? 150f : 95f), $"top speed reached ({fastest})");
        Assert.True(stopped, $"the car stopped (at z {car.Transform.Position.Z}, speed {car.speed})");
        Assert.True(furthest < wallZ, $"the car stayed in front of the wall (reached z {furthest})");
        track.Host.Step(30);
        Assert.True(car.Transform.Position.Z < wallZ, $"and stays there (z {car.Transform.Position.Z})");
    }
}
