using System.Text;
using System.Text.Json;

namespace Lanesplit.Engine;

/// <summary>
/// Writes a catalogue manifest for a folder of content files: each item names its key, its file
/// (relative to the folder), its labels and dependencies; sizes and SHA-256 hashes are measured.
/// The folder then serves as a base location, as it is or copied to a web server.
/// </summary>
public sealed class CatalogueBuilder
{
    private readonly List<Item> items = new();

    private sealed record Item(string Key, string File, string[] Labels, string[] Dependencies, string? Guid);

    public CatalogueBuilder(string contentFolder) => ContentFolder = Path.GetFullPath(contentFolder);

    public string ContentFolder { get; }

    /// <summary>Lists a file that is already in the content folder.</summary>
    public CatalogueBuilder Add(string key, string file, params string[] labels) => Add(key, file, labels, null, null);

    public CatalogueBuilder Add(string key, string file, string[] labels, string[]? dependencies, string? guid = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        file = file.Replace('\\', '/');
        if (!CatalogueManifest.IsSafeRelativePath(file)) throw new ArgumentException($"'{file}' is not a relative path inside the content folder", nameof(file));
        items.Add(new Item(key, file, labels ?? [], dependencies ?? [], guid));
        return this;
    }

    /// <summary>Writes a file into the content folder and lists it.</summary>
    public CatalogueBuilder AddBytes(string key, string file, byte[] content, params string[] labels)
    {
        Add(key, file, labels);
        string path = Path.Combine(ContentFolder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return this;
    }

    /// <summary>Writes and lists a small descriptor file for content built in code:
    /// <c>{ "prefab": name }</c> (the key itself when no name is given), in "descriptors/".</summary>
    public CatalogueBuilder AddDescriptor(string key, string? templateName, params string[] labels)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["prefab"] = templateName ?? key });
        return AddBytes(key, "descriptors/" + SafeFileName(key) + ".json", Encoding.UTF8.GetBytes(json), labels);
    }

    /// <summary>Measures every listed file; throws when one is missing or a key repeats.</summary>
    public CatalogueManifest Build()
    {
        var m = new CatalogueManifest();
        foreach (var it in items)
        {
            string path = Path.Combine(ContentFolder, it.File);
            if (!File.Exists(path)) throw new FileNotFoundException($"catalogue item '{it.Key}': {path} does not exist", path);
            string sha;
            long size;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                size = fs.Length;
                sha = Convert.ToHexStringLower(Sha256.HashData(fs));
            }
            var entry = new CatalogueEntry(it.Key, it.Guid ?? CatalogueManifest.GuidFor(it.Key), it.File, size, sha, Distinct(it.Labels), Distinct(it.Dependencies));
            if (!m.Add(entry)) throw new InvalidOperationException($"catalogue item '{it.Key}' repeats a key or GUID");
        }
        foreach (var e in m.Entries)
            foreach (var d in e.Dependencies)
                if (m.FindKey(d) is null) throw new InvalidOperationException($"catalogue item '{e.Key}' depends on '{d}', which is not listed");
        return m;
    }

    /// <summary>Builds the manifest and writes it into the content folder; returns it.</summary>
    public CatalogueManifest Write(string manifestName = CatalogueSettings.DefaultManifestName)
    {
        var m = Build();
        Directory.CreateDirectory(ContentFolder);
        string path = Path.Combine(ContentFolder, manifestName);
        File.WriteAllText(path + ".tmp", m.ToJson());
        File.Move(path + ".tmp", path, overwrite: true);
        return m;
    }

    /// <summary>
    /// Reads an item list (<c>[ { "key", "file", "labels": [], "dependencies": [], "guid" } ]</c>,
    /// file relative to the content folder) into a builder; for the publishing step.
    /// </summary>
    public static CatalogueBuilder FromItemList(string contentFolder, string itemListJson)
    {
        var b = new CatalogueBuilder(contentFolder);
        using var doc = JsonDocument.Parse(itemListJson);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("the item list must be a JSON array");
        foreach (var it in doc.RootElement.EnumerateArray())
        {
            string key = Str(it, "key"), file = Str(it, "file");
            if (key.Length == 0 || file.Length == 0) throw new FormatException("every item needs a \"key\" and a \"file\"");
            string guid = Str(it, "guid");
            b.Add(key, file, Strs(it, "labels"), Strs(it, "dependencies"), guid.Length > 0 ? guid : null);
        }
        return b;
    }

    private static string Str(JsonElement o, string name)
        => o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static string[] Strs(JsonElement o, string name)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        var list = new List<string>();
        foreach (var x in v.EnumerateArray())
            if (x.ValueKind == JsonValueKind.String && x.GetString() is { Length: > 0 } s) list.Add(s);
        return list.ToArray();
    }

    private static string[] Distinct(string[] values)
    {
        var list = new List<string>(values.Length);
        foreach (var v in values)
            if (v.Length > 0 && !list.Contains(v)) list.Add(v);
        return list.ToArray();
    }

    private static string SafeFileName(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (char c in key) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        return sb.ToString();
    }
}
