using Lanesplit.Ride.Controls;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>The NOS and wheelie gauges on their buttons.</summary>
    private static void BuildGauges(BikeTouchControls controls, GameMode mode)
    {
    }
}
