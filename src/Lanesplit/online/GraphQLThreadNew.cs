using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// A queue of actions that any thread may add to and that runs on the main thread every frame. The
/// queue object is its own lock; actions run outside it, so an action may queue another (it runs in
/// the same drain). An action that throws is logged and the rest still run.
/// </summary>
public sealed class GraphQLThreadNew : Component
{
    private readonly Queue<Action> _mainQueue = new();

    public int Pending { get { lock (_mainQueue) return _mainQueue.Count; } }

    public void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(action);
    }

    private void Enqueue(Action action)
    {
        lock (_mainQueue) _mainQueue.Enqueue(action);
    }

    protected override void Update() => Drain();

    /// <summary>Runs every queued action, including those queued meanwhile.</summary>
    public void Drain()
    {
        while (true)
        {
            Action next;
            lock (_mainQueue)
            {
                if (_mainQueue.Count == 0) return;
                next = _mainQueue.Dequeue();
            }
            try { next(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
