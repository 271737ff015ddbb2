/*
 * Advances the run values once per frame while the run is live and not over. Update reads speed
 * and position first, since the reports, score and timers below depend on them, and measures
 * travel against the position stored a frame earlier. Near misses feed in through Combo and
 * ComboTime, which the physics step changes. RespawnCheck comes last because it can move the bike.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>The run values every frame: speed, distance, score, high-speed and opposite-lane time, the combo window, the speed camera and the milestone reports.</summary>
public sealed partial class HR_PlayerHandler
{
    // ---- every frame ----

    protected override void Update()
    {
        if (_gameOver || !GameStarted) return;
        float dt = Time.Delta;
        Speed = carController?.speed ?? 0f;
        TimeDriven += dt;
        var pos = Transform.Position;
        // Progress along Z only, so riding backwards lowers it; the offset makes up for world
        // shifts (Z 500 with offset 1000 gives 1.5 km).
        Distance = (pos.Z + WorldResetDistanceOffset) / 1000f;
        _time += dt;
        _timeIncrement += dt;
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.TimeTrialMode) _timerTimerTrial += dt;
        float travelled = Vector3.Distance(_previousPosition, pos) / 1000f;
        _distanceIncrement += travelled;
        if (_timeIncrement > 20f)
        {
            _secondsMultiple++;
            _timeIncrement = 0f;
            SendTwentySeconds(_secondsMultiple * 20);
        }
        // Counts the path ridden, sideways movement included, unlike Distance. The excess over 0.5
        // km is dropped, so the third report says 1500 m though slightly more was ridden.
        if (_distanceIncrement > 0.5f)
        {
            _distanceIncrement = 0f;
            _distanceMultiple++;
            SendDistanceReached(_distanceMultiple * 500, HitCount, NearMisses, (int)MathF.Round(_time, MidpointRounding.AwayFromZero));
        }

        SpeedCamera();

        var props = GameProperties.Instance;
        int gainSpeed = props?._minimumSpeedForGainScore ?? 50;
        int highSpeed = props?._minimumSpeedForHighSpeed ?? 100;
        if (Speed >= gainSpeed) Score += (carController?.speed ?? 0f) * dt * RideTuning.ScorePerKmhSecond;
        if (Speed >= highSpeed)
        {
            HighSpeedCurrent += dt;
            HighSpeedTotal += dt;
        }
        else HighSpeedCurrent = 0f;
        // Only two-way traffic has an opposite side, at X of zero or below; half the high speed is
        // enough (50 with the fallback of 100).
        if (Speed >= highSpeed * 0.5f && pos.X <= 0f && GameState.TrafficMode == HR_GamePlayHandler.TrafficMode.TwoWay)
        {
            IsInOppositeSide = true;
            OppositeSideCurrent += dt;
            OppositeSideTotal += dt;
            DistanceInOppositeSide += travelled;
        }
        else
        {
            IsInOppositeSide = false;
            OppositeSideCurrent = 0f;
        }
        // Must precede RespawnCheck: a respawn stores its own position here, and overwriting that
        // would count the jump as travel.
        _previousPosition = pos;
        ComboTime += dt;
        if (ComboTime >= RideTuning.ComboWindowSeconds) Combo = 0;
        RespawnCheck();
    }

    private void SpeedCamera()
    {
        var mode = GameState.GameMode;
        bool cameras = (mode == HR_GamePlayHandler.GameMode.EndlessMode && GameState.CurrentEnvironment != GameState.Environment.SciFi)
            || mode == HR_GamePlayHandler.GameMode.WorldTourMode;
        if (!cameras || Speed < RideTuning.SpeedCameraKmh) return;
        var police = PoliceChaseSystem._Instance;
        // The flag limits the camera to one flash until it is cleared elsewhere.
        if (police is null || police._isFlashActive) return;
        police.CameraFlash();
        police._isFlashActive = true;
    }

    private static void SendTwentySeconds(int seconds)
    {
        OwnAnalytics.HR_PlayerHandler_OnTwentySeconds(seconds);
    }

    private static void SendDistanceReached(int metres, int hits, int nearMisses, int seconds)
    {
        OwnAnalytics.HR_PlayerHandler_OnDistanceReached(metres, hits, nearMisses, seconds);
    }
}
