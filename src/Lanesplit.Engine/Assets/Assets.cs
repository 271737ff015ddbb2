namespace Lanesplit.Engine;

/// <summary>Implemented by data assets that check or derive values once after loading. Throwing
/// (for example <see cref="InvalidDataException"/> naming the bad field) makes the load fail.</summary>
public interface IAfterLoad
{
    void AfterLoad();
}

/// <summary>
/// Read-only content by name: data assets are JSON files under <see cref="ContentRoot"/>
/// ("Assets/GameProperties" → content/Assets/GameProperties.json) read into records or classes.
/// Each (name, type) is loaded once and the same object is returned for the rest of the run (so
/// run-time fields on it are shared); a missing or malformed file gives null and an error line, and
/// is looked up again at the next call. A failure is logged once per asset per run (a game reading a
/// bad asset every frame would flood the log), and an asset whose file has not changed since it
/// failed is not read again. The cache is emptied when an engine is disposed.
/// </summary>
public static class Assets
{
    private static readonly object gate = new();
    private static readonly Dictionary<(string name, Type type), object> cache = new();
    private static readonly Dictionary<Type, (string extension, Func<string, object?> load)> loaders = new();
    /// <summary>The file state (size and time, or missing) each failed (name, type) had when it failed.</summary>
    private static readonly Dictionary<(string name, Type type), string> failedAt = new();
    /// <summary>Assets whose failure was logged in this run.</summary>
    private static readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private static string? contentRoot;

    static Assets()
    {
        Engine.RegisterStaticReset(static () =>
        {
            ClearCache();
            lock (gate) reported.Clear();
            contentRoot = null;
        });
    }

    /// <summary>The content folder (default: "content" beside the running program). Set null for the default.</summary>
    public static string ContentRoot
    {
        get => contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        set => contentRoot = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The file a name maps to (null for a name that leaves the content folder).</summary>
    public static string? PathOf(string name, string extension = ".json")
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var rel = name.Replace('\\', '/').TrimStart('/');
        if (Path.IsPathRooted(rel)) return null;
        foreach (var part in rel.Split('/'))
            if (part == "..") return null;
        if (!string.IsNullOrEmpty(extension) && !rel.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) rel += extension;
        return Path.Combine(ContentRoot, rel.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>The data asset <paramref name="name"/> as <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var key = (name ?? "", typeof(T));
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit)) return (T)hit;
        }
        (string extension, Func<string, object?> load) loader;
        bool custom;
        lock (gate) custom = loaders.TryGetValue(typeof(T), out loader);
        var path = PathOf(name ?? "", custom ? loader.extension : ".json");
        if (path is null)
        {
            Report("invalid:" + name, $"Assets: invalid asset name '{name}'");
            return null;
        }
        string stamp = Stamp(path);
        lock (gate)
        {
            // Failed before and the file has not changed since: the same failure, already reported.
            if (failedAt.TryGetValue(key, out var was) && was == stamp) return null;
        }
        if (custom) return LoadCustom<T>(key, name!, path, stamp, loader.load);
        string text;
        try
        {
            if (stamp == Missing) return Failed<T>(key, stamp, $"Assets: missing asset '{name}' ({Display(path)})");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed<T>(key, stamp, $"Assets: cannot read {Display(path)}: {e.Message}");
        }
        var value = Json.TryToRecord<T>(text, Display(path), out var error);
        if (StartupTimeline.Enabled) StartupTimeline.Mark("read " + name);
        if (value is null)
        {
            // An empty file or a literal null lands here too.
            return Failed<T>(key, stamp, error ?? $"Assets: {Display(path)} holds null");
        }
        if (value is IAfterLoad after)
        {
            try { after.AfterLoad(); }
            catch (Exception e)
            {
                return Failed<T>(key, stamp, $"Assets: {Display(path)} is invalid: {e.Message}");
            }
        }
        return Keep(key, value);
    }

    private const string Missing = "missing";

    /// <summary>What identifies a file's content without reading it: size and last write, or missing.</summary>
    private static string Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "@" + info.LastWriteTimeUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) : Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Missing;
        }
    }

    /// <summary>Remembers a failure with the file's state, logs it the first time in this run, and gives null.</summary>
    private static T? Failed<T>((string name, Type type) key, string stamp, string message) where T : class
    {
        lock (gate) failedAt[key] = stamp;
        Report(key.name + "|" + key.type.FullName, message);
        return null;
    }

    private static void Report(string what, string message)
    {
        bool first;
        lock (gate) first = reported.Add(what);
        if (first) Log.Error(message + " (reported once per run)");
    }

    private static T Keep<T>((string name, Type type) key, T value) where T : class
    {
        lock (gate)
        {
            failedAt.Remove(key);
            // Another thread may have loaded it meanwhile: keep the first so there is one object.
            if (cache.TryGetValue(key, out var first)) return (T)first;
            cache[key] = value;
        }
        return value;
    }

    private static T? LoadCustom<T>((string, Type) key, string name, string path, string stamp, Func<string, object?> load) where T : class
    {
        if (stamp == Missing) return Failed<T>(key, stamp, $"Assets: missing asset '{name}' ({Display(path)})");
        T? value;
        try { value = load(path) as T; }
        catch (Exception e)
        {
            return Failed<T>(key, stamp, $"Assets: cannot load {Display(path)}: {e.Message}");
        }
        if (value is null) return Failed<T>(key, stamp, $"Assets: cannot load {Display(path)} as {typeof(T).Name}");
        return Keep(key, value);
    }

    /// <summary>Makes <see cref="Load{T}"/> read <typeparamref name="T"/> from content/&lt;name&gt;&lt;extension&gt;
    /// with <paramref name="load"/> (given the file path) instead of JSON — images, sounds. Kept across engines.</summary>
    public static void RegisterLoader<T>(string extension, Func<string, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        lock (gate) loaders[typeof(T)] = (extension, path => load(path));
    }

    /// <summary>The asset, or a new default object when it is missing or bad (not cached, so the
    /// file is tried again next time; callers keep the result in their own Instance).</summary>
    public static T LoadOrNew<T>(string name) where T : class, new() => Load<T>(name) ?? new T();

    /// <summary>Text content (content/&lt;name&gt;&lt;ext&gt;), or null with an error line.</summary>
    public static string? LoadText(string name, string extension = ".txt")
    {
        var path = PathOf(name, extension);
        if (path is null) { Report("invalid:" + name, $"Assets: invalid asset name '{name}'"); return null; }
        try
        {
            if (File.Exists(path)) return File.ReadAllText(path);
            Report(path, $"Assets: missing asset '{name}' ({Display(path)})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(path, $"Assets: cannot read {Display(path)}: {e.Message}");
        }
        return null;
    }

    /// <summary>Raw bytes (images: "Flags/fr" with ".png"), or null with an error line.</summary>
    public static byte[]? LoadBytes(string name, string extension)
    {
        var path = PathOf(name, extension);
        if (path is null) { Report("invalid:" + name, $"Assets: invalid asset name '{name}'"); return null; }
        try
        {
            if (File.Exists(path)) return File.ReadAllBytes(path);
            Report(path, $"Assets: missing asset '{name}' ({Display(path)})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(path, $"Assets: cannot read {Display(path)}: {e.Message}");
        }
        return null;
    }

    /// <summary>Whether content/&lt;name&gt;&lt;ext&gt; exists (no log line).</summary>
    public static bool Exists(string name, string extension = ".json")
        => PathOf(name, extension) is { } p && File.Exists(p);

    /// <summary>Forgets every loaded asset (the next load reads the file again).</summary>
    public static void ClearCache()
    {
        lock (gate)
        {
            cache.Clear();
            failedAt.Clear();
        }
    }

    /// <summary>The path relative to the content folder's parent ("content/Assets/X.json") when inside it.</summary>
    private static string Display(string path)
    {
        var root = ContentRoot;
        var parent = Path.GetDirectoryName(root);
        if (parent is not null && path.StartsWith(root, StringComparison.Ordinal))
            return Path.GetRelativePath(parent, path).Replace('\\', '/');
        return path;
    }
}
