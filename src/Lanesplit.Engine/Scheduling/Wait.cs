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
