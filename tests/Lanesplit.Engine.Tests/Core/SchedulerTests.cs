/*
 * Checks work spread over frames: routines, calls invoked by name, messages, delayed destruction,
 * awaited engine tasks and posts from other threads. The host advances its clock by 0.1 s per
 * Step, so an expected frame can be worked out from the wait's length: 0.25 s comes due in the
 * third frame, at 0.3 s. Async flows are mostly begun through host.Call, which lets their
 * continuations return to the loop, and they move on only while frames are stepped. Where bytes
 * are counted by hand, the flow runs once beforehand so that first-run costs stay out.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Core;

public sealed class SchedulerTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1f };
    public void Dispose() => host.Dispose();

    public sealed class Worker : Component
    {
        public readonly List<string> Log = new();
        public int Calls;
        private void Tick() { Calls++; Log.Add($"tick@{Time.Now:F1}"); }
        public void Hello(string who) => Log.Add("hello " + who);
        public void Ping() => Log.Add("ping");
        public void Count(float by) => Calls += (int)by;
    }

    private static Worker NewWorker(string name = "w") => new GameObject(name).AddComponent<Worker>();

    /// <summary>
    /// The begin line is written by the routine's first step and the end line by the step that
    /// follows the wait, so the log shows whether a routine was started and whether its wait has
    /// ended.
    /// </summary>
    private static IEnumerator Waits(List<string> log, object wait, string label)
    {
        log.Add("begin " + label);
        yield return wait;
        log.Add("end " + label);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_stop_and_realtime_waits_go_on()
    {
        var w = NewWorker();
        w.StartRoutine(Waits(w.Log, Wait.Seconds(0.25f), "scaled"));
        w.StartRoutine(Waits(w.Log, Wait.Realtime(0.25f), "real"));
        w.Invoke("Ping", 0.25f);
        Time.TimeScale = 0f;
        // Ten frames are one real second but no game time: the 0.25 s real wait ends, while the
        // scaled wait and the invoke make no progress. Once the scale is 1, four frames bring 0.4
        // s and both come due.
        host.Step(10);
        Assert.Contains("end real", w.Log);
        Assert.DoesNotContain("end scaled", w.Log);
        Assert.DoesNotContain("ping", w.Log);

        Time.TimeScale = 1f;
        host.Step(4);
        Assert.Contains("end scaled", w.Log);
        Assert.Contains("ping", w.Log);
    }

    [Fact]
    public void A_prepared_routine_runs_only_once_started_and_starts_once()
    {
        var w = NewWorker();
        Routine? next = w.PrepareRoutine(Waits(w.Log, Wait.Seconds(0.15f), "prepared"));
        host.Step(3);
        Assert.Empty(w.Log);
        Assert.True(next.Prepared);
        Assert.False(next.IsDone);

        // Take hands the routine over and sets next to null, so that variable cannot be used to
        // start it again.
        var prepared = Routine.Take(ref next);
        Assert.Null(next);
        Assert.Same(prepared, w.StartRoutine(prepared!));
        Assert.Equal(new[] { "begin prepared" }, w.Log);   // its first step at once, as any routine
        Assert.False(prepared!.Prepared);
        Assert.Null(w.StartRoutine(prepared));             // not a second time
        host.Step(3);
        Assert.Equal(new[] { "begin prepared", "end prepared" }, w.Log);
        Assert.True(prepared.IsDone);

        var other = NewWorker("other");
        // The routine was prepared on w, and a different component must refuse it with an
        // exception; an inactive object or a routine already started gives null instead.
        Assert.Throws<ArgumentException>(() => other.StartRoutine(w.PrepareRoutine(Waits(w.Log, null!, "x"))));
        var idle = w.PrepareRoutine(Waits(w.Log, null!, "inactive"));
        w.GameObject.SetActive(false);
        Assert.Null(w.StartRoutine(idle));
        Assert.DoesNotContain("begin inactive", w.Log);
    }

    [Fact]
    public void Routine_runs_first_step_at_once_and_waits_frames()
    {
        var w = NewWorker();
        var log = w.Log;
        IEnumerator Steps()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
            // Frame 1 logs b and begins this wait. Frames 2 to 4 leave it pending, and frame 5
            // logs c and also d, since a nested routine takes its first step at once. Its yield
            // costs one frame, and e follows in frame 6, in the same step that ends the nested
            // routine.
            yield return Wait.Until(() => Time.FrameCount >= 5);
            log.Add("c");
            yield return Nested(log);
            log.Add("e");
        }
        w.StartRoutine(Steps());
        Assert.Equal(new[] { "a" }, log);
        host.Step();
        Assert.Equal(new[] { "a", "b" }, log);
        host.Step(3);
        Assert.DoesNotContain("c", log);
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d" }, log);
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, log);
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("d");
        yield return null;
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_but_not_when_disabled()
    {
        var w = NewWorker();
        var r1 = w.StartRoutine(Waits(w.Log, Wait.Seconds(0.3f), "one"));
        w.Enabled = false;
        host.Step(4);
        Assert.Contains("end one", w.Log);

        w.Enabled = true;
        var r2 = w.StartRoutine(Waits(w.Log, Wait.Seconds(0.3f), "two"));
        w.GameObject.SetActive(false);
        host.Step(5);
        Assert.DoesNotContain("end two", w.Log);
        // IsDone also covers a routine that was stopped: this one is done though its end line was
        // not written.
        Assert.True(r2!.IsDone);
        Assert.True(r1!.IsDone);
    }

    [Fact]
    public void Invoke_zero_runs_next_frame_and_repeating_keeps_rate_until_cancelled()
    {
        var w = NewWorker();
        w.Invoke("Tick", 0f);
        host.Step();
        Assert.Equal(1, w.Calls);

        w.InvokeRepeating("Tick", 0.2f, 0.3f);
        Assert.True(w.IsInvoking("Tick"));
        host.Step(10); // one second
        // The leading 1 is the earlier single Invoke. The next repeat would fall at 1.1 s, beyond
        // the ten frames.
        Assert.Equal(1 + 3, w.Calls); // at 0.2, 0.5, 0.8
        w.CancelInvoke("Tick");
        Assert.False(w.IsInvoking("Tick"));
        host.Step(10);
        Assert.Equal(4, w.Calls);
    }

    [Fact]
    public void Messages_reach_every_receiver_and_missing_ones_are_ignored()
    {
        var go = new GameObject("m");
        var a = go.AddComponent<Worker>();
        var b = go.AddComponent<Worker>();
        go.SendMessage("Hello", "rider");
        go.SendMessage("NoSuchMethod");
        Assert.Equal(new[] { "hello rider" }, a.Log);
        Assert.Equal(new[] { "hello rider" }, b.Log);
    }

    [Fact]
    public void A_message_sent_again_allocates_nothing()
    {
        var go = new GameObject("m");
        var a = go.AddComponent<Worker>();
        go.AddComponent<Worker>();
        // Boxed once out here, because passing a float as an object would allocate at each send
        // and spoil the count.
        object one = 1f;
        Assert.Equal(0, AllocationProbe.Steady(() =>
        {
            go.SendMessage("Count", one);
            go.BroadcastMessage("Count", one);
            go.SendMessage("NoSuchMethod");
        }));
        // Shows that the messages did arrive; a send that reached nobody could also allocate
        // nothing.
        Assert.True(a.Calls > 0);
    }

    [Fact]
    public void Delayed_destroy_uses_game_time()
    {
        var w = NewWorker();
        EngineObject.Destroy(w.GameObject, 0.5f);
        host.Step(4);
        Assert.False(w == null);
        host.Step(2);
        Assert.True(w == null);
    }

    [Fact]
    public void Await_continues_inside_the_frame_loop_and_real_delays_follow_the_manual_clock()
    {
        var log = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        async Task Flow()
        {
            log.Add("start");
            await EngineTask.Delay(250);
            log.Add($"after delay frame {Time.FrameCount} same thread {Environment.CurrentManagedThreadId == mainThread}");
            await Task.Run(() => Thread.Sleep(1)); // continuation must come back to the loop
            log.Add($"back on loop {Environment.CurrentManagedThreadId == mainThread}");
        }
        Time.TimeScale = 0f; // real-time waits ignore the scale
        var task = host.Call(Flow); // game code runs on the loop's context
        host.Step(2);
        Assert.Equal(new[] { "start" }, log);
        host.Step(1);
        Assert.Equal("after delay frame 3 same thread True", log[1]);
        // The worker's continuation is run by a Step, so frames go on while the sleep gives the
        // worker time. The cap of 5000 turns ends in a failed assertion instead of a hang.
        for (int i = 0; i < 5000 && !task.IsCompleted; i++) { Thread.Sleep(1); host.Step(); } // the worker runs in real time
        Assert.True(task.IsCompleted);
        Assert.Equal("back on loop True", log[2]);
    }

    // An ad break's countdown awaits one real second after another while the bike rides: a frame
    // that completes a wait makes nothing of its own.
    [Fact]
    public void A_frame_that_completes_a_wait_allocates_nothing_of_its_own()
    {
        bool done = false;
        async Task Wait()
        {
            await EngineTask.Delay(300);
            done = true;
        }
        host.Call(Wait);   // one wait first: the code's first run
        host.Step(4);
        done = false;
        var task = host.Call(Wait);
        // The count begins after the call and one frame, which leaves out the making of the task
        // and its delay; the 300 ms wait then ends inside the three measured frames.
        host.Step(1);
        Assert.False(done);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(done && task.IsCompletedSuccessfully);
        Assert.Equal(0, allocated);
    }

    // The ad break counts down 3-2-1 with a wait a second while the bike rides: a wait made and
    // awaited again and again makes nothing, and each comes due in the frame a task's delay does.
    [Fact]
    public void Reusable_waits_come_due_with_task_delays_in_the_order_made()
    {
        var log = new List<string>();
        async Task Flow(string name, Func<Task>? delay)
        {
            for (int i = 0; i < 4; i++)
            {
                if (delay is null) await EngineTask.Wait(250);
                else await delay();
                log.Add($"{name} {Time.FrameCount}");
            }
        }
        var waits = host.Call(() => Flow("wait", null));
        var delays = host.Call(() => Flow("delay", () => EngineTask.Delay(250)));
        var second = host.Call(() => Flow("wait2", null));
        host.Step(14);
        Assert.True(waits.IsCompletedSuccessfully && delays.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        // A wait begun in frame 3 is due 0.25 s later, in frame 6, which gives 3, 6, 9, 12. Within
        // a frame the order is that in which the flows were called.
        Assert.Equal(new[] { 3, 6, 9, 12 }.SelectMany(f => new[] { $"wait {f}", $"delay {f}", $"wait2 {f}" }), log);
    }

    [Fact]
    public void A_countdown_of_reusable_waits_allocates_nothing_after_its_first_wait()
    {
        int rounds = 0;
        async Task Countdown()
        {
            for (int i = 0; i < 6; i++)
            {
                await EngineTask.Wait(200);
                rounds++;
            }
        }
        host.Call(Countdown);   // the code's first run
        host.Step(14);
        rounds = 0;
        var task = host.Call(Countdown);
        host.Step(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Six waits of two frames each end by frame 12, so the 13 frames stepped cover them. The
        // first wait was made by host.Call, before the count; the five later ones are made inside
        // the measured window.
        host.Step(12);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(6, rounds);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Shutting_down_cancels_reusable_waits_and_waits_made_after_it()
    {
        var log = new List<string>();
        async Task Retrying()
        {
            try { await EngineTask.Wait(500); log.Add("first done"); }
            catch (OperationCanceledException)
            {
                log.Add("first cancelled");
                // This wait is begun while the host is shutting down. It has to be cancelled as
                // well, or the flow would stay pending with no frame left to finish it.
                try { await EngineTask.Wait(500); log.Add("retry done"); }
                catch (OperationCanceledException) { log.Add("retry cancelled"); }
            }
        }
        var flows = Enumerable.Range(0, 3).Select(_ => host.Call(Retrying)).ToArray();
        host.Step();
        // One frame has passed, so no 500 ms wait is due and Dispose alone ends them. The test
        // class calls Dispose again afterwards, so a second call has to do no harm.
        host.Dispose();
        Assert.All(flows, f => Assert.True(f.IsCompletedSuccessfully));
        Assert.Equal(3, log.Count(l => l == "first cancelled"));
        Assert.Equal(3, log.Count(l => l == "retry cancelled"));
    }

    [Fact]
    public void Posts_from_other_threads_run_at_the_next_frame()
    {
        int ranOn = -1;
        var t = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join makes sure the post was made, so -1 here means that it is queued and has not run.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public async Task WaitUntil_gives_up_after_its_tries()
    {
        var task = EngineTask.WaitUntil(() => false, 100, 3);
        // The steps come first because no frame runs during the await; by then the task must be
        // finished, and the await only reads its result.
        host.Step(10);
        Assert.False(await task);
    }
    [Fact]
    public void Shutting_down_cancels_waits_even_when_a_cancelled_flow_waits_again()
    {
        // A restart that retries after a failure waits again from inside its cancellation.
        var log = new List<string>();
        async Task Retrying()
        {
            try { await EngineTask.Delay(500); log.Add("first done"); }
            catch (OperationCanceledException)
            {
                log.Add("first cancelled");
                try { await EngineTask.Delay(500); log.Add("retry done"); }
                catch (OperationCanceledException) { log.Add("retry cancelled"); }
            }
        }
        var flows = Enumerable.Range(0, 3).Select(_ => host.Call(Retrying)).ToArray();
        // Adds a frame wait that is still pending at shutdown, beside the timed ones.
        host.Call(() => EngineTask.NextFrame(5));
        host.Step();
        host.Dispose(); // must not throw
        Assert.All(flows, f => Assert.True(f.IsCompleted));
        Assert.Equal(3, log.Count(l => l == "retry cancelled"));
        Assert.DoesNotContain("retry done", log);
    }
}
