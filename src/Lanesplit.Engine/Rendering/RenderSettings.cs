namespace Lanesplit.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// Scene-wide look: fog, ambient light and the sky. Reset to the defaults when an engine is
/// disposed, so every scene and test starts from the same look.
/// <para>The sky is a gradient by elevation: <see cref="SkyHorizon"/> at the horizon, turning into
/// <see cref="SkyTop"/> above and <see cref="SkyBottom"/> below over a band of
/// <see cref="SkyBlend"/> (0..1, as the sine of the elevation angle). A <see cref="SkyMaterial"/>
/// may override it with one or two looks of its own, blended by its "_Blend" value and scaled by
/// "_Tint" and "_Exposure" (see <see cref="SkyState"/>). Every value is read when a frame is drawn,
/// so changes to the fog or the sky show in the next frame.</para>
/// </summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        Reset();
        Engine.RegisterStaticReset(Reset);
    }

    public static bool FogEnabled { get; set; }
    public static FogMode FogMode { get; set; }
    public static Color FogColor { get; set; }
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; }
    /// <summary>Density of exponential fog (per world unit).</summary>
    public static float FogDensity { get; set; }

    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color AmbientColor { get; set; }
    public static float AmbientIntensity { get; set; }

    public static bool SkyEnabled { get; set; }
    public static Color SkyTop { get; set; }
    public static Color SkyHorizon { get; set; }
    public static Color SkyBottom { get; set; }
    public static float SkyBlend { get; set; }
    public static Material? SkyMaterial { get; set; }

    /// <summary>The light standing for the sun (recorded for game code and lens effects).</summary>
    public static Light? Sun { get; set; }

    /// <summary>Recorded; the backend draws no reflections.</summary>
    public static float ReflectionIntensity { get; set; }
    public static Texture2D? CustomReflection { get; set; }

    /// <summary>Bumped by <see cref="Reset"/>.</summary>
    public static int Version { get; private set; }

    public static void Reset()
    {
        FogEnabled = false;
        FogMode = FogMode.Linear;
        FogColor = new Color(0.62f, 0.7f, 0.78f);
        FogStart = 50f;
        FogEnd = 400f;
        FogDensity = 0.01f;
        AmbientColor = new Color(0.35f, 0.38f, 0.42f);
        AmbientIntensity = 1f;
        SkyEnabled = true;
        SkyTop = new Color(0.25f, 0.45f, 0.8f);
        SkyHorizon = new Color(0.75f, 0.84f, 0.92f);
        SkyBottom = new Color(0.36f, 0.38f, 0.4f);
        SkyBlend = 0.35f;
        SkyMaterial = null;
        Sun = null;
        ReflectionIntensity = 1f;
        CustomReflection = null;
        Version++;
    }

    /// <summary>The effective ambient light (colour times intensity).</summary>
    public static Color Ambient => AmbientColor * AmbientIntensity;

    /// <summary>The top, horizon and bottom colours after the sky material is applied (the two looks'
    /// gradients blended and scaled; panoramas are not part of it).</summary>
    public static void GetSkyColors(out Color top, out Color horizon, out Color bottom)
    {
        var sky = SkyState.Current;
        var m = sky.Multiplier;
        top = Color.LerpUnclamped(sky.A.Top, sky.B.Top, sky.Blend) * m;
        horizon = Color.LerpUnclamped(sky.A.Horizon, sky.B.Horizon, sky.Blend) * m;
        bottom = Color.LerpUnclamped(sky.A.Bottom, sky.B.Bottom, sky.Blend) * m;
    }

    /// <summary>The sky colour seen along a world direction.</summary>
    public static Color SkyColor(Vector3 direction) => SkyState.Current.ColorAt(direction);

    /// <summary>The gradient at the sine of an elevation angle (-1 down .. 1 up).</summary>
    public static Color SkyColorAtElevation(float sinElevation, Color top, Color horizon, Color bottom, float blend)
    {
        float band = MathF.Max(1e-3f, blend);
        float t = MathX.Clamp01(MathF.Abs(sinElevation) / band);
        t = t * t * (3f - 2f * t);
        return sinElevation >= 0f ? Color.LerpUnclamped(horizon, top, t) : Color.LerpUnclamped(horizon, bottom, t);
    }

    /// <summary>How much fog covers a point at a distance, 0 (clear) .. 1 (only fog).</summary>
    public static float FogAmount(float distance)
    {
        if (!FogEnabled) return 0f;
        return FogMode switch
        {
            FogMode.Linear => FogEnd <= FogStart ? (distance >= FogEnd ? 1f : 0f) : MathX.Clamp01((distance - FogStart) / (FogEnd - FogStart)),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    /// <summary>A linear fog range that stands in for the current mode (the backend's fog is linear).
    /// Exponential fog: from 0 to twice its half-way distance (equal at the half-way point).
    /// Exponential squared: from where it reaches 10 % to where it reaches 90 %.</summary>
    public static void GetLinearFogRange(out float start, out float end)
    {
        float d = MathF.Max(FogDensity, 1e-6f);
        switch (FogMode)
        {
            case FogMode.Linear:
                start = FogStart;
                end = MathF.Max(FogEnd, FogStart + 1e-3f);
                return;
            case FogMode.Exponential:
                start = 0f;
                end = 2f * 0.6931f / d;     // 1 - e^(-d x) = 0.5 at x = ln 2 / d
                return;
            default:
                start = 0.3246f / d;        // 1 - e^(-(d x)^2) = 0.1
                end = 1.5174f / d;          // ... = 0.9
                return;
        }
    }
}
