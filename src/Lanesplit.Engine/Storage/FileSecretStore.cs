/*
 * Loads a JSON object of strings into a dictionary once, at construction, and serves reads from
 * that dictionary. A change updates memory first and then rewrites the whole file through a
 * temporary one. The dictionary is also the lock for reads, changes and the write, so Write must
 * run with it held. Load and write failures of the expected kinds are logged, not thrown, and the
 * store goes on from memory.
 */
using System.Text.Json;

namespace Lanesplit.Engine;

/// <summary>
/// Credentials in a JSON file readable by the user only (mode 0600 on Unix), written whole on every
/// change. An unreadable file is logged (without its contents) and treated as empty.
/// </summary>
public sealed class FileSecretStore : ISecretStore
{
    private readonly string path;
    private readonly Dictionary<string, string> values;

    public FileSecretStore(string path)
    {
        this.path = Path.GetFullPath(path);
        values = Load(this.path);
    }

    public string? Get(string key) { lock (values) return values.TryGetValue(key, out var v) ? v : null; }

    public void Set(string key, string? value)
    {
        lock (values)
        {
            // Removing an absent key or setting an equal value returns here, so the disk is
            // touched only on a real change.
            if (value is null) { if (!values.Remove(key)) return; }
            else if (values.TryGetValue(key, out var old) && old == value) return;
            else values[key] = value;
            Write();
        }
    }

    public void Delete(string key) => Set(key, null);

    private static Dictionary<string, string> Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new(StringComparer.Ordinal);
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            // A file holding the JSON literal null deserializes to null and counts as empty.
            return d is null ? new(StringComparer.Ordinal) : new Dictionary<string, string>(d, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Secrets: {path} is unreadable ({e.GetType().Name}); starting empty");
            return new(StringComparer.Ordinal);
        }
    }

    private void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // Setting UnixCreateMode throws on Windows. The mode is given at creation, and the
            // rename below carries it over to the final file.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The stream must be closed before the move, since it is opened with no sharing. A
            // failure up to then leaves the previous file whole.
            using (var fs = new FileStream(tmp, options))
                JsonSerializer.Serialize(fs, values);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Secrets: cannot write {path}: {e.Message}");
        }
    }
}
