using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>A headless game host for the ride benchmarks, set up as the game's own headless run
/// (<c>--headless --scene N --autoplay</c> on a fresh data folder) sets itself up: a private data
/// folder with the store on disk (<c>prefs.db</c>), every log line written to its <c>log.txt</c>,
/// the default test ads (they fill and show; the bot closes them after their countdown, as a
/// player does), the interface and the first runs' hints live, the autoplay bot on and the game's
/// scenes registered; everything is put back after. What it leaves out: the console log sink
/// (warnings on standard output) and the run report's per-frame figures.</summary>
internal static class AutoplayHost
{
    /// <summary>What every ride benchmark prints once about the scene it rides.</summary>
    public const string SceneNote = "the run scene as --scene N builds it on a fresh data folder: store on disk, logging to log.txt, default test ads (closed after their countdown), interface and hints live; the console log and the report's figures left out";

    public static T Ride<T>(int seed, string name, Func<HeadlessHost, T> ride, Action<Scene, HR_GamePlayHandler.GameMode, HR_GamePlayHandler>? road = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        FileLogSink? log = null;
        SqlitePrefsStore? store = null;
        try
        {
            using var host = new HeadlessHost(seed: seed, dataPath: data);
            log = new FileLogSink(Path.Combine(data, "log.txt"));
            Log.AddSink(log);
            store = SqlitePrefsStore.Open(Path.Combine(data, "prefs.db"));
            Prefs.Use(store);
            TestAdsSettings.Current = TestAdsSettings.Load(TestAdsSettings.FilePath, TestAdsMode.Test);
            RideAutoplay.IsEnabled = true;
            RunWorld.Builder = road;
            GameScenes.RegisterAll(host.Engine.SceneSystem);
            return ride(host);
        }
        finally
        {
            RunWorld.Builder = null;
            store?.Dispose();
            if (log is not null)
            {
                Log.RemoveSink(log);
                log.Dispose();
            }
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One frame as the game's headless loop runs it: background answers land first, so a
    /// seeded ride repeats.</summary>
    public static void Step(HeadlessHost host)
    {
        BackgroundWork.WaitIdle(TimeSpan.FromSeconds(30));
        host.Step();
    }
}
