namespace Lanesplit.Engine;

/// <summary>How a camera follows its target: which frame the follow offset and damping are in.</summary>
public enum FollowSpace
{
    /// <summary>The target's heading only: the offset turns with the target's yaw, world up stays up.</summary>
    TargetYaw,
    /// <summary>The target's full rotation.</summary>
    Target,
    /// <summary>World axes: the offset does not turn with the target.</summary>
    World,
}
