using System.Globalization;
using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Platform.RemoteConfig;

/// <summary>
/// The desktop stand-in of the remote-configuration SDK. Its server is a JSON object of key → value
/// read from <see cref="Source"/>: an http(s) address fetched with the engine's HTTP client, or a
/// file path (default: content/remote-config.json shipped with the game; the environment variable
/// LANESPLIT_REMOTE_CONFIG names another). An unreachable, unreadable, oversized (above
/// <see cref="MaxSourceBytes"/>) or malformed source makes the fetch fail with a warning line, and
/// reads keep answering from the defaults; a key listed twice takes its last value, with a warning.
/// Fetched values become visible only once activated; they live for the process. The source is
/// logged without user information or query.
/// </summary>
public sealed class RemoteConfigStandIn : IRemoteConfigSdk
{
    public const string SourceVariable = "LANESPLIT_REMOTE_CONFIG";
    public const string DefaultFileName = "remote-config.json";

    /// <summary>The largest answer read from a file source, as the HTTP client's answer limit (256 MB).</summary>
    public static long MaxSourceBytes { get; set; } = DefaultMaxSourceBytes;
    public const long DefaultMaxSourceBytes = 256L * 1024 * 1024;

    static RemoteConfigStandIn()
    {
        Engine.Engine.RegisterStaticReset(static () => MaxSourceBytes = DefaultMaxSourceBytes);
    }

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

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (defaults is not null)
            foreach (var kv in defaults)
                map[kv.Key] = ToText(kv.Value);
        lock (gate) this.defaults = map;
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
        List<string> repeated;
        try
        {
            values = ParseObject(text, out repeated);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            Log.Warn($"RemoteConfig stand-in: the source {Describe(where)} is not a JSON object of key to value: {e.Message}");
            throw new InvalidDataException($"malformed remote configuration in {Describe(where)}: {e.Message}", e);
        }
        if (repeated.Count > 0)
            Log.Warn($"RemoteConfig stand-in: the source {Describe(where)} lists {string.Join(", ", repeated.Select(k => "'" + OneLine(k) + "'"))} more than once; the last value of each is used");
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
        return await ReadCappedAsync(path, MaxSourceBytes).ConfigureAwait(false);
    }

    /// <summary>A file's text, refused once it passes <paramref name="cap"/> bytes (devices and
    /// pipes included, whose length is not known before reading). Read at once on the calling
    /// thread: a local file answers in the next frame, as every run does the same.</summary>
    private static Task<string> ReadCappedAsync(string path, long cap)
    {
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024);
        if (input.CanSeek && input.Length > cap) throw new InvalidDataException(TooLarge(cap));
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = input.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > cap) throw new InvalidDataException(TooLarge(cap));
            buffer.Write(chunk, 0, n);
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Task.FromResult(reader.ReadToEnd());
    }

    private static string TooLarge(long cap) => $"the source is larger than {(cap / (1024 * 1024)).ToString(CultureInfo.InvariantCulture)} MB ({cap.ToString(CultureInfo.InvariantCulture)} bytes)";

    /// <summary>The values of a JSON object: texts as they are, numbers as their JSON text, booleans as
    /// "true"/"false", other values as compact JSON; null members are left out.</summary>
    public static Dictionary<string, string> ParseObject(string text) => ParseObject(text, out _);

    /// <summary>As <see cref="ParseObject(string)"/>; a key listed more than once takes its last value
    /// and is named in <paramref name="repeated"/>.</summary>
    public static Dictionary<string, string> ParseObject(string text, out List<string> repeated)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        repeated = new List<string>();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(member.Name) && !repeated.Contains(member.Name)) repeated.Add(member.Name);
            var value = member.Value;
            if (value.ValueKind == JsonValueKind.Null) { map.Remove(member.Name); continue; }
            map[member.Name] = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString() ?? "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Number => value.GetRawText(),
                _ => Compact(value),
            };
        }
        return map;
    }

    /// <summary>A key as it may appear inside one log line (line breaks shown, not written).</summary>
    private static string OneLine(string text) => text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    private static string Compact(JsonElement value)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) value.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string ToText(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>The source without user information or query (which might carry a password or a key).</summary>
    private static string Describe(string where) => HttpService.Describe(where);
}
