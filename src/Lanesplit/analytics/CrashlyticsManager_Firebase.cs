using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.CrashReporting;

namespace Lanesplit.Analytics;

/// <summary>
/// Starts the crash-reporting SDK; once its dependency check succeeds, uncaught exceptions are
/// reported as fatal crashes. The start is put off by 5 s of real time (so it moves on while the game
/// is paused) for as long as the analytics back-end or remote configuration is starting, so the
/// vendor's start-up checks never overlap. The check's answer arrives on the SDK's thread; it is
/// handed to the main thread, where the status is recorded and the initialised event raised. The
/// component has no static accessor.
/// </summary>
public sealed class CrashlyticsManager_Firebase : Component
{
    public enum InitilizeStatus
    {
        None = 0,
        Initilizing = 1,
        Initilized = 2,
        Failed = 3,
    }

    public enum LogType
    {
        msg = 0,
        Error = 1,
    }

    public const string plugin_version = "1.0.0";
    /// <summary>Seconds of real time by which the start moves back while another vendor SDK starts.</summary>
    public const float PostponeSeconds = 5f;

    /// <summary>Start-up state of crash reporting (only this class writes it).</summary>
    public static InitilizeStatus initilizeStatus = InitilizeStatus.None;

    static CrashlyticsManager_Firebase()
    {
        Engine.Engine.RegisterStaticReset(static () => initilizeStatus = InitilizeStatus.None);
    }

    private bool _isInitialized;
    /// <summary>Start by itself when the component starts.</summary>
    public bool isAutoInitilized;
    /// <summary>Wait <see cref="startingDelay"/> before the self-start.</summary>
    public bool isStartingDelay;
    /// <summary>Seconds of real time.</summary>
    public float startingDelay = 0.3f;
    public bool isDebugLog;
    /// <summary>Raised on the main thread after a successful start (bound by the scene).</summary>
    public readonly UiEvent onFirebaseInitilizedEvent = new();

    private Routine? postponed;

    public bool IsInitialized => _isInitialized;

    /// <summary>How many times the start was put off (for the debug panel).</summary>
    public int Postponements { get; private set; }

    private static ICrashReportingSdk Sdk => CrashReportingSdk.Current;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        KeepAcrossLoads(this);
        if (!isAutoInitilized) yield break;
        if (isStartingDelay) yield return Wait.Realtime(startingDelay);
        InitializeFirebaseCrashlytics();
    }

    private static bool OtherVendorStarting()
        => FirebaseAnalyticsManager.initilizeStatus == FirebaseAnalyticsManager.InitilizeStatus.Initilizing
           || RemoteConfigManager_Firebase.initilizeStatus == RemoteConfigManager_Firebase.InitilizeStatus.Initilizing;

    /// <summary>Starts the SDK, or puts the start off by 5 s while analytics or remote configuration is starting.</summary>
    public void InitializeFirebaseCrashlytics()
    {
        if (OtherVendorStarting())
        {
            if (postponed is { IsDone: false }) return;
            Postponements++;
            postponed = StartRoutine(Postponed());
            return;
        }
        if (initilizeStatus is InitilizeStatus.Initilizing or InitilizeStatus.Initilized) return;
        try
        {
            initilizeStatus = InitilizeStatus.Initilizing;
            ShowDebugLog("Initilization Request Send", LogType.msg);
            var check = Sdk.CheckAndFixDependenciesAsync();
            // The continuation runs on the SDK's thread: it only hands the answer to the main thread.
            check.ContinueWith(static (t, state) =>
            {
                var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
                MainThread.Post(() => ((CrashlyticsManager_Firebase)state!).OnDependencies(status));
            }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            // Failed, not Initilizing, so a later copy of the component can try again.
            initilizeStatus = InitilizeStatus.Failed;
            ShowDebugLog(e.ToString(), LogType.Error);
        }
    }

    private IEnumerator Postponed()
    {
        yield return Wait.Realtime(PostponeSeconds);
        postponed = null;
        InitializeFirebaseCrashlytics();
    }

    private void OnDependencies(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
        {
            ShowDebugLog("Could not resolve all dependencies: " + status, LogType.Error);
            initilizeStatus = InitilizeStatus.Failed;
            return;
        }
        try
        {
            Sdk.ReportUncaughtExceptionsAsFatal = true;
            _isInitialized = true;
            ShowDebugLog("Initilized Successfully...", LogType.msg);
            initilizeStatus = InitilizeStatus.Initilized;
            onFirebaseInitilizedEvent.Invoke();
        }
        catch (Exception e)
        {
            initilizeStatus = InitilizeStatus.Failed;
            ShowDebugLog(e.ToString(), LogType.Error);
        }
    }

    public void ShowDebugLog(string message, LogType logType)
    {
        if (!isDebugLog) return;
        if (logType == LogType.Error) Log.Error("<color=#C24F4F>Crashlytics Log :</color>" + message);
        else Log.Info("<color=#C24F4F>Crashlytics Log :</color> " + message);
    }
}
