/*
 * Checks how scenes replace one another: what survives a change, in which frame it happens and
 * what the load operation reports meanwhile. The constructor registers two scenes by build index,
 * each with a builder that makes one recorded object. Tests load a scene directly through the
 * host, ask Scenes for a change and step frames until it takes effect. Objects are then looked up
 * by name, and the static Recorder journal tells which callbacks ran.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public SceneTests()
    {
        Recorder.Journal.Clear();
        // Id is assigned after AddComponent, yet a test expects "menu.Awake": that line can only
        // appear if waking waits until the scene's builder has set it.
        host.Scene(0, "Splash", _ => new GameObject("splashThing").AddComponent<Recorder>().Id = "splash")
            .Scene(1, "MainMenu", _ => new GameObject("menuThing").AddComponent<Recorder>().Id = "menu");
    }
    public void Dispose() => host.Dispose();

    [Fact]
    public void Load_keeps_kept_objects_and_destroys_the_rest()
    {
        host.LoadScene(0);
        var service = new GameObject("service").AddComponent<Recorder>();
        service.Id = "service";
        EngineObject.KeepAcrossLoads(service);
        var local = GameObject.Find("splashThing")!;
        host.Step();
        // Clears the service's own first Awake and Start, so that finding either later would mean
        // the load had woken it again.
        Recorder.Journal.Clear();

        Scenes.Load(1);
        Assert.Equal("Splash", Scenes.ActiveName); // applies at the next frame
        host.Step();
        Assert.Equal("MainMenu", Scenes.ActiveName);
        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.True(local == null);
        Assert.False(service == null);
        Assert.Contains("splash.OnDisable", Recorder.Journal);
        Assert.Contains("splash.OnDestroy", Recorder.Journal);
        Assert.DoesNotContain("service.Awake", Recorder.Journal);
        Assert.DoesNotContain("service.Start", Recorder.Journal);
        Assert.Contains("menu.Awake", Recorder.Journal);
        Assert.NotNull(GameObject.Find("menuThing"));
    }

    [Fact]
    public void Async_load_reports_progress_and_holds_at_ninety_percent_until_allowed()
    {
        host.LoadScene(0);
        var op = Scenes.LoadAsync(1)!;
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { host.Step(); seen.Add(op.Progress); }
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, seen[^1], 3);
        // Comparing the readings with their sorted copy shows that progress does not fall, while
        // equal neighbours are allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal("Splash", Scenes.ActiveName);
        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("MainMenu", Scenes.ActiveName);
    }

    [Fact]
    public void Reload_rebuilds_the_active_scene_and_raises_the_loaded_event()
    {
        host.LoadScene(1);
        var first = GameObject.Find("menuThing");
        var loaded = new List<string>();
        // Subscribed after the first load, so the list holds the reload's event alone.
        Scenes.SceneLoaded += s => loaded.Add(s.Name);
        Scenes.ReloadActive();
        host.Step();
        Assert.True(first == null);
        Assert.NotNull(GameObject.Find("menuThing"));
        Assert.Equal(new[] { "MainMenu" }, loaded);
        Assert.True(Time.TimeSinceSceneLoad < 0.05f);
    }

    [Fact]
    public void A_change_that_collects_garbage_unloads_collects_and_builds_in_three_frames()
    {
        host.LoadScene(0);
        var service = new GameObject("service").AddComponent<Recorder>();
        EngineObject.KeepAcrossLoads(service);
        host.Step();
        Recorder.Journal.Clear();
        Scenes.CollectGarbageAtNextChange();
        var op = Scenes.Load(1)!;
        // A full collection still running in the background (earlier tests' garbage) takes the
        // change's request in without counting again: it is finished first, so the count below
        // moves for the change's own collection only.
        GC.Collect();
        // Generation 2 counts full collections; this baseline is compared after the second frame,
        // the one that has to collect.
        int gen2 = GC.CollectionCount(2);

        host.Step(); // the old scene goes
        Assert.Null(GameObject.Find("splashThing"));
        // Between the two scenes none is active, and the index says so with -1.
        Assert.Equal(-1, Scenes.ActiveIndex);
        Assert.False(op.IsDone);
        // Something made between the two scenes goes with the change, not into the kept scene.
        var stray = new GameObject("stray");

        host.Step(); // the collection
        Assert.True(GC.CollectionCount(2) > gen2);
        Assert.False(op.IsDone);
        Assert.DoesNotContain("menu.Awake", Recorder.Journal);

        host.Step(); // the new scene
        Assert.True(op.IsDone);
        Assert.Equal("MainMenu", Scenes.ActiveName);
        Assert.True(stray == null);
        Assert.False(service == null);
        Assert.Contains("menu.Awake", Recorder.Journal);

        // Only the change it was asked for collects: the next one is immediate again.
        Scenes.Load(0);
        host.Step();
        Assert.Equal("Splash", Scenes.ActiveName);
    }

    [Fact]
    public void Unknown_build_index_is_an_error_line_not_a_crash()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            // A bad index gives null instead of an operation, so a caller has to check the result
            // before using it.
            Assert.Null(Scenes.Load(42));
            Assert.True(log.Contains("42"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Root_objects_are_listed_per_scene()
    {
        host.LoadScene(1);
        // Made outside the scene's builder, the object still joins the active scene and is listed
        // after the builder's own.
        _ = new GameObject("extra");
        var names = Scenes.Active.GetRootObjects().Select(g => g.Name).ToArray();
        Assert.Equal(new[] { "menuThing", "extra" }, names);
    }
}
