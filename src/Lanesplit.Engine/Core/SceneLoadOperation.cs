namespace Lanesplit.Engine;

/// <summary>An asynchronous scene load. Progress runs to 0.9 while loading and holds there until
/// <see cref="AllowActivation"/> is true; then the scene is switched and progress is 1.</summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal readonly SceneDefinition Definition;
    internal int framesLoading;

    internal SceneLoadOperation(SceneDefinition def) => Definition = def;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool KeepWaiting => !IsDone;
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
