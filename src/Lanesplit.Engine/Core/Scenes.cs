/*
 * Forwards static calls to the scene system of whichever engine is current at that moment, keeping
 * no state here. Loads are only queued, and the scene changes in a later pump of that system.
 */
namespace Lanesplit.Engine;

/// <summary>Scene access for game code.</summary>
public static class Scenes
{
    private static SceneSystem Sys => Engine.Current?.SceneSystem ?? throw new InvalidOperationException("No engine is running");

    public static Scene Active => Sys.ActiveScene;
    public static int ActiveIndex => Sys.ActiveScene.BuildIndex;
    public static string ActiveName => Sys.ActiveScene.Name;
    /// <summary>
    /// Null, with an error logged, when the index is not registered.
    /// </summary>
    public static SceneLoadOperation? Load(int buildIndex) => Sys.Load(buildIndex);
    public static SceneLoadOperation? LoadAsync(int buildIndex) => Sys.LoadAsync(buildIndex);
    public static SceneLoadOperation? ReloadActive() => Sys.ReloadActive();
    public static IEnumerable<Scene> Loaded => Sys.LoadedScenes;

    /// <summary>Runs a full garbage collection at the next scene change, between the old scene and the new.</summary>
    public static void CollectGarbageAtNextChange()
    {
        if (Engine.Current is { } e) e.SceneSystem.CollectAtNextChange = true;
    }

    public static event Action<Scene>? SceneLoaded
    {
        add { if (value is not null) Sys.Loaded += value; }
        // Does nothing once no engine runs, whereas adding a handler then throws.
        remove { if (value is not null && Engine.Current is { } e) e.SceneSystem.Loaded -= value; }
    }
}
