using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// A bike's value at an upgrade level, read from its step tables. Every reader of a step goes
/// through <see cref="Level"/>, so a stored level beyond the table (or below 0) reads the nearest
/// step instead of failing; an empty table reads the step's default.
/// </summary>
public static class BikeSteps
{
    /// <summary>The level clamped into a table of <paramref name="count"/> steps (0 for an empty table).</summary>
    public static int Level(int level, int count)
    {
        if (count <= 0) return 0;
        if (level >= 0 && level < count) return level;
        int clamped = Math.Clamp(level, 0, count - 1);
        Log.Warn("BikeSteps: level " + level.ToString(CultureInfo.InvariantCulture) + " is outside a table of "
                 + count.ToString(CultureInfo.InvariantCulture) + " steps; reading step " + clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    public static int Speed(PlayerBikes.Bike bike, int level)
        => bike.speeds.Length == 0 ? new PlayerBikes.Speed().speed : bike.speeds[Level(level, bike.speeds.Length)].speed;

    public static float Handling(PlayerBikes.Bike bike, int level)
        => bike.handlings.Length == 0 ? new PlayerBikes.Handling().handling : bike.handlings[Level(level, bike.handlings.Length)].handling;

    public static int Brakes(PlayerBikes.Bike bike, int level)
        => bike.brakes.Length == 0 ? new PlayerBikes.Brakes().brakes : bike.brakes[Level(level, bike.brakes.Length)].brakes;

    public static int Acceleration(PlayerBikes.Bike bike, int level)
        => bike.accelerations.Length == 0 ? new PlayerBikes.Acceleration().acceleration : bike.accelerations[Level(level, bike.accelerations.Length)].acceleration;

    /// <summary>The best (last) step of each table.</summary>
    public static int BestSpeed(PlayerBikes.Bike bike) => Speed(bike, Math.Max(0, bike.speeds.Length - 1));
    public static float BestHandling(PlayerBikes.Bike bike) => Handling(bike, Math.Max(0, bike.handlings.Length - 1));
    public static int BestBrakes(PlayerBikes.Bike bike) => Brakes(bike, Math.Max(0, bike.brakes.Length - 1));

    /// <summary>The catalogue row of a bike, or null (with an error line naming the caller) when the index is outside it.</summary>
    public static PlayerBikes.Bike? Row(int index, string caller)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        if (bikes is not null && index >= 0 && index < bikes.Length) return bikes[index];
        Log.Error(caller + ": no bike " + index.ToString(CultureInfo.InvariantCulture) + " in the catalogue");
        return null;
    }
}
