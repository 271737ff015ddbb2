using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// A queue of actions that any thread may add to and that runs on the main thread every frame. The
/// queue object is its own lock; actions run outside it, so an action may queue another (it runs in
/// the same drain). An action that throws is logged and the rest still run.
/// </summary>
public sealed class GraphQLThreadNew : Component
{
    private readonly LockedActionQueue _mainQueue = new();

    public int Pending => _mainQueue.Count;

    public void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _mainQueue.Enqueue(action);
    }

    protected override void Update() => Drain();

    /// <summary>Runs every queued action, including those queued meanwhile.</summary>
    public void Drain() => _mainQueue.Drain(Log.Exception);
}
