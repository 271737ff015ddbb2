/*
 * Runs the same async flows through the game's own method builders and through the runtime's, and
 * compares what they do. Each flow is started with host.Call and then driven by host.Step, because
 * the engine's delays finish only as frames pass. The runtime version serves as the reference:
 * logs must be equal line by line, and tasks must end with the same status and exception type.
 * Async void methods have no task to inspect, so their exceptions are collected from the engine's
 * CallbackException event.
 */
using System.Runtime.CompilerServices;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Tests.Core;

/// <summary>
/// The game's async builders (used on a run's end and restart path, so that those methods need no
/// runtime code compiled for them) continue, finish and fail as the runtime's builders do.
/// </summary>
public sealed class GameAsyncBuilderTests : IDisposable
{
    /// <summary>
    /// Frames of a tenth of a second make the waits countable: a 250 ms delay ends on the third
    /// frame (0.3 s), which is the "+3" expected in the log.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1f };
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Field initialisers run on the thread that constructs the test. Main compares against this
    /// id, so a continuation resumed on a worker thread shows up as "False" in the log.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private int start;

    private string Main() => (Environment.CurrentManagedThreadId == mainThread).ToString();

    [Fact]
    public void A_method_waits_continues_and_returns_in_the_frames_the_runtimes_builder_gives()
    {
        // A real-time delay (its frame), a hop to a worker and back, and a nested method's result.
        [AsyncMethodBuilder(typeof(GameResultBuilder<>))]
        async Task<int> GameInner(List<string> log)
        {
            await EngineTask.Delay(150);
            log.Add("inner " + Main());
            return 2;
        }
        async Task<int> RuntimeInner(List<string> log)
        {
            await EngineTask.Delay(150);
            log.Add("inner " + Main());
            return 2;
        }
        [AsyncMethodBuilder(typeof(GameTaskBuilder))]
        async Task Game(List<string> log)
        {
            await EngineTask.Delay(250);
            log.Add($"delay +{Time.FrameCount - start} {Main()}");
            await Task.Run(() => Thread.Sleep(1));
            log.Add("hop " + Main());
            log.Add("got " + await GameInner(log));
        }
        async Task Runtime(List<string> log)
        {
            await EngineTask.Delay(250);
            log.Add($"delay +{Time.FrameCount - start} {Main()}");
            await Task.Run(() => Thread.Sleep(1));
            log.Add("hop " + Main());
            log.Add("got " + await RuntimeInner(log));
        }

        List<string> Run(Func<List<string>, Task> flow)
        {
            var log = new List<string>();
            start = Time.FrameCount;
            var task = host.Call(() => flow(log));
            // The one-millisecond sleep gives the Task.Run hop real time to finish while the
            // frames advance. The cap of 5000 rounds turns a continuation that is never resumed
            // into a failed assertion and not a hang.
            for (int i = 0; i < 5000 && !task.IsCompleted; i++) { Thread.Sleep(1); host.Step(); }
            Assert.True(task.IsCompletedSuccessfully);
            return log;
        }

        var runtime = Run(Runtime);
        // The reference log is checked against fixed text first; otherwise two flows that were
        // wrong in the same way would still compare equal.
        Assert.Equal(["delay +3 True", "hop True", "inner True", "got 2"], runtime);
        Assert.Equal(runtime, Run(Game));
    }

    public static TheoryData<bool, string?> Endings => new()
    {
        { false, null }, { true, null },
        { false, "fault" }, { true, "fault" },
        { false, "cancel" }, { true, "cancel" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_method_that_returns_or_throws_with_or_without_waiting_ends_its_task_as_the_runtimes_would(bool waits, string? throws)
    {
        // Shared by the three wrappers and built by the runtime itself, so they differ only in
        // their own builder. Without the wait it is already complete when awaited, and the wrapper
        // finishes without suspending.
        async Task Body()
        {
            if (waits) await EngineTask.Delay(100);
            if (throws == "fault") throw new InvalidDataException("broken");
            if (throws == "cancel") throw new OperationCanceledException();
        }
        [AsyncMethodBuilder(typeof(GameTaskBuilder))]
        async Task Game() => await Body();
        [AsyncMethodBuilder(typeof(GameResultBuilder<>))]
        async Task<int> GameResult()
        {
            await Body();
            return 7;
        }
        async Task Runtime() => await Body();

        var tasks = host.Call(() => new Task[] { Runtime(), Game(), GameResult() });
        host.Step(3);
        foreach (var task in tasks)
        {
            Assert.True(task.IsCompleted);
            Assert.Equal(tasks[0].Status, task.Status);
            // The null-conditional chain matters: Exception is null for a cancelled task as well
            // as for a successful one, so those cases compare null with null, and the status tells
            // them apart.
            Assert.Equal(tasks[0].Exception?.InnerException?.GetType(), task.Exception?.InnerException?.GetType());
        }
        Assert.Equal(throws switch { null => TaskStatus.RanToCompletion, "fault" => TaskStatus.Faulted, _ => TaskStatus.Canceled }, tasks[0].Status);
        if (throws is null) Assert.Equal(7, await (Task<int>)tasks[2]);
    }

    [Fact]
    public void An_async_void_methods_exception_reaches_the_engine_on_the_main_thread_before_and_after_a_wait()
    {
        var caught = new List<string>();
        host.Engine.CallbackException += (e, _) => caught.Add(e.Message + " " + Main());
        [AsyncMethodBuilder(typeof(GameVoidBuilder))]
        async void Fails(bool waits, string message)
        {
            if (waits) await EngineTask.Delay(100);
            throw new InvalidDataException(message);
        }
        // "at once" is thrown inside this call, while "later" needs a frame after its 100 ms
        // delay. The expected order below relies on that.
        host.Call(() => { Fails(false, "at once"); Fails(true, "later"); });
        host.Step(3);
        Assert.Equal(["at once True", "later True"], caught);
    }
}
