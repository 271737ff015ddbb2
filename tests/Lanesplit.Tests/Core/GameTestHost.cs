using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.Analytics;
using Lanesplit.Platform.RemoteConfig;

namespace Lanesplit.Tests.Core;

/// <summary>
/// A headless engine with an in-memory store, a private data folder, internet reported as
/// reachable, a fixed wall clock, a log capture and a test ad network that never fills. Disposing it clears every static of the game.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public static readonly DateTime Start = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public GameTestHost(int seed = 1)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "lanesplit-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Host = new HeadlessHost(seed);
        App.Configure(DataPath, offline: false);
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Store = new MemoryPrefsStore();
        Prefs.Use(Store);
        WallClock.SetFixed(Start);
        Log.AddSink(Logs);
        // Game tests run with a test ad network that never fills and asks no consent; the ads tests
        // switch it on themselves.
        Platform.Ads.TestAdsSettings.Current = new() { Mode = Platform.Ads.TestAdsMode.None, ConsentRequired = false };
    }

    public HeadlessHost Host { get; }
    public MemoryPrefsStore Store { get; }
    public CaptureLogSink Logs { get; } = new();
    public string DataPath { get; }

    /// <summary>Moves the wall clock (not the engine clock) to <see cref="Start"/> plus an offset.</summary>
    public static void SetWallClock(TimeSpan sinceStart) => WallClock.SetFixed(Start + sinceStart);

    public void Step(int frames = 1) => Host.Step(frames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    /// <summary>Steps frames until the condition holds, giving work on other threads (a vendor SDK's
    /// answer) real time to arrive; false after <paramref name="timeoutSeconds"/> of wall time.</summary>
    public bool RunUntilAnswered(Func<bool> condition, double timeoutSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            BackgroundWork.WaitIdle(TimeSpan.FromMilliseconds(20));
            Thread.Sleep(1);
            Host.Step();
        }
        return true;
    }

    /// <summary>Builds a scene at index 0 and loads it.</summary>
    public void Load(Action<Scene> build)
    {
        Host.Scene(0, "Test", build);
        Host.LoadScene(0);
    }

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        App.ReachabilityOverride = null;
        Host.Dispose();
        WallClock.SetFixed(null);
        try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A remote-configuration SDK whose answers the test controls.</summary>
public sealed class FakeRemoteConfigSdk : IRemoteConfigSdk
{
    public TaskCompletionSource<DependencyStatus>? PendingCheck;
    public int DependencyChecks;
    public int Fetches;
    public int ThrowOnCheck;
    public bool FailFetch;
    public Dictionary<string, string> Server = new();
    public Dictionary<string, string> Defaults = new();
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> active = new();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyChecks++;
        if (ThrowOnCheck > 0)
        {
            ThrowOnCheck--;
            throw new InvalidOperationException("dependency check exploded");
        }
        return PendingCheck?.Task ?? Task.FromResult(DependencyStatus.Available);
    }

    public Task SetConfigSettingsAsync(ConfigSettings settings) => Task.CompletedTask;

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        Defaults = defaults.ToDictionary(kv => kv.Key, kv => kv.Value?.ToString() ?? "");
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Fetches++;
        if (FailFetch) return Task.FromException(new IOException("server down"));
        fetched = new Dictionary<string, string>(Server);
        return Task.CompletedTask;
    }

    public Task<bool> ActivateAsync()
    {
        if (fetched is null) return Task.FromResult(false);
        active = fetched;
        return Task.FromResult(true);
    }

    public ConfigValue GetValue(string key)
    {
        if (active.TryGetValue(key, out var a)) return new ConfigValue(a, ValueSource.RemoteValue);
        if (Defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        return new ConfigValue(null, ValueSource.StaticValue);
    }
}

/// <summary>An analytics SDK that records what reaches it.</summary>
public sealed class FakeAnalyticsSdk : IAnalyticsSdk
{
    public TaskCompletionSource<DependencyStatus>? PendingCheck;
    public DependencyStatus Answer = DependencyStatus.Available;
    public int DependencyChecks;
    public readonly List<string> Events = new();
    public readonly List<(string name, Parameter[] parameters)> Detailed = new();
    /// <summary>Throw when the event with this name is logged (once).</summary>
    public string? ThrowOn;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyChecks++;
        return PendingCheck?.Task ?? Task.FromResult(Answer);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    public void SetUserProperty(string name, string value) { }
    public void SetSessionTimeoutDuration(TimeSpan timeout) { }
    public void LogEvent(string name) => Record(name, Array.Empty<Parameter>());
    public void LogEvent(string name, string parameterName, string parameterValue) => Record(name, new[] { new Parameter(parameterName, parameterValue) });
    public void LogEvent(string name, string parameterName, long parameterValue) => Record(name, new[] { new Parameter(parameterName, parameterValue) });
    public void LogEvent(string name, string parameterName, double parameterValue) => Record(name, new[] { new Parameter(parameterName, parameterValue) });
    public void LogEvent(string name, params Parameter[] parameters) => Record(name, parameters);

    private void Record(string name, Parameter[] parameters)
    {
        if (ThrowOn == name)
        {
            ThrowOn = null;
            throw new InvalidOperationException("SDK refused " + name);
        }
        Events.Add(name);
        Detailed.Add((name, parameters));
    }
}
