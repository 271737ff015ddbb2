using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Ride.Hints;
using BT = Lanesplit.Ads.AdsManager_AdmobMediation.BannerType;

namespace Lanesplit.Tests.Ride;

/// <summary>The banner's cross and the remove-banner offer during a run.</summary>
public sealed class BannerCrossRunTests
{
    private static RideHost Riding()
    {
        var ride = new RideHost(beforeRun: h => Lanesplit.Tests.Ads.AdsTestKit.RewardedReady(h));
        ride.StartRace();
        var ads = AdsManager_AdmobMediation.Instance!;
        CustomAd.Show_SmallBanner();
        Assert.True(ride.RunUntil(() => ads.BannerData.Values.Any(r => r.AdType == BT.SmallBannerType && r.GetAd!.IsVisible), 120));
        Assert.True(ride.RunUntil(() => OnBoardGamePlay.Instance is not { } h || !h.isOnBoardShowing(), 1200));
        return ride;
    }

    [Fact]
    public void The_small_banner_reward_leaves_a_paused_run_paused()
    {
        using var ride = Riding();
        ride.Run.PauseResume();
        Assert.True(ride.Run._paused);
        var popups = PopupsManagerIAP.Instance!;

        ride.Host.PressButton("Cross");
        Assert.True(ride.RunUntil(() => popups.crossAdOverlay!.ActiveSelf, 60));
        Assert.True(popups.sidedPanelOnCrossAd!.ActiveSelf);     // a paused run: at the side
        ride.Host.PressButton("Sided Panel/Panel 1/Watch Ad Button");
        Lanesplit.Tests.Ads.AdsTestKit.Watch(ride.Host, toTheEnd: true, () => !AdsManager_AdmobMediation.canSmallBannerShow);

        ride.Step(30);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ride.Run._paused);
        Assert.True(AudioListener.Pause);
    }

    [Fact]
    public void A_cross_press_while_riding_pauses_the_run_and_the_reward_lets_it_go_on()
    {
        using var ride = Riding();
        var popups = PopupsManagerIAP.Instance!;
        ride.Host.PressButton("Cross");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ride.RunUntil(() => popups.crossAdOverlay!.ActiveSelf, 60));
        Assert.True(popups.centerPanelOnCrossAd!.ActiveSelf);
        ride.Host.PressButton("Center Panel/Panel 1/Watch Ad Button");
        Lanesplit.Tests.Ads.AdsTestKit.Watch(ride.Host, toTheEnd: true, () => !AdsManager_AdmobMediation.canSmallBannerShow);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(ride.Run._paused);
    }
}
