/*
 * Starts the whole service chain in a scene and waits until the remote configuration is fetched
 * and analytics is initialised. It then reads one fetched value, sends an event and looks for it
 * in the JSON lines file in the data folder. Finally it loads another scene to show that the same
 * configuration instance lives on.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Analytics;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Tests.Core;

public sealed class GameServicesTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_services_start_in_turn_fetch_the_shipped_server_file_and_survive_a_scene_load()
    {
        // Registered up front so that scene 1 exists when it is loaded at the end.
        t.Host.Scene(1, "Next", _ => { });
        t.Load(_ => GameServices.EnsureCreated());
        var rc = RC.Instance!;
        bool fetched = false;
        rc.FetchCompleteEvent += () => fetched = true;
        Assert.True(t.RunUntil(() => fetched && FirebaseAnalyticsManager.initilizeStatus == FirebaseAnalyticsManager.InitilizeStatus.Initilized));
        Assert.Equal(1, GameState.CurrentSession);

        rc.GetRemoteConfig("RemoveAdsbyRew_Time", RC.RemoteConfig_Type.Long, out long seconds);
        Assert.Equal(300, seconds);
        FirebaseAnalyticsManager.Instance!.SendAnalytics("EndlessModeSelected");
        Assert.Contains(JsonLinesAnalytics.ReadAll(Path.Combine(t.DataPath, "analytics.jsonl")), e => e.Name == "EndlessModeSelected");

        t.Host.LoadScene(1);
        t.Step();
        Assert.Same(rc, RC.Instance);
        // Null means that nothing new was created, because the services from the first scene are
        // still there.
        Assert.Null(GameServices.EnsureCreated());
    }
}
