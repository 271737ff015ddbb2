/*
 * Stores two flags in the saved preferences, then hands over to the base class to finish the
 * reward.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Navigation;

/// <summary>Arms the double wheelie gauge of the next run.</summary>
public sealed class GetExtendedWheelie : Boosters
{
    public override void GiveReward()
    {
        Prefs.SetInt(BoosterKeys.ExtendedWheelie, 1);
        Prefs.SetInt(BoosterPanels.WheelieRemoveFromOnBoard, 1);
        base.GiveReward();
    }

    /// <summary>
    /// Narrower than a timed-objective test: one challenge type matches, and outside challenge mode
    /// the type is not even looked up.
    /// </summary>
    public override bool SpecificBooster()
        => GameState.GameMode == GameMode.ChallengeMode && ComingChallengeType() == ChallengeType.WheelieForTime;
}
