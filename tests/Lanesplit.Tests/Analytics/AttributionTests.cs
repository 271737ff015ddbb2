/*
 * Checks how SingularSDKManager gates, starts and feeds the attribution SDK, and how
 * AttributionSettings finds the key and secret. Tests start the manager through AnalyticsFixture,
 * call its send methods, then read what the fake SDK recorded in f.Attribution; the last test
 * swaps in JsonLinesAttribution and reads its file instead. The manager can be started two ways,
 * by a completed remote fetch or by the first send, and the tests pass fetch: false when they need
 * the second. The two environment variables are process-wide state, so they are saved, cleared and
 * restored around each test.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Attribution;
using static Lanesplit.Analytics.SingularSDKManager;

namespace Lanesplit.Tests.Analytics;

public sealed class AttributionTests : IDisposable
{
    private readonly AnalyticsFixture f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the machine's own values
    /// before the constructor clears them.
    /// </summary>
    private readonly string? envKey = Environment.GetEnvironmentVariable(AttributionSettings.KeyVariable);
    private readonly string? envSecret = Environment.GetEnvironmentVariable(AttributionSettings.SecretVariable);

    public AttributionTests()
    {
        // A value set on the developer's machine would win over the settings file, so the
        // missing-key and file tests need both variables unset.
        Environment.SetEnvironmentVariable(AttributionSettings.KeyVariable, null);
        Environment.SetEnvironmentVariable(AttributionSettings.SecretVariable, null);
    }

    public void Dispose()
    {
        // The fixture goes first, so nothing it still runs sees the restored variables.
        f.Dispose();
        Environment.SetEnvironmentVariable(AttributionSettings.KeyVariable, envKey);
        Environment.SetEnvironmentVariable(AttributionSettings.SecretVariable, envSecret);
    }

    /// <summary>
    /// One call of each form: name only, alternating pairs, map, custom revenue and ad revenue.
    /// Tests about gating use it so that a form which skips the gate shows up.
    /// </summary>
    private static void SendEveryKind(SingularSDKManager s)
    {
        s.SendEvent("plain");
        s.SendEvent("pairs", "k", 1);
        s.SendEvent("map", new Dictionary<string, object?> { ["k"] = 1 });
        s.SendEvent_CustomRevenue("buy", "USD", 1.5);
        s.SendEvent_AdRevenue(NetworkType.Admob, "USD", 2500);
    }

    [Fact]
    public void With_the_flag_false_nothing_is_ever_started_or_sent()
    {
        f.Start(singularFlag: false);
        // Repeated because a send can itself start the SDK; later rounds would reveal a start that
        // the first one only set up.
        for (int i = 0; i < 3; i++) SendEveryKind(f.Singular);
        // With the flag true this call starts the SDK and registers the link handler; here it must
        // do neither.
        f.Singular.InitAfterFetchFromRemoteConfig();
        AdsAnalytics.SendAnalytics("AnyEvent", "x");
        OwnAnalytics.EndlessStart(1);
        Assert.Equal(0, f.Attribution.InitializeCalls);
        Assert.Equal(0, f.Attribution.LinkHandlerRegistrations);
        Assert.False(f.Singular.IsSdkAttached);
        Assert.Empty(f.Attribution.Names);
        Assert.Empty(f.Attribution.AdRevenues);
        Assert.Empty(f.Attribution.Revenues);
    }

    [Fact]
    public void The_first_send_starts_the_sdk_and_is_dropped()
    {
        // Keeps the fake uninitialised after its Initialize call, which holds open the gap between
        // start and ready until the test sets IsInitialized itself.
        f.Attribution.InitializeAtOnce = false;
        // Without a fetch the only thing left to start the SDK is a send, hence the zero count on
        // the next line.
        f.Start(fetch: false);
        Assert.Equal(0, f.Attribution.InitializeCalls);
        f.Singular.SendEvent("first");
        Assert.Equal(1, f.Attribution.InitializeCalls);
        Assert.Equal(("test-key", "test-secret"), (f.Attribution.Key, f.Attribution.Secret));
        Assert.Empty(f.Attribution.Names);
        f.Singular.SendEvent("second");                      // still not initialised: dropped, no second start
        Assert.Equal(1, f.Attribution.InitializeCalls);
        f.Attribution.IsInitialized = true;
        f.Singular.SendEvent("third");
        // Sends made before the SDK was ready are lost, not queued: of three, only the last
        // arrives.
        Assert.Equal(new[] { "third" }, f.Attribution.Names);
    }

    [Fact]
    public void A_completed_fetch_starts_the_sdk_once_and_registers_the_link_handler_each_time()
    {
        f.RemoteSdk.Server["SingularSdkInit"] = "True";
        f.Start(singularFlag: false);                         // the fetched value wins over the local default
        Assert.Equal(1, f.Attribution.InitializeCalls);
        Assert.Equal(1, f.Attribution.LinkHandlerRegistrations);
        // A second completion finds the SDK already started, so the start count stays at 1 while
        // the handler count goes from 1 to 2.
        f.Singular.InitAfterFetchFromRemoteConfig();
        Assert.Equal(1, f.Attribution.InitializeCalls);
        Assert.Equal(2, f.Attribution.LinkHandlerRegistrations);
    }

    [Fact]
    public void Argument_arrays_are_sent_whole_and_logged_pair_by_pair()
    {
        f.Start();
        // Five arguments make two pairs, (a, 1) and (b, 2.5), plus a last one without a partner.
        // The SDK receives all five, but the log has a line for the two full pairs only.
        f.Singular.SendEvent("five", "a", 1, "b", 2.5f, "odd");
        Assert.Equal(new object?[] { "a", 1, "b", 2.5f, "odd" }, f.Attribution.Args[^1]);
        var lines = f.T.Logs.Lines.Where(l => l.text.StartsWith("Singular Log : Event Send, Name :five", StringComparison.Ordinal)).Select(l => l.text).ToArray();
        Assert.Equal(new[] { "Singular Log : Event Send, Name :five, Key: {a}, Value: {1}", "Singular Log : Event Send, Name :five, Key: {b}, Value: {2.5}" }, lines);

        // A null value is logged as empty braces and must not throw.
        f.Singular.SendEvent("map", new Dictionary<string, object?> { ["absent"] = null });
        Assert.True(f.T.Logs.Contains("Name :map, Key: {absent}, Value: {}"));
    }

    [Fact]
    public void Admob_ad_revenue_arrives_in_micros_and_other_networks_pass_unchanged()
    {
        f.Start();
        f.Singular.SendEvent_AdRevenue(NetworkType.Admob, "USD", 2500);
        f.Singular.SendEvent_AdRevenue(NetworkType.Applovin, "USD", 2500);
        // Admob amounts come in millionths: 2500 / 1,000,000 = 0.0025. The Applovin amount is
        // taken as whole units, so 2500 stays 2500.
        Assert.Equal(new[] { ("Admob", 0.0025), ("Applovin", 2500.0) }, f.Attribution.AdRevenues.Select(a => (a.AdPlatform, a.Revenue)));
        f.Singular.SendEvent_CustomRevenue("buy", "EUR", 1.99);
        Assert.Equal(("buy", "EUR", 1.99), f.Attribution.Revenues[^1]);
    }

    [Fact]
    public void Without_a_key_and_secret_attribution_stays_off_with_one_clear_line()
    {
        f.Start(extra: go =>
        {
            var s = go.GetComponent<SingularSDKManager>()!;
            // Replaces the pair that a plain Start yields, test-key and test-secret, so the lookup
            // has to go on to the environment and the data folder.
            s.SDK_Key = s.SDK_Secret = "";
        });
        // Five rounds of five forms give 25 sends, each a chance to look for the key again, yet
        // the warning may appear just once.
        for (int i = 0; i < 5; i++) SendEveryKind(f.Singular);
        Assert.Equal(0, f.Attribution.InitializeCalls);
        var lines = f.T.Logs.Lines.Where(l => l.text.Contains("attribution stays off", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains(AttributionSettings.KeyVariable, line.text);
        // Being attached follows the flag, not the key: it is true here without a key and false in
        // the test where the flag is off.
        Assert.True(f.Singular.IsSdkAttached);
    }

    [Fact]
    public void The_key_and_secret_come_from_the_environment_or_else_the_data_folder_and_are_never_logged()
    {
        // The file must exist before the first send, since that is when the SDK starts and needs
        // the pair.
        File.WriteAllText(Path.Combine(f.T.DataPath, AttributionSettings.FileName), "{\"key\":\"file-key-1234\",\"secret\":\"file-secret-5678\"}");
        f.Start(extra: go =>
        {
            var s = go.GetComponent<SingularSDKManager>()!;
            s.SDK_Key = s.SDK_Secret = "";
        });
        f.Singular.SendEvent("x");
        Assert.Equal(("file-key-1234", "file-secret-5678"), (f.Attribution.Key, f.Attribution.Secret));
        Assert.DoesNotContain(f.T.Logs.Lines, l => l.text.Contains("file-secret-5678") || l.text.Contains("file-key-1234"));

        // The file is still in place, so this shows the order of the sources: the environment wins
        // when both hold a pair.
        Environment.SetEnvironmentVariable(AttributionSettings.KeyVariable, "env-key");
        Environment.SetEnvironmentVariable(AttributionSettings.SecretVariable, "env-secret");
        Assert.True(AttributionSettings.TryLoad(out var key, out var secret));
        Assert.Equal(("env-key", "env-secret"), (key, secret));
    }

    /// <summary>
    /// Three ways to be bad: an object without a secret, valid JSON of the wrong shape, and text
    /// that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"key\":\"k\"}")]
    [InlineData("[1,2]")]
    [InlineData("{not json secret-in-here")]
    public void A_bad_settings_file_is_ignored_with_a_warning_that_names_only_the_file(string content)
    {
        var path = Path.Combine(f.T.DataPath, AttributionSettings.FileName);
        File.WriteAllText(path, content);
        Assert.False(AttributionSettings.TryLoadFile(path, out var key, out var secret));
        // A failed load hands back neither half. In the first case the file does hold the key k,
        // and it must not come through alone.
        Assert.Equal(("", ""), (key, secret));
        Assert.True(f.T.Logs.Contains(path));
        // Only the third case contains this marker; it catches a parser message that quotes the
        // file's content into the log.
        Assert.DoesNotContain(f.T.Logs.Lines, l => l.text.Contains("secret-in-here"));
    }

    [Fact]
    public void The_stand_in_appends_each_accepted_call_as_one_json_line_without_the_secret()
    {
        AttributionSdk.Current = new JsonLinesAttribution();
        f.Start(fetch: false);
        f.Singular.SendEvent("dropped");                      // starts the SDK; initialised at the next frame
        f.T.Step();
        f.Singular.SendEvent("debug_event");
        f.Singular.SendEvent("pairs", "level", 3);
        f.Singular.SendEvent("map", new Dictionary<string, object?> { ["myParameter"] = "Snow_Unlock", ["n"] = 2.5f });
        f.Singular.SendEvent_CustomRevenue("buy", "USD", 1.99);
        f.Singular.SendEvent_AdRevenue(NetworkType.Admob, "USD", 2500);
        var path = Path.Combine(f.T.DataPath, JsonLinesAttribution.FileName);
        var lines = JsonLinesAttribution.ReadAll(path);
        Assert.Equal(new[] { "init", "event", "event", "event", "revenue", "ad_revenue" }, lines.Select(l => l.Type));
        Assert.Equal("debug_event", lines[1].Name);
        // Arguments and attributes are written as text, so the integer 3 reads back as "3" and the
        // float 2.5 as "2.5".
        Assert.Equal(new[] { "level", "3" }, lines[2].Args);
        Assert.Equal("Snow_Unlock", lines[3].Attributes["myParameter"]);
        Assert.Equal("2.5", lines[3].Attributes["n"]);
        Assert.Equal((1.99, "USD"), (lines[4].Amount!.Value, lines[4].Currency));
        // The manager has already divided by a million before the call reaches the SDK, so the
        // file holds 0.0025 and not 2500.
        Assert.Equal(("Admob", 0.0025), (lines[5].Platform, lines[5].Amount!.Value));
        // An exact match to the millisecond works only because the time stamp comes from the
        // test's controlled clock.
        Assert.Equal("2025-03-10T12:00:00.000Z", lines[0].Time);
        Assert.DoesNotContain("test-secret", File.ReadAllText(path));
        Assert.DoesNotContain("test-key", File.ReadAllText(path));
    }
}
