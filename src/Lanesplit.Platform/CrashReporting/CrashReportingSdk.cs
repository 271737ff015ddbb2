namespace Lanesplit.Platform.CrashReporting;

/// <summary>
/// The crash-reporting SDK as the game uses it. The dependency check completes on the SDK's own
/// thread, not on the main thread: its continuation must hand anything that touches game state to
/// the main thread.
/// </summary>
public interface ICrashReportingSdk
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Reports uncaught exceptions as fatal crashes while true. Safe from any thread.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }
}

/// <summary>The SDK the game talks to: the crash-folder stand-in by default; tests may put a fake in its
/// place. Reset (hooks removed) when an engine is disposed.</summary>
public static class CrashReportingSdk
{
    private static ICrashReportingSdk? current;

    static CrashReportingSdk()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            (current as IDisposable)?.Dispose();
            current = null;
        });
    }

    public static ICrashReportingSdk Current
    {
        get => current ??= new FileCrashReporter();
        set => current = value;
    }
}
