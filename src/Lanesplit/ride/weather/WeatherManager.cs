using System.Collections;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride.Vehicle;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Ride.Weather;

/// <summary>
/// The weather and time of day of a run scene. When it is created it decides whether the run rides
/// in normal weather, rain or snow (challenge and racing rows name theirs; the other modes follow a
/// cycle by their run count); when it starts it applies the time of day from the key "TimesOfDay"
/// (0 draws a look, never the same twice in a row). It swaps the sky, drives the global fog, spawns
/// and fades the rain and snow rigs, darkens the wet road, tints the scenery for the time of day and
/// turns the high beams on at night. The sci-fi environment has a sky of its own and no weather.
/// <para>The controller stays live for the whole run: once the road has darkened it only stops
/// darkening, so tunnels, crashes and revives keep switching the rain and the rain's fade-in ends.</para>
/// </summary>
public sealed partial class WeatherManager : Component
{
    public const float RainChance = 0.95f, FogChance = 0.35f;
    public const float RainBlendSpeed = 0.035f, RainFadeOutSpeed = 0.07f, FogDensitySpeed = 0.001f;
    public const float FogColorFadeSeconds = 1f;

    // ---- scene content ----
    public AudioClip? Normalrain, Helmetrain;
    public Material? rainSkybox, desertSkyBox, nightSkybox, dayskyBox, MorningskyBox;
    /// <summary>The road surface darkened in wet weather; without it the controller switches itself off.</summary>
    public Material? road;
    public Prefab? rainParticles, snowParticales;
    public Transform? rainStartingP, snowStartingP;
    public float maxFogDensity = 0.01f;
    public float delayBeforeColorChange = 15f, colorChangeDuration = 15f;
    /// <summary>The road darkening clock, seconds.</summary>
    public float elapsedTime = 5f;
    public Color initialColor = Color.White;
    public Color targetColor = new(0.6f, 0.6f, 0.6f, 1f);
    public bool fogEnabled = true;
    public FogMode fogMode = FogMode.Linear;
    public float fogEndDistance = 900f, fogStartDistance = 180f;
    public Color targetfogColorRain = Rgb(34, 63, 87);
    public Color targetfogColorNormal = Rgb(118, 172, 188);
    public Color targetfogColorNight = Rgb(118, 172, 188);
    public Color targetfogColorSnow = Rgb(34, 63, 90);
    public Color targetfogColordesert = Rgb(34, 63, 90);
    public List<Material> changeAllMaterialNight = new();
    public List<Material> changeAlldesertMaterial = new();

    // ---- run state ----
    public Weather currentWeather = Weather.Normal;
    public ParticleSystem? currentRain, currentSnow;
    public bool isRain, isSnow, isFog;
    public bool NightSelected, RainSnowDay, DesertSelected;
    public bool IsPlayerAvailable;
    public float initialFogDensity;
    /// <summary>The road has darkened fully (the controller stays on).</summary>
    public bool roadDarkeningDone;

    /// <summary>The fog colour the run's look and weather last faded to.</summary>
    public Color LookFogColor { get; private set; } = Rgb(118, 172, 188);

    /// <summary>Whether the run's look holds the fog: night, dusk, rain or snow and fog weather keep
    /// their own; a clear day or morning leaves it to the road's stretches (their fog triggers).</summary>
    public bool HoldsFog => NightSelected || DesertSelected || RainSnowDay || isFog
        || currentWeather is Weather.Foggy or Weather.RainyAndFoggy;

    // ---- kept for as long as the app runs ----
    public static WeatherManager? instance;
    public static int endlessWeatherCounter, worldWeatherCounter, timrTrialWeatherCounter;
    public static int lastRandomEnv = -1;
    public static float additionalRainProbability, additionalFogProbability;

    /// <summary>Testing: the weather every run rides (null lets the run decide). A forced weather
    /// starts for sure, without its chance draw; forced fog is exponential so its density shows.</summary>
    public static Weather? ForcedWeather;
    /// <summary>Testing: the look every run shows (null reads the key "TimesOfDay"); Day shows the day
    /// look without a draw.</summary>
    public static DayLook? ForcedLook;
    /// <summary>The low-memory test (tests replace it).</summary>
    internal static Func<bool> LowMemory = DeviceInfo.IsLowDeviceAndLowRam;

    /// <summary>The last run's weather and look, for the run report (the scene may be gone).</summary>
    public static Weather LastWeather { get; private set; }
    public static DayLook? LastLook { get; private set; }

    static WeatherManager()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            instance = null;
            endlessWeatherCounter = worldWeatherCounter = timrTrialWeatherCounter = 0;
            lastRandomEnv = -1;
            additionalRainProbability = additionalFogProbability = 0f;
            ForcedWeather = null;
            ForcedLook = null;
            LowMemory = DeviceInfo.IsLowDeviceAndLowRam;
            LastWeather = Weather.Normal;
            LastLook = null;
        });
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    // ---- lifecycle ----

    protected override void Awake() => DecideWeather();

    protected override void OnEnable()
    {
        HR_PlayerHandler.OnPlayerSpawned += PlayerHasSpawned;
        RunHooks.RainSound = SwitchRainSound;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        CancelInvoke();
        HR_PlayerHandler.OnPlayerSpawned -= PlayerHasSpawned;
        // Only the live controller lets go of the shared handles (a removed second copy leaves them).
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            if (RunHooks.RainSound == SwitchRainSound) RunHooks.RainSound = null;
        }
    }

    protected override void Start()
    {
        PrepareInvoke(nameof(HighBeams));
        DecideTimeOfDay();
    }

    protected override void Update() => DarkenRoad(Time.Delta);

    private void PlayerHasSpawned(HR_PlayerHandler bike) => IsPlayerAvailable = true;

    // ---- the weather decision ----

    /// <summary>
    /// The weather of a straight run by its mode's run counter n: runs 1 to 10 follow the cycle
    /// normal, rain, snow (1, 4, 7, 10 normal; 2, 5, 8 rain; 3, 6, 9 snow); from the 11th on,
    /// <paramref name="pick"/> (0, 1 or 2) chooses normal, rain or snow.
    /// </summary>
    public static Weather ByRunCounter(int n, int pick)
    {
        if (n >= 1 && n <= 10) return (n % 3) switch { 1 => Weather.Normal, 2 => Weather.Rainy, _ => Weather.Snow };
        return pick switch { 1 => Weather.Rainy, 2 => Weather.Snow, _ => Weather.Normal };
    }

    private void DecideWeather()
    {
        if (GameState.CurrentEnvironment == GameState.Environment.SciFi)
        {
            Destroy(GameObject);
            return;
        }
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            // A second controller: the first one does the work, and the run is counted once.
            Destroy(GameObject);
            return;
        }
        instance = this;
        StartRoutine(ChangeWeather(Weather.Normal));
        LastWeather = Weather.Normal;
        LastLook = null;
        if (LowMemory()) return;
        NightSelected = RainSnowDay = DesertSelected = false;
        if (road is not null) road.Color = Color.White;

        if (ForcedWeather is { } forced)
        {
            StartForced(forced);
            return;
        }
        switch (GameState.GameMode)
        {
            case GameMode.ChallengeMode:
            {
                var rows = ChallengeModeLevels.Instance?.levels;
                int i = GameState.CurrentChallengeLevel - 1;
                if (rows is not null && i >= 0 && i < rows.Length) StartRowWeather((int)rows[i].weathertype);
                else Log.Warn("WeatherManager: no challenge row for level " + GameState.CurrentChallengeLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; normal weather");
                break;
            }
            case GameMode.RacingMode:
            {
                // The same row the spawner rides (the current racing level).
                var rows = RacingDatabase.Instance?.Levels;
                int i = GameState.CurrentRacingLevel - 1;
                if (rows is not null && i >= 0 && i < rows.Length) StartRowWeather((int)rows[i].currentWeather);
                else Log.Warn("WeatherManager: no racing row for level " + GameState.CurrentRacingLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; normal weather");
                break;
            }
            case GameMode.EndlessMode:
                StartByCounter(++endlessWeatherCounter);
                break;
            case GameMode.WorldTourMode:
                StartByCounter(++worldWeatherCounter);
                break;
            case GameMode.TimeTrialMode:
                StartByCounter(++timrTrialWeatherCounter);
                break;
        }
    }

    /// <summary>A level row's weather: Snow 0, Rain 1, Normail 2; other values leave the run normal.</summary>
    private void StartRowWeather(int value)
    {
        switch (value)
        {
            case 0: StartRainOrSnow(Weather.Snow); break;
            case 1: StartRainOrSnow(Weather.Rainy); break;
            case 2: StartRoutine(ChangeWeather(Weather.Normal)); break;
            default: Log.Info("Incorrect Value " + value.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    private void StartByCounter(int n)
    {
        int pick = 0;
        if (n < 1 || n > 10)
        {
            Log.Info("Defalt Weather Set Value " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            pick = Rng.Range(0, 3);
        }
        var w = ByRunCounter(n, pick);
        if (w == Weather.Normal) StartRoutine(ChangeWeather(Weather.Normal));
        else StartRainOrSnow(w);
    }

    private void StartForced(Weather w)
    {
        switch (w)
        {
            case Weather.Rainy or Weather.Snow:
                StartRainOrSnow(w);
                break;
            case Weather.Foggy or Weather.RainyAndFoggy:
                fogMode = FogMode.ExponentialSquared;
                if (w == Weather.RainyAndFoggy) RainSnowDay = true;
                StartRoutine(ChangeWeather(w));
                ApplyFogSettings();
                FadeFogTo(w == Weather.Foggy ? targetfogColorNormal : targetfogColorRain);
                break;
            default:
                StartRoutine(ChangeWeather(w));
                break;
        }
    }

    /// <summary>Rain or snow for the run: the rain sky (blended in by the fade), the fog settings and
    /// the fog colour of the weather.</summary>
    private void StartRainOrSnow(Weather w)
    {
        RainSnowDay = true;
        if (rainSkybox is not null) RenderSettings.SkyMaterial = rainSkybox;
        StartRoutine(ChangeWeather(w));
        rainSkybox?.SetFloat("_Blend", 0f);
        ApplyFogSettings();
        FadeFogTo(w == Weather.Snow ? targetfogColorSnow : targetfogColorRain);
    }

    /// <summary>Starts <see cref="ChangeWeather"/>; no code of the game calls it.</summary>
    public void WeatherAffect(Weather weatherType) => StartRoutine(ChangeWeather(weatherType));

    /// <summary>Moves the weather to <paramref name="weatherType"/>: the old weather fades out (its
    /// fades go on by themselves), then the new one draws its chance.</summary>
    public IEnumerator ChangeWeather(Weather weatherType)
    {
        if (currentWeather == weatherType) yield break;
        if (currentWeather != Weather.Normal)
        {
            switch (currentWeather)
            {
                case Weather.Snow: StartRoutine(SnowFadeOut()); break;
                case Weather.Rainy: StartRoutine(RainFadeOut()); break;
                case Weather.RainyAndFoggy: StartRoutine(RainFadeOut()); StartRoutine(FogFadeOut()); break;
                case Weather.Foggy: StartRoutine(FogFadeOut()); break;
            }
            yield return null;
        }
        switch (weatherType)
        {
            case Weather.Snow: SnowChance(); break;
            case Weather.Rainy: RainChanceDraw(); break;
            case Weather.Desert:
                SetSky(desertSkyBox);
                ApplyFogSettings();
                FadeFogTo(targetfogColordesert);
                break;
            case Weather.RainyAndFoggy: RainChanceDraw(); FogChanceDraw(); break;
            case Weather.Foggy: FogChanceDraw(); break;
        }
        currentWeather = weatherType;
        LastWeather = weatherType;
    }

    /// <summary>A chance draw in [0, 1); a forced weather always hits.</summary>
    private static bool Hits(float chance) => ForcedWeather is not null || Rng.Range(0f, 0.9999999f) < chance;

    private void RainChanceDraw()
    {
        if (Hits(RainChance + additionalRainProbability))
        {
            if (isRain) return;
            isRain = true;
            currentRain = MakeRig(rainParticles, rainStartingP);
            StartRoutine(RainFadeIn());
        }
        else if (isRain) StartRoutine(RainFadeOut());
    }

    private void SnowChance()
    {
        if (Hits(RainChance + additionalRainProbability))
        {
            if (isSnow) return;
            isSnow = true;
            currentSnow = MakeRig(snowParticales, snowStartingP);
            StartRoutine(SnowFadeIn());
        }
        else if (isSnow) StartRoutine(SnowFadeOut());
    }

    private void FogChanceDraw()
    {
        if (Hits(FogChance + additionalFogProbability))
        {
            if (isFog) return;
            isFog = true;
            StartRoutine(FogFadeIn());
        }
        else if (isFog) StartRoutine(FogFadeOut());
    }

    private static ParticleSystem? MakeRig(Prefab? template, Transform? at)
    {
        if (template is null) return null;
        var rig = template.Instantiate(at);
        return rig.GetComponentInChildren<ParticleSystem>();
    }

    // ---- the time of day ----

    private void DecideTimeOfDay()
    {
        if (road is null)
        {
            Log.Warn("WeatherManager: no road material; the weather controller switches itself off");
            Enabled = false;
            return;
        }
        if (ForcedLook is { } forced)
        {
            ApplyLook(forced);
            return;
        }
        int key = Prefs.GetInt(GameState.TimesOfDayKey, 0);
        if (key != 0) Log.Error("WeatherManager Started 222: " + key.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (key)
        {
            case 0:
            {
                ApplyLook(DayLook.Day);
                int draw = DrawLook(lastRandomEnv);
                lastRandomEnv = draw;
                ApplyLook((DayLook)draw);
                break;
            }
            case 1: ApplyLook(DayLook.Night); break;
            case 2: ApplyLook(DayLook.Evening); break;
            case 3: ApplyLook(DayLook.Morning); break;
        }
    }

    /// <summary>One of 0..3 with equal chance, never <paramref name="last"/> (unless it is -1).</summary>
    public static int DrawLook(int last)
    {
        if (last < 0 || last > 3) return Rng.Range(0, 4);
        int d = Rng.Range(0, 3);
        return d >= last ? d + 1 : d;
    }

    /// <summary>Applies a look: the sky and fog colour (day, morning and evening keep the rain sky
    /// in rain or snow), the scenery tint and, at night, the high beams a second later.</summary>
    public void ApplyLook(DayLook look)
    {
        LastLook = look;
        ApplyFogSettings();
        switch (look)
        {
            case DayLook.Day:
            case DayLook.Morning:
                if (!RainSnowDay)
                {
                    var sky = look == DayLook.Day ? dayskyBox : MorningskyBox;
                    if (sky is not null) SkyMaterials.SetTint(sky, Grey);
                    SetSky(sky);
                    FadeFogTo(targetfogColorNormal);
                }
                TintScenery(Color.White);
                break;
            case DayLook.Evening:
                DesertSelected = true;
                if (!RainSnowDay)
                {
                    SetSky(desertSkyBox);
                    FadeFogTo(targetfogColordesert);
                }
                TintScenery(Grey);
                break;
            case DayLook.Night:
                NightSelected = true;
                SetSky(nightSkybox);
                RenderSettings.AmbientColor = Grey;
                FadeFogTo(targetfogColorNight);
                TintScenery(Grey);
                Invoke(nameof(HighBeams), 1f);
                break;
        }
    }

    private void TintScenery(Color c)
    {
        var list = GameState.CurrentEnvironment switch
        {
            GameState.Environment.Highway => changeAllMaterialNight,
            GameState.Environment.Desert => changeAlldesertMaterial,
            _ => null,
        };
        if (list is null) return;
        foreach (var m in list)
            if (m is not null) m.Color = c;
    }

    private void HighBeams()
    {
        if (!IsPlayerAvailable || BikeController.activePlayerVehicle is not { } bike) return;
        // The ride's own high beams: the horn's flash flag is the rider's and is set every frame.
        bike.highBeamsForRide = true;
    }

    private static void SetSky(Material? sky)
    {
        if (sky is not null) RenderSettings.SkyMaterial = sky;
    }

    private void ApplyFogSettings()
    {
        RenderSettings.FogEnabled = fogEnabled;
        RenderSettings.FogMode = fogMode;
        RenderSettings.FogEnd = fogEndDistance;
        RenderSettings.FogStart = fogStartDistance;
    }

    private void FadeFogTo(Color target)
    {
        LookFogColor = target;
        StartRoutine(FogColorFade.Run(RenderSettings.FogColor, target, FogColorFadeSeconds));
    }

    // ---- the wet road ----

    /// <summary>One frame of the road darkening: in rain or fog by day, after the delay the road
    /// turns from <see cref="initialColor"/> to <see cref="targetColor"/> over the duration.</summary>
    public void DarkenRoad(float dt)
    {
        if (roadDarkeningDone || road is null) return;
        if (currentWeather is not (Weather.Rainy or Weather.Foggy or Weather.RainyAndFoggy) || NightSelected || DesertSelected) return;
        if (elapsedTime < delayBeforeColorChange)
        {
            elapsedTime += dt;
            return;
        }
        if (elapsedTime < delayBeforeColorChange + colorChangeDuration)
        {
            elapsedTime += dt;
            float t = colorChangeDuration > 0f ? (elapsedTime - delayBeforeColorChange) / colorChangeDuration : 1f;
            road.Color = Color.Lerp(initialColor, targetColor, MathX.Clamp01(t));
            return;
        }
        road.Color = targetColor;
        roadDarkeningDone = true;
    }
}
