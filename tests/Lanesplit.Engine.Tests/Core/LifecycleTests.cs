/*
 * Checks the order and timing of the component callbacks made when objects are created, activated,
 * disabled, destroyed or stepped through frames. Each test builds objects, runs frames with
 * host.Step and compares the lines that Recorder components left in a static journal. Since that
 * journal outlives a test, the constructor empties it, and Take empties it again after each read
 * so an assertion sees only what happened since the last one. No frame runs without a Step, so
 * before it only work done directly inside a call can show.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LifecycleTests()
    {
        Recorder.Journal.Clear();
        host.FrameSeconds = 0.02f; // one fixed step per frame
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Copies before clearing because the journal is one shared list; returning the list itself
    /// would hand back an empty one.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Take());

        host.Step();
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Take());

        // Start ran in the first frame, so turning the object off and on again repeats only
        // OnDisable and OnEnable.
        go.SetActive(false);
        go.SetActive(true);
        Object_destroyed(go);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnDestroy" }, Take());
        // The variable still refers to a managed object here; equality with null, the bool
        // conversion and IsAlive have to agree that the engine object is gone.
        Assert.True(go == null);
        Assert.False(go);
        Assert.False(go.IsAlive());
    }

    private void Object_destroyed(GameObject go)
    {
        EngineObject.Destroy(go);
        Assert.False(go == null); // destroyed at the end of the frame
        host.Step();
        // Drops FixedUpdate, Update and LateUpdate alike, as all three names end in "Update",
        // which leaves the caller the teardown lines to compare.
        Recorder.Journal.RemoveAll(l => l.EndsWith("Update", StringComparison.Ordinal));
    }

    [Fact]
    public void Object_created_inactive_wakes_when_first_activated()
    {
        var go = new GameObject("p", null, active: false);
        go.AddComponent<Recorder>();
        host.Step(2);
        Assert.Empty(Take());
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Take());
    }

    [Fact]
    public void Template_fields_are_set_before_wake_and_children_follow_parents()
    {
        string? seenInAwake = null;
        // The factory fills in Id and OnAwake after AddComponent has returned. Plain AddComponent
        // on an active object wakes the component at once, so the hook can see "configured" only
        // if Instantiate holds waking back until the factory is done.
        var prefab = new Prefab("car", () =>
        {
            var root = new GameObject("car");
            var r = root.AddComponent<Recorder>();
            r.Id = "configured";
            r.OnAwake = x => seenInAwake = x.Id;
            var wheel = new GameObject("wheel", root.Transform);
            wheel.AddComponent<Recorder>().Id = "wheel";
            return root;
        });
        var copy = EngineObject.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("configured", seenInAwake);
        Assert.Equal(new[] { "configured.Awake", "configured.OnEnable", "wheel.Awake", "wheel.OnEnable" }, Take());
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Find("wheel")!.Position);
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_without_skips_or_doubles()
    {
        var spawner = new GameObject("s").AddComponent<Recorder>();
        int spawned = 0;
        spawner.OnUpdate = _ =>
        {
            // The first call sees 0 and goes on, leaving 1; later calls return here, so exactly
            // one child is made.
            if (spawned++ > 0) return;
            new GameObject("child").AddComponent<Recorder>();
        };
        host.Step();
        var frame1 = Take();
        Assert.Contains("child.Awake", frame1);
        Assert.DoesNotContain("child.Update", frame1);
        host.Step();
        var frame2 = Take();
        Assert.Equal(1, frame2.Count(l => l == "child.Start"));
        Assert.Equal(1, frame2.Count(l => l == "child.Update"));
        Assert.True(frame2.IndexOf("child.Start") < frame2.IndexOf("child.Update"));
    }

    [Fact]
    public void Destroy_during_update_stops_later_calls_and_others_keep_running()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        // The first object made gets its Update first, so the second is destroyed before its own
        // turn in the same frame. The hook stays in place and calls Destroy on it again in the
        // next frame, which must not disturb the survivor.
        a.OnUpdate = _ => EngineObject.Destroy(b.GameObject);
        host.Step();
        var frame = Take();
        Assert.DoesNotContain("b.Update", frame);
        Assert.Contains("b.OnDestroy", frame);
        Assert.True(b == null);
        host.Step();
        Assert.Contains("a.Update", Take());
    }

    [Fact]
    public void Destroyed_in_its_own_wake_never_starts_or_updates()
    {
        // Created inactive so that the hook is in place before Awake runs; on an active object
        // Awake would already be over when AddComponent returns.
        var r = new GameObject("w", null, active: false).AddComponent<Recorder>();
        r.OnAwake = x => EngineObject.Destroy(x.GameObject);
        r.GameObject.SetActive(true);
        host.Step(2);
        var all = Take();
        Assert.DoesNotContain("w.Start", all);
        Assert.DoesNotContain("w.Update", all);
        Assert.Contains("w.OnDestroy", all);
    }

    [Fact]
    public void Exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var bad = new GameObject("bad").AddComponent<Recorder>();
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            new GameObject("good").AddComponent<Recorder>();
            string? reported = null;
            host.Engine.CallbackException += (e, where) => reported = where;
            host.Step();
            Assert.Contains("good.Update", Take());
            Assert.True(log.Contains("boom"));
            Assert.Contains("Update", reported);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_its_start_waits_for_enable()
    {
        var go = new GameObject("d", null, active: false);
        var r = go.AddComponent<Recorder>();
        // Awake depends on the object being active, OnEnable and Start on the component being
        // enabled too. Activation therefore yields only d.Awake, and the rest arrives after
        // Enabled is set.
        r.Enabled = false;
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "d.Awake" }, Take());
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "d.OnEnable", "d.Start", "d.FixedUpdate", "d.Update", "d.LateUpdate" }, Take());
    }

    [Fact]
    public void App_callbacks_reach_live_components()
    {
        new GameObject("x").AddComponent<Recorder>();
        // Throws away the Awake and OnEnable lines. No frame has run, so the app callbacks must
        // arrive even before Start has been called.
        Take();
        host.Engine.Pause(true);
        host.Engine.Quit();
        Assert.Equal(new[] { "x.Pause(True)", "x.Quit" }, Take());
    }

    [Fact]
    public void Find_helpers_see_active_objects_and_paths()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child", root.Transform) { Tag = "Player" };
        child.AddComponent<Recorder>();
        var hidden = new GameObject("Hidden", null, active: false);
        hidden.AddComponent<Recorder>();

        Assert.Same(child, GameObject.Find("Root/Child"));
        Assert.Same(child, GameObject.Find("Child"));
        Assert.Same(child, GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Single(EngineObject.FindAllOfType<Recorder>());
        Assert.Equal(2, EngineObject.FindAllOfType<Recorder>(includeInactive: true).Count);
        Assert.Same(child.GetComponent<Recorder>(), root.GetComponentInChildren<Recorder>());
        // The root has no Recorder, so this search has to include the child it starts from.
        Assert.NotNull(child.GetComponentInParent<Recorder>());
    }

    [Fact]
    public void Component_removed_alone_leaves_the_object()
    {
        var go = new GameObject("c");
        var r = go.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        host.Step();
        Assert.True(r == null);
        Assert.False(go == null);
        Assert.Null(go.GetComponent<Recorder>());
    }

    private sealed class FocusListener : Component
    {
        public int Focused;
        protected internal override void OnAppFocus(bool focused) => Focused++;
    }

    [Fact]
    public void A_destroyed_focus_listener_is_let_go_at_once()
    {
        var kept = new FocusListener[1];
        var gone = Made();
        host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // No focus change came between: still a listener list would hold the object and all it reaches.
        Assert.False(gone.TryGetTarget(out _), "the destroyed listener is still reachable");
        host.Engine.Focus(true);
        Assert.Equal(1, kept[0].Focused);

        // Inlining could put go and l into the test's own stack frame, where they might keep the
        // listener alive through the collection. With a separate call, that frame is gone by then.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        WeakReference<FocusListener> Made()
        {
            kept[0] = new GameObject("stays").AddComponent<FocusListener>();
            var go = new GameObject("goes");
            var l = go.AddComponent<FocusListener>();
            EngineObject.Destroy(go);
            return new WeakReference<FocusListener>(l);
        }
    }
}
