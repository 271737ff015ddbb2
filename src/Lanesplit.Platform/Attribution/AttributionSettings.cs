using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Platform.Attribution;

/// <summary>
/// The attribution account's API key and secret, kept out of the repository: the environment
/// variables LANESPLIT_ATTRIBUTION_KEY and LANESPLIT_ATTRIBUTION_SECRET, or else the file
/// attribution-keys.json in the data folder ({"key": "…", "secret": "…"}). The values are never
/// logged: messages name only where they were looked for.
/// </summary>
public static class AttributionSettings
{
    public const string KeyVariable = "LANESPLIT_ATTRIBUTION_KEY";
    public const string SecretVariable = "LANESPLIT_ATTRIBUTION_SECRET";
    public const string FileName = "attribution-keys.json";

    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    /// <summary>Where the settings are looked for, for a log line.</summary>
    public static string Where => $"the environment variables {KeyVariable} and {SecretVariable}, or {FilePath}";

    /// <summary>True with both values from the environment (both set) or else from the file.</summary>
    public static bool TryLoad(out string key, out string secret)
    {
        key = Environment.GetEnvironmentVariable(KeyVariable)?.Trim() ?? "";
        secret = Environment.GetEnvironmentVariable(SecretVariable)?.Trim() ?? "";
        if (key.Length > 0 && secret.Length > 0) return true;
        if (key.Length > 0 || secret.Length > 0)
            Log.Warn($"Attribution settings: only one of {KeyVariable} and {SecretVariable} is set; both are needed");
        key = secret = "";
        return TryLoadFile(FilePath, out key, out secret);
    }

    /// <summary>Reads a settings file; false (with a warning that names the file only) when it is missing a value or malformed.</summary>
    public static bool TryLoadFile(string path, out string key, out string secret)
    {
        key = secret = "";
        try
        {
            if (!File.Exists(path)) return false;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"Attribution settings: {path} is not a JSON object with \"key\" and \"secret\"; ignored");
                return false;
            }
            key = Read(root, "key");
            secret = Read(root, "secret");
            if (key.Length > 0 && secret.Length > 0) return true;
            Log.Warn($"Attribution settings: {path} lacks a non-empty \"key\" or \"secret\"; ignored");
            key = secret = "";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The message of a JSON error can quote the file; only its kind is logged.
            Log.Warn($"Attribution settings: {path} is unreadable ({e.GetType().Name}); ignored");
            key = secret = "";
            return false;
        }
    }

    private static string Read(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? (v.GetString() ?? "").Trim() : "";
}
