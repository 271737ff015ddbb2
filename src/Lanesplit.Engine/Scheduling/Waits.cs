namespace Lanesplit.Engine;

/// <summary>Things a frame routine can yield. <c>yield return null</c> also waits one frame.</summary>
public static class Wait
{
    public static readonly object NextFrame = new NextFrameWait();
    public static readonly object EndOfFrame = new EndOfFrameWait();
    public static readonly object FixedStep = new FixedStepWait();

    /// <summary>Scaled game seconds (stalls at time scale 0).</summary>
    public static WaitSeconds Seconds(float s) => new(s);
    /// <summary>Real seconds (runs on while the game is paused).</summary>
    public static WaitRealtime Realtime(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}

internal sealed class NextFrameWait { }
internal sealed class EndOfFrameWait { }
internal sealed class FixedStepWait { }

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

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
