using System.Globalization;

namespace Lanesplit.Platform.Analytics;

/// <summary>The analytics SDK as the game uses it. The dependency check may finish on any thread:
/// callers continue it on the main thread.</summary>
public interface IAnalyticsSdk
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetSessionTimeoutDuration(TimeSpan timeout);
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
    void LogEvent(string name, string parameterName, long parameterValue);
    void LogEvent(string name, string parameterName, double parameterValue);
    void LogEvent(string name, params Parameter[] parameters);

    /// <summary>An event whose parameters are held as values; an SDK that can write them as they are
    /// does so without making a <see cref="Parameter"/> each.</summary>
    void LogEvent(string name, ReadOnlySpan<ParameterValue> parameters)
    {
        var list = new Parameter[parameters.Length];
        for (int i = 0; i < list.Length; i++) list[i] = parameters[i].ToParameter();
        LogEvent(name, list);
    }
}
