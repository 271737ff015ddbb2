using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Platform.Analytics;

/// <summary>
/// The desktop stand-in of the analytics SDK: every accepted event is appended as one JSON line
/// {"name":…, "parameters":{…}, "time":…} to analytics.jsonl in the data folder, so a player or a
/// test reads exactly what was sent. Events are accepted while collection is on and their names and
/// parameter names follow the vendor's rules (a letter first, then letters, digits or underscores,
/// at most 40 characters; at most 25 parameters); rejected events get a warning line.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsSdk, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxTextLength = 100;


    private readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);
    private readonly string? fixedPath;
    private readonly JsonLinesFile file = new("Analytics stand-in");

    /// <param name="path">The file to append to (default: analytics.jsonl in the data folder at the first event).</param>
    public JsonLinesAnalytics(string? path = null)
    {
        fixedPath = path;
        WarmNumbers();
    }

    /// <summary>
    /// The invariant culture makes the UTF-8 forms of its decimal point and signs at their first use
    /// (a run's first fraction sent, mid-ride): a few numbers are written here once instead.
    /// </summary>
    private static void WarmNumbers()
    {
        Span<byte> scratch = stackalloc byte[32];
        foreach (double d in (ReadOnlySpan<double>)[-1.5, 1.5e30, -1.5e-30])
            d.TryFormat(scratch, out _, default, CultureInfo.InvariantCulture);
    }

    /// <summary>What the dependency check answers (tests set another status).</summary>
    public DependencyStatus DependencyAnswer { get; set; } = DependencyStatus.Available;

    public bool CollectionEnabled { get; private set; } = true;
    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);
    public IReadOnlyDictionary<string, string> UserProperties => userProperties;

    /// <summary>How many events were written.</summary>
    public int Accepted { get; private set; }

    public string Path => fixedPath ?? DataFolderPath();

    private string? pathFolder, folderPath;

    // The data folder's file, combined again only when the folder changes.
    private string DataFolderPath()
    {
        string folder = App.PersistentDataPath;
        if (!ReferenceEquals(folder, pathFolder) || folderPath is null)
        {
            folderPath = System.IO.Path.Combine(folder, FileName);
            pathFolder = folder;
        }
        return folderPath;
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyAnswer);

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void SetUserProperty(string name, string value) => userProperties[name ?? ""] = value ?? "";

    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;

    public void LogEvent(string name) => Write(name, Array.Empty<Parameter>());

    // The one-parameter forms write their parameter as it comes, without a Parameter to hold it.
    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (Accepts(name, parameterName)) Finish(WriteText(Start(name), parameterName, parameterValue ?? ""));
    }

    public void LogEvent(string name, string parameterName, long parameterValue)
    {
        if (!Accepts(name, parameterName)) return;
        var w = Start(name);
        w.WriteNumber(parameterName, parameterValue);
        Finish(w);
    }

    public void LogEvent(string name, string parameterName, double parameterValue)
    {
        if (Accepts(name, parameterName)) Finish(WriteDouble(Start(name), parameterName, parameterValue));
    }

    public void LogEvent(string name, params Parameter[] parameters) => Write(name, parameters ?? Array.Empty<Parameter>());

    public void LogEvent(string name, ReadOnlySpan<ParameterValue> parameters)
    {
        if (!Accepts(name, parameters.Length)) return;
        foreach (var p in parameters)
        {
            if (!IsValidName(p.Name))
            {
                Log.Warn($"Analytics stand-in: event '{name}' rejected: bad parameter name '{p.Name}'");
                return;
            }
        }
        var w = Start(name);
        foreach (var p in parameters)
        {
            if (p.IsInteger) w.WriteNumber(p.Name, p.Integer);
            else if (p.IsDouble) WriteDouble(w, p.Name, p.Double);
            else WriteText(w, p.Name, p.Text);
        }
        Finish(w);
    }

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !char.IsAsciiLetter(name[0])) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    private bool Accepts(string name, string? parameterName)
    {
        if (!Accepts(name, 1)) return false;
        if (!IsValidName(parameterName))
        {
            Log.Warn($"Analytics stand-in: event '{name}' rejected: bad parameter name '{parameterName}'");
            return false;
        }
        return true;
    }

    /// <summary>Collection is on, the name is valid and the parameters are not too many (else warned).</summary>
    private bool Accepts(string name, int parameterCount)
    {
        if (!CollectionEnabled) return false;
        if (!IsValidName(name))
        {
            Log.Warn($"Analytics stand-in: event name '{name}' rejected (a letter first, then letters, digits or '_', at most {MaxNameLength})");
            return false;
        }
        if (parameterCount > MaxParameters)
        {
            Log.Warn($"Analytics stand-in: event '{name}' rejected: {parameterCount} parameters, at most {MaxParameters}");
            return false;
        }
        return true;
    }

    private void Write(string name, Parameter[] parameters)
    {
        if (!Accepts(name, parameters.Length)) return;
        foreach (var p in parameters)
        {
            if (p is null || !IsValidName(p.Name))
            {
                Log.Warn($"Analytics stand-in: event '{name}' rejected: bad parameter name '{p?.Name}'");
                return;
            }
        }

        var w = Start(name);
        foreach (var p in parameters)
        {
            switch (p.Value)
            {
                case long l: w.WriteNumber(p.Name, l); break;
                case double d: WriteDouble(w, p.Name, d); break;
                default: WriteText(w, p.Name, p.Value as string ?? ""); break;
            }
        }
        Finish(w);
    }

    private Utf8JsonWriter Start(string name)
    {
        var w = file.Begin();
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteStartObject("parameters");
        return w;
    }

    private void Finish(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        JsonLinesFile.WriteTime(w, "time", WallClock.UtcNow);
        w.WriteEndObject();
        if (file.Commit(Path)) Accepted++;
    }

    private static Utf8JsonWriter WriteText(Utf8JsonWriter w, string name, string s)
    {
        w.WriteString(name, s.Length > MaxTextLength ? s.AsSpan(0, MaxTextLength) : s.AsSpan());
        return w;
    }

    private static Utf8JsonWriter WriteDouble(Utf8JsonWriter w, string name, double d)
    {
        if (double.IsFinite(d)) w.WriteNumber(name, d);
        else w.WriteString(name, d.ToString(CultureInfo.InvariantCulture));
        return w;
    }

    public void Dispose() => file.Dispose();

    /// <summary>Reads back every event line of an analytics file (missing file: none; bad lines skipped).</summary>
    public static List<AnalyticsRecord> ReadAll(string path)
    {
        var list = new List<AnalyticsRecord>();
        foreach (var line in JsonLinesFile.ReadLines(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                var pars = new Dictionary<string, string>(StringComparer.Ordinal);
                if (root.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
                    foreach (var p in ps.EnumerateObject())
                        pars[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                list.Add(new AnalyticsRecord(root.GetProperty("name").GetString() ?? "", pars, root.TryGetProperty("time", out var t) ? t.GetString() ?? "" : ""));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // a line cut short by a crash is skipped
            }
        }
        return list;
    }
}

/// <summary>One event read back from an analytics file (parameter values as text: numbers in their JSON form).</summary>
public sealed record AnalyticsRecord(string Name, IReadOnlyDictionary<string, string> Parameters, string Time);
