using System.Collections;
using Lanesplit.Engine;

namespace Lanesplit.Ride.Weather;

/// <summary>Fades the global fog colour: the linear blend from start to end over the duration, the
/// end colour exactly at its end. Shared by the weather controller and the fog triggers.</summary>
public static class FogColorFade
{
    public static IEnumerator Run(Color from, Color to, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            RenderSettings.FogColor = Color.Lerp(from, to, t / duration);
            yield return null;
            t += Time.Delta;
        }
        RenderSettings.FogColor = to;
    }

    /// <summary>The colour fade with the fog's start and end distances moving alongside (from, to).</summary>
    public static IEnumerator Run(Color from, Color to, float duration, (float From, float To) start, (float From, float To) end)
    {
        float t = 0f;
        while (t < duration)
        {
            float k = t / duration;
            RenderSettings.FogColor = Color.Lerp(from, to, k);
            RenderSettings.FogStart = MathX.Lerp(start.From, start.To, k);
            RenderSettings.FogEnd = MathX.Lerp(end.From, end.To, k);
            yield return null;
            t += Time.Delta;
        }
        RenderSettings.FogColor = to;
        RenderSettings.FogStart = start.To;
        RenderSettings.FogEnd = end.To;
    }
}
