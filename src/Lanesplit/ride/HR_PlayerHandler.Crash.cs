using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Ride.Cameras;

namespace Lanesplit.Ride;

/// <summary>
/// How the player bike judges its collisions, what a fatal hit does in each mode (respawn, revive
/// offer, bonus life or the end of the run), how the bike is put back on the road and the periodic
/// respawn of a bike that stopped or left the road.
/// </summary>
public sealed partial class HR_PlayerHandler
{
    /// <summary>Seconds the bike's collider stays off the traffic layer after a respawn.</summary>
    public const float ProtectionSeconds = 4f;

    /// <summary>Endless and world-tour runs offer a revive from this distance on (km).</summary>
    public const double ReviveDistanceKm = 3.0;

    /// <summary>Crashes of this bike in this run.</summary>
    public int CrashCount { get; private set; }

    /// <summary>Times this bike was put back on the road in this run.</summary>
    public int RespawnCount { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsRunBike) return;
        JudgeCollision(collision.RelativeVelocity, Transform.Up, collision, collision.GameObject);
    }

    /// <summary>
    /// The collision rule: the impact speed along the first and last contact normals, weighed down
    /// when the normals turn towards the bike's up axis, is compared with the fatal strength. A
    /// weaker hit counts one hit and keeps the combo; a stronger one resets the combo, and only a
    /// traffic car can crash the bike. A collision without contacts is ignored.
    /// </summary>
    public void JudgeCollision(Vector3 relativeVelocity, Vector3 up, Collision? collision, GameObject other)
    {
        int count = collision?.ContactCount ?? 0;
        if (collision is null || count == 0) return;
        var nFirst = collision.GetContact(0).Normal;
        var nLast = collision.GetContact(count - 1).Normal;
        JudgeCollision(relativeVelocity, up, nFirst, nLast, other);
    }

    /// <summary>The collision rule on given contact normals (see the other overload).</summary>
    public void JudgeCollision(Vector3 v, Vector3 up, Vector3 nFirst, Vector3 nLast, GameObject other)
    {
        float k = 1f - (MathF.Abs(Vector3.Dot(up, nLast)) + MathF.Abs(Vector3.Dot(up, nFirst)));
        var vk = v * k;
        var cam = CameraManager.Instance;
        if (cam?.CollisionImpulseSourcePlayer is { } impulse)
        {
            if (other.CompareTag(RideLayers.FenceTag)) _fanceHitSound?.Play();
            impulse.GenerateImpulse(MathX.Clamp(vk.Length() * 0.05f, 0.1f, 1.5f));
        }
        else if (other.CompareTag(RideLayers.FenceTag)) _fanceHitSound?.Play();
        if (other.CompareTag(RideLayers.FenceTag)) Hud.HudEffects.RailHit();

        float len = vk.Length();
        var dir = len > 1e-6f ? vk / len : Vector3.Zero;
        float a = MathF.Abs(Vector3.Dot(nLast, dir)) * len;
        float b = MathF.Abs(Vector3.Dot(nFirst, dir)) * len;
        int fatal = GameProperties.Instance?._minimumCollisionForGameOver ?? 8;
        if (a < fatal && b < fatal)
        {
            HitCount++;
            return;
        }
        Combo = 0;
        if (v.Length() < fatal) return;
        if (IsTrafficLayer(other.Layer) && !_bikeIsInCrashedState) BikeCrashed();
    }

    private static bool IsTrafficLayer(int layer)
    {
        int mask = GameProperties.Instance?.trafficCarsLayer ?? RideLayers.TrafficMask;
        return layer >= 0 && layer < 32 && mask == 1 << layer;
    }

    /// <summary>Counts a hit (not fatal).</summary>
    public void BikeHit() => HitCount++;

    /// <summary>Makes the current hit fatal: the bike stops, the crash screen shows and the mode's rule runs.</summary>
    public void BikeCrashed()
    {
        _bikeIsInCrashedState = true;
        CrashCount++;
        RunTally.Crashed();
        BikeBlink?.PrepareBlink();
        try { RunHooks.RainSound?.Invoke(false); }
        catch (Exception) { /* the crash goes on without the rain switch */ }
        var props = GameProperties.Instance;
        if (_crashAudioSource is not null && props is { crashAudioClips.Count: > 0 })
        {
            _crashAudioSource.Clip = props.crashAudioClips[Rng.Range(0, props.crashAudioClips.Count)];
            if (!_crashAudioSource.IsPlaying) _crashAudioSource.Play();
        }
        if (crashCamera is not null)
        {
            var cam = crashCamera.Instantiate(Transform.Position, Quaternion.Identity, Transform);
            Destroy(cam, 4f);
        }
        if (DisableBikeSoundOnCrash) carController?.AllAudioSources?.SetActive(false);
        if (_rb is not null) _rb.IsKinematic = true;
        OnBikeCrashedScreen?.Invoke();

        switch (GameState.GameMode)
        {
            case HR_GamePlayHandler.GameMode.EndlessMode:
            case HR_GamePlayHandler.GameMode.WorldTourMode:
                StopPoliceChase();
                Invoke(nameof(DelayMethodFuc), RideTuning.ReviveDecisionSeconds);
                break;
            case HR_GamePlayHandler.GameMode.ChallengeMode:
                Invoke(nameof(DelayMethodFuc), RideTuning.ChallengeReviveDecisionSeconds);
                if (!ChallengeRevivePopup()) Invoke(nameof(RespawnPlayer), RideTuning.RespawnAfterSeconds);
                break;
            case HR_GamePlayHandler.GameMode.TimeTrialMode:
                var tt = TimeTrialModeController.insance;
                if (tt is not null && !tt.isGameOver) CrashInterstitial();
                Invoke(nameof(RespawnPlayer), RideTuning.RespawnAfterSeconds);
                break;
            default:
                Invoke(nameof(RespawnPlayer), RideTuning.RespawnAfterSeconds);
                break;
        }
    }

    private static void StopPoliceChase()
    {
        var police = PoliceChaseSystem._Instance;
        if (police is null) return;
        police.StopPoliceFlash();
        police.isGPoliceChase = true;
    }

    private static bool ChallengeRevivePopup()
    {
        bool on = false;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("Challenge_Revive_Popup", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out on);
        return on;
    }

    /// <summary>The revive decision after a crash (bonus life, revive offer or the end of the run).</summary>
    private void DelayMethodFuc()
    {
        if (Prefs.GetInt(BoosterKeys.BonusLife, 0) == 1)
        {
            // The bonus life puts the bike back once; a plain respawn still pending is dropped.
            CancelInvoke(nameof(RespawnPlayer));
            Prefs.SetInt(BoosterKeys.BonusLife, -1);
            var panel = RevivePanelController.instance;
            if (panel is not null) panel.ReviveSpwanFun(false);
            else
            {
                BeforeRespawn();
                RespawnPlayer();
            }
            HealParticles?.SetActive(true);
            return;
        }
        switch (GameState.GameMode)
        {
            case HR_GamePlayHandler.GameMode.EndlessMode:
                Log.Info("Endless Mode With Dealy");
                if (_rb is not null) _rb.IsKinematic = true;
                if (endlessCounter <= 0 && Distance >= ReviveDistanceKm && OfferRevive())
                {
                    endlessCounter++;
                    return;
                }
                EndRun();
                break;
            case HR_GamePlayHandler.GameMode.ChallengeMode:
            {
                bool on = ChallengeRevivePopup();
                Log.Error("Challenge_Revive_Popup value -----" + (on ? "True" : "False"));
                if (!on) return;
                if (_rb is not null) _rb.IsKinematic = true;
                OnBikeCrashed?.Invoke();
                if (!OfferRevive()) ChallengeModeController._Instance?.LevelFail();
                break;
            }
            case HR_GamePlayHandler.GameMode.WorldTourMode:
                if (_rb is not null) _rb.IsKinematic = true;
                if (worldCounter <= 1 && Distance >= ReviveDistanceKm && OfferRevive())
                {
                    worldCounter++;
                    return;
                }
                EndRun();
                break;
        }
    }

    private static bool OfferRevive()
    {
        var panel = RevivePanelController.instance;
        if (panel is null) return false;
        panel.StartRevival();
        return true;
    }

    private void EndRun()
    {
        DisableBike();
        OnBikeCrashed?.Invoke();
    }

    /// <summary>Raises the run-ending crash event (the revive offer's expiry uses it).</summary>
    public static void RaiseBikeCrashed() => OnBikeCrashed?.Invoke();

    private void CrashInterstitial()
    {
        long t = 0;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("TimeTrial_TimebaseinterAd_onRespawn", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out t);
        if (_timerTimerTrial < t) return;
        _timerTimerTrial = 0f;
        TagInterstitialComplete();
        CustomAd.Show_InterAd(1f);
    }

    /// <summary>Puts the bike back on the road 10 m behind where it is, at x = 2, with 20 m/s.</summary>
    public void RespawnPlayer()
    {
        var p = Transform.Position;
        var at = new Vector3(RideTuning.RespawnX, RideTuning.RespawnHeight, p.Z - RideTuning.RespawnBehind);
        if (_rb is not null) _rb.Teleport(at, Quaternion.Identity);
        else Transform.SetPositionAndRotation(at, Quaternion.Identity);
        FinishRespawn(preloadAd: true);
    }

    /// <summary>Puts the bike back at the waypoint before the current one (the first one at the start of the road).</summary>
    public void RespawnPlayerWorlTour()
    {
        int current = RunHooks.CurrentWaypoint?.Invoke() ?? -1;
        var wp = current >= 0 ? RunHooks.WaypointAt?.Invoke(Math.Max(0, current - 1)) : null;
        if (wp is not null)
        {
            var at = wp.Position + new Vector3(1f, 1f, 0f);
            if (_rb is not null) _rb.Teleport(at, Quat.Euler(wp.EulerAngles));
            else Transform.SetPositionAndRotation(at, Quat.Euler(wp.EulerAngles));
        }
        else Log.Warn("HR_PlayerHandler: no waypoint to respawn at; the bike restarts where it is");
        FinishRespawn(preloadAd: false);
    }

    private void FinishRespawn(bool preloadAd)
    {
        RespawnCount++;
        if (_rb is not null)
        {
            _rb.AngularVelocity = Vector3.Zero;
            _rb.Velocity = new Vector3(0f, 0f, RideTuning.RespawnSpeedMs);
            _rb.IsKinematic = false;
        }
        _bikeIsInCrashedState = false;
        _previousPosition = Transform.Position;
        if (bikeCollider is not null) bikeCollider.Layer = RideLayers.Player;
        CancelInvoke(nameof(EnablePlayerCollisions));
        Invoke(nameof(EnablePlayerCollisions), ProtectionSeconds);
        if (BikeBlink is not null && !BikeBlink.isBlinking) BikeBlink.StartBlinking();
        if (carController is not null) carController.DisableRots = false;
        if (DisableBikeSoundOnCrash) carController?.AllAudioSources?.SetActive(true);
        if (preloadAd) CustomAd.Load_InterAd();
    }

    private void EnablePlayerCollisions()
    {
        if (_gameOver || bikeCollider is null) return;
        bikeCollider.Layer = RideLayers.Vehicle;
    }

    /// <summary>Sets the rider upright and locks the lean before a revive's respawn.</summary>
    public void BeforeRespawn() => carController?.ResetLean();

    /// <summary>Ends the run for this bike: scoring stops, the engine is off and traffic passes through it.</summary>
    public void DisableBike()
    {
        _gameOver = true;
        if (carController is not null) carController.engineRunning = false;
        OnGameOver?.Invoke(this);
        if (bikeCollider is not null) bikeCollider.Layer = RideLayers.Player;
    }

    /// <summary>The periodic put-back of a bike that stopped or left the road.</summary>
    private void RespawnCheck()
    {
        if (_rb is null || _rb.IsKinematic) return;
        var run = HR_GamePlayHandler.Instance;
        if (run is not null && !run.GameStarted) return;
        var mode = GameState.GameMode;
        if (mode == HR_GamePlayHandler.GameMode.RacingMode && !raceStarted) return;
        // Island courses and the jump ramp rise well above the road's band and put a bike back by
        // their own volumes and reset rule.
        if (mode == HR_GamePlayHandler.GameMode.IslandMode) return;
        var p = Transform.Position;
        if (mode == HR_GamePlayHandler.GameMode.WorldTourMode)
        {
            if (Speed < RideTuning.WorldTourStoppedKmh || FellBelowRoad()) RespawnPlayerWorlTour();
            return;
        }
        if (Speed < RideTuning.StoppedKmh || MathF.Abs(p.X) > RideTuning.OffRoadMetres || MathF.Abs(p.Y) > RideTuning.OffRoadMetres) RespawnPlayer();
    }

    /// <summary>Metres below the road at which a world-tour bike counts as fallen off it.</summary>
    public const float FallBelowRoad = 3f;

    /// <summary>Whether the bike is well below the world-tour road (it left the road and is falling):
    /// lower than both the waypoint it passed last and the next one by <see cref="FallBelowRoad"/>.</summary>
    private bool FellBelowRoad()
    {
        int current = RunHooks.CurrentWaypoint?.Invoke() ?? -1;
        if (current < 0) return false;
        var next = RunHooks.WaypointAt?.Invoke(current);
        var last = RunHooks.WaypointAt?.Invoke(Math.Max(0, current - 1));
        if (next is null && last is null) return false;
        float road = MathF.Min(next?.Position.Y ?? float.MaxValue, last?.Position.Y ?? float.MaxValue);
        return Transform.Position.Y < road - FallBelowRoad;
    }

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"{Name}: {Distance:0.000} km, score {Score:0}, {NearMisses} near misses");
}
