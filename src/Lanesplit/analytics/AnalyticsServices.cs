using Lanesplit.Engine;

namespace Lanesplit.Analytics;

/// <summary>The analytics services beside the back-end on the kept services object: ad-revenue and
/// monetization analytics, attribution and crash reporting (self-starting 0.3 s after it starts).</summary>
public static class AnalyticsServices
{
    public static void AddTo(GameObject services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.AddComponent<AdRevenueAnalytics>();
        services.AddComponent<MonetizationAnalytics>();
        services.AddComponent<SingularSDKManager>();
        var crash = services.AddComponent<CrashlyticsManager_Firebase>();
        crash.isAutoInitilized = true;
        crash.isStartingDelay = true;
    }
}
