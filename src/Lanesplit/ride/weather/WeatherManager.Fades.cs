using System.Collections;
using Lanesplit.Engine;

namespace Lanesplit.Ride.Weather;

public sealed partial class WeatherManager
{
    private IEnumerator RainFadeIn() => FadeIn(isSnowRig: false);
    private IEnumerator SnowFadeIn() => FadeIn(isSnowRig: true);
    private IEnumerator RainFadeOut() => FadeOut(isSnowRig: false);
    private IEnumerator SnowFadeOut() => FadeOut(isSnowRig: true);

    private ParticleSystem? Rig(bool snow) => snow ? currentSnow : currentRain;

    /// <summary>The rig's particle system still exists (not destroyed; a particle system's own
    /// IsAlive asks whether it has live particles).</summary>
    internal static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ParticleSystem? ps) => ((EngineObject?)ps).IsAlive();

    /// <summary>Blends the rain sky in and the emission up over about 29 s (0.035 a second); both
    /// rigs blend the rain sky.</summary>
    private IEnumerator FadeIn(bool isSnowRig)
    {
        var ps = Rig(isSnowRig);
        if (!Exists(ps)) yield break;
        float e = ps.Emission.RateOverTimeMultiplier;
        float b = 0f;
        while (true)
        {
            if (!Exists(ps)) yield break;
            b = MathF.Min(1f, b + RainBlendSpeed * Time.Delta);
            rainSkybox?.SetFloat("_Blend", b);
            ps.Emission.RateOverTimeMultiplier = e * b;
            if (b >= 1f)
            {
                if (isSnowRig) isSnow = true;
                else isRain = true;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Blends the rain sky out and the emission down over about 14 s, then removes the rig.</summary>
    private IEnumerator FadeOut(bool isSnowRig)
    {
        if (!(isSnowRig ? isSnow : isRain)) yield break;
        var ps = Rig(isSnowRig);
        if (!Exists(ps)) yield break;
        float e = ps.Emission.RateOverTimeMultiplier;
        float b = 1f;
        while (true)
        {
            if (!Exists(ps)) yield break;
            b -= RainFadeOutSpeed * Time.Delta;
            rainSkybox?.SetFloat("_Blend", MathF.Max(0f, b));
            ps.Emission.RateOverTimeMultiplier = e * MathF.Max(0f, b);
            if (b <= 0f)
            {
                var rig = ps.Transform.Parent?.GameObject ?? ps.GameObject;
                Destroy(rig);
                if (isSnowRig) { isSnow = false; currentSnow = null; }
                else { isRain = false; currentRain = null; }
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator FogFadeIn()
    {
        float d = initialFogDensity;
        while (d < maxFogDensity)
        {
            d = MathF.Min(maxFogDensity, d + FogDensitySpeed * Time.Delta);
            RenderSettings.FogDensity = d;
            yield return null;
        }
    }

    private IEnumerator FogFadeOut()
    {
        float d = maxFogDensity;
        while (d > initialFogDensity)
        {
            d -= FogDensitySpeed * Time.Delta;
            RenderSettings.FogDensity = MathF.Max(initialFogDensity, d);
            yield return null;
        }
        isFog = false;
    }

    // ---- rain sound ----

    /// <summary>The audio source on the rain rig (the particle system's parent), when it rains.</summary>
    private AudioSource? RainAudio()
    {
        var ps = currentRain;
        if (!Exists(ps)) return null;
        var parent = ps.Transform.Parent;
        return parent is null ? null : parent.GameObject.GetComponent<AudioSource>();
    }

    /// <summary>The gameplay camera changed view: inside the helmet the rain sounds muffled.</summary>
    public void ChangeRainSound(bool isInHelmet)
    {
        var audio = RainAudio();
        if (audio is null) return;
        audio.Clip = isInHelmet ? Helmetrain : Normalrain;
        audio.Play();
    }

    /// <summary>The crash switches the rain sound off (false), the revive on again (true), when it rains.</summary>
    public static void SwitchRainSound(bool on)
    {
        var w = instance;
        if (!w.IsAlive() || w!.currentWeather != Weather.Rainy) return;
        var audio = w.RainAudio();
        if (audio is null) return;
        audio.Enabled = on;
        if (on && !audio.IsPlaying) audio.Play();
    }
}
