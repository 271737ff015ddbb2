/*
 * Checks the context that ad-revenue events carry: a start counter, days since install, and the
 * screen, button, mode and level last set. The fixture starts the component together with a fake
 * analytics SDK, and the tests then read what was stored or what the last event contained. Stored
 * preferences and the clock must be set before the fixture starts, because the component reads
 * them during its start steps. Much of the context is static, so it is shared between component
 * copies.
 */
using Lanesplit.Analytics;
using Lanesplit.Engine;
using static Lanesplit.Analytics.AdRevenueAnalytics;

namespace Lanesplit.Tests.Analytics;

public sealed class AdRevenueAnalyticsTests : IDisposable
{
    private readonly AnalyticsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The counter climbs from S1 to S5, then to SA, where it stays. A missing, empty or unknown
    /// value such as S7 restarts it at S1.
    /// </summary>
    [Theory]
    [InlineData(null, "S1")]
    [InlineData("S1", "S2")]
    [InlineData("S2", "S3")]
    [InlineData("S3", "S4")]
    [InlineData("S4", "S5")]
    [InlineData("S5", "SA")]
    [InlineData("SA", "SA")]
    [InlineData("S7", "S1")]
    [InlineData("", "S1")]
    public void The_app_start_step_advances_and_is_written_back(string? stored, string expected)
    {
        // Null leaves the key absent, which is a different case from storing an empty string.
        if (stored is not null) Prefs.SetString(SessionCountKey, stored);
        f.Start();
        f.T.Step(2);
        Assert.Equal(expected, sessionCountAdRevenue);
        Assert.Equal(expected, Prefs.GetString(SessionCountKey, "missing"));
        f.Revenue.SetData(AdType.Interstitial, ScreenName.Pause);
        Assert.Equal(expected, f.Last("Ad_Rev_Progression")["SessionCount"]);
    }

    [Fact]
    public void The_app_start_steps_run_once_per_process_however_many_components_start()
    {
        Prefs.SetString(SessionCountKey, "S2");
        f.Start();
        f.T.Step(2);
        // A second copy starts in another scene. If it ran the steps again, the stored S2 would
        // end as S4 rather than S3.
        f.T.Host.Scene(1, "Again", _ => new GameObject("Second copy").AddComponent<AdRevenueAnalytics>());
        f.T.Host.LoadScene(1);
        f.T.Step(2);
        Assert.Equal("S3", sessionCountAdRevenue);
        Assert.Equal(6, dataScreenAndAdTypes.Count);
        Assert.Same(f.Revenue, Instance);                      // the first copy stays registered
    }

    /// <summary>
    /// Calendar dates are subtracted, not elapsed hours. From 10 March 23:00 back to the start of
    /// 12 March is 25 hours, which would truncate to -1, yet the result is D-2. Text not in the
    /// exact yyyy-MM-dd form counts as D0.
    /// </summary>
    [Theory]
    [InlineData(null, "D0")]
    [InlineData("2025-03-07", "D3")]
    [InlineData("2025-03-12", "D-2")]
    [InlineData("2025-03-10", "D0")]
    [InlineData("10/03/2025", "D0")]
    [InlineData("2025-3-7", "D0")]
    public void Retention_counts_whole_utc_days_since_the_install_date(string? installDate, string expected)
    {
        if (installDate is not null) Prefs.SetString(InstallDateKey, installDate);
        Lanesplit.Tests.Core.GameTestHost.SetWallClock(TimeSpan.FromHours(11));              // 23:00 UTC on the start day
        f.Start();
        f.T.Step(2);
        Assert.Equal(expected, retentionAdRevenue);
        // A missing date is filled in with today's, while an unreadable one is left in storage as
        // it was.
        Assert.Equal(installDate ?? "2025-03-10", Prefs.GetString(InstallDateKey, ""));
        if (installDate is "10/03/2025" or "2025-3-7") Assert.True(f.T.Logs.Contains("is not a yyyy-MM-dd date"));
    }

    [Fact]
    public void Parameters_come_in_a_fixed_order_and_absent_context_is_left_out()
    {
        f.Start();
        f.T.Step(2);
        // Level 0 is a real level and is sent as "value_0"; it is not treated as absent.
        f.Revenue.SetData(ModeName.Racing, 0);
        f.Revenue.SetData(AdType.Rewarded, ScreenName.Revive, ButtonName.Revive_Game);
        var names = f.Analytics.Detailed[^1].parameters.Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "AdType", "ScreenName", "ButtonClick", "ModeName", "LevelNumber", "SceneName", "SessionCount", "UserRetention", "Status" }, names);
        var p = f.Last("Ad_Rev_Progression");
        Assert.Equal("Revive_Game", p["ButtonClick"]);
        Assert.Equal("value_0", p["LevelNumber"]);
        Assert.Equal("ShowCall", p["Status"]);
        Assert.Equal("Test", p["SceneName"]);

        // Clears mode and level only, so the next events show that absent entries are omitted
        // rather than sent empty.
        f.Revenue.ResetData_ModeAndLevels();
        f.Revenue.SetData(AdType.Rewarded, ScreenName.Revive, ButtonName.NotDefine);
        f.Revenue.SetData(AdType.Interstitial, ScreenName.Pause, ButtonName.Revive_Game);   // a button of another format is never sent
        foreach (var key in new[] { "ButtonClick", "ModeName", "LevelNumber", "value" })
            Assert.False(f.Last("Ad_Rev_Progression").ContainsKey(key), key);

        // This number has no enum name, so it turns into the text "0" and gains the "string_"
        // prefix for not starting with a letter.
        f.Revenue.SetData((ModeName)0);
        // No screen is passed here: "Pause" comes from the earlier interstitial call. The entry
        // with empty text is dropped, but a revenue of 0 is still sent, as the last parameter.
        f.Revenue.SendRevenueAnalytics(AdType.Interstitial, AdRevenueEventType.Ad_Rev_General,
            new List<AdRevenueAnalytics.KeyValuePair> { new("AdPlatform", "Admob"), new("AdUnitID", "123abc"), new("", "x"), new("Empty", "") }, 0, "");
        var paid = f.Last("Ad_Rev_General");
        Assert.Equal("string_0", paid["ModeName"]);
        Assert.Equal("Pause", paid["ScreenName"]);
        Assert.Equal("Admob", paid["AdPlatform"]);
        Assert.Equal("string_123abc", paid["AdUnitID"]);
        Assert.Equal(0.0, paid["value"]);
        Assert.False(paid.ContainsKey("Status"));
        Assert.False(paid.ContainsKey("Empty"));
        Assert.Equal("value", f.Analytics.Detailed[^1].parameters[^1].Name);
    }

    /// <summary>
    /// The first character decides. Non-English letters such as Ü count as letters, a space or
    /// underscore does not, and null becomes an empty string without a prefix.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Admob", "Admob")]
    [InlineData("Ümlaut", "Ümlaut")]
    [InlineData("-x", "string_-x")]
    [InlineData("4", "string_4")]
    [InlineData(" x", "string_ x")]
    [InlineData("_a", "string__a")]
    public void ValidateString_prefixes_texts_that_do_not_begin_with_a_letter(string? text, string expected)
        => Assert.Equal(expected, ValidateString(text));

    [Fact]
    public void Before_any_component_starts_a_format_tag_stores_and_sends_nothing()
    {
        f.Start(withRevenue: false);
        // No step follows the creation, so the component's start has not run when the tag is set.
        var lonely = new GameObject("Not started").AddComponent<AdRevenueAnalytics>();
        lonely.SetData(AdType.AppOpen, ScreenName.Splash);
        Assert.Equal(ScreenName.NotDefine, GetScreenName(AdType.AppOpen));
        Assert.DoesNotContain("Ad_Rev_Progression", f.Analytics.Events);
        Assert.Equal(ButtonName.NotDefine, GetButtonName(AdType.Rewarded));
    }

    [Fact]
    public void Events_are_lost_while_the_backend_is_not_ready()
    {
        // An unfinished check holds the back-end in its starting state until the test releases it.
        // It has to be in place before the fixture starts.
        f.Analytics.PendingCheck = new TaskCompletionSource<Lanesplit.Platform.DependencyStatus>();
        f.Start(waitForBackend: false);
        f.T.Step(2);
        f.Revenue.SetData(AdType.SmallBanner, ScreenName.MainMenu);
        Assert.Equal(ScreenName.MainMenu, GetScreenName(AdType.SmallBanner));  // the context is kept all the same
        f.Analytics.PendingCheck.SetResult(Lanesplit.Platform.DependencyStatus.Available);
        Assert.True(f.T.RunUntil(() => f.Backend.IsFirebaseInitialized, 30));
        // Events from this component are not queued for later, so nothing appears even once the
        // back-end is ready.
        Assert.Empty(f.Analytics.Events);
    }
}
