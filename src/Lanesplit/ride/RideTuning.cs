namespace Lanesplit.Ride;

/// <summary>
/// The run's fixed tuning in one place, each with its unit. These are the game design's values;
/// what content may change lives in the configuration assets instead.
/// </summary>
public static class RideTuning
{
    /// <summary>Speed conversion: km/h = m/s × this.</summary>
    public const float KmhPerMs = 3.6f;

    // ---- start sequence (scaled seconds from the moment the bike is active) ----

    /// <summary>Seconds until scoring starts and the rider gets control.</summary>
    public const float ControlAfterSeconds = 3f;
    /// <summary>Seconds between getting control and the objective phase.</summary>
    public const float ObjectivePhaseAfterSeconds = 1f;
    /// <summary>The run controller's start velocity is its minimum speed (km/h) over this (m/s).</summary>
    public const float StartPushDivisor = 1.75f;

    // ---- scoring ----

    /// <summary>Score per second = the bike's speed (km/h) × this, at or above the gain speed.</summary>
    public const float ScorePerKmhSecond = 0.05f;
    /// <summary>Seconds without a near miss after which the combo ends.</summary>
    public const float ComboWindowSeconds = 2f;
    /// <summary>Speed (km/h) at which the speed camera flashes in the endless run and the world tour.</summary>
    public const float SpeedCameraKmh = 125f;

    // ---- crash and respawn ----

    /// <summary>Seconds from a fatal hit to the revive decision (endless, world tour; challenge 2).</summary>
    public const float ReviveDecisionSeconds = 4f;
    public const float ChallengeReviveDecisionSeconds = 2f;
    /// <summary>Seconds from a fatal hit to the respawn where the mode puts the bike back.</summary>
    public const float RespawnAfterSeconds = 4f;
    /// <summary>Speed (m/s, along +z) a respawned bike rides off with.</summary>
    public const float RespawnSpeedMs = 20f;
    /// <summary>Where a respawn puts the bike: this x and height (m), this far behind (m).</summary>
    public const float RespawnX = 2f, RespawnHeight = 1f, RespawnBehind = 10f;
    /// <summary>Below this speed (km/h) a riding bike counts as stopped and is put back.</summary>
    public const float StoppedKmh = 5f;
    /// <summary>Below this speed (km/h) a world-tour bike goes back to the waypoints.</summary>
    public const float WorldTourStoppedKmh = 14f;
    /// <summary>A bike further than this (m) from the road's axis or height is off the road.</summary>
    public const float OffRoadMetres = 10f;
}
