namespace Lanesplit.Engine;

/// <summary>
/// A move from one state (or from any state) to <see cref="Destination"/> when all conditions hold
/// and, with <see cref="HasExitTime"/>, the source state has reached <see cref="ExitTime"/>
/// (normalized; below 1 it comes round on every loop of a looping state). The two states blend
/// over <see cref="Duration"/> seconds (or that share of the source state's length when
/// <see cref="HasFixedDuration"/> is false); the destination starts at <see cref="Offset"/>.
/// Triggers the conditions read are consumed when the transition is taken.
/// </summary>
public sealed class AnimatorStateTransition(AnimatorState destination)
{
    public AnimatorState Destination { get; } = destination;
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    public float Duration { get; set; } = 0.1f;
    public bool HasFixedDuration { get; set; } = true;
    public float Offset { get; set; }
    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorStateTransition AfterExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorStateTransition Over(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}
