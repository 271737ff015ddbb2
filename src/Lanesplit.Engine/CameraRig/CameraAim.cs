namespace Lanesplit.Engine;

/// <summary>Where a virtual camera points.</summary>
public enum CameraAim
{
    /// <summary>At the look-at target, holding it at the composer's screen position, damped.</summary>
    Composer,
    /// <summary>Straight at the look-at target, no damping.</summary>
    HardLookAt,
    /// <summary>The follow target's rotation.</summary>
    SameAsFollowTarget,
    /// <summary>Its own transform's rotation.</summary>
    DoNothing,
}
