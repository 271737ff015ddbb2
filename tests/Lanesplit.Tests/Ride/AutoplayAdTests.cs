using Lanesplit.Platform.Ads;
using Lanesplit.Ride;

namespace Lanesplit.Tests.Ride;

public sealed class AutoplayAdTests
{
    [Fact]
    public void TheBotClosesAFullScreenAdAfterItsCountdownAndTheReportSaysTheAdHoldsTheRun()
    {
        using var host = new RideHost(testRoad: true, autoplay: true);
        host.SpawnBike();
        Assert.True(host.RunUntil(() => RunTally.State == "riding", 1200), "the run never rode");

        bool closed = false;
        var ad = TestAdScreen.Open(new TestAdView("Test", "Interstitial", "unit", 3f, Rewarded: false, CloseEarly: true, () => closed = true));
        host.Step();
        Assert.Equal("ad", RunTally.State);
        // The close button is open at once (the network lets the viewer leave early), yet the bot sits the countdown out.
        host.Advance(2.5f);
        Assert.False(closed);
        Assert.Same(ad, TestAdScreen.Current);
        host.Advance(1f);
        Assert.True(closed);
        Assert.Null(TestAdScreen.Current);
        Assert.NotEqual("ad", RunTally.State);
    }
}
