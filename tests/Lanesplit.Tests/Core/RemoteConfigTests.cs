using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.RemoteConfig;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Tests.Core;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly GameTestHost t = new();
    private readonly FakeRemoteConfigSdk sdk = new();

    public RemoteConfigTests() => RemoteConfigSdk.Current = sdk;

    public void Dispose() => t.Dispose();

    private RC Service(bool auto = false, Action<RC>? setup = null)
    {
        RC rc = null!;
        t.Load(_ =>
        {
            rc = new GameObject("RemoteConfig").AddComponent<RC>();
            rc.isAutoInitilized = auto;
            rc.isDebugLog = true;
            rc.defaultValue.Add(new DataType("flag", "True"));
            rc.defaultValue.Add(new DataType("count", "12"));
            rc.defaultValue.Add(new DataType("bad", "abc"));
            rc.defaultValue.Add(new DataType("ratio", "0.25"));
            setup?.Invoke(rc);
        });
        return rc;
    }

    private static long Long(RC rc, string key)
    {
        rc.GetRemoteConfig(key, RC.RemoteConfig_Type.Long, out long v);
        return v;
    }

    [Fact]
    public void Without_self_start_and_without_a_read_the_sdk_is_never_started()
    {
        Service(auto: false);
        t.Step(120);
        Assert.Equal(0, sdk.DependencyChecks);
        Assert.Equal(RC.InitilizeStatus.None, RC.initilizeStatus);
    }

    [Fact]
    public void Reads_before_the_start_up_convert_the_local_defaults()
    {
        sdk.PendingCheck = new TaskCompletionSource<DependencyStatus>();   // the start-up stays in its dependency check
        var rc = Service();
        rc.GetRemoteConfig("flag", RC.RemoteConfig_Type.Boolean, out bool flag);
        Assert.True(flag);
        Assert.Equal(12, Long(rc, "count"));
        Assert.Equal(0, Long(rc, "bad"));
        Assert.True(t.Logs.Contains("Exception : (bad), Error :"));
        rc.GetRemoteConfig("ratio", RC.RemoteConfig_Type.Double, out double ratio);
        Assert.Equal(0.25, ratio);
        Assert.Equal(0, Long(rc, "missing"));
        Assert.Equal("abc", rc.GetRemoteConfig("bad"));
        Assert.Equal("", rc.GetRemoteConfig("missing"));
        Assert.Equal(1, sdk.DependencyChecks);   // the reads started one start-up, not five
    }

    [Fact]
    public void A_tag_that_does_not_match_the_type_gives_the_empty_value_and_names_the_tag()
    {
        var rc = Service();
        rc.GetRemoteConfig("flag", RC.RemoteConfig_Type.Long, out bool v);
        Assert.False(v);
        Assert.True(t.Logs.Contains("No Such RemoteConfig Type (Long) Defined."));
    }

    [Fact]
    public void After_activation_reads_come_from_the_server_and_the_events_fire_in_order()
    {
        sdk.Server["count"] = "40";
        sdk.Server["bad"] = "still bad";
        var rc = Service();
        var order = new List<string>();
        rc.onFirebaseInitilizedEvent.AddListener(() => order.Add("initialised"));
        rc.FetchCompleteEvent += () => order.Add("fetch complete");

        Assert.Equal(12, Long(rc, "count"));            // local default; starts the SDK
        Assert.True(t.RunUntil(() => order.Count == 2));
        Assert.Equal(new[] { "initialised", "fetch complete" }, order);
        Assert.Equal(RC.InitilizeStatus.Initilized, RC.initilizeStatus);
        Assert.Equal(40, Long(rc, "count"));
        Assert.Equal(0, Long(rc, "bad"));              // a server text that does not convert
        rc.GetRemoteConfig("flag", RC.RemoteConfig_Type.Boolean, out bool flag);
        Assert.True(flag);                              // defaults handed to the SDK still answer
        Assert.True(rc.HasRemoteConfigValue("flag"));
        Assert.False(rc.HasRemoteConfigValue("missing"));
        Assert.Equal(0, Long(rc, "missing"));
        Assert.Equal(1, sdk.Fetches);
    }

    // Gameplay reads values while riding (the ad interval at each patch), where nothing may allocate.
    [Fact]
    public void Typed_reads_allocate_nothing_with_the_debug_log_off()
    {
        sdk.Server["count"] = "40";
        var rc = Service(auto: true, r => r.isStartingDelay = false);
        rc.isDebugLog = false;
        Assert.True(t.RunUntil(() => RC.initilizeStatus == RC.InitilizeStatus.Initilized && sdk.Fetches == 1));
        t.Step(2);
        foreach (var analytics in new[] { FirebaseAnalyticsManager.InitilizeStatus.Initilizing, FirebaseAnalyticsManager.InitilizeStatus.Initilized })
        {
            // Local defaults while analytics starts, the served values after.
            FirebaseAnalyticsManager.initilizeStatus = analytics;
            long count = Long(rc, "count");
            long before = GC.GetAllocatedBytesForCurrentThread();
            count += Long(rc, "count") + Long(rc, "missing");
            rc.GetRemoteConfig("ratio", RC.RemoteConfig_Type.Double, out double ratio);
            rc.GetRemoteConfig("flag", RC.RemoteConfig_Type.Boolean, out bool flag);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(analytics == FirebaseAnalyticsManager.InitilizeStatus.Initilized ? 80 : 24, count);
            Assert.Equal(0.25, ratio);
            Assert.True(flag);
        }
    }

    [Fact]
    public void While_analytics_starts_reads_use_the_local_defaults_and_start_nothing()
    {
        sdk.Server["count"] = "40";
        var rc = Service(auto: true, r => r.isStartingDelay = false);
        Assert.True(t.RunUntil(() => RC.initilizeStatus == RC.InitilizeStatus.Initilized && sdk.Fetches == 1));
        t.Step(2);
        FirebaseAnalyticsManager.initilizeStatus = FirebaseAnalyticsManager.InitilizeStatus.Initilizing;
        Assert.Equal(12, Long(rc, "count"));
        FirebaseAnalyticsManager.initilizeStatus = FirebaseAnalyticsManager.InitilizeStatus.Initilized;
        Assert.Equal(40, Long(rc, "count"));
        Assert.Equal(1, sdk.DependencyChecks);
    }

    [Fact]
    public void The_start_up_waits_while_analytics_is_starting()
    {
        var rc = Service();
        FirebaseAnalyticsManager.initilizeStatus = FirebaseAnalyticsManager.InitilizeStatus.Initilizing;
        Long(rc, "count");
        Assert.Equal(0, sdk.DependencyChecks);
        FirebaseAnalyticsManager.initilizeStatus = FirebaseAnalyticsManager.InitilizeStatus.Initilized;
        Long(rc, "count");
        Assert.Equal(1, sdk.DependencyChecks);
    }

    [Fact]
    public void An_exception_in_the_start_up_ends_in_failed_and_the_next_read_retries()
    {
        sdk.ThrowOnCheck = 1;
        var rc = Service();
        Long(rc, "count");
        Assert.Equal(RC.InitilizeStatus.Failed, RC.initilizeStatus);
        Long(rc, "count");
        Assert.Equal(2, sdk.DependencyChecks);
        Assert.True(t.RunUntil(() => rc.IsInitialized));
    }

    [Fact]
    public void A_negative_dependency_answer_fails_and_the_next_read_starts_again()
    {
        sdk.PendingCheck = new TaskCompletionSource<DependencyStatus>();
        var rc = Service();
        Long(rc, "count");
        sdk.PendingCheck.SetResult(DependencyStatus.UnavailableMissing);
        Assert.True(t.RunUntil(() => RC.initilizeStatus == RC.InitilizeStatus.Failed));
        Assert.True(t.Logs.Contains("Could not resolve all Firebase dependencies: UnavailableMissing"));
        sdk.PendingCheck = null;
        Long(rc, "count");
        Assert.True(t.RunUntil(() => rc.IsInitialized));
    }

    [Fact]
    public void A_failed_fetch_is_logged_the_defaults_stay_and_fetch_complete_is_not_raised()
    {
        sdk.FailFetch = true;
        var rc = Service();
        bool raised = false;
        rc.FetchCompleteEvent += () => raised = true;
        Long(rc, "count");
        Assert.True(t.RunUntil(() => t.Logs.Contains("Fetch failed: server down")));
        t.Step(5);
        Assert.False(raised);
        Assert.Equal(12, Long(rc, "count"));
        Assert.Equal(1, sdk.Fetches);
    }

    [Fact]
    public void Without_internet_nothing_starts_and_each_read_tries_again()
    {
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        var rc = Service();
        Assert.Equal(12, Long(rc, "count"));
        Assert.Equal(0, sdk.DependencyChecks);
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Long(rc, "count");
        Assert.Equal(1, sdk.DependencyChecks);
    }

    [Fact]
    public void Adding_a_present_key_keeps_the_first_value_and_logs_nothing()
    {
        var rc = Service();
        t.Logs.Clear();
        rc.AddRemoteConfig("count", "99");
        Assert.Empty(t.Logs.Lines);
        Assert.Equal(12, Long(rc, "count"));
        rc.AddRemoteConfig("fresh", "7");
        Assert.True(t.Logs.Contains("Add Value : Key (fresh), Value (7)"));
    }

    [Fact]
    public void A_later_copy_stays_unregistered()
    {
        RC first = null!, second = null!;
        t.Load(_ =>
        {
            first = new GameObject("A").AddComponent<RC>();
            second = new GameObject("B").AddComponent<RC>();
            first.isAutoInitilized = second.isAutoInitilized = false;
        });
        Assert.Same(first, RC.Instance);
        Assert.NotNull(second);
    }
}

public sealed class RemoteConfigStandInTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    private RC ServiceOver(string source)
    {
        var standIn = new RemoteConfigStandIn { Source = source };
        RemoteConfigSdk.Current = standIn;
        RC rc = null!;
        t.Load(_ =>
        {
            rc = new GameObject("RemoteConfig").AddComponent<RC>();
            rc.isAutoInitilized = false;
            rc.defaultValue.Add(new DataType("RemoveAdsbyRew_Time", "120"));
        });
        rc.GetRemoteConfig("RemoveAdsbyRew_Time", RC.RemoteConfig_Type.Long, out long _);
        return rc;
    }

    [Fact]
    public void A_server_file_of_key_to_value_is_fetched_and_activated()
    {
        var file = Path.Combine(t.DataPath, "server.json");
        File.WriteAllText(file, """{ "RemoveAdsbyRew_Time": 600, "SmallBannerShowHide": true, "mode_order": ["ENDLESS"], "name": "x" }""");
        var rc = ServiceOver(file);
        bool fetched = false;
        rc.FetchCompleteEvent += () => fetched = true;
        Assert.True(t.RunUntil(() => fetched));
        rc.GetRemoteConfig("RemoveAdsbyRew_Time", RC.RemoteConfig_Type.Long, out long seconds);
        rc.GetRemoteConfig("SmallBannerShowHide", RC.RemoteConfig_Type.Boolean, out bool banner);
        Assert.Equal(600, seconds);
        Assert.True(banner);
        Assert.Equal("[\"ENDLESS\"]", rc.GetRemoteConfig("mode_order"));
    }

    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ not json")]
    [InlineData(null)]
    public void A_malformed_or_missing_source_fails_the_fetch_and_keeps_the_defaults(string? content)
    {
        var file = Path.Combine(t.DataPath, "server.json");
        if (content is not null) File.WriteAllText(file, content);
        var rc = ServiceOver(file);
        bool fetched = false;
        rc.FetchCompleteEvent += () => fetched = true;
        Assert.True(t.RunUntil(() => t.Logs.Contains("RemoteConfig stand-in:")));
        t.Step(10);
        Assert.False(fetched);
        rc.GetRemoteConfig("RemoveAdsbyRew_Time", RC.RemoteConfig_Type.Long, out long seconds);
        Assert.Equal(120, seconds);
    }

    [Fact]
    public void A_key_listed_twice_takes_its_last_value_with_a_warning()
    {
        var file = Path.Combine(t.DataPath, "server.json");
        File.WriteAllText(file, """{ "RemoveAdsbyRew_Time": 1, "other": "a", "RemoveAdsbyRew_Time": 600, "other": "b" }""");
        var rc = ServiceOver(file);
        bool fetched = false;
        rc.FetchCompleteEvent += () => fetched = true;
        Assert.True(t.RunUntil(() => fetched));
        rc.GetRemoteConfig("RemoveAdsbyRew_Time", RC.RemoteConfig_Type.Long, out long seconds);
        Assert.Equal(600, seconds);
        Assert.Equal("b", rc.GetRemoteConfig("other"));
        Assert.Single(t.Logs.Lines, l => l.level == LogLevel.Warning && l.text.Contains("'RemoveAdsbyRew_Time', 'other' more than once", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("big.json")]
    [InlineData("/dev/zero")]
    public void A_source_past_the_size_cap_fails_the_fetch_a_device_included(string source)
    {
        if (source.StartsWith('/') && !File.Exists(source)) return; // no such device here
        RemoteConfigStandIn.MaxSourceBytes = 64 * 1024;
        if (!source.StartsWith('/'))
        {
            source = Path.Combine(t.DataPath, source);
            File.WriteAllText(source, "{\"k\": \"" + new string('x', 70 * 1024) + "\"}");
        }
        var rc = ServiceOver(source);
        Assert.True(t.RunUntilAnswered(() => t.Logs.Contains("RemoteConfig: the fetch failed")));
        Assert.Contains(t.Logs.Lines, l => l.level == LogLevel.Warning && l.text.Contains("larger than", StringComparison.Ordinal));
        rc.GetRemoteConfig("RemoveAdsbyRew_Time", RC.RemoteConfig_Type.Long, out long seconds);
        Assert.Equal(120, seconds);
    }

    [Fact]
    public void A_server_address_is_logged_without_its_password_or_query()
    {
        int port = FreePort();
        var rc = ServiceOver($"http://admin:hunter2@127.0.0.1:{port}/rc.json?api_key=k3y");
        Assert.True(t.RunUntilAnswered(() => t.Logs.Contains("RemoteConfig: the fetch failed")));
        Assert.Contains(t.Logs.Lines, l => l.text.Contains($"http://127.0.0.1:{port}/rc.json", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Logs.Lines, l => l.text.Contains("hunter2", StringComparison.Ordinal) || l.text.Contains("admin", StringComparison.Ordinal) || l.text.Contains("k3y", StringComparison.Ordinal));
        rc.GetRemoteConfig("RemoveAdsbyRew_Time", RC.RemoteConfig_Type.Long, out long seconds);
        Assert.Equal(120, seconds);
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void The_shipped_server_file_and_defaults_parse_and_agree()
    {
        var shipped = Assets.Load<RemoteConfigDefaults>(RemoteConfigDefaults.ResourceName);
        Assert.NotNull(shipped);
        var server = RemoteConfigStandIn.ParseObject(File.ReadAllText(RemoteConfigStandIn.DefaultSource()));
        foreach (var d in shipped!.defaults) Assert.Equal(d.Value, server[d.Key]);
        Assert.Equal("300", server["RemoveAdsbyRew_Time"]);
    }
}
