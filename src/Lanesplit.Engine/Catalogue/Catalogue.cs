using System.Text;
using System.Text.Json;

namespace Lanesplit.Engine;

/// <summary>
/// The downloadable-content catalogue: a manifest of files at a base location (a folder or an
/// http(s) URL, <see cref="CatalogueSettings.BaseLocation"/>), fetched on demand into a cache
/// folder, each file checked against its SHA-256 before use.
/// <para>A key's object is either built from its file's bytes (bytes, text, PNG texture, a decoder
/// registered for the type, or JSON) or, for content made in code (meshes, templates), by a
/// factory registered for the key with <see cref="RegisterFactory(string, Func{object})"/>; the
/// key's file is then a small descriptor, still downloaded and checked like any other.</para>
/// <para>Every operation returns a handle at once; the work runs off the main thread and the
/// handle completes on the main thread. Failures are reported on the handle and in the log, never
/// thrown at the caller. Loaded objects are shared and counted: <see cref="Release"/> each handle
/// once when done.</para>
/// </summary>
public static class Catalogue
{
    private static readonly Dictionary<string, Func<byte[], object>> factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Func<byte[], string, object?>> decoders = new();
    private static Runtime? runtime;

    static Catalogue() => Engine.RegisterStaticReset(ResetState);

    private sealed class LoadedAsset(object value, GameObject? template)
    {
        public readonly object Value = value;
        public readonly GameObject? Template = template;
        public int Refs = 1;
    }

    /// <summary>The state of one engine's catalogue.</summary>
    private sealed class Runtime
    {
        public required Engine? Engine;
        public required CancellationTokenSource Cancel;
        public required CatalogueStore Store;
        public Task<CatalogueManifest>? Init;
        public readonly Dictionary<(string key, Type type), LoadedAsset> Loaded = new();
        public readonly Dictionary<GameObject, AsyncHandle> Instances = new(ReferenceEqualityComparer.Instance);
        public GameObject? Holder;
    }

    private static Runtime Current
    {
        get
        {
            var engine = Engine.Current;
            if (runtime is { } r && r.Engine == engine) return r;
            runtime?.Cancel.Cancel();
            var cancel = new CancellationTokenSource();
            return runtime = new Runtime
            {
                Engine = engine,
                Cancel = cancel,
                Store = new CatalogueStore(CatalogueSettings.BaseLocation, CatalogueSettings.ManifestName, CatalogueSettings.ResolvedCacheFolder, cancel.Token),
            };
        }
    }

    private static void ResetState()
    {
        var r = runtime;
        runtime = null;
        r?.Cancel.Cancel();
    }

    // ---- registries (kept for the whole process, like templates) ----

    /// <summary>Builds the object of a key in code; the key's file is fetched and checked first.</summary>
    public static void RegisterFactory(string key, Func<object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        RegisterFactory(key, _ => factory());
    }

    /// <summary>Builds the object of a key in code from its (descriptor) file's bytes.</summary>
    public static void RegisterFactory(string key, Func<byte[], object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(factory);
        lock (factories) factories[key] = factory;
    }

    public static bool UnregisterFactory(string key)
    {
        lock (factories) return factories.Remove(key);
    }

    /// <summary>Turns a file's bytes into a <typeparamref name="T"/> for keys without a factory
    /// (audio clips, meshes from files). The decoder gets the bytes and the key.</summary>
    public static void RegisterDecoder<T>(Func<byte[], string, T?> decode) where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        lock (decoders) decoders[typeof(T)] = (b, k) => decode(b, k);
    }

    // ---- state ----

    /// <summary>True once the manifest has been read (or its reading has failed).</summary>
    public static bool IsInitialized => runtime is { Init.IsCompleted: true } r && r.Engine == Engine.Current;

    /// <summary>The manifest in use, or null before initialisation finished.</summary>
    public static CatalogueManifest? Manifest => runtime is { } r && r.Engine == Engine.Current ? r.Store.Manifest : null;

    /// <summary>Bytes fetched from the base location by this engine's catalogue.</summary>
    public static long BytesTransferred => runtime is { } r && r.Engine == Engine.Current ? r.Store.BytesTransferred : 0;

    /// <summary>Whether an entry's file is in the cache and intact (false for unknown keys).</summary>
    public static bool IsCached(string keyOrGuid)
        => Current.Store is { Manifest: { } m } s && m.Find(keyOrGuid) is { } e && s.IsCached(e);

    /// <summary>Deletes the cached files; false while fetches are running or a file could not go.</summary>
    public static bool ClearCache() => Current.Store.ClearCache();

    // ---- initialisation ----

    /// <summary>Reads the manifest and checks the cache. Called once at start-up; every other
    /// operation starts it by itself when needed. Fails only when no manifest can be read at all,
    /// neither from the base location nor from the copy kept in the cache.</summary>
    public static AsyncHandle<CatalogueManifest> InitializeAsync()
    {
        var rt = Current;
        var init = StartInit(rt);
        var h = new AsyncHandle<CatalogueManifest>("Initialise the catalogue");
        if (init.IsCompleted) h.Complete(init.IsCompletedSuccessfully ? init.Result : null, init.Exception?.InnerException);
        else h.Run(Boxed(init), null);
        return h;
    }

    /// <summary>Starts initialisation with a listener for its end (run on the main thread, whatever the outcome).</summary>
    public static AsyncHandle<CatalogueManifest> InitializeAsync(Action<AsyncHandle<CatalogueManifest>> onDone)
    {
        var h = InitializeAsync();
        h.Completed += onDone;
        return h;
    }

    private static Task<CatalogueManifest> StartInit(Runtime rt)
        => rt.Init ??= Task.Run(rt.Store.InitializeAsync);

    /// <summary>The manifest once initialisation is over; never throws.</summary>
    private static async Task<CatalogueManifest> ManifestAsync(Runtime rt)
    {
        try { return await StartInit(rt).ConfigureAwait(false); }
        catch (Exception) when (!rt.Cancel.IsCancellationRequested) { return rt.Store.Manifest ?? CatalogueManifest.Empty; }
    }

    private static async Task<object?> Boxed<T>(Task<T> task) => await task.ConfigureAwait(false);

    // ---- keys ----

    private static string KeyText(object? key) => key switch
    {
        null => "",
        string s => s,
        AssetReference r => r.RuntimeKey?.ToString() ?? "",
        _ => key.ToString() ?? "",
    };

    /// <summary>The key texts of one key, a reference or a list of them.</summary>
    private static List<string> KeyTexts(object? keyOrLabel)
    {
        var list = new List<string>();
        if (keyOrLabel is IEnumerable many and not string)
        {
            foreach (var k in many) list.Add(KeyText(k));
        }
        else list.Add(KeyText(keyOrLabel));
        return list;
    }

    private static string Describe(List<string> keys) => keys.Count == 1 ? keys[0] : string.Join(", ", keys);

    /// <summary>The entries that keys and labels stand for; an error for the first one that names nothing.</summary>
    private static List<CatalogueEntry> ResolveAll(Runtime rt, CatalogueManifest m, List<string> keys, out Exception? error)
    {
        var list = new List<CatalogueEntry>();
        error = null;
        foreach (var k in keys)
        {
            var found = new List<CatalogueEntry>();
            if (k.Length == 0 || !m.Resolve(k, found))
            {
                error = MissingKey(rt, k);
                return list;
            }
            foreach (var e in found)
                if (!list.Contains(e)) list.Add(e);
        }
        if (keys.Count == 0) error = MissingKey(rt, "");
        return list;
    }

    private static InvalidKeyException MissingKey(Runtime rt, string key)
    {
        string why = key.Length == 0 ? "an empty key was given" : $"no catalogue entry has the key, GUID or label '{key}'";
        if (rt.Init is { IsFaulted: true }) why += " (the catalogue could not start)";
        return new InvalidKeyException(key, why);
    }

    /// <summary>The entry a load names: a key, a GUID, or the first entry of a label.</summary>
    private static CatalogueEntry? FindOne(CatalogueManifest m, string key)
    {
        if (key.Length == 0) return null;
        if (m.Find(key) is { } e) return e;
        foreach (var x in m.Entries)
            if (x.HasLabel(key)) return x;
        return null;
    }

    // ---- download size and dependency downloads ----

    /// <summary>
    /// Bytes still to fetch for a key, GUID, label or a list of them, with their dependencies; 0
    /// when everything is cached. Once the catalogue is initialised the handle is complete when
    /// this returns, so <c>Result</c> can be read at once. Unknown keys fail with a result of 0.
    /// </summary>
    public static AsyncHandle<long> GetDownloadSizeAsync(object keyOrLabel)
    {
        var rt = Current;
        var keys = KeyTexts(keyOrLabel);
        var h = new AsyncHandle<long>($"Download size of '{Describe(keys)}'");
        if (rt.Store.Manifest is { } m)
        {
            long size = Size(rt, m, keys, out var error);
            h.Complete(error is null ? size : null, error);
            return h;
        }
        h.Run(Task.Run(async () =>
        {
            var manifest = await ManifestAsync(rt).ConfigureAwait(false);
            long size = Size(rt, manifest, keys, out var error);
            return error is null ? (object?)size : throw error;
        }), null);
        return h;
    }

    private static long Size(Runtime rt, CatalogueManifest m, List<string> keys, out Exception? error)
    {
        var entries = ResolveAll(rt, m, keys, out error);
        long sum = 0;
        if (error is null)
            foreach (var e in entries)
                if (!rt.Store.IsCached(e)) sum += e.Size;
        return sum;
    }

    /// <summary>
    /// Fetches into the cache every file a key, GUID, label or list of them needs. Progress is in
    /// <see cref="AsyncHandle.PercentComplete"/> and <see cref="AsyncHandle.GetDownloadStatus"/>;
    /// when everything is cached it succeeds at once and transfers nothing. A network failure
    /// carries a <see cref="RemoteProviderException"/> in <see cref="AsyncHandle.OperationException"/>.
    /// With <paramref name="autoRelease"/> the handle is released right after its Completed listeners ran.
    /// </summary>
    public static AsyncHandle DownloadDependenciesAsync(object keyOrLabel, bool autoRelease = false)
    {
        var rt = Current;
        var keys = KeyTexts(keyOrLabel);
        var h = new AsyncHandle($"Download '{Describe(keys)}'") { autoRelease = autoRelease };
        if (rt.Store.Manifest is { } m)
        {
            var entries = ResolveAll(rt, m, keys, out var error);
            if (error is not null) { h.Complete(null, error); return h; }
            var jobs = StartJobs(rt, entries, h);
            if (jobs.Length == 0) { h.Complete(null, null); return h; }
            h.Run(AwaitJobs(jobs), null);
            return h;
        }
        h.Run(Task.Run(async () =>
        {
            var manifest = await ManifestAsync(rt).ConfigureAwait(false);
            var entries = ResolveAll(rt, manifest, keys, out var error);
            if (error is not null) throw error;
            return await AwaitJobs(StartJobs(rt, entries, h)).ConfigureAwait(false);
        }), null);
        return h;
    }

    private static DownloadJob[] StartJobs(Runtime rt, List<CatalogueEntry> entries, AsyncHandle h)
    {
        var jobs = new List<DownloadJob>();
        long total = 0;
        foreach (var e in entries)
        {
            if (rt.Store.EnsureCached(e) is not { } job) continue;
            jobs.Add(job);
            total += e.Size;
        }
        var arr = jobs.ToArray();
        h.SetJobs(arr, total);
        return arr;
    }

    private static async Task<object?> AwaitJobs(DownloadJob[] jobs)
    {
        for (int i = 0; i < jobs.Length; i++)
        {
            try { await jobs[i].Task.ConfigureAwait(false); }
            catch
            {
                // Let the others finish into the cache (a retry then has less to fetch), then fail.
                for (int j = i + 1; j < jobs.Length; j++)
                {
                    try { await jobs[j].Task.ConfigureAwait(false); } catch { /* the first failure is reported */ }
                }
                throw;
            }
        }
        return null;
    }

    // ---- loads ----

    /// <summary>
    /// Loads the object of a key, GUID or reference (a label loads its first entry), fetching its
    /// file and dependencies first when needed. <typeparamref name="T"/> picks how the bytes are
    /// read: the key's factory, <c>byte[]</c>, <c>string</c>, <see cref="Texture2D"/> (PNG),
    /// <see cref="Prefab"/> or <see cref="GameObject"/> (a template), a registered decoder, or JSON.
    /// Loading a loaded key again shares the object and completes at once.
    /// </summary>
    public static AsyncHandle<T> LoadAssetAsync<T>(object keyOrReference)
    {
        var rt = Current;
        string key = KeyText(keyOrReference);
        var h = new AsyncHandle<T>($"Load '{key}'");
        if (rt.Store.Manifest is { } m)
        {
            var entry = FindOne(m, key);
            if (entry is null) { h.Complete(null, MissingKey(rt, key)); return h; }
            if (rt.Loaded.ContainsKey((entry.Key, typeof(T))))
            {
                object? value = null;
                Exception? error = null;
                try { value = Acquire<T>(rt, h, entry, null); } catch (Exception e) { error = e; }
                h.Complete(value, error);
                return h;
            }
        }
        h.Run(Task.Run(() => FetchForLoadAsync(rt, h, key)), payload =>
        {
            var (entry, bytes) = ((CatalogueEntry, byte[]))payload!;
            return Acquire<T>(rt, h, entry, bytes);
        });
        return h;
    }

    /// <summary>Loads the template of a key and builds a copy of it under <paramref name="parent"/>.
    /// Releasing the handle (or <see cref="ReleaseInstance"/>) destroys the copy.</summary>
    public static AsyncHandle<GameObject> InstantiateAsync(object keyOrReference, Transform? parent = null)
        => Instantiate(keyOrReference, null, null, parent);

    public static AsyncHandle<GameObject> InstantiateAsync(object keyOrReference, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiate(keyOrReference, position, rotation, parent);

    private static AsyncHandle<GameObject> Instantiate(object keyOrReference, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var rt = Current;
        string key = KeyText(keyOrReference);
        var h = new AsyncHandle<GameObject>($"Instantiate '{key}'");
        bool hadParent = parent is not null;
        h.Run(Task.Run(() => FetchForLoadAsync(rt, h, key)), payload =>
        {
            var (entry, bytes) = ((CatalogueEntry, byte[]))payload!;
            if (!h.IsValid()) return null; // released while loading: build nothing
            if (hadParent && !parent!.GameObject.IsAlive())
                throw new CatalogueException("the parent was destroyed before the load finished");
            var prefab = (Prefab)Acquire<Prefab>(rt, h, entry, bytes);
            var releasePrefab = h.releaseResult;
            GameObject go;
            try
            {
                go = position is { } p ? prefab.Instantiate(p, rotation ?? Quaternion.Identity, parent) : prefab.Instantiate(parent);
            }
            catch
            {
                releasePrefab?.Invoke(h);
                h.releaseResult = null;
                throw;
            }
            rt.Instances[go] = h;
            h.releaseResult = handle =>
            {
                rt.Instances.Remove(go);
                if (go.IsAlive()) EngineObject.Destroy(go);
                releasePrefab?.Invoke(handle);
            };
            return go;
        });
        return h;
    }

    /// <summary>Background part of a load: find the entry, fetch it and its dependencies, read and check it.</summary>
    private static async Task<object?> FetchForLoadAsync(Runtime rt, AsyncHandle h, string key)
    {
        var m = await ManifestAsync(rt).ConfigureAwait(false);
        var entry = FindOne(m, key) ?? throw MissingKey(rt, key);
        var all = new List<CatalogueEntry>();
        m.Resolve(entry.Key, all);
        var jobs = StartJobs(rt, all, h);
        await AwaitJobs(jobs).ConfigureAwait(false);
        var bytes = await rt.Store.ReadVerifiedAsync(entry).ConfigureAwait(false);
        return (entry, bytes);
    }

    /// <summary>Shares or builds the object of an entry as <typeparamref name="T"/> and counts the
    /// handle as one of its users (main thread).</summary>
    private static object Acquire<T>(Runtime rt, AsyncHandle h, CatalogueEntry entry, byte[]? bytes)
    {
        var id = (entry.Key, typeof(T));
        if (rt.Loaded.TryGetValue(id, out var la)) la.Refs++;
        else
        {
            if (bytes is null) throw new CatalogueException($"'{entry.Key}' is not loaded");
            la = Build<T>(rt, entry, bytes);
            rt.Loaded[id] = la;
        }
        h.releaseResult = _ => Unref(rt, id);
        return la.Value;
    }

    private static void Unref(Runtime rt, (string key, Type type) id)
    {
        if (!rt.Loaded.TryGetValue(id, out var la)) return;
        if (--la.Refs > 0) return;
        rt.Loaded.Remove(id);
        if (la.Template.IsAlive()) EngineObject.Destroy(la.Template);
    }

    private static LoadedAsset Build<T>(Runtime rt, CatalogueEntry entry, byte[] bytes)
    {
        var type = typeof(T);
        Func<byte[], object>? factory;
        lock (factories) factories.TryGetValue(entry.Key, out factory);
        object? made;
        try { made = factory is not null ? factory(bytes) : Decode(entry, bytes, type); }
        catch (CatalogueException) { throw; }
        catch (Exception e) { throw new CatalogueException($"'{entry.Key}' could not be made into a {type.Name}: {e.Message}", e); }

        if (made is null) throw new CatalogueException($"'{entry.Key}' gave no {type.Name}");
        if (type == typeof(GameObject) && made is Prefab template)
        {
            rt.Holder ??= MakeHolder();
            var go = template.Instantiate(rt.Holder.Transform);
            return new LoadedAsset(go, go);
        }
        if (made is T) return new LoadedAsset(made, null);
        throw new CatalogueException($"'{entry.Key}' holds a {made.GetType().Name}, not a {type.Name}");
    }

    /// <summary>An inactive object kept across scene loads: loaded templates sit under it and never wake.</summary>
    private static GameObject MakeHolder()
    {
        var holder = new GameObject("[Catalogue templates]", null, active: false);
        EngineObject.KeepAcrossLoads(holder);
        return holder;
    }

    private static object? Decode(CatalogueEntry entry, byte[] bytes, Type type)
    {
        if (type == typeof(byte[]) || type == typeof(object)) return bytes;
        if (type == typeof(string)) return Utf8(bytes);
        if (type == typeof(Texture2D))
            return Texture2D.FromPng(bytes, entry.Key) ?? throw new CatalogueException($"'{entry.Key}' is not a readable PNG image");
        if (type == typeof(Prefab) || type == typeof(GameObject)) return TemplateFor(entry, bytes);
        Func<byte[], string, object?>? decoder;
        lock (decoders) decoders.TryGetValue(type, out decoder);
        if (decoder is not null) return decoder(bytes, entry.Key);
        return JsonSerializer.Deserialize(Utf8(bytes), type, JsonOptions);
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        TypeInfoResolver = Json.Resolver,
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private static string Utf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The template of a key without a factory: the descriptor's "prefab" name, else the key.</summary>
    private static Prefab TemplateFor(CatalogueEntry entry, byte[] bytes)
    {
        string name = entry.Key;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.String)
                name = p.GetString() ?? name;
        }
        catch (JsonException) { /* not a descriptor: use the key */ }
        return Prefab.Get(name) ?? throw new CatalogueException($"'{entry.Key}' names the template '{name}', which is not registered");
    }

    // ---- release ----

    /// <summary>
    /// Gives a handle back: its share of the loaded object is dropped (an instance is destroyed).
    /// Never throws; an invalid or already released handle gives false with a warning, so a loop
    /// releasing many handles never stops at the first bad one.
    /// </summary>
    public static bool Release(AsyncHandle? handle)
    {
        if (handle is null)
        {
            Log.Warn("Catalogue: Release of a null handle ignored");
            return false;
        }
        try
        {
            if (handle.Invalidate()) return true;
            Log.Warn($"Catalogue: Release of '{handle.DebugName}' ignored: the handle is not valid (released before)");
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"Catalogue: Release of '{handle.DebugName}' failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Releases every handle of a list, going on past failures; the number released.</summary>
    public static int ReleaseAll(IEnumerable<AsyncHandle?> handles)
    {
        int n = 0;
        foreach (var h in handles)
            if (Release(h)) n++;
        return n;
    }

    /// <summary>Destroys an object made by <see cref="InstantiateAsync(object, Transform?)"/> and releases
    /// its handle; false for objects the catalogue did not make.</summary>
    public static bool ReleaseInstance(GameObject? instance)
    {
        if (instance is not null && runtime is { } rt && rt.Instances.TryGetValue(instance, out var h)) return Release(h);
        Log.Warn($"Catalogue: ReleaseInstance of '{instance?.Name ?? "null"}' ignored: not made by the catalogue");
        return false;
    }
}
