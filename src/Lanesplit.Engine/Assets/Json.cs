using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Lanesplit.Engine;

/// <summary>
/// JSON for records, saves and data assets. Members map by name (case-insensitive on read; written
/// as declared, in declaration order), public fields included; missing members keep their defaults
/// and unknown ones are ignored; comments and trailing commas are allowed; enums read as names or
/// numbers and are written as numbers; dates are ISO 8601; numbers are culture-invariant.
/// </summary>
public static class Json
{
    /// <summary>Where every option set below finds a type's metadata: generated metadata added with
    /// <see cref="UseGenerated"/> first, then reflection.</summary>
    internal static ResolverChain Resolver => ResolverChain.Instance;

    /// <summary>The options for reading records and data assets.</summary>
    public static JsonSerializerOptions ReadOptions { get; } = CreateReadOptions();

    private static readonly JsonSerializerOptions compactOptions = CreateWriteOptions(false);
    private static readonly JsonSerializerOptions indentedOptions = CreateWriteOptions(true);
    private static readonly JsonNodeOptions nodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static JsonSerializerOptions CreateReadOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = Resolver,
        };
        o.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: true));
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    private static JsonSerializerOptions CreateWriteOptions(bool indent)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indent,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = Resolver,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Adds metadata generated at build time (a <see cref="JsonSerializerContext"/> listing a program's
    /// data types, made with fields included to match these options), tried before reflection for
    /// every type it knows. The same JSON reads the same way; the metadata is not built by reflection
    /// at run time, which is most of the cost of a type's first read. A type already read keeps what
    /// it had, so a program adds its metadata before its first read (a module initializer). Adding it
    /// does not make the options yet, so a program can have them made on a worker.
    /// </summary>
    public static void UseGenerated(IJsonTypeInfoResolver generated) => ResolverChain.Instance.Add(generated);

    /// <summary>Generated metadata first, reflection for the rest.</summary>
    internal sealed class ResolverChain : IJsonTypeInfoResolver
    {
        public static readonly ResolverChain Instance = new();

        private readonly DefaultJsonTypeInfoResolver reflection = new();
        private readonly object gate = new();
        private volatile IJsonTypeInfoResolver[] generated = [];

        public void Add(IJsonTypeInfoResolver resolver)
        {
            ArgumentNullException.ThrowIfNull(resolver);
            lock (gate)
                if (Array.IndexOf(generated, resolver) < 0) generated = [.. generated, resolver];
        }

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var r in generated)
                if (r.GetTypeInfo(type, options) is { } info) return info;
            return reflection.GetTypeInfo(type, options);
        }
    }

    /// <summary>The record in <paramref name="json"/>, or default (with an error line naming the bad
    /// member) when the text is empty or malformed.</summary>
    public static T? ToRecord<T>(string? json) => ToRecord<T>(json, "JSON text");

    /// <summary>As <see cref="ToRecord{T}(string?)"/>, naming <paramref name="source"/> (a file) in the error line.</summary>
    public static T? ToRecord<T>(string? json, string source)
    {
        var value = TryToRecord<T>(json, source, out var error);
        if (error is not null) Log.Error(error);
        return value;
    }

    /// <summary>The record, or default with the error line in <paramref name="error"/> (not logged).</summary>
    internal static T? TryToRecord<T>(string? json, string source, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = $"Json: {source} is empty; expected {typeof(T).Name}";
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(json, ReadOptions);
        }
        catch (JsonException e)
        {
            error = $"Json: {source}: {Describe(e)}";
            return default;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // A type the serializer cannot map (e.g. members whose names clash ignoring case).
            error = $"Json: {source}: {typeof(T).Name} cannot be read from JSON: {e.Message}";
            return default;
        }
    }

    /// <summary>As <see cref="ToRecord{T}(string?, string)"/>, from UTF-8 bytes (a leading byte-order mark
    /// is skipped), so a file read into a reused buffer makes no text.</summary>
    public static T? ToRecord<T>(ReadOnlySpan<byte> utf8, string source)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (IsBlank(utf8))
        {
            Log.Error($"Json: {source} is empty; expected {typeof(T).Name}");
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(utf8, ReadOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"Json: {source}: {Describe(e)}");
            return default;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Json: {source}: {typeof(T).Name} cannot be read from JSON: {e.Message}");
            return default;
        }
    }

    /// <summary>True when UTF-8 text holds only white space (after any byte-order mark).</summary>
    public static bool IsBlank(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        return utf8.Trim(" \t\r\n"u8).IsEmpty;
    }

    /// <summary>The record as JSON text.</summary>
    public static string FromRecord(object? record, bool indented = false)
        => record is null ? "null" : JsonSerializer.Serialize(record, record.GetType(), indented ? indentedOptions : compactOptions);

    [ThreadStatic] private static ArrayBufferWriter<byte>? utf8Buffer;
    [ThreadStatic] private static Utf8JsonWriter? compactWriter, indentedWriter;

    /// <summary>The same text as <see cref="FromRecord"/>, as UTF-8 in a buffer this thread reuses (so a
    /// save written often makes no garbage); the bytes are valid until the next call on the thread.</summary>
    public static ReadOnlySpan<byte> FromRecordUtf8(object record, bool indented = false)
    {
        var buffer = utf8Buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        ref var slot = ref indented ? ref indentedWriter : ref compactWriter;
        var writer = slot ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        writer.Reset(buffer);
        JsonSerializer.Serialize(writer, record, record.GetType(), indented ? indentedOptions : compactOptions);
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>The object model of <paramref name="json"/>, or null (with an error line) when malformed.</summary>
    public static JsonNode? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("Json: cannot parse empty text");
            return null;
        }
        try
        {
            return JsonNode.Parse(json, nodeOptions, documentOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"Json: malformed text: {Describe(e)}");
            return null;
        }
    }

    /// <summary>Node as compact or indented text ("null" for null).</summary>
    public static string Stringify(JsonNode? node, bool indented = false)
        => node is null ? "null" : node.ToJsonString(indented ? indentedOptions : compactOptions);

    /// <summary>A JSON array of strings (for example a remote setting listing an order); null entries
    /// and non-strings are skipped; null when the text is not an array.</summary>
    public static List<string>? ParseStringArray(string? json)
    {
        if (Parse(json) is not JsonArray arr)
        {
            if (!string.IsNullOrWhiteSpace(json)) Log.Error("Json: expected an array of strings");
            return null;
        }
        var list = new List<string>(arr.Count);
        foreach (var n in arr)
            if (n is JsonValue v && v.TryGetValue<string>(out var s)) list.Add(s);
        return list;
    }

    /// <summary>"bad value at $.path (line L, column C): message".</summary>
    internal static string Describe(JsonException e)
    {
        var where = e.Path is { Length: > 0 } p ? $" at {p}" : "";
        var line = e.LineNumber is { } l ? $" (line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1})" : "";
        var msg = e.InnerException is { } inner ? inner.Message : e.Message;
        // The serializer's message repeats path and position; keep its first sentence.
        foreach (var marker in new[] { " Path:", " LineNumber:" })
        {
            int cut = msg.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
        }
        return $"bad value{where}{line}: {msg}";
    }
}
