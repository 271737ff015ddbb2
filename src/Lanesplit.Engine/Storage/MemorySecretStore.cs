using System.Text.Json;

namespace Lanesplit.Engine;

/// <summary>Credentials in memory only (tests, and the default until a file store is chosen).</summary>
public sealed class MemorySecretStore : ISecretStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public string? Get(string key) { lock (values) return values.TryGetValue(key, out var v) ? v : null; }
    public void Set(string key, string? value)
    {
        lock (values)
        {
            if (value is null) values.Remove(key);
            else values[key] = value;
        }
    }
    public void Delete(string key) { lock (values) values.Remove(key); }
}
