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

/// <summary>Arms the double boost gauge of the next run.</summary>
public sealed class GetExtendedNos : Boosters
{
    public override void GiveReward()
    {
        Prefs.SetInt(BoosterKeys.ExtendedNOS, 1);
        Prefs.SetInt(BoosterPanels.NosRemoveFromOnBoard, 1);
        base.GiveReward();
    }

    /// <summary>
    /// The mode is tested first, so the coming challenge's type is looked up only in challenge
    /// mode.
    /// </summary>
    public override bool SpecificBooster()
        => GameState.GameMode == GameMode.ChallengeMode && IsTimedObjective(ComingChallengeType());
}
