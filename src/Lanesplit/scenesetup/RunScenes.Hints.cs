using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Controls;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>The tutorial hints of the first runs, over everything but the panels.</summary>
    private static void BuildHints(BikeTouchControls controls, Transform overlay, HR_GamePlayHandler run)
    {
    }
}
