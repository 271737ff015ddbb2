/*
 * Decides by mode and coming objective whether extra seconds are of use, and saves their number as
 * the reward.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Navigation;

/// <summary>Arms extra seconds for the next time trial or timed challenge.</summary>
public sealed class GetExtraTime : Boosters
{
    public float ExtraTimetoAdd = 20f;

    /// <summary>
    /// True means skipped: challenge level 8 is skipped whatever its objective, while level 9 is
    /// offered if the coming one is timed.
    /// </summary>
    public override bool CheckforCondition() => GameState.GameMode switch
    {
        GameMode.TimeTrialMode => false,
        GameMode.ChallengeMode => GameState.CurrentChallengeLevel <= 8 || !IsTimedObjective(ComingChallengeType()),
        _ => true,
    };

    public override void GiveReward()
    {
        Prefs.SetFloat(BoosterKeys.ExtraTime, ExtraTimetoAdd);
        base.GiveReward();
    }
}
