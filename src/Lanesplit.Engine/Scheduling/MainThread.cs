using System.Collections.Concurrent;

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
