using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;

namespace Lanesplit.Ride.Props;

/// <summary>A slope object of the angle-jump level: rolled to the level's ramp angle about its own
/// forward direction when the angle-jump controller is in the scene, left alone otherwise.</summary>
public sealed class RotateObjectWithYUpWorldAngleDangle : Component
{
    protected override void Start()
    {
        if (EngineObject.FindFirstOfType<AngleDangleModeController>() is null) return;
        Transform.Rotate(Transform.Forward * SlopePivotRotation(), worldSpace: true);
    }

    /// <summary>The ramp angle of the current angle-jump level, degrees (0 without the table).</summary>
    public static float SlopePivotRotation()
    {
        var levels = AngleDangleModeLevels.Instance?.levels;
        int i = GameState.CurrentAngleDangleLevel - 1;
        return levels is not null && i >= 0 && i < levels.Length ? levels[i].slopePivotRotation : 0f;
    }
}
