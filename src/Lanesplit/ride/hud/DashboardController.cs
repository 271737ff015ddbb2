using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// The instrument cluster: speed and engine-revolution needles, fill gauges of both, the speed in
/// figures and the gear. The speed gauge fills against the selected bike's top speed at full
/// upgrade. Every element is optional.
/// </summary>
public sealed class DashboardController : Component
{
    /// <summary>km/h: the selected bike's top speed at full upgrade (taken when the cluster starts).</summary>
    public float totalSpeedOfBike = 200f;
    public Label? speed;
    /// <summary>The gear in figures (first gear shows 1, also when stopped).</summary>
    public Label? gear;
    public GameObject? bikeRpmNeedle, bikeSpeedNeedle;
    public float _rpmNeedleRotation, _speedNeedleRotation;
    public Image? speedImg, rpmImg;
    public float speedImgMaxValue = 0.8f, rpmImgMaxValue = 0.8f;
    public Vector3 localEulerAngles1, localEulerAngles2;
    /// <summary>The engine's highest revolutions (the bike's rev ceiling).</summary>
    public float maxEngineRPM = 9000f;

    /// <summary>
    /// Needles on a flat dial turn about the axis facing the viewer and point at the end of their
    /// gauge's fill arc (a radial fill of the whole turn starting at the zero mark,
    /// <see cref="speedNeedleZero"/> and <see cref="rpmNeedleZero"/> degrees anticlockwise from up).
    /// Off, the needle angle goes on the needle's local y (a cluster modelled in depth).
    /// </summary>
    public bool flatDial;
    public float speedNeedleZero = 150f, rpmNeedleZero = 90f;

    private HudText? speedText, gearText;
    private int shownGear = -1;

    protected override void Start()
    {
        var bikes = PlayerBikes.Instance?.bikes;
        int i = GameState.CurrentCar;
        if (bikes is not null && i >= 0 && i < bikes.Length && bikes[i].speeds.Length > 0)
            totalSpeedOfBike = bikes[i].speeds[^1].maxSpeed;
        else
            Log.Warn("DashboardController: no speed table for the selected bike; the speed gauge fills against 200 km/h");
        if (totalSpeedOfBike <= 0f) totalSpeedOfBike = 200f;
    }

    protected override void Update()
    {
        if (BikeController.activePlayerVehicle is { } bike)
        {
            // The revolutions fill against the riding bike's own maximum.
            if (bike.maxEngineRPM > 0f) maxEngineRPM = bike.maxEngineRPM;
            Step(bike.speed, bike.engineRPM, bike.currentGear);
        }
    }

    /// <summary>One cluster step at a speed (km/h), engine revolutions and gear (0 = first).</summary>
    public void Step(float kmh, float rpm, int gearIndex)
    {
        if (HudDrawing.Active)
        {
            if (speed is not null && speedText?.Label != speed) speedText = new HudText(speed);
            if (gear is not null && gearText?.Label != gear) gearText = new HudText(gear);
            speedText?.SetFixed(kmh, "F0");
            int g = Math.Max(0, gearIndex) + 1;
            if (g != shownGear && gearText is not null)
            {
                shownGear = g;
                gearText.SetNumber(g);
            }
        }
        _rpmNeedleRotation = Math.Clamp(rpm / 50f, 0f, 180f);
        _speedNeedleRotation = Math.Clamp(kmh, 0f, 300f);
        float speedFill = speedImgMaxValue * kmh / totalSpeedOfBike;
        float rpmFill = maxEngineRPM > 0f ? rpmImgMaxValue * rpm / maxEngineRPM : 0f;
        if (bikeRpmNeedle is not null) localEulerAngles1 = Turn(bikeRpmNeedle.Transform, _rpmNeedleRotation, rpmNeedleZero, rpmFill);
        if (bikeSpeedNeedle is not null) localEulerAngles2 = Turn(bikeSpeedNeedle.Transform, _speedNeedleRotation, speedNeedleZero, speedFill);
        if (speedImg is not null) speedImg.FillAmount = speedFill;
        if (rpmImg is not null) rpmImg.FillAmount = rpmFill;
    }

    private Vector3 Turn(Transform needle, float angle, float zero, float fill)
    {
        var e = needle.LocalEulerAngles;
        e = flatDial ? new Vector3(e.X, e.Y, zero - 360f * MathX.Clamp01(fill)) : new Vector3(e.X, angle, e.Z);
        needle.LocalEulerAngles = e;
        return e;
    }
}
