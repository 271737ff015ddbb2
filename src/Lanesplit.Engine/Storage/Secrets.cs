using System.Text.Json;

namespace Lanesplit.Engine;

/// <summary>The credential store for game code (the leaderboard token). In memory until the
/// executable calls <see cref="Use"/>; back to memory when an engine is disposed.</summary>
public static class Secrets
{
    private static ISecretStore store = new MemorySecretStore();

    static Secrets()
    {
        Engine.RegisterStaticReset(static () => store = new MemorySecretStore());
    }

    public static ISecretStore Store => store;
    public static void Use(ISecretStore s) => store = s ?? throw new ArgumentNullException(nameof(s));
    public static string? Get(string key) => store.Get(key);
    public static void Set(string key, string? value) => store.Set(key, value);
    public static void Delete(string key) => store.Delete(key);
}
