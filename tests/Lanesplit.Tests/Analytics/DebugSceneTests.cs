using Lanesplit.Analytics;
using Lanesplit.Analytics.Debug;
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Platform.Analytics;
using Lanesplit.Platform.Attribution;
using Lanesplit.Platform.CrashReporting;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;
using Lanesplit.Tests.Program;

namespace Lanesplit.Tests.Analytics;

public sealed class DebugSceneTests : IDisposable
{
    private readonly GameTestHost t = new();
    private readonly string? envKey = Environment.GetEnvironmentVariable(AttributionSettings.KeyVariable);
    private readonly string? envSecret = Environment.GetEnvironmentVariable(AttributionSettings.SecretVariable);

    public DebugSceneTests()
    {
        // Known marker values let the tests assert that the pair was loaded and also that it does
        // not turn up in the file or on the status label.
        Environment.SetEnvironmentVariable(AttributionSettings.KeyVariable, "debug-scene-key");
        Environment.SetEnvironmentVariable(AttributionSettings.SecretVariable, "debug-scene-secret");
    }

    public void Dispose()
    {
        // The host is shut down before the variables return to their earlier values, so the
        // running scene does not see them change.
        t.Dispose();
        Environment.SetEnvironmentVariable(AttributionSettings.KeyVariable, envKey);
        Environment.SetEnvironmentVariable(AttributionSettings.SecretVariable, envSecret);
    }

    private string AnalyticsFile => Path.Combine(t.DataPath, JsonLinesAnalytics.FileName);
    private string AttributionFile => Path.Combine(t.DataPath, JsonLinesAttribution.FileName);

    private void Open(bool tour = false)
    {
        // This switch is static and outlives a test, so it is written on each open; otherwise a
        // tour left on would press buttons in between a test's own.
        DebugScene.TourWhenHeadless = tour;
        t.Host.Scene(DebugScene.BuildIndex, DebugScene.Name, DebugScene.Build);
        t.Host.LoadScene(DebugScene.BuildIndex);
    }

    private void OpenAndWaitForServices()
    {
        Open();
        AdsManager_AdmobMediation.Instance!.isAdsAnalytics = false;   // the ads network's own events are not this panel's
        // All three have to be ready first: typed analytics events are dropped before the backend
        // is up, the panel reads fetched values, and attribution loses sends made before it is
        // initialised. Without the wait the exact event lists below would come up short.
        Assert.True(t.RunUntil(() => FirebaseAnalyticsManager.Instance is { IsReady: true }
                                     && Lanesplit.Core.RemoteConfigManager_Firebase.initilizeStatus == Lanesplit.Core.RemoteConfigManager_Firebase.InitilizeStatus.Initilized
                                     && AttributionSdk.Current.IsInitialized, 300));
    }

    /// <summary>
    /// Order matters, since saved state and the files' contents build up from one press to the
    /// next.
    /// </summary>
    private void Press(params string[] buttons)
    {
        foreach (var b in buttons) t.Host.PressButton(b);
    }

    [Fact]
    public void Pressing_the_panels_buttons_appends_their_events_to_the_files_and_the_view_shows_them()
    {
        OpenAndWaitForServices();
        Press("Tab Analytics", "OnlyLevel_1", "LevelWithParam 2", "LevelDictionary 3");
        Press("Tab Ad revenue", "Save Interstitial");
        var sent = JsonLinesAnalytics.ReadAll(AnalyticsFile);
        // The number on a button ends up in different places: OnlyLevel_1 has it in the event
        // name, while "LevelWithParam 2" sends a fixed name with 2 as the LevelNumber parameter.
        Assert.Equal(new[] { "OnlyLevel_1", "LevelWithParam", "LevelDictionary", "Ad_Rev_Progression" }, sent.Select(e => e.Name));
        Assert.Equal("2", sent[1].Parameters["LevelNumber"]);
        Assert.Equal(("3", "NewMode", "80"), (sent[2].Parameters["LevelDictionary"], sent[2].Parameters["Mode"], sent[2].Parameters["Health"]));
        Assert.Equal(("Interstitial", "MainMenu", "AnalyticsDebug", "ShowCall"),
            (sent[3].Parameters["AdType"], sent[3].Parameters["ScreenName"], sent[3].Parameters["SceneName"], sent[3].Parameters["Status"]));

        Press("Tab Attribution", "Send event", "Send with parameter", "Send custom revenue", "Send ad revenue");
        var attributed = JsonLinesAttribution.ReadAll(AttributionFile);
        // The init line was written during start-up, before any press, so the button events begin
        // at index 1.
        Assert.Equal(new[] { "init", "event", "event", "revenue", "ad_revenue" }, attributed.Select(a => a.Type));
        Assert.Equal("debug_event", attributed[1].Name);
        Assert.Equal(new[] { "level", "3" }, attributed[2].Args);
        Assert.Equal(1.99, attributed[3].Amount);
        Assert.Equal(0.0025, attributed[4].Amount);
        Assert.DoesNotContain("debug-scene-secret", File.ReadAllText(AttributionFile));

        // The view does not follow each press at once; a second of game time lets it read the
        // files again.
        t.Host.Advance(1f);
        var lines = EngineObject.FindFirstOfType<SentEventsView>()!;
        // The newest event is shown first: Ad_Rev_Progression was sent last and leads the text,
        // with OnlyLevel_1 further down.
        Assert.StartsWith("12:00:00  Ad_Rev_Progression  AdType=Interstitial", lines.analyticsLines!.Text);
        Assert.Contains("OnlyLevel_1", lines.analyticsLines.Text);
        Assert.StartsWith("12:00:00  ad_revenue  platform=Admob  currency=USD  amount=0.0025", lines.attributionLines!.Text);
        Assert.Contains("Interstitial=MainMenu", lines.contextLine!.Text);
        var status = GameObject.Find("Attribution status")!.GetComponent<Label>()!;
        Press("Tab Attribution");
        t.Host.Advance(1f);
        Assert.Contains("API key and secret: loaded (not shown)", status.Text);
        // Both marker values begin with debug-scene, so one check covers the key and the secret.
        Assert.DoesNotContain("debug-scene", status.Text);
    }

    [Fact]
    public void The_remote_config_panel_reads_typed_values_and_the_crash_panel_records_the_fake_crash()
    {
        OpenAndWaitForServices();
        Press("Get boolean", "Get long", "Get double", "Has value");
        var info = EngineObject.FindFirstOfType<RemoteConfig_Testing>()!.infoTxt!.Text;
        // Each button adds its own line to the same text, in the order pressed, with the value
        // converted to the type asked for.
        Assert.Contains("Boolean :True\nInteger :10\nFloat :2.5\nHasValue :True\n", info);

        // OpenAndWaitForServices() does not wait for crash reporting, which starts later than the
        // others. An exception thrown before it is on would leave no report.
        Assert.True(t.RunUntilAnswered(() => CrashlyticsManager_Firebase.initilizeStatus == CrashlyticsManager_Firebase.InitilizeStatus.Initilized));
        Press("Tab Crash reporting", "Send fake crash report");
        var report = Assert.Single(FileCrashReporter.ReadAll(Path.Combine(t.DataPath, FileCrashReporter.FolderName)));
        Assert.Equal(Crashyltics_Test_Script.TestMessage, report.Message);
        Assert.Equal(DebugScene.Name, report.Scene);
        t.Host.Advance(1f);
        Assert.Contains("Test Exception please ignore", GameObject.Find("Crash status")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Level_steps_parse_failures_and_the_network_choice_follow_the_panel_rules()
    {
        OpenAndWaitForServices();
        Press("Tab Ad revenue");
        var panel = EngineObject.FindFirstOfType<TestingAdRevenueAnalytics>()!;
        var level = GameObject.Find("Level")!.GetComponent<InputField>()!;
        (string start, bool add, string expected)[] steps = { ("0", false, "0"), ("abc", false, "0"), ("abc", true, "1"), ("5", true, "6"), ("5", false, "4"), ("-3", false, "0") };
        // Text that is not a number counts as 0, and the result does not go below 0: "abc" gives 1
        // when adding and 0 when subtracting, "5" gives 6 or 4, and "-3" gives 0.
        foreach (var (start, add, expected) in steps)
        {
            level.Text = start;
            if (add) panel.AddLevelNumber(level); else panel.SubtractLevelNumber(level);
            Assert.Equal(expected, level.Text);
        }

        var dropdown = GameObject.Find("Ad network")!.GetComponent<Dropdown>()!;
        Assert.Equal(new[] { "None", "Admob" }, dropdown.Options.Select(o => o.Text));
        Assert.Equal(1, dropdown.Value);
        var ads = AdsManager_AdmobMediation.Instance!;
        // Loads may already have been asked for during start-up, so the checks compare against
        // this count and not against zero.
        int loads = ads.LoadRequests;
        // Index 0 is None: the load and banner buttons must then do nothing at all.
        dropdown.Value = 0;
        Press("Ad Load inter", "Ad Load rewarded", "Ad Small banner");
        Assert.Equal(loads, ads.LoadRequests);
        Assert.False(ads.IsBannerWanted(AdsManager_AdmobMediation.BannerType.SmallBannerType));
        dropdown.Value = 1;
        Press("Ad Load inter", "Ad Small banner");
        // Exactly one more, from the interstitial button; asking for a banner is tracked by
        // IsBannerWanted and does not add to this count.
        Assert.Equal(loads + 1, ads.LoadRequests);
        Assert.True(ads.IsBannerWanted(AdsManager_AdmobMediation.BannerType.SmallBannerType));

        GameObject.Find("Mode")!.GetComponent<InputField>()!.Text = "no such mode";
        level.Text = "x";
        // The two saves store the context and "Save AppOpen" sends the event that carries it, so
        // it has to be pressed last. Unusable input is replaced by the placeholders string_0 and
        // value_0; the typed text is not sent.
        Press("Save mode", "Save level", "Save AppOpen");
        var p = JsonLinesAnalytics.ReadAll(AnalyticsFile)[^1].Parameters;
        Assert.Equal(("string_0", "value_0"), (p["ModeName"], p["LevelNumber"]));
        Press("Reset mode and level");
        Assert.Equal("NotDefined", GameObject.Find("Mode")!.GetComponent<InputField>()!.Text);
        // -1 is the level context's value when no level is set.
        Assert.Equal(-1, AdRevenueAnalytics.levelNumber);
    }

    [Fact]
    public void Without_a_window_the_tour_presses_every_panel_once()
    {
        Open(tour: true);
        var tour = EngineObject.FindFirstOfType<DebugSceneTour>()!;
        Assert.True(t.RunUntil(() => tour.Finished, 1500));
        // Steps finished and steps pressed are compared because a button that could not be found
        // would otherwise pass unnoticed.
        Assert.Equal(DebugSceneTour.Steps.Length, tour.Pressed);
        // A set, because the tour may send the same name more than once and only presence matters
        // here.
        var names = JsonLinesAnalytics.ReadAll(AnalyticsFile).Select(e => e.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "OnlyLevel_1", "LevelWithParam", "LevelDictionary", "Ad_Rev_Progression" }, names);
        Assert.Contains(JsonLinesAttribution.ReadAll(AttributionFile), a => a.Name == "debug_revenue");
        Assert.Single(FileCrashReporter.ReadAll(Path.Combine(t.DataPath, FileCrashReporter.FolderName)));
    }

    [Fact]
    public void A_headless_run_of_the_debug_scene_writes_the_panels_events()
    {
        var dir = ExecutableRunner.TempDir("lanesplit-debug");
        try
        {
            // The child process shares no static state with this one, so the scene, seed, frame
            // count and data folder all go in as arguments. The 900 frames have to be enough for
            // the tour to finish. The index is formatted with the invariant culture to keep the
            // argument the same on any machine.
            var r = ExecutableRunner.Run(["--headless", "--scene", DebugScene.BuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "900", "--seed", "5", "--verbose", "--data", dir], TimeSpan.FromSeconds(120));
            // Written as a condition with a message so that a failing run shows the child's
            // output, which a plain comparison of exit codes would hide.
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            Assert.Contains("Debug tour finished", r.Stdout);
            var names = JsonLinesAnalytics.ReadAll(Path.Combine(dir, JsonLinesAnalytics.FileName)).Select(e => e.Name).ToList();
            Assert.Contains("OnlyLevel_1", names);
            Assert.Contains("Ad_Rev_Progression", names);
            Assert.Single(FileCrashReporter.ReadAll(Path.Combine(dir, FileCrashReporter.FolderName)));
        }
        finally
        {
            // A file still in use must not fail the test or hide an earlier failure, so
            // IOException is ignored; other exceptions still surface.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
