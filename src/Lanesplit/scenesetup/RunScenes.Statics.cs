using System.Runtime.CompilerServices;
using Lanesplit.Core;
using Lanesplit.Ride;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>
    /// Static state the ride first touches mid-run (the analytics' tables at the first distance
    /// milestone, the props' and waypoints' shared callbacks, the traffic mode's and the ads' names) is made with
    /// the run scene, so those riding frames make nothing.
    /// </summary>
    private static void PrepareRideStatics()
    {
        RuntimeHelpers.RunClassConstructor(typeof(Analytics.OwnAnalytics).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(Ride.Props.PropReactions).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(Ride.World.Waypoint).TypeHandle);
        // The texts of a daily goal's numbers, sent when a goal is completed mid-run.
        RuntimeHelpers.RunClassConstructor(typeof(Analytics.NumberTexts).TypeHandle);
        Names<HR_GamePlayHandler.TrafficMode>();
        // The ads' event and parameter names, sent with the loads of a run's first minutes.
        Names<Ads.AdsManager_AdmobMediation.EventName>();
        Names<Ads.AdsManager_AdmobMediation.ParameterKey>();
        Names<Ads.AdsManager_AdmobMediation.ParameterValue>();
        Names<Ads.AdsManager_AdmobMediation.BannerType>();
    }

    private static void Names<T>() where T : struct, Enum
    {
        foreach (var v in Enum.GetValues<T>()) _ = EnumName<T>.Of(v);
    }
}
