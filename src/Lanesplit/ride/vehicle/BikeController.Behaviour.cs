using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// What the game adds to the vehicle controller: the leaning body and steering visual, the lean
/// lock around a revive, the world-tour heading reference, the jump, stunt, node, revive and finish
/// volumes, the landing, the island reset rule and the engine sound.
/// </summary>
public sealed partial class BikeController
{
    /// <summary>Parent of the bike's engine sounds (switched off and on around a crash).</summary>
    public GameObject? AllAudioSources;
    public Transform? SteeringVisual;
    public TiltAxis steeringVisualAxis = TiltAxis.Y;
    public float steeringVisualMultiplier = 1.2f;
    public Transform? BodyTilt;
    public Transform? BodyTiltZ;
    public Quaternion orgBodyRot = Quaternion.Identity;
    public Quaternion orgBodyRotZ = Quaternion.Identity;
    public TiltAxis BodyTiltRotateAround = TiltAxis.Z;
    public TiltAxis BodyTiltRotateAroundZ = TiltAxis.Z;
    /// <summary>Lean of <see cref="BodyTilt"/> per degree of steering.</summary>
    public float BodyAngleMultiplier = 1.6f;
    /// <summary>Extra, lagging lean of <see cref="BodyTiltZ"/> per degree of steering.</summary>
    public float BodyAngleMultiplierZ = 0.8f;
    public Quaternion tempRotSteeringVisual = Quaternion.Identity;
    public Quaternion tempRotSteeringVisual1 = Quaternion.Identity;
    public Quaternion tempRotSteeringVisual2 = Quaternion.Identity;
    /// <summary>Lean lock: neither the steering visual nor the lean is updated.</summary>
    public bool DisableRots;
    /// <summary>World-tour heading reference and its smoothed copy.</summary>
    public Quaternion quat = Quaternion.Identity;
    public Quaternion quat2 = Quaternion.Identity;
    public bool _bikeLanded;
    public bool _jumpBoost;
    /// <summary>Where a revive volume puts the bike.</summary>
    public Transform? respawnPoint;
    public bool _respawning;
    /// <summary>The racing finish has been announced.</summary>
    public bool playerPassFinshPoint;

    private float stuckTimer;
    private float tiltedTimer;
    private AudioSource? engineSource, engineHighSource, engineLowOffSource, engineHighOffSource, engineIdleSource;
    private float engineVolumeScale = 1f;

    private void AwakeBikeBehaviour()
    {
        if (SteeringVisual is not null) tempRotSteeringVisual = SteeringVisual.LocalRotation;
        if (BodyTilt is not null) tempRotSteeringVisual1 = BodyTilt.LocalRotation;
        if (BodyTiltZ is not null) tempRotSteeringVisual2 = BodyTiltZ.LocalRotation;
        DisableRots = false;
        _turnCheck = false;
        respawnPoint = Transform;
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.IslandMode && Rigid is not null)
        {
            Rigid.IsKinematic = true;
            Invoke(nameof(ResetKinematic), 6f);
        }
    }

    private void ResetKinematic()
    {
        Rigid.IsKinematic = false;
        Rigid.Sleep();
    }

    private static Vector3 AxisOf(TiltAxis a) => a switch { TiltAxis.X => Vector3.UnitX, TiltAxis.Y => Vector3.UnitY, _ => Vector3.UnitZ };

    private static bool IsZero(Quaternion q)
    {
        var e = Quat.ToEuler(q);
        return e.X == 0f && e.Y == 0f && e.Z == 0f;
    }

    /// <summary><see cref="IsZero"/> of a rotation that seldom changes (a lean part's rest
    /// rotation), worked out again only when its bits change.</summary>
    private struct ZeroRotation
    {
        private Quaternion seen;
        private bool known, zero;

        public bool Of(Quaternion q)
        {
            if (!known || !SameBits(q, seen))
            {
                seen = q;
                zero = IsZero(q);
                known = true;
            }
            return zero;
        }

        private static bool SameBits(Quaternion a, Quaternion b)
            => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
            && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
    }

    private ZeroRotation tiltRest, tiltRestZ;

    /// <summary>The steering visual turns and the body leans with the steering; the second lean lags.</summary>
    private void UpdateVisuals(float dt)
    {
        if (DisableRots) return;
        float steerDeg = inputs.steerInput * CurrentSteerAngle;
        if (SteeringVisual is not null)
        {
            var neutral = tempRotSteeringVisual;
            float s = steeringVisualAxis == TiltAxis.Y && Settings.mobileController == MobileController.SteeringWheel && Settings.controllerType == BikeControllerType.Mobile ? 0f : steerDeg;
            SteeringVisual.LocalRotation = neutral * Quaternion.CreateFromAxisAngle(AxisOf(steeringVisualAxis), -(s * steeringVisualMultiplier) * MathX.Deg2Rad);
        }
        if (BodyTilt is not null)
        {
            if (tiltRest.Of(tempRotSteeringVisual1)) orgBodyRot = tempRotSteeringVisual1;
            BodyTilt.LocalRotation = orgBodyRot * Quaternion.CreateFromAxisAngle(AxisOf(BodyTiltRotateAround), -(steerDeg * BodyAngleMultiplier) * MathX.Deg2Rad);
        }
        if (BodyTiltZ is not null)
        {
            if (tiltRestZ.Of(tempRotSteeringVisual2)) orgBodyRotZ = tempRotSteeringVisual2;
            var target = orgBodyRotZ * Quaternion.CreateFromAxisAngle(AxisOf(BodyTiltRotateAroundZ), -(steerDeg * BodyAngleMultiplierZ) * MathX.Deg2Rad);
            float k = BodyTiltRotateAroundZ == TiltAxis.Y ? dt * 0.5f : dt * 4f;
            BodyTiltZ.LocalRotation = Quat.Slerp(BodyTiltZ.LocalRotation, target, k);
        }
    }

    /// <summary>Puts both leaning parts back to their rest rotation (before a revive).</summary>
    public void ResetLean()
    {
        DisableRots = true;
        if (BodyTilt is not null) BodyTilt.LocalRotation = tempRotSteeringVisual1;
        if (BodyTiltZ is not null) BodyTiltZ.LocalRotation = tempRotSteeringVisual2;
        orgBodyRot = tempRotSteeringVisual1;
        orgBodyRotZ = tempRotSteeringVisual2;
    }

    // ---- engine sound ----

    private void StartEngineSound()
    {
        Log.Info("EngineSoundController started");
        var note = AudioClips.Get("EngineLoop");
        engineSource = EngineVoice("Engine Sound", lowEngineClip ?? note);
        AllAudioSources ??= engineSource.Transform.Parent?.GameObject;
        engineHighSource = EngineVoice("Engine Sound High", highEngineClip ?? note);
        engineLowOffSource = EngineVoice("Engine Sound Low Off", lowEngineClipOff ?? lowEngineClip ?? note);
        engineHighOffSource = EngineVoice("Engine Sound High Off", highEngineClipOff ?? highEngineClip ?? note);
        engineIdleSource = EngineVoice("Engine Sound Idle", idleEngineClip ?? note);
        // The engine fades in after the spawn.
        engineVolumeScale = 0f;
        Invoke(nameof(RestoreEngineVolume), 7f);
    }

    private AudioSource EngineVoice(string name, AudioClip? clip)
        => HR_CreateAudioSource.NewAudioSource(Settings.audioMixer, GameObject, name, 5f, 150f, 0f, clip, true, true, false);

    private void RestoreEngineVolume() => engineVolumeScale = 1f;

    /// <summary>The engine mix at the current revolutions and throttle: idle under the low note,
    /// the low and high notes crossfading with the revs, each with its throttle-off clip.</summary>
    public readonly record struct EngineMix(float Pitch, float Idle, float Low, float High, float LowOff, float HighOff);

    /// <summary>The engine mix of a state (revs, throttle 0..1, engine running).</summary>
    public EngineMix EngineMixAt(float rpm, float throttle, bool running)
    {
        float rpm01 = maxEngineRPM > 0f ? MathX.Clamp01(rpm / maxEngineRPM) : 0f;
        float pitch = MathX.Lerp(minEngineSoundPitch, maxEngineSoundPitch, rpm01);
        if (!running) return new EngineMix(pitch, 0f, 0f, 0f, 0f, 0f);
        throttle = MathX.Clamp01(throttle);
        float body = MathX.Lerp(minEngineSoundVolume, maxEngineSoundVolume, MathF.Max(throttle, rpm01 * 0.6f));
        float high = MathX.SmoothStep(0f, 1f, MathX.InverseLerp(0.35f, 0.75f, rpm01));
        float idle = idleEngineSoundVolume * (1f - MathX.SmoothStep(0f, 1f, MathX.InverseLerp(0.1f, 0.3f, rpm01)));
        const float OffShare = 0.7f;
        return new EngineMix(pitch, idle,
            body * (1f - high) * throttle, body * high * throttle,
            body * (1f - high) * (1f - throttle) * OffShare, body * high * (1f - throttle) * OffShare);
    }

    private void UpdateEngineSound(float dt)
    {
        if (engineSource is null) return;
        var mix = EngineMixAt(engineRPM, inputs.throttleInput, engineRunning);
        float k = MathX.Clamp01(dt * 6f);
        float scale = engineVolumeScale;
        Voice(engineSource, mix.Pitch, mix.Low * scale, k);
        Voice(engineHighSource, mix.Pitch, mix.High * scale, k);
        Voice(engineLowOffSource, mix.Pitch, mix.LowOff * scale, k);
        Voice(engineHighOffSource, mix.Pitch, mix.HighOff * scale, k);
        Voice(engineIdleSource, MathX.Lerp(0.9f, 1.2f, MathX.Clamp01(engineRPM / MathF.Max(1f, maxEngineRPM) * 3f)) * minEngineSoundPitch, mix.Idle * scale, k);
    }

    private static void Voice(AudioSource? s, float pitch, float volume, float k)
    {
        if (s is null) return;
        s.Pitch = pitch;
        s.Volume = MathX.Lerp(s.Volume, volume, k);
    }

    // ---- volumes ----

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("JumpBoost")) StartRoutine(JumpBoost());
        else if (go.CompareTag("Revive"))
        {
            RaiseVolumeRespawn(this);
            StartRoutine(VolumeRespawn());
        }
        else if (go.CompareTag("Finish"))
        {
            if (HasOnRunController<IslandModeController>()) IslandModeController.RaiseLevelFinished();
        }
        else if (go.CompareTag("FinishRacing"))
        {
            if (HasOnRunController<RacingManager>()) StartRoutine(Routine.Take(ref nextFinish) ?? PrepareRoutine(FinishRacing()));
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Node"))
        {
            respawnPoint = other.Transform;
            go.SetActive(false);
        }
        else if (go.CompareTag("BrakeFail")) FailBrakes();
    }

    /// <summary>Seconds in the air before a touch-down counts as the landing of a jump.</summary>
    public const float LandingAirTime = 0.3f;
    private float airTime;
    private bool jumpLanding;

    /// <summary>The wheels ride above the ground, so the body seldom touches a landing field: a
    /// touch-down on ground tagged "JumpEnd" after <see cref="LandingAirTime"/> in the air lands the jump too.</summary>
    private void TrackAirTime(bool wasGrounded, Collider? ground, float dt)
    {
        if (!IsGrounded)
        {
            airTime += dt;
            return;
        }
        bool landing = !wasGrounded && airTime >= LandingAirTime;
        airTime = 0f;
        if (landing && ground is not null && ground.GameObject.CompareTag("JumpEnd")) LandOnJumpEnd();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag("JumpEnd")) LandOnJumpEnd();
    }

    private void LandOnJumpEnd()
    {
        if (jumpLanding || _bikeLanded) return;
        jumpLanding = true;
        Rigid.Sleep();
        var angle = HR_GamePlayHandler.Instance?.GameObject.GetComponent<AngleDangleModeController>();
        if (angle is not null)
        {
            angle.BikeLanded();
            StartRoutine(JumpEnd());
        }
    }

    private static bool HasOnRunController<T>() where T : class => HR_GamePlayHandler.Instance?.GameObject.GetComponent<T>() is not null;

    private IEnumerator JumpBoost()
    {
        _jumpBoost = true;
        yield return Wait.Seconds(0.25f);
        Rigid.Constraints = RigidbodyConstraints.FreezeRotation;
        yield return Wait.Seconds(0.5f);
        _jumpBoost = false;
    }

    private IEnumerator VolumeRespawn()
    {
        _respawning = true;
        Rigid.Sleep();
        var p = respawnPoint ?? Transform;
        Rigid.Teleport(p.Position, p.Rotation);
        IslandModeController.RespawnCount++;
        yield return Wait.Seconds(1f);
        _respawning = false;
    }

    // A wait reads its length only: one serves every routine (a finish comes mid-ride).
    private static readonly WaitSeconds OneSecond = Wait.Seconds(1f);
    // The race's finish routine, made with the bike (see Start).
    private Routine? nextFinish;

    private IEnumerator FinishRacing()
    {
        yield return OneSecond;
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.RacingMode)
        {
            yield return OneSecond;
            if (!playerPassFinshPoint)
            {
                playerPassFinshPoint = true;
                RacingManager.RaiseRacingLevelFinished();
            }
        }
        else if (GameState.GameMode == HR_GamePlayHandler.GameMode.IslandMode) IslandModeController.RaiseLevelFinished();
    }

    private IEnumerator JumpEnd()
    {
        yield return OneSecond;
        Rigid.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        Transform.Rotation = Quaternion.Identity;
        yield return OneSecond;
        _bikeLanded = true;
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.IslandMode) IslandModeController.RaiseJumpEnded();
    }

    /// <summary>Below this height an island bike has fallen past every volume and is put back.</summary>
    public const float IslandFloorY = -25f;

    /// <summary>On the island a bike that stopped away from its respawn point, or lies on its side, is put back.</summary>
    private void UpdateIslandReset(float dt)
    {
        if (GameState.GameMode != HR_GamePlayHandler.GameMode.IslandMode || _respawning) return;
        // Far below the sea (past the edge of its revive volume) the bike comes back as the sea's volume would bring it.
        if (Transform.Position.Y < IslandFloorY && !Rigid.IsKinematic)
        {
            RaiseVolumeRespawn(this);
            StartRoutine(VolumeRespawn());
            return;
        }
        if (speed >= 5f || Rigid.IsKinematic) stuckTimer = 0f;
        else if (respawnPoint is not null && Vector3.Distance(Transform.Position, respawnPoint.Position) >= 2f)
        {
            stuckTimer += dt;
            if (stuckTimer > 2f && speed < 2f)
            {
                stuckTimer = 0f;
                RaiseVolumeRespawn(this);
                StartRoutine(VolumeRespawn());
            }
        }
        if (!Settings.autoReset) return;
        float roll = Quat.ToEuler(Transform.Rotation).Z;
        if (roll > 60f && roll < 300f)
        {
            tiltedTimer += dt;
            if (tiltedTimer > 3f)
            {
                tiltedTimer = 0f;
                float yaw = Quat.ToEuler(Transform.Rotation).Y;
                Transform.SetPositionAndRotation(Transform.Position + new Vector3(0f, 3f, 0f), Quat.Euler(0f, yaw, 0f));
            }
        }
        else tiltedTimer = 0f;
    }
}
