namespace Lanesplit.Engine;

/// <summary>
/// A particle colour: one colour, a random colour between two, a gradient, or a random colour
/// between two gradients (modes as for <see cref="MinMaxCurve"/>: Constant, TwoConstants, Curve
/// for one gradient, TwoCurves). A colour converts to a constant.
/// </summary>
public readonly struct MinMaxGradient
{
    public MinMaxGradient(Color color)
    {
        Mode = ParticleSystemCurveMode.Constant;
        ColorMin = ColorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = ParticleSystemCurveMode.Curve;
        GradientMax = gradient;
        ColorMin = ColorMax = Color.White;
    }

    public MinMaxGradient(Gradient min, Gradient max)
    {
        Mode = ParticleSystemCurveMode.TwoCurves;
        GradientMin = min;
        GradientMax = max;
        ColorMin = ColorMax = Color.White;
    }

    public ParticleSystemCurveMode Mode { get; }
    public Color Color => ColorMax;
    public Color ColorMin { get; }
    public Color ColorMax { get; }
    public Gradient? Gradient => GradientMax;
    public Gradient? GradientMin { get; }
    public Gradient? GradientMax { get; }

    /// <summary>The colour at <paramref name="time"/> (0..1) with the random pick <paramref name="lerp"/> (0..1).</summary>
    public Color Evaluate(float time, float lerp = 1f) => Mode switch
    {
        ParticleSystemCurveMode.Constant => ColorMax,
        ParticleSystemCurveMode.TwoConstants => Color.LerpUnclamped(ColorMin, ColorMax, lerp),
        ParticleSystemCurveMode.Curve => GradientMax?.Evaluate(time) ?? Color.White,
        _ => Color.LerpUnclamped(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, lerp),
    };

    public static implicit operator MinMaxGradient(Color color) => new(color);
    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);
}
