using System.Globalization;

namespace Lanesplit.Platform.RemoteConfig;

/// <summary>Where a remote-configuration value comes from.</summary>
public enum ValueSource
{
    /// <summary>Neither fetched nor a default: the SDK's empty value.</summary>
    StaticValue = 0,
    /// <summary>Fetched from the server and activated.</summary>
    RemoteValue = 1,
    /// <summary>One of the defaults handed to the SDK.</summary>
    DefaultValue = 2,
}

/// <summary>A remote-configuration value with its typed views. A view of a text that does not
/// convert throws <see cref="FormatException"/>; the empty value reads as "", 0, 0.0 and false.</summary>
public readonly struct ConfigValue
{
    private readonly string? text;

    public ConfigValue(string? text, ValueSource source)
    {
        this.text = text;
        Source = source;
    }

    public ValueSource Source { get; }

    public string StringValue => text ?? "";

    public long LongValue
    {
        get
        {
            var s = StringValue.Trim();
            if (s.Length == 0) return 0;
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) return v;
            throw new FormatException($"'{s}' is not a 64-bit integer");
        }
    }

    public double DoubleValue
    {
        get
        {
            var s = StringValue.Trim();
            if (s.Length == 0) return 0.0;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) return v;
            throw new FormatException($"'{s}' is not a number");
        }
    }

    public bool BooleanValue
    {
        get
        {
            var s = StringValue.Trim();
            if (s.Length == 0) return false;
            if (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1" || s.Equals("yes", StringComparison.OrdinalIgnoreCase) || s.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
            if (s.Equals("false", StringComparison.OrdinalIgnoreCase) || s == "0" || s.Equals("no", StringComparison.OrdinalIgnoreCase) || s.Equals("off", StringComparison.OrdinalIgnoreCase)) return false;
            throw new FormatException($"'{s}' is not a boolean");
        }
    }

    public override string ToString() => StringValue;
}

/// <summary>Fetch settings of the SDK (0 means the SDK's own default time-out and no minimum interval).</summary>
public sealed class ConfigSettings
{
    public ulong FetchTimeoutInMilliseconds { get; set; }
    public ulong MinimumFetchInternalInMilliseconds { get; set; }
}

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

/// <summary>The SDK the game talks to: the stand-in by default; tests may put a fake in its place.
/// Reset to a fresh stand-in when an engine is disposed.</summary>
public static class RemoteConfigSdk
{
    private static IRemoteConfigSdk? current;

    static RemoteConfigSdk()
    {
        Engine.Engine.RegisterStaticReset(static () => current = null);
    }

    public static IRemoteConfigSdk Current
    {
        get => current ??= new RemoteConfigStandIn();
        set => current = value;
    }
}
