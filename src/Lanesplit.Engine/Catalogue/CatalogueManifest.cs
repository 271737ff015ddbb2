using System.Text;
using System.Text.Json;

namespace Lanesplit.Engine;

/// <summary>One downloadable file of the catalogue.</summary>
public sealed class CatalogueEntry
{
    public CatalogueEntry(string key, string guid, string file, long size, string sha256, string[]? labels = null, string[]? dependencies = null)
    {
        Key = key;
        Guid = guid;
        File = file;
        Size = size;
        Sha256 = sha256.ToLowerInvariant();
        Labels = labels ?? [];
        Dependencies = dependencies ?? [];
    }

    /// <summary>The address game code loads it by.</summary>
    public string Key { get; }
    /// <summary>32 hex digits; what an <see cref="AssetReference"/> stores.</summary>
    public string Guid { get; }
    /// <summary>Path relative to the base location, with forward slashes.</summary>
    public string File { get; }
    public long Size { get; }
    /// <summary>Lower-case hex SHA-256 of the file's bytes.</summary>
    public string Sha256 { get; }
    public string[] Labels { get; }
    /// <summary>Keys of entries that are fetched along with this one.</summary>
    public string[] Dependencies { get; }

    public bool HasLabel(string label) => Array.IndexOf(Labels, label) >= 0;

    public override string ToString() => $"{Key} ({File}, {Size} bytes)";
}

/// <summary>
/// The list of downloadable files: <c>{ "version": 1, "entries": [ { "key", "guid", "file", "size",
/// "sha256", "labels": [], "dependencies": [] } ] }</c>.
/// </summary>
public sealed class CatalogueManifest
{
    public const int CurrentVersion = 1;

    private readonly Dictionary<string, CatalogueEntry> byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CatalogueEntry> byGuid = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<CatalogueEntry> entries = new();

    public CatalogueManifest(IEnumerable<CatalogueEntry>? entries = null)
    {
        if (entries is null) return;
        foreach (var e in entries) Add(e);
    }

    public static CatalogueManifest Empty { get; } = new();

    public IReadOnlyList<CatalogueEntry> Entries => entries;

    /// <summary>Adds an entry; false (and nothing added) when its key or GUID is taken.</summary>
    public bool Add(CatalogueEntry e)
    {
        if (byKey.ContainsKey(e.Key) || (e.Guid.Length > 0 && byGuid.ContainsKey(e.Guid))) return false;
        byKey[e.Key] = e;
        if (e.Guid.Length > 0) byGuid[e.Guid] = e;
        entries.Add(e);
        return true;
    }

    public CatalogueEntry? FindKey(string key) => byKey.TryGetValue(key, out var e) ? e : null;

    public CatalogueEntry? FindGuid(string guid) => byGuid.TryGetValue(guid, out var e) ? e : null;

    /// <summary>An entry by key, else by GUID.</summary>
    public CatalogueEntry? Find(string keyOrGuid) => FindKey(keyOrGuid) ?? FindGuid(keyOrGuid);

    /// <summary>
    /// The entries a key, GUID or label stands for, with their dependencies, each once, in manifest
    /// order of discovery. False when the text names nothing.
    /// </summary>
    public bool Resolve(string keyOrLabel, List<CatalogueEntry> into)
    {
        int start = into.Count;
        if (Find(keyOrLabel) is { } single) AddWithDependencies(single, into, start);
        else
            foreach (var e in entries)
                if (e.HasLabel(keyOrLabel)) AddWithDependencies(e, into, start);
        return into.Count > start;
    }

    private void AddWithDependencies(CatalogueEntry e, List<CatalogueEntry> into, int start)
    {
        for (int i = start; i < into.Count; i++)
            if (ReferenceEquals(into[i], e)) return;
        into.Add(e);
        foreach (var d in e.Dependencies)
        {
            if (FindKey(d) is { } dep) AddWithDependencies(dep, into, start);
            else Log.Warn($"Catalogue: '{e.Key}' depends on '{d}', which the manifest does not list");
        }
    }

    // ---- JSON ----

    /// <summary>Reads a manifest; bad entries are skipped with a warning each. Throws
    /// <see cref="FormatException"/> when the text is not a manifest at all.</summary>
    public static CatalogueManifest Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"the manifest is not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("the manifest has no \"entries\" array");
            if (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int version) && version > CurrentVersion)
                Log.Warn($"Catalogue: manifest version {version} is newer than {CurrentVersion}; reading what is understood");
            var m = new CatalogueManifest();
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                bool ok;
                CatalogueEntry? entry;
                string problem;
                // A text with a lone surrogate escape ("\ud800") cannot become a string: that entry is bad, not the manifest.
                try { ok = ReadEntry(item, out entry, out problem); }
                catch (InvalidOperationException) { (ok, entry, problem) = (false, null, "holds a text that is not valid Unicode"); }
                if (ok)
                {
                    if (!m.Add(entry!)) Log.Warn($"Catalogue: manifest entry {index} repeats the key '{entry!.Key}' or its GUID; skipped");
                }
                else Log.Warn($"Catalogue: manifest entry {index} skipped: {problem}");
                index++;
            }
            return m;
        }
    }

    private static bool ReadEntry(JsonElement item, out CatalogueEntry? entry, out string problem)
    {
        entry = null;
        if (item.ValueKind != JsonValueKind.Object) { problem = "not an object"; return false; }
        string key = Str(item, "key");
        string file = Str(item, "file");
        string sha = Str(item, "sha256");
        string guid = Str(item, "guid");
        if (key.Length == 0) { problem = "no key"; return false; }
        if (!IsSafeRelativePath(file)) { problem = $"'{key}' has no file or a file path that leaves the base location"; return false; }
        if (sha.Length != 64 || !IsHex(sha)) { problem = $"'{key}' has no valid sha256"; return false; }
        if (guid.Length > 0 && (guid.Length != 32 || !IsHex(guid))) { problem = $"'{key}' has a GUID that is not 32 hex digits"; return false; }
        if (!item.TryGetProperty("size", out var sz) || sz.ValueKind != JsonValueKind.Number || !sz.TryGetInt64(out long size) || size < 0)
        { problem = $"'{key}' has no valid size"; return false; }
        entry = new CatalogueEntry(key, guid.Length > 0 ? guid : GuidFor(key), file, size, sha, StrArray(item, "labels"), StrArray(item, "dependencies"));
        problem = "";
        return true;
    }

    private static string Str(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static string[] StrArray(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        var list = new List<string>();
        foreach (var x in v.EnumerateArray())
            if (x.ValueKind == JsonValueKind.String && x.GetString() is { Length: > 0 } s && !list.Contains(s)) list.Add(s);
        return list.ToArray();
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", CurrentVersion);
            w.WriteStartArray("entries");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                w.WriteString("guid", e.Guid);
                w.WriteString("file", e.File);
                w.WriteNumber("size", e.Size);
                w.WriteString("sha256", e.Sha256);
                w.WriteStartArray("labels");
                foreach (var l in e.Labels) w.WriteStringValue(l);
                w.WriteEndArray();
                if (e.Dependencies.Length > 0)
                {
                    w.WriteStartArray("dependencies");
                    foreach (var d in e.Dependencies) w.WriteStringValue(d);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // ---- helpers shared with the builder ----

    /// <summary>A stable GUID for a key: the first 16 bytes of the SHA-256 of its UTF-8 text, as hex.</summary>
    public static string GuidFor(string key)
    {
        Span<byte> hash = stackalloc byte[32];
        Sha256.HashData(Encoding.UTF8.GetBytes(key), hash);
        return Convert.ToHexStringLower(hash[..16]);
    }

    /// <summary>A relative path with forward slashes that stays inside its base (no "..", no root).</summary>
    public static bool IsSafeRelativePath(string file)
    {
        if (string.IsNullOrWhiteSpace(file) || file.Contains('\\') || file.StartsWith('/') || file.Contains(':')) return false;
        foreach (var part in file.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        foreach (char c in file)
            if (char.IsControl(c)) return false;
        return true;
    }

    private static bool IsHex(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
