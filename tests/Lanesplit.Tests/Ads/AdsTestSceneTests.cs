/*
 * Loads the ads test scene headless, with the test network set to fill loads after short delays,
 * and lets the scene's AdsTestTour do the pressing. The one test waits for the tour's Finished
 * flag, then compares its press count, the log lines and the status view with
 * AdsTestScene.TourOrder. The constructor sets the timings and the stored memory class before the
 * scene loads.
 */
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Ads;

public sealed class AdsTestSceneTests : IDisposable
{
    private readonly GameTestHost t = new();

    public AdsTestSceneTests()
    {
        TestAdsSettings.Current = new TestAdsSettings { InitDelaySeconds = 0.5f, LoadLatencySeconds = 1f, FillRate = 1f, ExpirySeconds = 600f, RewardedSeconds = 2f, InterstitialSeconds = 1f };
        Prefs.SetInt(AdsManager_Bigo.LowTotalRamKey, 0);
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_headless_tour_presses_every_button_once_and_the_second_networks_ads_run_without_an_error()
    {
        t.Host.Scene(AdsTestScene.BuildIndex, AdsTestScene.Name, AdsTestScene.Build);
        t.Host.LoadScene(AdsTestScene.BuildIndex);
        AdsTestTour? tour = null;
        // The search repeats until a tour exists and then keeps that instance, so the count read
        // below belongs to the tour that finished.
        Assert.True(t.RunUntil(() => (tour ??= EngineObject.FindFirstOfType<AdsTestTour>()) is { Finished: true }, 1200));
        t.Step(300);   // the last full-screen ads run out

        var buttons = AdsTestScene.TourOrder.Where(s => s != AdsTestScene.TourWait).ToList();
        Assert.Equal(buttons.Count, tour!.Pressed);
        // A label listed twice would be pressed twice and break the one log line per button
        // expected next.
        Assert.Equal(buttons.Count, buttons.Distinct().Count());
        foreach (var b in buttons) Assert.Equal(1, t.Logs.Lines.Count(l => l.text == "Ads test tour: pressing '" + b + "'"));
        Assert.True(t.Logs.Contains("Action Trigger From Calling Interstitial."));
        Assert.True(t.Logs.Contains("Action Trigger From Calling Rewarded."));
        Assert.True(t.Logs.Contains("Interstitial Not Available"));        // the mediating network's answer, logged by its panel
        Assert.DoesNotContain(t.Logs.Lines, l => l.level == LogLevel.Error);

        var view = EngineObject.FindFirstOfType<AdsTestStatusView>()!;
        Assert.Contains(view.Recent(), l => l.Contains("Ads test tour finished", StringComparison.Ordinal));
    }
}
