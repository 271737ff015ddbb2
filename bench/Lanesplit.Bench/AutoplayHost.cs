using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>A headless game host for the ride benchmarks: a private data folder, an in-memory store,
/// logging off, the autoplay bot on and the game's scenes registered; everything is put back after.</summary>
internal static class AutoplayHost
{
    public static T Ride<T>(int seed, string name, Func<HeadlessHost, T> ride, Action<Scene, HR_GamePlayHandler.GameMode, HR_GamePlayHandler>? road = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(seed: seed);
            App.Configure(data, offline: true);
            Prefs.Use(new MemoryPrefsStore());
            Log.Enabled = false;
            RideAutoplay.IsEnabled = true;
            RunWorld.Builder = road;
            GameScenes.RegisterAll(host.Engine.SceneSystem);
            return ride(host);
        }
        finally
        {
            RunWorld.Builder = null;
            Log.Enabled = true;
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
