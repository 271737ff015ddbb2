/*
 * Starts from the environment's palette, replaces some or all of its values for the time of day,
 * then writes the result to the global RenderSettings and to a new directional light registered
 * there as the sun. Apply keeps no state of its own, so the outcome depends on its arguments, the
 * stored preference and the palette.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Ride.World;

/// <summary>
/// The sky, fog, ambient light and sun of an environment at the chosen time of day (the key
/// "TimesOfDay": Noon 0, Night 1, Evening 2, Morning 3), set when the road is laid. A weather
/// controller of the scene may change them later.
/// </summary>
public static class EnvironmentLook
{
    public static void Apply(GameState.Environment env, HR_GamePlayHandler.DayOrNight dayOrNight)
    {
        var p = env == GameState.Environment.none ? Palette.Highway : Palette.For(env);
        // Later lines win: a Night argument overrides the stored time, and SciFi overrides both,
        // so SciFi with Night still ends at 0.
        int time = Prefs.GetInt(GameState.TimesOfDayKey, 0);
        if (dayOrNight == HR_GamePlayHandler.DayOrNight.Night) time = 1;
        if (env == GameState.Environment.SciFi) time = 0;   // the sci-fi sky is its own

        // Time 0, or a stored value outside 1 to 3, matches no case below and keeps these palette
        // values with a sun pitch of 42 degrees.
        Color top = p.SkyTop, horizon = p.SkyHorizon, bottom = p.SkyBottom, fog = p.Fog, ambient = p.Ambient, sun = p.Sun;
        float sunIntensity = p.SunIntensity, sunPitch = 42f, fogEnd = p.FogEnd, fogStart = p.FogStart;
        switch (time)
        {
            // Replaces every value, so night looks the same whatever the palette.
            case 1: // night
                top = new Color(0.02f, 0.03f, 0.08f);
                horizon = new Color(0.08f, 0.1f, 0.16f);
                bottom = new Color(0.03f, 0.03f, 0.05f);
                fog = new Color(0.06f, 0.07f, 0.11f);
                ambient = new Color(0.16f, 0.17f, 0.24f);
                sun = new Color(0.5f, 0.56f, 0.78f);
                sunIntensity = 0.3f;
                sunPitch = 30f;
                fogStart = 40f;
                fogEnd = 520f;
                break;
            // Keeps the palette's fog distances and scales its light: an ambient red of 0.4 moves
            // 60% towards 0.5, giving 0.46, and an intensity of 1 becomes 0.85.
            case 2: // evening
                top = new Color(0.26f, 0.28f, 0.52f);
                horizon = new Color(0.96f, 0.58f, 0.34f);
                bottom = new Color(0.4f, 0.3f, 0.28f);
                fog = new Color(0.84f, 0.6f, 0.46f);
                ambient = Color.Lerp(ambient, new Color(0.5f, 0.36f, 0.3f), 0.6f);
                sun = new Color(1f, 0.7f, 0.45f);
                sunIntensity *= 0.85f;
                sunPitch = 12f;
                break;
            // Keeps the palette's bottom colour, ambient, sun intensity and fog distances.
            case 3: // morning
                top = new Color(0.42f, 0.6f, 0.86f);
                horizon = new Color(0.98f, 0.82f, 0.7f);
                fog = new Color(0.9f, 0.84f, 0.8f);
                sun = new Color(1f, 0.88f, 0.74f);
                sunPitch = 18f;
                break;
        }
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = fog;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
        RenderSettings.SkyEnabled = true;
        RenderSettings.SkyTop = top;
        RenderSettings.SkyHorizon = horizon;
        RenderSettings.SkyBottom = bottom;
        RenderSettings.SkyBlend = 0.3f;
        RenderSettings.AmbientColor = ambient;
        RenderSettings.AmbientIntensity = 1f;

        var sunGo = new GameObject("Sun");
        // Pitch sets the sun's height, so evening's 12 degrees is the lowest; the heading is
        // fixed.
        sunGo.Transform.EulerAngles = new Vector3(sunPitch, -35f, 0f);
        var light = sunGo.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = sun;
        light.Intensity = sunIntensity;
        RenderSettings.Sun = light;
    }
}
