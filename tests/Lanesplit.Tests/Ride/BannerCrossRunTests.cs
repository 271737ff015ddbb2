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
    public void The_small_banner_reward_leaves_the_run_held_and_removes_the_banner()
    {
        using var ride = Riding();
        var popups = PopupsManagerIAP.Instance!;
        ride.Host.PressButton("Cross");
        Assert.Equal(0f, Time.TimeScale);   // the press freezes the run
        Assert.True(ride.RunUntil(() => popups.crossAdOverlay!.ActiveSelf, 60));
        // The pause menu comes up with the run, and the offer beside it.
        Assert.True(ride.Run._paused);
        Assert.True(Lanesplit.Modes.Navigation.HR_OptionsHandler.instance!.pausedMenu!.ActiveSelf);
        Assert.True(popups.sidedPanelOnCrossAd!.ActiveSelf);
        Assert.False(popups.centerPanelOnCrossAd!.ActiveSelf);
        ride.Host.PressButton("Sided Panel/Panel 1/Watch Ad Button");
        Lanesplit.Tests.Ads.AdsTestKit.Watch(ride.Host, toTheEnd: true, () => !AdsManager_AdmobMediation.canSmallBannerShow);

        // The ad took the focus; coming back pauses the run with its pause menu, and the reward does
        // not set it going again: the player resumes from the menu.
        ride.Step(30);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ride.Run._paused);
        Assert.False(AdsManager_AdmobMediation.canSmallBannerShow);
    }

    [Fact]
    public void Closing_the_offer_leaves_the_pause_menu_whose_resume_sets_the_run_going()
    {
        using var ride = Riding();
        var popups = PopupsManagerIAP.Instance!;
        ride.Host.PressButton("Cross");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ride.RunUntil(() => popups.crossAdOverlay!.ActiveSelf, 60));
        ride.Host.PressButton("Sided Panel/Panel 1/Close Button");
        ride.Host.Advance(1f);
        Assert.Equal(0f, Time.TimeScale);
        ride.Host.PressButton("Pause Panel/Resume Button");
        Assert.True(ride.RunUntil(() => Time.TimeScale == 1f, 600), "the run never went on");
        Assert.False(ride.Run._paused);
        Assert.True(AdsManager_AdmobMediation.canSmallBannerShow);
    }
}
