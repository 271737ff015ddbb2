using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Platform.Attribution;

/// <summary>
/// The desktop stand-in of the attribution SDK: each accepted call is appended as one JSON line to
/// attribution.jsonl in the data folder ({"type":"init"|"event"|"revenue"|"ad_revenue"|"deep_link",
/// …, "time":…}), so a player or a test reads exactly what was sent. The API key and secret are
/// checked for presence only and never written. Initialisation finishes at the start of the next
/// frame, as a real SDK finishes on its own schedule; calls made before that are refused with a
/// warning. Event names must not be empty.
/// </summary>
public sealed class JsonLinesAttribution : IAttributionSdk, IDisposable
{
    public const string FileName = "attribution.jsonl";


    private readonly string? fixedPath;
    private readonly JsonLinesFile file = new("Attribution stand-in");
    private volatile bool initialized;
    private bool initializing;
    private Action<AttributionLinkParams>? linkHandler;

    /// <param name="path">The file to append to (default: attribution.jsonl in the data folder at the first call).</param>
    public JsonLinesAttribution(string? path = null) => fixedPath = path;

    public string Path => fixedPath ?? System.IO.Path.Combine(App.PersistentDataPath, FileName);

    public bool InitializeOnAwake { get; set; }

    public bool IsInitialized => initialized;

    /// <summary>How many start requests were accepted.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>How many times a deep-link handler was registered.</summary>
    public int LinkHandlerRegistrations { get; private set; }

    /// <summary>How many lines were written.</summary>
    public int Accepted { get; private set; }

    public void Initialize(string apiKey, string apiSecret)
    {
        if (string.IsNullOrWhiteSpace(apiKey) || string.IsNullOrWhiteSpace(apiSecret))
        {
            Log.Warn("Attribution stand-in: initialise refused: the API key or secret is empty");
            return;
        }
        if (initialized || initializing) return;
        initializing = true;
        InitializeCount++;
        WriteLine("init", null, static _ => { });
        if (Engine.Engine.Current is null) Finish();
        else MainThread.Post(Finish);

        void Finish()
        {
            initializing = false;
            initialized = true;
        }
    }

    public void SetDeepLinkHandler(Action<AttributionLinkParams> handler)
    {
        linkHandler = handler;
        LinkHandlerRegistrations++;
    }

    /// <summary>Resolves a deep link as if the app had been opened through it: recorded, then handed to
    /// the registered handler on the main thread.</summary>
    public void OpenDeepLink(string url, string passthrough = "", bool deferred = false)
    {
        WriteLine("deep_link", null, w =>
        {
            w.WriteString("url", url ?? "");
            w.WriteString("passthrough", passthrough ?? "");
            w.WriteBoolean("deferred", deferred);
        });
        var handler = linkHandler;
        if (handler is null) return;
        var p = new AttributionLinkParams(url ?? "", passthrough, deferred);
        if (Engine.Engine.Current is null) handler(p);
        else MainThread.Post(() => handler(p));
    }

    public void Event(string name)
    {
        if (!Accept(name)) return;
        WriteLine("event", name, static _ => { });
    }

    public void Event(string name, params object?[] args)
    {
        if (!Accept(name)) return;
        args ??= Array.Empty<object?>();
        WriteLine("event", name, w =>
        {
            w.WriteStartArray("args");
            foreach (var a in args) WriteValue(w, a);
            w.WriteEndArray();
        });
    }

    public void Event(string name, IDictionary<string, object?> attributes)
    {
        if (!Accept(name)) return;
        WriteLine("event", name, w =>
        {
            w.WriteStartObject("attributes");
            if (attributes is not null)
            {
                foreach (var kv in attributes)
                {
                    w.WritePropertyName(kv.Key ?? "");
                    WriteValue(w, kv.Value ?? "");
                }
            }
            w.WriteEndObject();
        });
    }

    public void CustomRevenue(string eventName, string currency, double amount)
    {
        if (!Accept(eventName)) return;
        WriteLine("revenue", eventName, w =>
        {
            w.WriteString("currency", currency ?? "");
            WriteNumber(w, "amount", amount);
        });
    }

    public void AdRevenue(AttributionAdData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Accept("ad_revenue")) return;
        WriteLine("ad_revenue", null, w =>
        {
            w.WriteString("platform", data.AdPlatform);
            w.WriteString("currency", data.Currency);
            WriteNumber(w, "amount", data.Revenue);
        });
    }

    private bool Accept(string name)
    {
        if (!initialized)
        {
            Log.Warn($"Attribution stand-in: '{name}' refused: the SDK is not initialised");
            return false;
        }
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warn("Attribution stand-in: an event without a name was refused");
            return false;
        }
        return true;
    }

    private static void WriteNumber(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Numbers stay numbers (a float as its shortest decimal form), texts stay texts.</summary>
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString() ?? ""); break;
        }
    }

    private void WriteLine(string type, string? name, Action<Utf8JsonWriter> body)
    {
        bool written = file.Append(Path, w =>
        {
            w.WriteStartObject();
            w.WriteString("type", type);
            if (name is not null) w.WriteString("name", name);
            body(w);
            JsonLinesFile.WriteTime(w, "time", WallClock.UtcNow);
            w.WriteEndObject();
        });
        if (written) Accepted++;
    }

    public void Dispose() => file.Dispose();

    /// <summary>Reads back every line of an attribution file (missing file: none; bad lines skipped).</summary>
    public static List<AttributionRecord> ReadAll(string path)
    {
        var list = new List<AttributionRecord>();
        foreach (var line in JsonLinesFile.ReadLines(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                var args = new List<string>();
                if (root.TryGetProperty("args", out var a) && a.ValueKind == JsonValueKind.Array)
                    foreach (var e in a.EnumerateArray()) args.Add(Text(e));
                var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
                if (root.TryGetProperty("attributes", out var at) && at.ValueKind == JsonValueKind.Object)
                    foreach (var p in at.EnumerateObject()) attributes[p.Name] = Text(p.Value);
                double? amount = root.TryGetProperty("amount", out var am) && am.ValueKind == JsonValueKind.Number ? am.GetDouble() : null;
                list.Add(new AttributionRecord(
                    root.GetProperty("type").GetString() ?? "",
                    Str(root, "name"), args, attributes, Str(root, "currency"), amount, Str(root, "platform"), Str(root, "time")));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // a line cut short by a crash is skipped
            }
        }
        return list;
    }

    private static string Str(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => e.GetRawText(),
    };
}

/// <summary>One line read back from an attribution file (argument and attribute values as text:
/// numbers in their JSON form).</summary>
public sealed record AttributionRecord(
    string Type,
    string Name,
    IReadOnlyList<string> Args,
    IReadOnlyDictionary<string, string> Attributes,
    string Currency,
    double? Amount,
    string Platform,
    string Time);
