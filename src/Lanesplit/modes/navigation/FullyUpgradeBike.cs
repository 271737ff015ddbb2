using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Navigation;

/// <summary>Raises the speed, brake and handling levels of the bike that will ride by three steps.</summary>
public sealed class FullyUpgradeBike : Boosters
{
    public const int Steps = StatUpgrade.Step;

    /// <summary>Skipped when the riding bike's speed is already at its last step (or there is no such bike).</summary>
    public override bool CheckforCondition()
    {
        var bike = RidingBike();
        if (bike is null || bike.speeds.Length == 0) return true;
        return Prefs.GetInt(GarageManager.UpSpeedKey(GameState.CurrentCar), 0) >= bike.speeds.Length - 1;
    }

    public override void GiveReward()
    {
        int car = GameState.CurrentCar;
        var bike = RidingBike();
        if (bike is null)
        {
            Log.Error("FullyUpgradeBike: no bike " + Num(car) + " in the catalogue; nothing upgraded");
            return;
        }
        Raise(GarageManager.UpSpeedKey(car), bike.speeds.Length);
        Raise(GarageManager.UpBrakeKey(car), bike.brakes.Length);
        Raise(GarageManager.UpHandlingKey(car), bike.handlings.Length);
        if (bike.speeds.Length > 0) HR_PlayerHandler.maxSpeed = GarageManager.GetBikeSpeed(car);
        Prefs.SetInt(BoosterKeys.FullUpgrade, 1);
        base.GiveReward();
    }

    /// <summary>One garage upgrade step, never past the table's last index.</summary>
    private static void Raise(string key, int tableLength)
    {
        int level = Math.Clamp(Prefs.GetInt(key, 0), 0, StatUpgrade.Top(tableLength));
        Prefs.SetInt(key, StatUpgrade.Next(level, tableLength));
    }
}
