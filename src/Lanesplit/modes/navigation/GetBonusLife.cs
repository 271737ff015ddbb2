using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Navigation;

/// <summary>Arms one free revive for the next run's fatal crash.</summary>
public sealed class GetBonusLife : Boosters
{
    public override bool CheckforCondition() => false;

    public override void GiveReward()
    {
        Prefs.SetInt(BoosterKeys.BonusLife, 1);
        base.GiveReward();
    }
}
