using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Cameras;

/// <summary>
/// On the bike's template: when the bike wakes in a run it binds the gameplay camera to it — each
/// view point trails the bike (or the override the bike names for that view) at the offset and
/// rotation of the bike's own point for that view, the camera's collision jolt is the bike's, and
/// the camera reads the bike's steering.
/// </summary>
public sealed class SetCameraTarget : Component
{
    public BikeController? Controls;
    public ImpulseSource? CollisionImpulseSource;
    /// <summary>One per view: its local position and rotation are that view point's offset and rotation.</summary>
    public Transform[] CameraTargetPoints = [];
    /// <summary>Optional, one per view: what the view point trails instead of the bike.</summary>
    public Transform[] TargetOverride = [];

    protected override void Awake()
    {
        if (CameraManager.Instance is not { } manager) return;
        var points = manager.TargetPoints;
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i] is not { } point) continue;
            point.target = TargetOverride.Length > 0 ? (i < TargetOverride.Length ? TargetOverride[i] : null) : Transform;
        }
        CopyPoints(points);
        manager.CollisionImpulseSourcePlayer = CollisionImpulseSource;
        Controls ??= GetComponent<BikeController>();
        if (Controls is not null) manager.CurrentControls = Controls;
    }

    /// <summary>Each view point's offset and rotation from the bike's point of the same view.</summary>
    public void CopyPoints(FollowPlayer[] points)
    {
        for (int i = 0; i < CameraTargetPoints.Length && i < points.Length; i++)
        {
            if (CameraTargetPoints[i] is not { } own || points[i] is not { } point) continue;
            point.Offset = own.LocalPosition;
            point.RotOffset = own.LocalRotation;
        }
    }
}
