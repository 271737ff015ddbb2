/*
 * Checks the events that MonetizationAnalytics sends around ads: the text naming the sources that
 * have an ad, the time between full-screen shows, and the time an ad keeps the game paused. A
 * full-screen show arms the measurement, an engine pause starts it, and the resume ends it and
 * sends the result. The arming flags are static, so the order of shows and pauses within a test
 * decides what is sent. Time comes from the host's clock, which the tests advance by hand.
 */
using Lanesplit.Ads;
using Lanesplit.Analytics;
using static Lanesplit.Analytics.MonetizationAnalytics;

namespace Lanesplit.Tests.Analytics;

public sealed class MonetizationAnalyticsTests : IDisposable
{
    private readonly AnalyticsFixture f = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts the fixture with
    /// both components again.
    /// </summary>
    public MonetizationAnalyticsTests() => f.Start(extra: go =>
    {
        go.AddComponent<MonetizationAnalytics>();
        go.AddComponent<AdsManager_AdmobMediation>().isAdsAnalytics = false;   // its own ad events are not these tests' business
    });

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_ready_sources_text_lists_the_sources_with_an_ad_of_the_format()
    {
        // Bigo answers yes for everything but app-open ads, UTM for interstitials alone. The other
        // sources get no check here and are left out of the text: Admob, Bigo and IronSource asked
        // for a rewarded ad give just "Bigo". Ready names are joined in list order and duplicates
        // stay, while a null list reads "Not_Defined" and an empty one "Not_Available".
        RegisterReadyCheck(Networks.Bigo, e => e != EventName.Monetize_AppOpen);
        RegisterReadyCheck(Networks.UTM, e => e == EventName.Monetize_Interstitial);
        (List<Networks>? list, EventName format, string expected)[] table =
        {
            (null, EventName.Monetize_Interstitial, "Not_Defined"),
            (new() { Networks.IronSource }, EventName.Monetize_Interstitial, "Not_Available"),
            (new() { Networks.Admob }, EventName.Monetize_Rewarded, "Not_Available"),              // the stand-in network never fills
            (new() { Networks.Admob, Networks.Bigo, Networks.IronSource }, EventName.Monetize_Rewarded, "Bigo"),
            (new() { Networks.Admob, Networks.Bigo, Networks.UTM }, EventName.Monetize_Interstitial, "Bigo_UTM"),
            (new() { Networks.Bigo, Networks.Bigo }, EventName.Monetize_Interstitial, "Bigo_Bigo"),
            (new() { Networks.Bigo, Networks.UTM }, EventName.Monetize_AppOpen, "Not_Available"),
            (new() { Networks.Bigo }, EventName.Monetize_LargeBanner, "Not_Available"),
            (new() { Networks.Applovin, Networks.Liftoff }, EventName.Monetize_Interstitial, "Not_Available"),
            (new(), EventName.Monetize_Interstitial, "Not_Available"),
        };
        foreach (var (list, format, expected) in table)
            Assert.Equal(expected, GetAdAvailableResult(format, list));
        // Read after the table, whose Admob rows ask the mediating network too; the single call
        // below must then add exactly one load.
        int loads = AdsManager_AdmobMediation.Instance!.LoadRequests;
        GetAdAvailableResult(EventName.Monetize_Interstitial, new() { Networks.Admob });
        Assert.Equal(loads + 1, AdsManager_AdmobMediation.Instance.LoadRequests);   // asking the mediating network starts a load
    }

    [Fact]
    public void A_show_call_arms_nothing_and_a_banner_show_sends_only_its_own_event()
    {
        // For a full-screen format the stage goes into the event's name and the ready sources into
        // its value. No ready check is registered in this test, so the value is "Not_Available".
        SendAnalytics(EventName.Monetize_Interstitial, ParameterKey.myParameter, ParameterValue.ShowCall, new() { Networks.Admob, Networks.Bigo, Networks.IronSource });
        Assert.Equal("Not_Available", f.Last("Monetize_Interstitial_ShowCall")["myParameter"]);
        // A banner keeps its plain event name and carries the stage as the value. Its source list
        // may be null, as no source text is sent.
        SendAnalytics(EventName.Monetize_LargeBanner, ParameterKey.myParameter, ParameterValue.Showing, null);
        Assert.Equal("Showing", f.Last("Monetize_LargeBanner")["myParameter"]);
        Assert.Equal(new[] { "Monetize_Interstitial_ShowCall", "Monetize_LargeBanner" }, f.Analytics.Events);
        Assert.False(isReadyToCalculateAdTime);
        Assert.True(f.T.Logs.Contains("Monetization Analytics(\nEventName: Monetize_LargeBanner,\nParameterKey: myParameter,\nParameterValue: Showing)"));
    }

    [Fact]
    public void The_frequency_is_the_real_time_between_two_full_screen_shows_rounded_to_two_decimals()
    {
        f.T.Host.Clock.Advance(1.0);
        SendAnalytics(EventName.Monetize_Rewarded, ParameterKey.myParameter, ParameterValue.Showing, new() { Networks.Admob });
        f.T.Host.Clock.Advance(12.3456);
        SendAnalytics(EventName.Monetize_AppOpen, ParameterKey.myParameter, ParameterValue.Showing, new() { Networks.Admob });
        // The first show sends a frequency as well, so the list has several entries and the last
        // one is the gap between the two shows: 12.3456 s, sent as 12.35.
        var frequencies = f.Analytics.Detailed.Where(e => e.name == "Monetize_Ad_Frequency").Select(e => (double)e.parameters[0].Value).ToArray();
        Assert.Equal(12.35, frequencies[^1]);
        Assert.Equal("myParameterMetrics", f.Analytics.Detailed.Last(e => e.name == "Monetize_Ad_Frequency").parameters[0].Name);
        Assert.Contains("Monetize_AppOpen_Showing", f.Analytics.Events);
        // 2.125 and 2.375 are exact in binary, so both are true ties. Rounding halves up would
        // give 2.13 for the first.
        Assert.Equal(2.12, Seconds(2.125));                     // halves to even at the second decimal
        Assert.Equal(2.38, Seconds(2.375));
    }

    [Fact]
    public void A_rewarded_show_then_a_30_second_pause_reports_the_ad_time_without_tolerance()
    {
        SendAnalytics(EventName.Monetize_Rewarded, ParameterKey.myParameter, ParameterValue.Showing, null);
        // The pause stands for the ad covering the game. Timing runs from here to the resume, so
        // the value sent is the 30 s by which the clock is advanced.
        f.T.Host.Engine.Pause(true);
        f.T.Host.Clock.Advance(30.0);
        f.T.Host.Engine.Pause(false);
        Assert.Equal(30.0, (double)f.Analytics.Detailed.Single(e => e.name == "Monetize_Ad_Time").parameters[0].Value);
        Assert.DoesNotContain("Monetize_Interstitial_Tolerance", f.Analytics.Events);
        Assert.False(isCalculatingAdTime);
    }

    [Fact]
    public void An_interstitial_show_adds_the_tolerance_pair_around_the_ad_time()
    {
        SendAnalytics(EventName.Monetize_Interstitial, ParameterKey.myParameter, ParameterValue.Showing, new() { Networks.Admob });
        f.T.Host.Engine.Pause(true);
        f.T.Host.Clock.Advance(7.5);
        f.T.Host.Engine.Pause(false);
        var tail = f.Analytics.Detailed.Select(e => e.name + (e.parameters.Length > 0 ? "=" + e.parameters[0].Value : "")).ToArray();
        // The whole sequence is compared, so order counts: the tolerance pair must enclose the ad
        // time. The frequency depends on when the previous show was, so its entry is compared with
        // its own value, which checks just its name and place.
        Assert.Equal(new[]
        {
            "Monetize_Interstitial_Showing=Not_Available", "Monetize_Ad_Frequency=" + tail[1].Split('=')[1],
            "Monetize_Interstitial_Tolerance=Pause_By_Interstitial", "Monetize_Ad_Time=7.5", "Monetize_Interstitial_Tolerance=Play_After_Interstitial",
        }, tail);
    }

    [Fact]
    public void Pauses_without_a_preceding_show_are_not_measured()
    {
        f.T.Host.Engine.Pause(true);
        f.T.Host.Engine.Pause(false);
        Assert.Empty(f.Analytics.Events);

        SendAnalytics(EventName.Monetize_Interstitial, ParameterKey.myParameter, ParameterValue.Showing, null);
        SendAnalytics(EventName.Monetize_Rewarded, ParameterKey.myParameter, ParameterValue.Showing, null);   // re-arms only
        f.T.Host.Engine.Pause(true);
        f.T.Host.Clock.Advance(2.0);
        f.T.Host.Engine.Pause(false);
        f.T.Host.Engine.Pause(true);                            // the measurement has ended: nothing armed
        f.T.Host.Engine.Pause(false);
        Assert.Single(f.Analytics.Events, e => e == "Monetize_Ad_Time");
        // The rewarded show that came second does not cancel the interstitial's mark: the resume
        // still sends the closing half of the pair, once.
        Assert.Equal(1, f.Analytics.Detailed.Count(d => d.name == "Monetize_Interstitial_Tolerance" && (string)d.parameters[0].Value == "Play_After_Interstitial"));
    }
}
