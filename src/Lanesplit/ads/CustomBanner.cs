using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>While enabled, a custom banner sits over this object's UI rectangle; disabling it hides every banner.</summary>
public sealed class CustomBanner : Component
{
    protected override void OnEnable()
        => AdsManager_AdmobMediation.Instance?.ShowBanner(AdsManager_AdmobMediation.BannerType.CustomBannerType, GetComponent<RectTransform>());

    protected override void OnDisable() => AdsManager_AdmobMediation.Instance?.HideBanners();
}
