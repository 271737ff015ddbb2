using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.Analytics;
using Lanesplit.Tests.Core;
using FA = Lanesplit.Analytics.FirebaseAnalyticsManager;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Tests.Analytics;

public sealed class AnalyticsBackendTests : IDisposable
{
    private readonly GameTestHost t = new();
    private readonly FakeAnalyticsSdk sdk = new();

    /// <summary>
    /// The SDK is replaced before any component loads, so the back-end finds the fake when it
    /// starts.
    /// </summary>
    public AnalyticsBackendTests() => AnalyticsSdk.Current = sdk;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The flag is set inside the load callback, before the component's start can read it. With
    /// false, start-up waits for a send or an explicit call.
    /// </summary>
    private FA Backend(bool auto = true)
    {
        FA fa = null!;
        t.Load(_ =>
        {
            fa = new GameObject("Analytics").AddComponent<FA>();
            fa.isAutoInitilized = auto;
        });
        return fa;
    }

    /// <summary>
    /// Sending order is kept only within a form: A was sent first but arrives last, because maps
    /// are flushed after names and single parameters. The three sends share one dependency check.
    /// </summary>
    [Fact]
    public void Queued_events_reach_the_sdk_grouped_by_kind_names_then_parameters_then_maps()
    {
        sdk.PendingCheck = new TaskCompletionSource<DependencyStatus>();
        var fa = Backend(auto: false);
        fa.SendAnalytics("A", new Dictionary<string, object> { ["k"] = 1 });
        fa.SendAnalytics("B");
        fa.SendAnalytics("C", "p", "v");
        Assert.Empty(sdk.Events);
        sdk.PendingCheck.SetResult(DependencyStatus.Available);
        Assert.True(t.RunUntil(() => fa.IsFirebaseInitialized));
        Assert.Equal(new[] { "B", "C", "A" }, sdk.Events);
        Assert.Equal(0, fa.PendingCount);
        Assert.Equal(1, sdk.DependencyChecks);
    }

    /// <summary>
    /// Typed arrays have no pending list, so one sent too early is gone. The same call succeeds
    /// once the back-end is ready.
    /// </summary>
    [Fact]
    public void A_typed_array_sent_before_the_start_is_lost_while_a_map_waits()
    {
        var fa = Backend();                 // starts itself after 0.1 s of real time
        t.Step(2);
        fa.SendAnalytics("typed", new[] { new Parameter("n", 3L) });
        fa.SendAnalytics("mapped", new Dictionary<string, object> { ["n"] = 3 });
        Assert.True(t.RunUntil(() => fa.IsFirebaseInitialized));
        Assert.Equal(new[] { "mapped" }, sdk.Events);
        fa.SendAnalytics("typed", new[] { new Parameter("n", 3L) });
        Assert.Equal("typed", sdk.Events[^1]);
    }

    /// <summary>
    /// Both routes must turn the integers into text in the same parameter order, so that a report
    /// sees one type whether or not the event had to wait.
    /// </summary>
    [Fact]
    public void Two_numbers_go_out_as_the_map_form_sends_them_queued_or_ready()
    {
        var fa = Backend(auto: false);
        fa.SendAnalytics("GoalCompleted", "day", 3, "goalsCount", -1);   // queued: not started yet
        fa.InitilizeFirebaseAnalytics();
        Assert.True(t.RunUntil(() => fa.IsFirebaseInitialized && sdk.Events.Count == 1));
        fa.SendAnalytics("GoalCompleted", "day", 3, "goalsCount", 300);
        fa.SendAnalytics("GoalCompleted", new Dictionary<string, object> { ["day"] = 3, ["goalsCount"] = 300 });
        var sent = sdk.Detailed.Select(e => string.Join(",", e.parameters.Select(p => p.Name + "=" + p.Value))).ToArray();
        Assert.Equal(new[] { "day=3,goalsCount=-1", "day=3,goalsCount=300", "day=3,goalsCount=300" }, sent);
        Assert.All(sdk.Detailed, e => Assert.All(e.parameters, p => Assert.IsType<string>(p.Value)));
    }

    /// <summary>
    /// The queue holds the caller's map itself, not a copy, and turns values into text only when
    /// sending: 10 becomes 2.5 before the flush, so "2.5" goes out. Callers that reuse a map change
    /// events still waiting.
    /// </summary>
    [Fact]
    public void A_queued_map_changed_by_its_owner_is_sent_with_the_changed_values()
    {
        var fa = Backend(auto: false);
        // Being offline keeps the send below from starting the back-end, so the map stays queued
        // while it is changed.
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        var map = new Dictionary<string, object> { ["score"] = 10 };
        fa.SendAnalytics("run_end", map);
        map["score"] = 2.5;
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        fa.InitilizeFirebaseAnalytics();
        Assert.True(t.RunUntil(() => sdk.Events.Count == 1));
        var p = Assert.Single(sdk.Detailed[0].parameters);
        Assert.Equal("2.5", p.Value);
    }

    [Fact]
    public void While_remote_configuration_starts_an_event_waits_for_the_next_successful_send()
    {
        var fa = Backend();
        Assert.True(t.RunUntil(() => fa.IsFirebaseInitialized));
        // The back-end is ready, but this status alone makes it hold events back.
        RC.initilizeStatus = RC.InitilizeStatus.Initilizing;
        fa.SendAnalytics("D");
        Assert.Empty(sdk.Events);
        RC.initilizeStatus = RC.InitilizeStatus.Initilized;
        fa.SendAnalytics("E");
        // The new event goes out directly and only then are the waiting ones flushed, hence E
        // before D.
        Assert.Equal(new[] { "E", "D" }, sdk.Events);
    }

    /// <summary>
    /// The 60 idle steps show that time alone does not start it; the first send triggers the check
    /// and is itself delivered afterwards.
    /// </summary>
    [Fact]
    public void Without_self_start_nothing_reaches_the_sdk_before_the_first_send()
    {
        var fa = Backend(auto: false);
        t.Step(60);
        Assert.Equal(0, sdk.DependencyChecks);
        fa.SendAnalytics("first");
        Assert.Equal(1, sdk.DependencyChecks);
        Assert.True(t.RunUntil(() => sdk.Events.Count == 1));
    }

    /// <summary>
    /// Offline sends only queue. The status stays at None rather than Failed, and each of the 20
    /// events is still held.
    /// </summary>
    [Fact]
    public void Without_internet_the_status_stays_none_however_many_events_are_sent()
    {
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        var fa = Backend();
        t.Step(30);
        for (int i = 0; i < 20; i++) fa.SendAnalytics("e" + i);
        Assert.Equal(FA.InitilizeStatus.None, FA.initilizeStatus);
        Assert.False(fa.IsFirebaseInitialized);
        Assert.Equal(20, fa.PendingCount);
    }

    [Fact]
    public void A_failed_dependency_check_fails_and_events_keep_waiting()
    {
        sdk.Answer = DependencyStatus.UnavailableOther;
        var fa = Backend(auto: false);
        fa.SendAnalytics("x");
        Assert.True(t.RunUntil(() => FA.initilizeStatus == FA.InitilizeStatus.Failed));
        Assert.Equal(1, fa.PendingCount);
        sdk.Answer = DependencyStatus.Available;
        // A send after a failure starts a new attempt. Both events wait for it in the same list,
        // so x precedes y.
        fa.SendAnalytics("y");
        Assert.True(t.RunUntil(() => sdk.Events.Count == 2));
        Assert.Equal(new[] { "x", "y" }, sdk.Events);
    }

    /// <summary>
    /// An event leaves its list even when the SDK refuses it, so "two" is lost rather than retried.
    /// Events behind it stay queued: the next send delivers "later" directly, then the flush
    /// resumes with "three" and moves on to the parameter list.
    /// </summary>
    [Fact]
    public void An_sdk_failure_during_a_flush_sends_no_event_twice()
    {
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        var fa = Backend(auto: false);
        fa.SendAnalytics("one");
        fa.SendAnalytics("two");
        fa.SendAnalytics("three");
        fa.SendAnalytics("param", "k", "v");
        sdk.ThrowOn = "two";
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        fa.InitilizeFirebaseAnalytics();
        Assert.True(t.RunUntil(() => fa.IsFirebaseInitialized));
        Assert.Equal(new[] { "one" }, sdk.Events);      // "two" was refused; the flush stopped there
        fa.SendAnalytics("later");
        Assert.Equal(new[] { "one", "later", "three", "param" }, sdk.Events);
    }

    /// <summary>
    /// Three events beyond the limit push out e0, e1 and e2, which leaves e3 at the front.
    /// </summary>
    [Fact]
    public void Offline_pending_lists_are_bounded_and_drop_the_oldest()
    {
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        var fa = Backend(auto: false);
        for (int i = 0; i < FA.MaxPendingEvents + 3; i++) fa.SendAnalytics("e" + i);
        Assert.Equal(FA.MaxPendingEvents, fa.pendingEventList!.Count);
        Assert.Equal("e3", fa.pendingEventList[0]);
        Assert.True(t.Logs.Contains("dropped the oldest event"));
    }

    [Fact]
    public void The_stand_in_appends_each_accepted_event_as_one_json_line_in_the_data_folder()
    {
        var standIn = new JsonLinesAnalytics();
        AnalyticsSdk.Current = standIn;
        var fa = Backend();
        // Waiting is needed here because the typed array below would be dropped if sent before the
        // back-end is ready.
        Assert.True(t.RunUntil(() => fa.IsFirebaseInitialized));
        fa.SendAnalytics("EndlessModeSelected");
        fa.SendAnalytics("Ad_RewardedButtonClick", "myParameter", "Coin_Btn_MainMenu");
        fa.SendAnalytics("ad_impression_custom", new[] { new Parameter("value", 0.011), new Parameter("currency", "USD") });
        fa.SendAnalytics("bad name!");
        var lines = JsonLinesAnalytics.ReadAll(Path.Combine(t.DataPath, "analytics.jsonl"));
        Assert.Equal(new[] { "EndlessModeSelected", "Ad_RewardedButtonClick", "ad_impression_custom" }, lines.Select(l => l.Name));
        Assert.Equal("Coin_Btn_MainMenu", lines[1].Parameters["myParameter"]);
        Assert.Equal("0.011", lines[2].Parameters["value"]);
        // The time comes from the host's simulated clock, which makes an exact comparison
        // possible.
        Assert.Equal("2025-03-10T12:00:00.000Z", lines[0].Time);
        Assert.True(t.Logs.Contains("event name 'bad name!' rejected"));
        Assert.Equal(TimeSpan.FromMinutes(45), standIn.SessionTimeout);
        Assert.Equal("Google", standIn.UserProperties[AnalyticsNames.UserPropertySignUpMethod]);
    }

    [Fact]
    public void The_stand_ins_one_parameter_forms_write_numbers_as_numbers_cut_long_texts_and_refuse_bad_names()
    {
        var standIn = new JsonLinesAnalytics();
        standIn.LogEvent("count", "n", 42L);
        standIn.LogEvent("ratio", "r", 0.25);
        standIn.LogEvent("nan", "r", double.NaN);
        standIn.LogEvent("text", "t", new string('x', 130));
        standIn.LogEvent("refused", "bad name", "v");
        var lines = JsonLinesAnalytics.ReadAll(standIn.Path);
        Assert.Equal(new[] { "count", "ratio", "nan", "text" }, lines.Select(l => l.Name));
        Assert.Equal(("42", "0.25", "NaN"), (lines[0].Parameters["n"], lines[1].Parameters["r"], lines[2].Parameters["r"]));
        Assert.Equal(JsonLinesAnalytics.MaxTextLength, lines[3].Parameters["t"].Length);
        Assert.Equal(4, standIn.Accepted);
        Assert.True(t.Logs.Contains("bad parameter name 'bad name'"));
        standIn.Dispose();
    }
}
