using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

public enum BikeLightKind { HeadLight = 0, BrakeLight = 1, ReverseLight = 2, Indicator = 3, ParkLight = 4, HighBeamHeadLight = 5, External = 6 }

/// <summary>
/// One lamp of the bike: a light and, optionally, a glowing material. At night (the key
/// "TimesOfDay" reads 1) lamps burn at 1.5; by day the headlight keeps its own intensity while the
/// beams are on. The brake light shows while braking and glows faintly as a tail light with the low
/// beams on.
/// </summary>
public sealed class BikeLight : Component
{
    public BikeLightKind kind = BikeLightKind.HeadLight;
    public Light? lightSource;
    /// <summary>Glows with the lamp (its emission follows the intensity).</summary>
    public Material? glow;
    public Color glowColor = Color.White;
    /// <summary>The intensity remembered as the lamp's own (-1 until it is known).</summary>
    public float defaultIntensity = -1f;
    public BikeController? bike;

    private static bool Night => Prefs.GetInt(GameState.TimesOfDayKey, 0) == 1;

    // Every lamp asks each frame: the store is read once a frame for all of them.
    private static int nightFrame = -1;
    private static bool nightThisFrame;

    static BikeLight()
    {
        Engine.Engine.RegisterStaticReset(static () => nightFrame = -1);
    }

    private static bool NightThisFrame
    {
        get
        {
            int frame = Time.FrameCount;
            if (frame != nightFrame)
            {
                nightThisFrame = Night;
                nightFrame = frame;
            }
            return nightThisFrame;
        }
    }

    protected override void OnEnable()
    {
        bike ??= GetComponentInParent<BikeController>();
        if (lightSource is null) return;
        if (Night) lightSource.Intensity = 1.5f;
        else
        {
            if (defaultIntensity < 0f) defaultIntensity = lightSource.Intensity;
            lightSource.Intensity = 0f;
        }
    }

    protected override void LateUpdate()
    {
        var b = bike;
        if (b is null || DeviceInfo.IsLowTotalRAM()) return;
        float def = defaultIntensity < 0f ? 1f : defaultIntensity;
        bool night = NightThisFrame;
        float intensity;
        switch (kind)
        {
            case BikeLightKind.HeadLight:
                if (!b.lowBeamHeadlightsOn && !b.HighBeamsLit) intensity = 0f;
                else
                {
                    intensity = night ? 1.5f : def;
                    if (lightSource is not null)
                    {
                        bool low = b.lowBeamHeadlightsOn && !b.HighBeamsLit;
                        lightSource.Range = low ? 50f : 100f;
                        lightSource.SpotAngle = low ? (night ? 45f : 90f) : 45f;
                        var tilt = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitX, (low ? 10f : 0f) * MathX.Deg2Rad));
                        var lamp = lightSource.Transform;
                        if (lamp.LocalRotation != tilt) lamp.LocalRotation = tilt;
                    }
                }
                break;
            case BikeLightKind.BrakeLight:
                intensity = b.inputs.brakeInput >= 0.1f ? def : b.lowBeamHeadlightsOn ? 0.25f : 0f;
                break;
            case BikeLightKind.ReverseLight:
                intensity = b.direction == -1 ? def : 0f;
                break;
            case BikeLightKind.ParkLight:
                intensity = b.lowBeamHeadlightsOn ? def : 0f;
                break;
            case BikeLightKind.HighBeamHeadLight:
                intensity = b.HighBeamsLit ? def : 0f;
                break;
            default:
                return;
        }
        if (lightSource is not null) lightSource.Intensity = intensity;
        if (glow is not null)
        {
            float g = MathX.Clamp01(intensity / MathF.Max(0.01f, def));
            var e = glowColor * g;
            if (glow.EmissionColor != e) glow.EmissionColor = e;
        }
    }
}
