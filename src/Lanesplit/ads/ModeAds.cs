using Lanesplit.Engine;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Ads;

/// <summary>Which ad rule a run scene carries, by mode (the island's levels show no results and have none).</summary>
public static class ModeAds
{
    public static ModeAdsController? AddTo(GameObject go, GameMode mode) => mode switch
    {
        GameMode.EndlessMode or GameMode.WorldTourMode => go.AddComponent<EndlessModeAdsController>(),
        GameMode.ChallengeMode => go.AddComponent<ChallengeModeAdsController>(),
        GameMode.TimeTrialMode => go.AddComponent<TimeTrialModeAdsController>(),
        GameMode.RacingMode => go.AddComponent<RacingModeAdsController>(),
        _ => null,
    };
}
