namespace Lanesplit.Engine;

/// <summary>A running frame routine; yield it from another routine to wait for it.</summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new(2);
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
        stack.Push(e);
    }

    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;
    public Component Owner => owner;
}

internal enum WaitKind { None, NextFrame, EndOfFrame, FixedStep, Scaled, Realtime, Condition, Instruction, Task, Routine }
