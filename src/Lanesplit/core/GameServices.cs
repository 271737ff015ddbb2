using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// The long-lived services of the first scene on one object kept across scene loads: remote
/// configuration (with the defaults shipped in content/Assets/RemoteConfigDefaults.json), the
/// analytics back-end, the mediating ads manager, the session counter, the exit-time check and the
/// performance set-up. The splash instantiates the "GameServices" template once.
/// </summary>
public static class GameServices
{
    public const string PrefabName = "GameServices";

    private static readonly Prefab prefab = Prefab.Register(PrefabName, Build);

    public static Prefab Template => prefab;

    /// <summary>Creates the services object unless a remote-configuration service already runs.</summary>
    public static GameObject? EnsureCreated()
    {
        if (RemoteConfigManager_Firebase.Instance is not null) return null;
        Online.WorldTimeAPI.EnsureCreated();
        Garage.Store.BundleTimerManager.EnsureCreated();
        Garage.DailyGoalsController.EnsureCreated();
        Ads.Utm.UTM_Handler.EnsureCreated();
        return prefab.Instantiate();
    }

    private static GameObject Build()
    {
        var go = new GameObject(PrefabName);
        var rc = go.AddComponent<RemoteConfigManager_Firebase>();
        rc.LoadShippedDefaults();
        go.AddComponent<FirebaseAnalyticsManager>();
        AnalyticsServices.AddTo(go);
        go.AddComponent<AdsManager_AdmobMediation>().UseShippedSettings();
        go.AddComponent<AdsManager_Bigo>().ApplyShippedSettings();
        RemoveBannerOffer.AddTo(go);
        go.AddComponent<SessionHandler>();
        go.AddComponent<GameStateMan>();
        go.AddComponent<SetPerformanceParameters>();
        return go;
    }
}
