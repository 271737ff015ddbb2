/*
 * Tests the start-up of the crash reporting manager and the reporter that writes crashes to files.
 * Manager() loads a scene with the component in it, and the tests then step or advance the host
 * and watch the static status, the fake SDK's CheckTimes and the log. The manager waits while
 * analytics or remote configuration is starting, asks the SDK for a dependency check, and turns on
 * fatal reporting only after a good answer. FakeCrashSdk stands in for the SDK except where a test
 * needs real report files and uses FileCrashReporter.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.CrashReporting;
using Lanesplit.Tests.Core;
using CR = Lanesplit.Analytics.CrashlyticsManager_Firebase;
using FA = Lanesplit.Analytics.FirebaseAnalyticsManager;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Tests.Analytics;

public sealed class CrashReportingTests : IDisposable
{
    private readonly GameTestHost t = new();
    private readonly FakeCrashSdk sdk = new();

    /// <summary>
    /// Installed before a scene is loaded, so a manager that starts on its first frame already
    /// finds the fake.
    /// </summary>
    public CrashReportingTests() => CrashReportingSdk.Current = sdk;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The options are set inside the build callback, before any frame is stepped, and extra then
    /// adds to the same object. The component is handed out through a captured local because the
    /// callback returns nothing.
    /// </summary>
    private CR Manager(bool auto = true, bool delay = true, Action<GameObject>? extra = null)
    {
        CR cr = null!;
        t.Load(_ =>
        {
            var go = new GameObject("Crash reporting");
            cr = go.AddComponent<CR>();
            cr.isAutoInitilized = auto;
            cr.isStartingDelay = delay;
            cr.isDebugLog = true;
            extra?.Invoke(go);
        });
        return cr;
    }

    /// <summary>A component whose update throws once, at a chosen frame.</summary>
    private sealed class Thrower : Component
    {
        public int ThrowsLeft = 1;
        protected override void Update()
        {
            // The counter drops on each update, even below zero. From 1 it throws once and then
            // stays quiet; set to 3 it throws on the next three updates.
            if (ThrowsLeft-- > 0) throw new InvalidOperationException("kaboom in update");
        }
    }

    [Fact]
    public void The_start_moves_back_by_five_real_seconds_while_another_vendor_sdk_is_starting_even_when_paused()
    {
        FA.initilizeStatus = FA.InitilizeStatus.Initilizing;   // analytics still checking at 0.3 s
        var cr = Manager();
        Time.TimeScale = 0f;                                    // the game is paused: the chain runs in real time
        // The first try at 0.3 s finds analytics busy and moves to 5.3 s. By then remote
        // configuration is busy, so the start moves to 10.3 s, when both are done. That is why the
        // two statuses are switched at 5.0 s and 10.0 s, just ahead of each try.
        t.Host.Advance(5.0f);
        RC.initilizeStatus = RC.InitilizeStatus.Initilizing;   // remote configuration checking at 5.3 s
        FA.initilizeStatus = FA.InitilizeStatus.Initilized;
        t.Host.Advance(5.0f);
        RC.initilizeStatus = RC.InitilizeStatus.Initilized;
        Assert.Empty(sdk.CheckTimes);
        Assert.True(t.RunUntil(() => sdk.CheckTimes.Count == 1, 600));
        Assert.InRange(sdk.CheckTimes[0], 10.3, 10.45);       // 0.3 s, then +5 s twice
        Assert.Equal(2, cr.Postponements);
        Assert.True(t.RunUntilAnswered(() => CR.initilizeStatus == CR.InitilizeStatus.Initilized));
        t.Host.Advance(6f);
        Assert.Single(sdk.CheckTimes);                          // Initilized is final
    }

    [Fact]
    public void Without_a_delay_the_start_is_immediate_and_the_answer_is_handled_on_the_main_thread()
    {
        // No thread has this id, so the comparison below also fails if the listener never ran.
        int listenerThread = -1;
        var cr = Manager(delay: false);
        cr.onFirebaseInitilizedEvent.AddListener(() => listenerThread = Environment.CurrentManagedThreadId);
        t.Step();
        Assert.Single(sdk.CheckTimes);
        // One frame is enough to ask but not to handle the answer, so the status is caught in
        // between.
        Assert.Equal(CR.InitilizeStatus.Initilizing, CR.initilizeStatus);
        Assert.True(t.RunUntilAnswered(() => CR.initilizeStatus == CR.InitilizeStatus.Initilized));
        // The fake answers on another thread while the listener runs on the main one, which proves
        // the answer is handed over and not handled where it arrives.
        Assert.NotEqual(t.Host.Engine.MainThreadId, sdk.CompletedOnThread);
        Assert.Equal(t.Host.Engine.MainThreadId, listenerThread);
        Assert.True(sdk.ReportUncaughtExceptionsAsFatal);
        Assert.True(cr.IsInitialized);
        Assert.True(t.Logs.Contains("Crashlytics Log :</color> Initilized Successfully..."));
    }

    [Fact]
    public void A_failed_check_stays_failed_and_a_manager_without_self_start_never_starts()
    {
        sdk.Answer = DependencyStatus.UnavailableMissing;
        Manager(delay: false);
        Assert.True(t.RunUntilAnswered(() => CR.initilizeStatus == CR.InitilizeStatus.Failed));
        Assert.True(t.Logs.Contains("Crashlytics Log :</color>Could not resolve all dependencies: UnavailableMissing"));
        // Twelve seconds is longer than two of the five-second steps, so a retry at that pace
        // would add a second check time.
        t.Host.Advance(12f);
        Assert.Single(sdk.CheckTimes);
        Assert.False(sdk.ReportUncaughtExceptionsAsFatal);
    }

    [Fact]
    public void Without_self_start_nothing_is_reported()
    {
        Manager(auto: false);
        // Well past the 0.3 s at which a self-starting manager makes its first try.
        t.Host.Advance(6f);
        Assert.Empty(sdk.CheckTimes);
        Assert.Equal(CR.InitilizeStatus.None, CR.initilizeStatus);
    }

    [Fact]
    public void Once_started_an_exception_escaping_a_callback_writes_one_report_with_scene_and_frame()
    {
        var reporter = new FileCrashReporter();
        // Takes the place of the fake before the manager loads, so that the manager turns on this
        // reporter.
        CrashReportingSdk.Current = reporter;
        Thrower thrower = null!;
        Manager(delay: false, extra: go => thrower = go.AddComponent<Thrower>());
        t.Step();                                               // this throw comes before reporting is on
        Assert.True(t.RunUntilAnswered(() => CR.initilizeStatus == CR.InitilizeStatus.Initilized));
        Assert.Empty(FileCrashReporter.ReadAll(reporter.Folder));

        // Three throws over four frames: the first writes the report, the next two only raise
        // Repeats to 2, and the fourth frame is quiet.
        thrower.ThrowsLeft = 3;                                 // the same exception three frames running
        // The next step is the frame of the first throw, and the single report must keep that
        // number despite the later repeats.
        int frame = Time.FrameCount + 1;
        t.Step(4);
        var report = Assert.Single(FileCrashReporter.ReadAll(reporter.Folder));
        Assert.Equal(Path.Combine(t.DataPath, "crashes"), reporter.Folder);
        Assert.Equal("kaboom in update", report.Message);
        Assert.Equal("callback", report.Kind);
        Assert.Equal("Test", report.Scene);
        Assert.Equal(frame, report.Frame);
        Assert.Contains("Thrower.Update", report.Where);
        Assert.Contains("Update", report.Stack);
        Assert.Equal("2025-03-10T12:00:00.000Z", report.Time);
        Assert.Equal(2, reporter.Repeats);
    }

    [Fact]
    public void The_reporter_caps_a_session_and_unhooks_when_the_engine_goes()
    {
        var reporter = new FileCrashReporter(Path.Combine(t.DataPath, "elsewhere"));
        // Switched on by hand, as no manager runs in this test to do it.
        reporter.ReportUncaughtExceptionsAsFatal = true;
        // Each message differs, so none counts as a repeat and the limit itself is what stops the
        // last five.
        for (int i = 0; i < FileCrashReporter.MaxReportsPerSession + 5; i++)
            reporter.Record(new InvalidOperationException("case " + i), "callback", "test");
        Assert.Equal(FileCrashReporter.MaxReportsPerSession, FileCrashReporter.ReadAll(reporter.Folder).Count);
        Assert.True(t.Logs.Contains("further ones are not written"));
        reporter.Dispose();
        // After disposal a new exception is turned away with null instead of a report.
        Assert.Null(reporter.Record(new InvalidOperationException("after"), "callback", "test"));
    }
}
