using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Platform.RemoteConfig;

/// <summary>
/// The desktop stand-in of the remote-configuration SDK. Its server is a JSON object of key → value
/// read from <see cref="Source"/>: an http(s) address fetched with the engine's HTTP client, or a
/// file path (default: content/remote-config.json shipped with the game; the environment variable
/// LANESPLIT_REMOTE_CONFIG names another). An unreachable, unreadable or malformed source makes the
/// fetch fail with a warning line, and reads keep answering from the defaults. Fetched values become
/// visible only once activated; they live for the process.
/// </summary>
public sealed class RemoteConfigStandIn : IRemoteConfigSdk
{
    public const string SourceVariable = "LANESPLIT_REMOTE_CONFIG";
    public const string DefaultFileName = "remote-config.json";

    private readonly object gate = new();
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private string? source;

    /// <summary>The server: an http(s) address or a file path.</summary>
    public string Source
    {
        get => source ?? DefaultSource();
        set => source = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>What the dependency check answers (tests set another status).</summary>
    public DependencyStatus DependencyAnswer { get; set; } = DependencyStatus.Available;

    /// <summary>The last settings handed to the SDK.</summary>
    public ConfigSettings Settings { get; private set; } = new();

    /// <summary>How many fetches were asked for.</summary>
    public int FetchCount { get; private set; }

    public static string DefaultSource()
    {
        var env = Environment.GetEnvironmentVariable(SourceVariable);
        return string.IsNullOrWhiteSpace(env) ? Path.Combine(Assets.ContentRoot, DefaultFileName) : env;
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyAnswer);

    public Task SetConfigSettingsAsync(ConfigSettings settings)
    {
        Settings = settings ?? new ConfigSettings();
        return Task.CompletedTask;
    }

    public Task SetDefaultsAsync(IDictionary<string, object> values)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (values is not null)
            foreach (var kv in values)
                map[kv.Key] = ToText(kv.Value);
        lock (gate) defaults = map;
        return Task.CompletedTask;
    }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        FetchCount++;
        string where = Source;
        string text;
        try
        {
            text = await ReadSourceAsync(where).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warn($"RemoteConfig stand-in: cannot read the source {Describe(where)}: {e.Message}");
            throw;
        }
        Dictionary<string, string> values;
        try
        {
            values = ParseObject(text);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            Log.Warn($"RemoteConfig stand-in: the source {Describe(where)} is not a JSON object of key to value: {e.Message}");
            throw new InvalidDataException($"malformed remote configuration in {Describe(where)}: {e.Message}", e);
        }
        lock (gate) fetched = values;
    }

    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            if (fetched is null) return Task.FromResult(false);
            active = fetched;
            fetched = null;
            return Task.FromResult(true);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var a)) return new ConfigValue(a, ValueSource.RemoteValue);
            if (defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        }
        return new ConfigValue(null, ValueSource.StaticValue);
    }

    private async Task<string> ReadSourceAsync(string where)
    {
        if (where.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || where.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            int timeout = Settings.FetchTimeoutInMilliseconds > 0 ? (int)Math.Max(1, Settings.FetchTimeoutInMilliseconds / 1000) : 30;
            var r = await HttpService.GetAsync(where, null, timeout).ConfigureAwait(false);
            if (r.IsNetworkError) throw new IOException(r.IsTimeout ? "timeout" : r.Error);
            if (!r.IsSuccess) throw new IOException("HTTP status " + r.StatusCode.ToString(CultureInfo.InvariantCulture));
            return r.Text;
        }
        string path = where.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(where).LocalPath : where;
        return await File.ReadAllTextAsync(path).ConfigureAwait(false);
    }

    /// <summary>The values of a JSON object: texts as they are, numbers as their JSON text, booleans as
    /// "true"/"false", other values as compact JSON; null members are left out.</summary>
    public static Dictionary<string, string> ParseObject(string text)
    {
        var node = JsonNode.Parse(text, null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (node is not JsonObject obj) throw new InvalidDataException("the top level is not an object");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in obj)
        {
            if (value is null) continue;
            map[key] = value.GetValueKind() switch
            {
                JsonValueKind.String => value.GetValue<string>(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => value.ToJsonString(),
            };
        }
        return map;
    }

    private static string ToText(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>The source without a query string (which might carry a key).</summary>
    private static string Describe(string where)
    {
        int q = where.IndexOf('?');
        return q >= 0 ? where[..q] : where;
    }
}
