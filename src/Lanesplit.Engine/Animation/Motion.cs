namespace Lanesplit.Engine;

/// <summary>What an animator state plays: an <see cref="AnimationClip"/> or a <see cref="BlendTree"/>.</summary>
public abstract class Motion
{
    public abstract string Name { get; }

    /// <summary>Seconds of one pass at the current parameters.</summary>
    public abstract float Length { get; }

    /// <summary>The clips this motion plays with their weights (summing to <paramref name="weight"/>).</summary>
    internal abstract void CollectLeaves(Animator animator, float weight, List<(AnimationClip clip, float weight)> into);
}
