using System.Runtime.CompilerServices;
using Lanesplit.Core;
using Lanesplit.Ride;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>
    /// Static state the ride first touches mid-run (the analytics' tables at the first distance
    /// milestone, the props' and waypoints' shared callbacks, the traffic mode's name) is made with
    /// the run scene, so those riding frames make nothing.
    /// </summary>
    private static void PrepareRideStatics()
    {
        RuntimeHelpers.RunClassConstructor(typeof(Analytics.OwnAnalytics).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(Ride.Props.PropReactions).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(Ride.World.Waypoint).TypeHandle);
        foreach (var mode in Enum.GetValues<HR_GamePlayHandler.TrafficMode>()) _ = EnumName<HR_GamePlayHandler.TrafficMode>.Of(mode);
    }
}
