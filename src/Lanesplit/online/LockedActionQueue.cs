namespace Lanesplit.Online;

/// <summary>
/// A queue of actions that any thread may add to, drained on the main thread. The queue object is its
/// own lock; each action runs outside it, so an action may queue another (it runs in the same drain).
/// </summary>
internal sealed class LockedActionQueue
{
    private readonly Queue<Action> queue = new();

    public int Count { get { lock (queue) return queue.Count; } }

    public void Enqueue(Action action)
    {
        lock (queue) queue.Enqueue(action);
    }

    /// <summary>Runs every queued action, those queued meanwhile too; one that throws goes to <paramref name="onError"/> and the rest still run.</summary>
    public void Drain(Action<Exception> onError)
    {
        while (true)
        {
            Action next;
            lock (queue)
            {
                if (queue.Count == 0) return;
                next = queue.Dequeue();
            }
            try { next(); }
            catch (Exception e) { onError(e); }
        }
    }
}
