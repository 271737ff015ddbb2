using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// The speed camera and police chase of the endless run and the world tour. The first time in a
/// run the bike reaches 125 km/h a camera flashes twice; a second later the siren starts, red and
/// blue lights pulse over the screen and a chase meter fills while the rider is slow, fills slowly
/// just above the camera speed, holds in a middle band and empties only above 150 km/h. A full
/// meter is an arrest: the bike crashes.
/// </summary>
public sealed class PoliceChaseSystem : Component
{
    private static PoliceChaseSystem? registered;

    /// <summary>The chase of the loaded scene.</summary>
    public static PoliceChaseSystem? _Instance => registered.IsAlive() ? registered : null;

    static PoliceChaseSystem()
    {
        Engine.Engine.RegisterStaticReset(static () => registered = null);
    }

    public Image? flashImage;
    public float flashDuration = 0.15f;
    public float delayBetweenFlashes = 0.1f;
    public AudioSource? shutterSound, poilceSirenSound, arrestedSound;
    public bool isFlashing;
    public Image? policeLightImage;
    public Sequence lightSequence;
    public Slider? chaseSlider;
    public float currentChaseValue;
    public float maxChaseValue = 100f;
    public float speedCheckInterval = 0.2f;
    public float increaseRate = 12f;
    public float decreaseRate = 2f;
    public float safeSpeed = 125f;
    public float dangerSpeed = 110f;
    /// <summary>Above this speed the meter empties (km/h).</summary>
    public const float EscapeSpeed = 150f;
    /// <summary>Meter gain per second in the band just above the camera speed.</summary>
    public const float ModerateRate = 5f;
    /// <summary>The camera has fired in this run.</summary>
    public bool _isFlashActive;
    /// <summary>The chase is stopped (the bike crashed).</summary>
    public bool isGPoliceChase;
    public bool isArrested;

    /// <summary>The chase routine is running.</summary>
    public bool IsChasing { get; private set; }

    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    protected override void Awake()
    {
        var sources = GetComponents<AudioSource>();
        if (sources.Count < 3)
        {
            Log.Warn("Not enough AudioSource components found.");
            return;
        }
        shutterSound = sources[0];
        poilceSirenSound = sources[1];
        arrestedSound = sources[2];
    }

    // What a speed camera's flash and chase use, made once: a camera on the road allocates nothing.
    private WaitSeconds? betweenFlashes, flashWait, chaseWait;
    private Action? lightRed, lightBlue;
    private Action LightRed => lightRed ??= () => SetLight(new Color(1f, 0f, 0f, 1f));
    private Action LightBlue => lightBlue ??= () => SetLight(new Color(0f, 0f, 1f, 1f));

    private void SetLight(Color c)
    {
        if (policeLightImage is { } img) img.Color = c;
    }

    protected override void Start()
    {
        registered = this;
        PrepareInvoke(nameof(PoliceSireen));
        betweenFlashes = Wait.Seconds(flashDuration + delayBetweenFlashes);
        flashWait = Wait.Seconds(flashDuration);
        chaseWait = Wait.Seconds(speedCheckInterval);
        _ = LightRed;
        _ = LightBlue;
        // A run's first flash and chase start mid-ride: they are made now.
        nextFlash = PrepareRoutine(DoubleFlash());
        nextChase = PrepareRoutine(Chase());
        if (flashImage is not null) flashImage.Color = Clear;
    }

    private Routine? nextFlash, nextChase;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
    }

    /// <summary>Starts the double flash of the speed camera unless one is running.</summary>
    public void CameraFlash()
    {
        if (!isFlashing) StartRoutine(Routine.Take(ref nextFlash) ?? PrepareRoutine(DoubleFlash()));
    }

    private IEnumerator DoubleFlash()
    {
        isFlashing = true;
        FlashOnce();
        yield return betweenFlashes ??= Wait.Seconds(flashDuration + delayBetweenFlashes);
        FlashOnce();
        yield return flashWait ??= Wait.Seconds(flashDuration);
        Invoke(nameof(PoliceSireen), 1f);
        isFlashing = false;
    }

    private void FlashOnce()
    {
        shutterSound?.Play();
        var img = flashImage;
        if (img is null) return;
        Tween.Kill(img);
        img.Color = new Color(1f, 1f, 1f, 128f / 255f);
        Tween.Sequence().Append(img.TweenFade(1f, flashDuration)).Append(img.TweenFade(0f, flashDuration)).SetTarget(img);
    }

    /// <summary>Starts the chase unless the siren already plays.</summary>
    public void PoliceSireen()
    {
        if (poilceSirenSound is not null && poilceSirenSound.IsPlaying) return;
        if (IsChasing) return;
        StartPoliceFlashLoop();
        chaseSlider?.GameObject.SetActive(true);
        StartRoutine(Routine.Take(ref nextChase) ?? PrepareRoutine(Chase()));
        if (policeLightImage is not null) policeLightImage.Enabled = true;
        poilceSirenSound?.Play();
    }

    /// <summary>(Re)starts the red and blue light loop.</summary>
    public void StartPoliceFlashLoop()
    {
        if (lightSequence.IsActive) lightSequence.AsTweener.Kill();
        var img = policeLightImage;
        if (img is null)
        {
            // No overlay: an empty endless sequence still marks the lights as running.
            lightSequence = Tween.Sequence().AppendInterval(flashDuration * 3f).SetLoops(-1);
            return;
        }
        img.Color = Clear;
        lightSequence = Tween.Sequence()
            .AppendCallback(LightRed)
            .Append(img.TweenFade(0.5f, flashDuration))
            .AppendCallback(LightBlue)
            .Append(img.TweenFade(0.5f, flashDuration))
            .Append(img.TweenFade(0f, flashDuration))
            .SetLoops(-1)
            .SetTarget(img);
    }

    /// <summary>Stops the light loop and the siren; the meter stays at its value.</summary>
    public void StopPoliceFlash()
    {
        if (!lightSequence.IsActive) return;
        lightSequence.AsTweener.Kill();
        lightSequence = default;
        if (policeLightImage is not null)
        {
            policeLightImage.Color = Clear;
            policeLightImage.Enabled = false;
        }
        poilceSirenSound?.Stop();
    }

    /// <summary>Empties the meter and allows a new chase (a revive paid with a rewarded ad).</summary>
    public void ResetChaseSlider()
    {
        currentChaseValue = 0f;
        chaseSlider?.TweenValue(0f, 0.25f);
        isGPoliceChase = false;
        isArrested = false;
    }

    /// <summary>The meter after one step of <paramref name="interval"/> seconds at a speed (km/h).</summary>
    public float ChaseStep(float value, float speedKmh, float interval)
    {
        if (speedKmh < dangerSpeed) value += interval * increaseRate;
        else if (speedKmh <= EscapeSpeed && speedKmh > safeSpeed) value += interval * ModerateRate;
        else if (speedKmh > EscapeSpeed) value -= decreaseRate * interval;
        return Math.Clamp(value, 0f, maxChaseValue);
    }

    private IEnumerator Chase()
    {
        IsChasing = true;
        var wait = chaseWait ??= Wait.Seconds(speedCheckInterval);
        while (true)
        {
            if (isGPoliceChase) break;
            var bike = HR_PlayerHandler.instance;
            float s = bike?.Speed ?? 0f;
            currentChaseValue = ChaseStep(currentChaseValue, s, speedCheckInterval);
            chaseSlider?.TweenValue(currentChaseValue / maxChaseValue, 0.2f);
            if (currentChaseValue >= maxChaseValue)
            {
                isArrested = true;
                StopPoliceFlash();
                if (bike is not null && !bike._gameOver)
                {
                    bike.BikeCrashed();
                    arrestedSound?.Play();
                }
                break;
            }
            yield return wait;
        }
        IsChasing = false;
    }
}
