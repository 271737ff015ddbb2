using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes.Island;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>
/// The angle-jump level's controller: it tilts the ramp to the level's angle, measures how far the
/// bike flew when it lands (along the measuring frame's forward axis, from the ramp's lip), raises
/// <see cref="OnJumpEnded"/> with that distance, records the level as reached and, after a moment,
/// returns to the menu's angle-jump level list.
/// </summary>
public sealed class AngleDangleModeController : Component
{
    /// <summary>A jump has ended with that distance (whole metres).</summary>
    public static event Action<int>? OnJumpEnded;

    /// <summary>The angle-jump level played (1-based, within the table).</summary>
    public int _currentLevel;
    public HR_PlayerHandler? _playerHandler;
    /// <summary>The ramp's pivot, tilted about its x axis to the level's angle.</summary>
    public Transform? slopePivot;
    /// <summary>Shows the ramp angle.</summary>
    public Label? slopePivotText;
    /// <summary>A marker under the measuring frame, moved to the bike to read its distance.</summary>
    public Transform? bikeLandingLocalReference;
    /// <summary>Metres subtracted from the measured distance.</summary>
    public float bikeLandingLocalReferenceOffset;
    /// <summary>Where the bike starts; the spawn point of the run when unset.</summary>
    public Transform? startPoint;

    private bool landed;

    static AngleDangleModeController()
    {
        Engine.Engine.RegisterStaticReset(static () => OnJumpEnded = null);
    }

    /// <summary>The ramp angle of the level, degrees (0 without a table).</summary>
    public float SlopePivotRotation
    {
        get
        {
            var rows = AngleDangleModeLevels.Instance?.levels;
            int i = _currentLevel - 1;
            return rows is not null && i >= 0 && i < rows.Length ? rows[i].slopePivotRotation : 0f;
        }
    }

    protected override void Awake()
    {
        _currentLevel = IslandRuns.ClampLevel("AngleDangleModeController", GameState.CurrentAngleDangleLevel, LevelProgress.Rows(LevelMode.AngleDangle));
        GameState.CurrentAngleDangleLevel = _currentLevel;
        IslandRuns.HookReport();
        TiltRamp();
    }

    /// <summary>Turns the ramp's pivot to the level's angle about its x axis (its y and z stay) and shows the angle.</summary>
    public void TiltRamp()
    {
        float angle = SlopePivotRotation;
        if (slopePivot is null) return;
        var e = slopePivot.LocalEulerAngles;
        slopePivot.LocalEulerAngles = new Vector3(angle, e.Y, e.Z);
        if (slopePivotText is not null) slopePivotText.Text = string.Format(CultureInfo.InvariantCulture, "{0}<sup>o</sup>", angle);
    }

    protected override void OnEnable()
    {
        HR_PlayerHandler.OnPlayerSpawned += PlayerSpawned;
        OnJumpEnded += JumpEnded;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= PlayerSpawned;
        OnJumpEnded -= JumpEnded;
    }

    private void PlayerSpawned(HR_PlayerHandler bike)
    {
        _playerHandler = bike;
        if (startPoint is null) return;
        if (bike.GetComponent<Rigidbody>() is { } body) body.Teleport(startPoint.Position, startPoint.Rotation);
        else bike.Transform.SetPositionAndRotation(startPoint.Position, startPoint.Rotation);
    }

    /// <summary>Places the landing reference at the bike and returns its distance along the measuring
    /// frame's z axis, less the offset (0 without a bike or reference).</summary>
    public float GetDistanceTravelledByBike()
    {
        var bike = _playerHandler.IsAlive() ? _playerHandler : HR_PlayerHandler.instance;
        if (bike is null || bikeLandingLocalReference is null) return 0f;
        bikeLandingLocalReference.Position = bike.Transform.Position;
        return bikeLandingLocalReference.LocalPosition.Z - bikeLandingLocalReferenceOffset;
    }

    /// <summary>The bike touched the landing ground: the jump is measured and ended (once per run).</summary>
    public float BikeLanded()
    {
        float distance = GetDistanceTravelledByBike();
        if (landed) return distance;
        landed = true;
        IslandRuns.LastJumpDistance = distance;
        OnJumpEnded?.Invoke((int)MathF.Round(distance));
        return distance;
    }

    private void JumpEnded(int distance)
    {
        bool raised = LevelProgress.Raise(LevelMode.AngleDangle, _currentLevel);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Angle jump level {_currentLevel}: {distance} m{(raised ? "; progress raised" : "")} (frame {Time.FrameCount})"));
        if (_playerHandler.IsAlive()) RunEnd.Raise(_playerHandler!, RunOutcome.Won);
        StartRoutine(IslandModeController.BackToLevelList(LevelMode.AngleDangle));
    }
}
