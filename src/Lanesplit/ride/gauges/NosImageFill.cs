using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Ride.Gauges;

/// <summary>
/// The gauge on the NOS button or on the wheelie button. It drains while its button is held (a full
/// gauge in <see cref="unfilltime"/> seconds) and refills by itself once the button is let go (from
/// empty in <see cref="refillTime"/> seconds, resuming from the level it was left at). The NOS gauge
/// serves at any level above 0, the wheelie gauge only when full; a gauge that cannot serve makes its
/// button non-interactable, which the touch controls read as released. The extended booster grants an
/// extra gauge for one run that drains first and never refills. Each start of a run scene lengthens the
/// stored refill time by a remote increment, within 4..40 s.
/// </summary>
public sealed class NosImageFill : Component
{
    /// <summary>Shortest and longest refill time, seconds.</summary>
    public const float MinRefillTime = 4f, MaxRefillTime = 40f;

    /// <summary>Remote increments of the NOS and the wheelie refill time.</summary>
    public const string NosIncrementKey = "NOsRefillTimer", WheelieIncrementKey = "WheelieRefillTimer";

    /// <summary>True: the NOS gauge; false: the wheelie gauge.</summary>
    public bool isNos;
    /// <summary>The resource's button, made non-interactable when the gauge cannot serve.</summary>
    public Button? nosButton;
    /// <summary>The main gauge, 0..1.</summary>
    public Image? nosRefillImage;
    /// <summary>The extra gauge of the extended booster (optional).</summary>
    public Image? nosRefillImage2;
    /// <summary>Seconds to refill the main gauge from empty (set when the gauge wakes).</summary>
    public float refillTime = 15f;
    /// <summary>The remote increment read when the gauge wakes.</summary>
    public float refillIncrement = 1f;
    /// <summary>The main gauge is filling.</summary>
    public bool isRefilling;
    /// <summary>The gauge is draining (its button is held).</summary>
    public bool startFillempty;
    /// <summary>Where the main gauge is on its current time scale (refill or drain), seconds.</summary>
    public float currentRefillTime;
    /// <summary>Where the extra gauge is, seconds of draining left.</summary>
    public float currentRefillTime2;
    /// <summary>Seconds to drain a full gauge.</summary>
    public float unfilltime = 5f;
    /// <summary>The NOS control on the same object, if any.</summary>
    public NOSController? Nos;
    /// <summary>The extended booster was used for this gauge.</summary>
    public bool useDoubleNos;
    /// <summary>Played when the extra gauge is granted.</summary>
    public TweenAnimation? anim;
    /// <summary>The button is held (kept for the interface; nothing reads it).</summary>
    public bool isDown;

    // The fill levels live here so a gauge without images still works; the images show them.
    private float fill = 1f, fill2;

    /// <summary>The main gauge's level, 0..1.</summary>
    public float MainFill => fill;

    private bool locked;

    /// <summary>Another control holds the button locked (the wheelie switch locks NOS while the bike
    /// is on its back wheel): the gauge's own steps never unlock it meanwhile; once let go, the
    /// gauge's next step sets the button as the gauge wants.</summary>
    public bool Locked
    {
        get => locked;
        set
        {
            locked = value;
            SetInteractable(!value);
        }
    }

    /// <summary>The extra gauge's level, 0..1 (0 without the booster).</summary>
    public float ExtraFill => fill2;

    /// <summary>The booster key of this gauge.</summary>
    public string BoosterKey => isNos ? BoosterKeys.ExtendedNOS : BoosterKeys.ExtendedWheelie;

    protected override void Awake()
    {
        if (nosRefillImage is not null) fill = nosRefillImage.FillAmount;
        if (nosRefillImage2 is not null) fill2 = nosRefillImage2.FillAmount;
        SetRefillTime();
    }

    /// <summary>
    /// The refill time: the remote increment plus the stored time, within 4..40 s, stored back, so
    /// every run scene lengthens it (or, with a negative increment, shortens it).
    /// </summary>
    public void SetRefillTime()
    {
        string key = isNos ? NosIncrementKey : WheelieIncrementKey;
        try
        {
            var rc = RemoteConfigManager_Firebase.Instance ?? throw new InvalidOperationException("no remote configuration service");
            rc.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Double, out double increment);
            if (!double.IsFinite(increment)) throw new InvalidOperationException("not a number: " + increment.ToString(CultureInfo.InvariantCulture));
            refillIncrement = (float)increment;
        }
        catch (Exception e)
        {
            refillIncrement = 1f;
            Log.Warn("NosImageFill: the refill increment '" + key + "' could not be read (" + e.Message + "); adding 1 s");
        }
        float stored = isNos ? GameState.NosTime : GameState.WheelieTime;
        if (!float.IsFinite(stored))
        {
            Log.Warn("NosImageFill: the stored refill time is not a number; starting from 8 s");
            stored = 8f;
        }
        refillTime = Math.Clamp(refillIncrement + stored, MinRefillTime, MaxRefillTime);
        if (Log.Enabled)
            Log.Info(refillIncrement.ToString(CultureInfo.InvariantCulture) + " Increment Val from remote--------Total time" + refillTime.ToString(CultureInfo.InvariantCulture));
        if (isNos) GameState.NosTime = refillTime;
        else GameState.WheelieTime = refillTime;
    }

    protected override void Start()
    {
        Nos = GetComponent<NOSController>();
        string key = BoosterKey;
        if (Prefs.GetInt(key, 0) == 1)
        {
            useDoubleNos = true;
            Prefs.SetInt(key, -1);
            if (nosRefillImage2 is not null)
            {
                SetMain(1f);
                SetExtra(1f);
                currentRefillTime = unfilltime;
                currentRefillTime2 = unfilltime;
                anim?.Restart();
            }
        }
        else
        {
            useDoubleNos = false;
            isRefilling = true;
            currentRefillTime = 0f;
        }
    }

    protected override void Update() => Step(Time.Delta);

    /// <summary>One frame of the gauge: refilling, locked when empty, or draining (the extra gauge first).</summary>
    public void Step(float dt)
    {
        if (isRefilling)
        {
            currentRefillTime += dt;
            SetMain(currentRefillTime / refillTime);
            if (currentRefillTime >= refillTime)
            {
                currentRefillTime2 = 0f;
                SetInteractable(true);
                isRefilling = false;
            }
        }
        else if (fill <= 0f)
        {
            SetInteractable(false);
        }
        else if (startFillempty)
        {
            if (useDoubleNos && nosRefillImage2 is not null && fill2 > 0f)
            {
                currentRefillTime2 -= dt;
                SetExtra(currentRefillTime2 / unfilltime);
            }
            else if (fill > 0f)
            {
                currentRefillTime -= dt;
                SetMain(currentRefillTime / unfilltime);
            }
        }
    }

    /// <summary>The button is held this frame: the gauge drains, unless it is a wheelie gauge that is
    /// not full, whose button is then locked.</summary>
    public void OnButtonTriggDown()
    {
        isDown = true;
        if (isNos || fill >= 1f)
        {
            isRefilling = false;
            startFillempty = true;
            currentRefillTime = fill * unfilltime;
        }
        else
        {
            SetInteractable(false);
        }
    }

    /// <summary>The button is not held this frame: the gauge refills from where it is.</summary>
    public void OnButtonTriggUp()
    {
        currentRefillTime = fill * refillTime;
        isRefilling = fill < 1f;
        SetInteractable(true);
        startFillempty = false;
        isDown = false;
    }

    public void StartNosRefill()
    {
        isRefilling = true;
        currentRefillTime = 0f;
    }

    public void StopNosRefill()
    {
        isRefilling = false;
        currentRefillTime = fill;
    }

    private void SetMain(float value)
    {
        fill = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
        if (nosRefillImage is not null) nosRefillImage.FillAmount = fill;
    }

    private void SetExtra(float value)
    {
        fill2 = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
        if (nosRefillImage2 is not null) nosRefillImage2.FillAmount = fill2;
    }

    private void SetInteractable(bool on)
    {
        if (nosButton is not null) nosButton.Interactable = on && !locked;
    }
}
