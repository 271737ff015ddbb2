using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>Switches its native-ad object on <see cref="delayActive"/> seconds after it is enabled (never during the ad-free period).</summary>
public sealed class EnablerNativeAd : Component
{
    public GameObject? nativeAds;
    public float delayActive;

    protected override void OnEnable()
    {
        nativeAds?.SetActive(false);
        Invoke(nameof(Set), delayActive);
    }

    private void Set() => nativeAds?.SetActive(!GameState.IsRewardRemoveAdCounting);

    protected override void OnDisable()
    {
        CancelInvoke();
        if (nativeAds.IsAlive()) nativeAds!.SetActive(false);
    }
}
