using System.Globalization;

namespace Lanesplit.Platform.RemoteConfig;

/// <summary>The remote-configuration SDK as the game uses it. Asynchronous answers may finish on
/// any thread: callers continue them on the main thread.</summary>
public interface IRemoteConfigSdk
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    Task SetConfigSettingsAsync(ConfigSettings settings);
    Task SetDefaultsAsync(IDictionary<string, object> defaults);
    /// <summary>Fetches the server's values (not yet visible to reads); faults when the server cannot be read.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values visible to reads; true when there were fetched values.</summary>
    Task<bool> ActivateAsync();
    ConfigValue GetValue(string key);
}
