namespace Lanesplit.Engine;

/// <summary>Where a virtual camera puts itself.</summary>
public enum CameraBody
{
    /// <summary>At the follow target plus the follow offset, damped.</summary>
    Transposer,
    /// <summary>On a <see cref="DollyPath"/> at <see cref="VirtualCamera.PathPosition"/>.</summary>
    TrackedDolly,
    /// <summary>Exactly at the follow target.</summary>
    HardLockToTarget,
    /// <summary>Wherever its own transform is.</summary>
    DoNothing,
}
