namespace Lanesplit.Engine;

/// <summary>A colour key of a <see cref="Gradient"/>: a colour (its alpha is ignored) at a time in 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/>: an opacity at a time in 0..1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colours and opacities over 0..1, blended linearly between keys and held outside them. Colour
/// and alpha keys are separate, so a fade can be drawn without repeating the colours. With no keys
/// it is opaque white. <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = [new(Color.White, 0f)];
    private GradientAlphaKey[] alphaKeys = [new(1f, 0f)];

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A copy of the colour keys in time order.</summary>
    public GradientColorKey[] ColorKeys => (GradientColorKey[])colorKeys.Clone();

    /// <summary>A copy of the alpha keys in time order.</summary>
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])alphaKeys.Clone();

    /// <summary>Replaces both key lists (sorted by time; times clamped to 0..1). An empty or null
    /// list stands for opaque white.</summary>
    public void SetKeys(GradientColorKey[]? colors, GradientAlphaKey[]? alphas)
    {
        colorKeys = colors is { Length: > 0 } ? (GradientColorKey[])colors.Clone() : [new(Color.White, 0f)];
        alphaKeys = alphas is { Length: > 0 } ? (GradientAlphaKey[])alphas.Clone() : [new(1f, 0f)];
        for (int i = 0; i < colorKeys.Length; i++) colorKeys[i] = colorKeys[i] with { Time = MathX.Clamp01(colorKeys[i].Time) };
        for (int i = 0; i < alphaKeys.Length; i++) alphaKeys[i] = alphaKeys[i] with { Time = MathX.Clamp01(alphaKeys[i].Time) };
        Array.Sort(colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        float t = MathX.Clamp01(time);
        var rgb = ColorAt(t);
        return new Color(rgb.R, rgb.G, rgb.B, AlphaAt(t));
    }

    private Color ColorAt(float t)
    {
        var k = colorKeys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            return span <= 0f ? k[i].Color : Color.LerpUnclamped(k[i - 1].Color, k[i].Color, (t - k[i - 1].Time) / span);
        }
        return k[^1].Color;
    }

    private float AlphaAt(float t)
    {
        var k = alphaKeys;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            return span <= 0f ? k[i].Alpha : k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * (t - k[i - 1].Time) / span;
        }
        return k[^1].Alpha;
    }

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient Between(Color from, Color to)
        => new([new(from, 0f), new(to, 1f)], [new(from.A, 0f), new(to.A, 1f)]);
}
