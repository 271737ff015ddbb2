using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The player car's sounds and effects: the engine note with its gears, the skid, hit, gear and
/// nitro sounds, the nitro flames, the start smoke, the landing dust, the wall sparks, the brake
/// light and the burnout switch the smoke listens to. The car, its input and the race flow call
/// it; the race screen's pause holds its loops. <see cref="isVFXDisabled"/> leaves every visual
/// effect out while the sounds still play.
/// </summary>
public sealed class VehicleAVFX : Component
{
    /// <summary>Target engine volume on the ground and in the air.</summary>
    public const float GroundVolume = 1f, AirVolume = 0.4f;
    /// <summary>Rate at which the engine volume follows its target (per second).</summary>
    public const float VolumeRate = 5f;
    /// <summary>Below this speed the gear never rises.</summary>
    public const float GearUpMinSpeed = 2f;
    /// <summary>Pitch of the nitro's start and roar for the first and the second stage.</summary>
    public const float NosPitch = 1f, DoubleNosPitch = 1.2f;

    // Boxed once, with the effects (not at the first nitro): the race sounds are reached by message.
    private readonly object NosPitchArgument = NosPitch, DoubleNosPitchArgument = DoubleNosPitch;

    public OnToggleBurout onToggleBurout = new();
    /// <summary>The nitro flames; children 3 and 4 are the second stage's.</summary>
    public GameObject? NOS_effect;
    public GameObject? lightTrails, GearFlame, Smoke, StartSmoke;
    public Color NoBrakeColor = new(0.35f, 0.05f, 0.05f);
    public Color brakeColor = new(1f, 0.1f, 0.1f);
    public AudioSource? SkidSound, HitSource, engineAudio, BoostSound, GearSound;
    public AudioClip? SmallHitSound, largeHitSound;
    public float engineMinPitch = 0.55f;
    public float engineMaxPitch = 1f;
    public float NosLife;
    /// <summary>The race sounds (reached by message: PlayNOSStart, PlayNOSEnd, PlayStartSkidSound).</summary>
    public Component? audio;
    public Material? BrakeLight;
    public ParticleSystem? Spark, Landing;
    public bool isVFXDisabled;
    public bool isInAir;
    /// <summary>The skid loop is playing.</summary>
    public bool lastBool;
    public int GearNumber = 1;
    /// <summary>The engine's target volume.</summary>
    public float volume = GroundVolume;
    public CarController_QJ? Car;
    public float speed;

    /// <summary>The stored sound-effect volume, which scales every source of the car.</summary>
    public float SfxVolume { get; private set; } = 1f;

    private Action<bool>? pauseListener;
    private GP_UIManager? pauseSource;
    private bool brakeLit;
    private bool engineToggled;
    /// <summary>Nitro is on (its flames stay off while the visual effects are disabled).</summary>
    private bool nosOn;
    private bool warnedGears;

    private static GP_UIManager? RaceScreen
        => GameManager.Instance is { } gm && gm.IsAlive() && gm.UI is { } ui && ui.IsAlive() ? ui : null;

    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        if (pauseSource.IsAlive()) pauseSource!.onDidPause.RemoveListener(pauseListener!);
        pauseSource = null;
    }

    /// <summary>Listens to the race screen's pause (once; a car built before the screen listens when it starts).</summary>
    private void Listen()
    {
        if (pauseSource is not null || RaceScreen is not { } ui) return;
        pauseListener ??= DidPauseSounds;
        ui.onDidPause.AddListener(pauseListener);
        pauseSource = ui;
    }

    protected override void Start()
    {
        audio ??= GameManager.Instance is { } gm && gm.IsAlive() ? gm.Audio : null;
        Car ??= GetComponent<CarController_QJ>();
        GearNumber = 1;
        lastBool = false;
        ChangeSFXVolumes();
        if (engineAudio is { } engine)
        {
            engine.Volume = volume * SfxVolume;
            // The race mutes the engine until the drive-off (above low quality); otherwise it runs from the start.
            if (!engineToggled) engine.Play();
        }
        Listen();
    }

    protected override void LateUpdate()
    {
        EngineSound(Time.Delta);
        bool brake = Car?.input?.BrakeHeld ?? false;
        if (brake != brakeLit) SetBrakeLight(brake);
    }

    /// <summary>The engine note: its volume eases toward the target; its gear follows the speed
    /// through the car's gear table, and its pitch the speed within the gear, on the ground and in
    /// the air.</summary>
    private void EngineSound(float dt)
    {
        var car = Car;
        speed = car is null ? 0f : MathF.Abs(car.speed);
        if (engineAudio is { } engine)
            engine.Volume = MathX.Lerp(engine.Volume, volume * SfxVolume, VolumeRate * dt);
        if (car is null || StuntRaceLink.IsGamePlayHalted) return;

        var gears = car.GearThresholds;
        if (gears is not { Length: >= 2 })
        {
            if (!warnedGears)
            {
                warnedGears = true;
                Log.Error($"Stunt car {Name}: the gear table needs at least two entries (has {gears?.Length ?? 0}); the engine note follows the top speed without gears");
            }
            SetEnginePitch(speed / MathF.Max(1f, car.MaximumSpeed));
            return;
        }
        GearNumber = Math.Clamp(GearNumber, 0, gears.Length - 1);
        if (speed > GearUpMinSpeed && GearNumber < gears.Length - 1 && speed > gears[GearNumber])
        {
            GearNumber++;
            ChangeGearSound();
        }
        if (GearNumber >= 1 && speed < gears[GearNumber - 1]) GearNumber--;
        SetEnginePitch(speed / MathF.Max(1f, gears[GearNumber]));
    }

    private void SetEnginePitch(float revs)
    {
        if (engineAudio is not null) engineAudio.Pitch = engineMinPitch + engineMaxPitch * revs;
    }

    public void InAirSounds()
    {
        isInAir = true;
        volume = AirVolume;
    }

    public void ReturnToGroundsEngineSounds()
    {
        isInAir = false;
        volume = GroundVolume;
    }

    public void ChangeGearSound() => GearSound?.Play();

    /// <summary>Every source of the car at the stored sound-effect volume ("Sfx", 1 when never set).</summary>
    public void ChangeSFXVolumes()
    {
        float v = Prefs.GetFloat(Settings_Manager.SfxKey, 1f);
        SfxVolume = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        if (SkidSound is not null) SkidSound.Volume = SfxVolume;
        if (engineAudio is not null) engineAudio.Volume = volume * SfxVolume;
        if (BoostSound is not null) BoostSound.Volume = SfxVolume;
        if (HitSource is not null) HitSource.Volume = SfxVolume;
        if (GearSound is not null) GearSound.Volume = SfxVolume;
    }

    public void PlayLargeHitSound() => PlaySmallHitSound(largeHitSound);
    public void PlaySmallHitSound() => PlaySmallHitSound(SmallHitSound);

    public void PlaySmallHitSound(AudioClip? clip)
    {
        if (clip is not null && HitSource is { } hit && hit.IsActiveAndEnabled) hit.PlayOneShot(clip);
    }

    /// <summary>The first nitro stage: its flames, the start sound and the roar.</summary>
    public void EnableNOSEffect()
    {
        if (nosOn) return;
        nosOn = true;
        AudioMessage("PlayNOSStart", NosPitchArgument);
        if (!isVFXDisabled) NOS_effect?.SetActive(true);
        Roar(NosPitch);
    }

    /// <summary>The second stage: two more flames, the start sound and the roar higher.</summary>
    public void Enable_Doule_NOSEffect()
    {
        AudioMessage("PlayNOSStart", DoubleNosPitchArgument);
        if (!isVFXDisabled) SetSecondStage(true);
        Roar(DoubleNosPitch);
    }

    /// <summary>Nitro over: every flame goes, the roar stops and the end sound plays once.</summary>
    public void DisableNOSEffect()
    {
        if (!nosOn) return;
        nosOn = false;
        if (!isVFXDisabled)
        {
            SetSecondStage(false);
            NOS_effect?.SetActive(false);
        }
        BoostSound?.Stop();
        AudioMessage("PlayNOSEnd");
    }

    private void SetSecondStage(bool on)
    {
        if (NOS_effect is not { } nos) return;
        var t = nos.Transform;
        if (t.ChildCount > 3) t.GetChild(3).GameObject.SetActive(on);
        if (t.ChildCount > 4) t.GetChild(4).GameObject.SetActive(on);
    }

    private void Roar(float pitch)
    {
        if (BoostSound is not { } boost) return;
        boost.Pitch = pitch;
        boost.Play();
    }

    public void EnableFlameEffect()
    {
        if (!isVFXDisabled && GearFlame is { ActiveSelf: false } flame) flame.SetActive(true);
    }

    public void ToggleTireBurnoutEffect(bool on)
    {
        if (!isVFXDisabled) onToggleBurout.Invoke(on);
    }

    /// <summary>The smoke of the drive-off (the first throttle press).</summary>
    public void EnableStartSmoke()
    {
        if (!isVFXDisabled && StartSmoke is { ActiveSelf: false } smoke) smoke.SetActive(true);
    }

    /// <summary>Back on the ground: the dust, the engine back to full, a thump and the race's skid sound.</summary>
    public void PlayLandingEffect()
    {
        if (!isVFXDisabled && Landing is { } dust)
        {
            dust.GameObject.SetActive(false);
            dust.GameObject.SetActive(true);
            dust.Play();
        }
        ReturnToGroundsEngineSounds();
        PlayLargeHitSound();
        AudioMessage("PlayStartSkidSound");
    }

    public void ToggleEngineSound(bool on)
    {
        engineToggled = true;
        if (engineAudio is not { } engine) return;
        if (on)
        {
            if (!engine.IsPlaying) engine.Play();
        }
        else engine.Stop();
    }

    /// <summary>Starts the skid loop when the drift begins and stops it when it ends.</summary>
    public void ToggleDriftSound(bool on)
    {
        if (on == lastBool) return;
        lastBool = on;
        if (SkidSound is not { } skid) return;
        if (on) skid.Play();
        else skid.Stop();
    }

    /// <summary>The race screen's pause: the engine is held silent, the boost and skid loops are
    /// held where they are and go on from there on resume.</summary>
    public void DidPauseSounds(bool paused)
    {
        Hold(engineAudio, paused);
        Hold(BoostSound, paused);
        Hold(SkidSound, paused);
    }

    private static void Hold(AudioSource? source, bool paused)
    {
        if (source is null) return;
        if (paused) source.Pause();
        else source.UnPause();
    }

    /// <summary>The brake light lit (braking) or dark.</summary>
    public void SetBrakeLight(bool on)
    {
        brakeLit = on;
        if (BrakeLight is not null) BrakeLight.Color = on ? brakeColor : NoBrakeColor;
    }

    private void AudioMessage(string method, object? argument = null)
    {
        if (audio.IsAlive()) audio!.GameObject.SendMessage(method, argument);
    }
}
