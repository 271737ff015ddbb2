namespace Lanesplit.Engine;

/// <summary>
/// The key-value preference store for game code, forwarding to <see cref="Store"/>. The executable
/// opens a <see cref="SqlitePrefsStore"/> in the data folder and hands it to <see cref="Use"/>;
/// until then (and in tests) an in-memory store serves. The engine flushes the store at the end of
/// every frame, checkpoints it on scene changes, pause, focus loss and quit, and saves it on dispose. When an engine is disposed the facade goes
/// back to a fresh in-memory store; a store passed to <see cref="Use"/> stays owned by the caller.
/// </summary>
public static partial class Prefs
{
    private static IPrefsStore store = new MemoryPrefsStore();

    static Prefs()
    {
        Engine.RegisterStaticReset(static () => store = new MemoryPrefsStore());
    }

    public static IPrefsStore Store => store;

    /// <summary>Makes <paramref name="newStore"/> the current store (the previous one is saved, not disposed).</summary>
    public static void Use(IPrefsStore newStore)
    {
        ArgumentNullException.ThrowIfNull(newStore);
        if (ReferenceEquals(newStore, store)) return;
        try { store.Save(); } catch (Exception e) { Log.Error($"Prefs: saving the previous store failed: {e.Message}"); }
        store = newStore;
    }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string? value) => store.SetString(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();

    /// <summary>Writes pending changes now (also called by the engine on pause, quit and dispose).</summary>
    public static void Save() => store.Save();

    /// <summary>Writes pending changes and folds the store's log into its file (scene changes, pause, focus loss, quit).</summary>
    public static void Checkpoint() => store.Checkpoint();

    /// <summary>As <see cref="Checkpoint"/>, with the log folded in off the main thread (a scene change).</summary>
    public static void CheckpointSoon() => store.CheckpointSoon();

    /// <summary>The engine's end-of-frame flush.</summary>
    internal static void FlushFrame() => store.FlushFrame();
}
