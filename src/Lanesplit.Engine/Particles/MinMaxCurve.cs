namespace Lanesplit.Engine;

/// <summary>How a <see cref="MinMaxCurve"/> or <see cref="MinMaxGradient"/> gives its value.</summary>
public enum ParticleSystemCurveMode { Constant, Curve, TwoCurves, TwoConstants }

/// <summary>
/// A particle setting that is a constant, a random value between two constants, a curve, or a
/// random value between two curves. Start values evaluate the curve over the system's cycle
/// (0..1 of its duration); over-lifetime values over each particle's age (0..1 of its lifetime).
/// The random choice comes from the particle, so one particle keeps its pick. A float converts to
/// a constant; <see cref="Constant"/> and <see cref="ConstantMax"/> are the same value for a constant.
/// </summary>
public readonly struct MinMaxCurve
{
    private readonly float min;
    private readonly float max;

    public MinMaxCurve(float constant)
    {
        Mode = ParticleSystemCurveMode.Constant;
        min = max = constant;
        CurveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        this.min = min;
        this.max = max;
        CurveMultiplier = 1f;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        Curve = curve;
        CurveMultiplier = multiplier;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = ParticleSystemCurveMode.TwoCurves;
        CurveMin = min;
        Curve = max;
        CurveMultiplier = multiplier;
    }

    public ParticleSystemCurveMode Mode { get; }
    public float Constant => max;
    public float ConstantMin => min;
    public float ConstantMax => max;
    /// <summary>The curve (of <see cref="ParticleSystemCurveMode.Curve"/>), the upper one of two curves.</summary>
    public AnimationCurve? Curve { get; }
    public AnimationCurve? CurveMax => Curve;
    public AnimationCurve? CurveMin { get; }
    public float CurveMultiplier { get; }

    /// <summary>The value at <paramref name="time"/> (0..1) with the random pick <paramref name="lerp"/> (0..1).</summary>
    public float Evaluate(float time, float lerp = 1f) => Mode switch
    {
        ParticleSystemCurveMode.Constant => max,
        ParticleSystemCurveMode.TwoConstants => Between(min, max, lerp),
        ParticleSystemCurveMode.Curve => (Curve?.Evaluate(time) ?? 1f) * CurveMultiplier,
        _ => Between(CurveMin?.Evaluate(time) ?? 0f, Curve?.Evaluate(time) ?? 0f, lerp) * CurveMultiplier,
    };

    private static float Between(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The largest value it can give (the upper constant, or the curve's top key times the multiplier).</summary>
    public float Max => Mode switch
    {
        ParticleSystemCurveMode.Constant or ParticleSystemCurveMode.TwoConstants => MathF.Max(min, max),
        _ => MathF.Max(CurveTop(Curve), CurveTop(CurveMin)) * CurveMultiplier,
    };

    private static float CurveTop(AnimationCurve? c)
    {
        if (c is null) return 0f;
        float top = 0f;
        for (int i = 0; i < c.Length; i++) top = MathF.Max(top, c[i].Value);
        return top;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public override string ToString() => Mode switch
    {
        ParticleSystemCurveMode.Constant => max.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ParticleSystemCurveMode.TwoConstants => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{min}..{max}"),
        _ => Mode.ToString(),
    };
}
