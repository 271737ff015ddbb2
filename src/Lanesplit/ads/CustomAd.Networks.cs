namespace Lanesplit.Ads;

/// <summary>The full-screen calls the facade makes on the mediating network, so the facade can be driven
/// by a network that fills when the real one does not (tests, tools).</summary>
internal interface IFacadeFirstNetwork
{
    bool IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType type);
    void ShowInterstitial(AdsManager_AdmobMediation.InterstitialType type, float afterAdTimeScale, Action<bool> afterAd);
    void LoadInterstitial(AdsManager_AdmobMediation.InterstitialType type);
    bool IsRewardedLoaded();
    void ShowRewardedAd(Action<bool> afterAd);
    void LoadRewardedAd();
    /// <summary>The reward action every network's earned reward runs.</summary>
    Action? RewardAction { get; set; }
}

/// <summary>The mediating manager behind <see cref="IFacadeFirstNetwork"/>.</summary>
internal sealed class MediatingNetwork(AdsManager_AdmobMediation manager) : IFacadeFirstNetwork
{
    public AdsManager_AdmobMediation Manager { get; } = manager;

    public bool IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType type) => Manager.IsInterstitialLoaded(type, false, true);

    public void ShowInterstitial(AdsManager_AdmobMediation.InterstitialType type, float afterAdTimeScale, Action<bool> afterAd)
        => Manager.ShowInterstitial(type, afterAdTimeScale, afterAd);

    public void LoadInterstitial(AdsManager_AdmobMediation.InterstitialType type) => Manager.LoadInterstitial(type);

    public bool IsRewardedLoaded() => Manager.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, true);

    public void ShowRewardedAd(Action<bool> afterAd) => Manager.ShowRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedVideo, afterAd);

    public void LoadRewardedAd() => Manager.LoadRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedVideo);

    public Action? RewardAction
    {
        get => Manager._callback;
        set => Manager._callback = value;
    }
}
