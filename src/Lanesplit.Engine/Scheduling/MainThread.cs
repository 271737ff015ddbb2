using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Lanesplit.Engine;

/// <summary>
/// The frame loop's thread. Callbacks posted from other threads (SDK answers, HTTP results) run at the
/// start of the next frame. <c>await</c> inside game code continues on this thread through the
/// engine's synchronisation context.
/// </summary>
public static class MainThread
{
    /// <summary>Queues an action for the next frame; safe from any thread.</summary>
    public static void Post(Action action)
    {
        var e = Engine.Current;
        if (e is null)
        {
            Log.Warn("MainThread.Post: no engine is running; callback dropped");
            return;
        }
        e.Post(action);
    }

    public static bool IsMainThread => Engine.Current is { } e && Environment.CurrentManagedThreadId == e.MainThreadId;
}

internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue;
    private readonly int threadId;

    public MainThreadContext(ConcurrentQueue<(SendOrPostCallback, object?)> queue, int threadId)
    {
        this.queue = queue;
        this.threadId = threadId;
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == threadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        queue.Enqueue((s => { try { d(s); } finally { done.Set(); } }, state));
        done.Wait(TimeSpan.FromSeconds(10));
    }

    public override SynchronizationContext CreateCopy() => this;
}

/// <summary>Awaitable waits driven by the engine clock, continued on the main thread.</summary>
public static class EngineTask
{
    /// <summary>Waits real milliseconds (runs on at time scale 0); tests drive it with the manual clock.</summary>
    public static Task Delay(int milliseconds) => Engine.Current?.Scheduler.DelayRealtime(milliseconds / 1000.0) ?? Task.CompletedTask;

    /// <summary>Waits real milliseconds as <see cref="Delay"/> does (due in the same frame, continued
    /// in the same place, cancelled at shutdown the same way) without making a task: for waits on
    /// riding frames. Await it once.</summary>
    public static RealtimeWait Wait(int milliseconds) => new(Engine.Current?.Scheduler, milliseconds / 1000.0);

    public static Task DelaySeconds(double seconds) => Engine.Current?.Scheduler.DelayRealtime(seconds) ?? Task.CompletedTask;

    /// <summary>Completes at the start of a later frame.</summary>
    public static Task NextFrame(int frames = 1) => Engine.Current?.Scheduler.Frames(frames) ?? Task.CompletedTask;

    /// <summary>Polls a condition every <paramref name="stepMilliseconds"/> (0 = every frame) at most
    /// <paramref name="maxTries"/> times; true when it was met.</summary>
    public static async Task<bool> WaitUntil(Func<bool> condition, int stepMilliseconds, int maxTries)
    {
        for (int i = 0; i < maxTries; i++)
        {
            if (condition()) return true;
            if (stepMilliseconds <= 0) await NextFrame();
            else await Delay(stepMilliseconds);
        }
        return condition();
    }
}

/// <summary>A real-time wait of <see cref="EngineTask.Wait"/>: its own awaiter, kept by the scheduler
/// and reused once the awaiting code has its result. Without an engine it is complete at once.</summary>
public readonly struct RealtimeWait : ICriticalNotifyCompletion
{
    private readonly Scheduler? scheduler;
    private readonly Scheduler.WaitSlot? slot;
    private readonly int version;

    internal RealtimeWait(Scheduler? scheduler, double seconds)
    {
        this.scheduler = scheduler;
        slot = scheduler?.TakeSlot(seconds);
        version = slot?.Version ?? 0;
    }

    public RealtimeWait GetAwaiter() => this;

    public bool IsCompleted => slot is null || slot.Cancelled;

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        if (slot is null || scheduler is null) { continuation(); return; }
        if (slot.Version != version || slot.Continuation is not null) throw new InvalidOperationException("A real-time wait is awaited once");
        scheduler.Queue(slot, continuation);
    }

    /// <summary>Gives the wait back; throws <see cref="TaskCanceledException"/> when the engine shut down first.</summary>
    public void GetResult()
    {
        if (slot is null || scheduler is null) return;
        if (slot.Version != version) throw new InvalidOperationException("A real-time wait is awaited once");
        bool cancelled = slot.Cancelled;
        scheduler.Release(slot);
        if (cancelled) throw new TaskCanceledException();
    }
}
