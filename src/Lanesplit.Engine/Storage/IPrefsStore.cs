namespace Lanesplit.Engine;

/// <summary>
/// A typed key-value store of 32-bit ints, 32-bit floats and strings. Each key holds one type: a
/// read of another type gives the default. Reads never create keys. Writes are visible at once;
/// a persistent store writes them out at <see cref="FlushFrame"/> (end of every frame),
/// <see cref="Save"/>, <see cref="Checkpoint"/> and <see cref="IDisposable.Dispose"/>. Used from the main thread.
/// </summary>
public interface IPrefsStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    /// <summary>A null value is stored as "".</summary>
    void SetString(string key, string? value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes every pending change now.</summary>
    void Save();
    /// <summary>End-of-frame write of pending changes; does nothing (and allocates nothing) when none.</summary>
    void FlushFrame();
    /// <summary>
    /// Writes every pending change and makes the store's main file hold all of them (a store with a
    /// write-ahead log folds it in), so a copy of that file alone is the whole save.
    /// </summary>
    void Checkpoint() => Save();
    /// <summary>
    /// As <see cref="Checkpoint"/>, for a caller that must not wait for the disk (a scene change): the
    /// changes are written now and the main file may take them over on a worker thread, counted as
    /// <see cref="BackgroundWork"/> (a store without a log does it at once).
    /// </summary>
    void CheckpointSoon() => Checkpoint();
}

/// <summary>The kind of value a key holds (also the <c>type</c> column of the SQLite table).</summary>
public enum PrefsValueKind
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One stored value.</summary>
internal readonly struct PrefsEntry : IEquatable<PrefsEntry>
{
    public readonly PrefsValueKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private PrefsEntry(PrefsValueKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public static PrefsEntry OfInt(int v) => new(PrefsValueKind.Int, v, 0f, null);
    public static PrefsEntry OfFloat(float v) => new(PrefsValueKind.Float, 0, v, null);
    public static PrefsEntry OfString(string v) => new(PrefsValueKind.String, 0, 0f, v);

    public bool Equals(PrefsEntry o)
        => Kind == o.Kind && Int == o.Int
           && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float)
           && string.Equals(String, o.String, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PrefsEntry e && Equals(e);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, Float, String);
}

/// <summary>The typed dictionary both stores read from; it reports which keys changed.</summary>
internal sealed class PrefsTable
{
    private readonly Dictionary<string, PrefsEntry> values = new(StringComparer.Ordinal);

    public int Count => values.Count;
    public Dictionary<string, PrefsEntry>.KeyCollection Keys => values.Keys;

    public bool TryGet(string key, out PrefsEntry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out e);
    }

    public int GetInt(string key, int def) => TryGet(key, out var e) && e.Kind == PrefsValueKind.Int ? e.Int : def;
    public float GetFloat(string key, float def) => TryGet(key, out var e) && e.Kind == PrefsValueKind.Float ? e.Float : def;
    public string GetString(string key, string def) => TryGet(key, out var e) && e.Kind == PrefsValueKind.String ? e.String! : def;

    /// <summary>Stores the entry; false when the key already held exactly this value.</summary>
    public bool Set(string key, PrefsEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(entry)) return false;
        values[key] = entry;
        return true;
    }

    public bool Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.Remove(key);
    }

    public bool Contains(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void Clear() => values.Clear();

    /// <summary>Loads a value read from disk without marking anything.</summary>
    public void Load(string key, PrefsEntry entry) => values[key] = entry;
}

/// <summary>A store that lives only in memory (tests, headless runs, and the default before a file is opened).</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly PrefsTable table = new();
    private readonly object gate = new();

    /// <summary>How many times <see cref="Save"/> ran (tests check pause and quit save the store).</summary>
    public int SaveCount { get; private set; }

    public int Count { get { lock (gate) return table.Count; } }

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return table.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { lock (gate) return table.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { lock (gate) return table.GetString(key, defaultValue); }
    public void SetInt(string key, int value) { lock (gate) table.Set(key, PrefsEntry.OfInt(value)); }
    public void SetFloat(string key, float value) { lock (gate) table.Set(key, PrefsEntry.OfFloat(value)); }
    public void SetString(string key, string? value) { lock (gate) table.Set(key, PrefsEntry.OfString(value ?? "")); }
    public bool HasKey(string key) { lock (gate) return table.Contains(key); }
    public void DeleteKey(string key) { lock (gate) table.Remove(key); }
    public void DeleteAll() { lock (gate) table.Clear(); }
    public void Save() { lock (gate) SaveCount++; }
    public void FlushFrame() { }
    public void Dispose() { }
}
