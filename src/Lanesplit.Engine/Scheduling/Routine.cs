namespace Lanesplit.Engine;

/// <summary>A running frame routine; yield it from another routine to wait for it.</summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Component owner;
    // The enumerator running now and, only once a routine nests another, the ones waiting under it:
    // a plain routine makes no stack.
    private IEnumerator? top;
    private Stack<IEnumerator>? below;
    internal WaitKind kind;
    internal double until;
    internal int resumeFrame;
    internal Func<bool>? condition;
    internal bool conditionWhile;
    internal IYieldInstruction? instruction;
    internal Task? task;
    internal Routine? other;

    internal Routine(Component owner, IEnumerator e)
    {
        this.owner = owner;
        top = e;
    }

    internal IEnumerator? Top => top;

    internal void Push(IEnumerator nested)
    {
        if (top is not null) (below ??= new Stack<IEnumerator>(2)).Push(top);
        top = nested;
    }

    /// <summary>Drops the running enumerator and resumes the one under it; false when none is left.</summary>
    internal bool Pop()
    {
        top = below is { Count: > 0 } ? below.Pop() : null;
        return top is not null;
    }

    public bool IsDone { get; internal set; }

    /// <summary>Made ahead and not started yet (see <see cref="Component.PrepareRoutine"/>).</summary>
    public bool Prepared { get; internal set; }

    /// <summary>The routine a field holds, leaving the field empty: a prepared routine is started once.</summary>
    public static Routine? Take(ref Routine? prepared)
    {
        var r = prepared;
        prepared = null;
        return r;
    }
    public bool KeepWaiting => !IsDone;
    public Component Owner => owner;
}

internal enum WaitKind { None, NextFrame, EndOfFrame, FixedStep, Scaled, Realtime, Condition, Instruction, Task, Routine }
