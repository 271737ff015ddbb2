using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The hover height controller each stunt car holds: a clamped PID on the height error. The
/// remembered error and the integral belong to one stretch of ground contact: <see cref="Reset"/>
/// (called on landing) forgets them, so the first sample after a jump has no derivative kick,
/// and the integral is held within <see cref="integralLimit"/> so a long stretch on a slope
/// cannot wind it up.
/// </summary>
[Serializable]
public sealed class PIDController
{
    public float pCoeff = 0.8f;
    public float iCoeff = 0.0002f;
    public float dCoeff = 0.2f;
    public float minimum = -1f;
    public float maximum = 1f;
    /// <summary>Largest magnitude of the accumulated error (metre-seconds).</summary>
    public float integralLimit = 50f;

    public float integral;
    public float lastProportional;
    private bool hasLast;

    /// <summary>The controller output for reaching <paramref name="seekValue"/> from
    /// <paramref name="currentValue"/>, over one fixed step.</summary>
    public float Seek(float seekValue, float currentValue)
    {
        float step = Time.FixedDelta > 0f ? Time.FixedDelta : 0.02f;
        float error = seekValue - currentValue;
        if (!float.IsFinite(error)) return 0f;
        integral = MathX.Clamp(integral + error * step, -integralLimit, integralLimit);
        float derivative = hasLast ? (error - lastProportional) / step : 0f;
        lastProportional = error;
        hasLast = true;
        return MathX.Clamp(pCoeff * error + iCoeff * integral + dCoeff * derivative, minimum, maximum);
    }

    /// <summary>Forgets the remembered error and the integral (the next sample starts afresh).</summary>
    public void Reset()
    {
        integral = 0f;
        lastProportional = 0f;
        hasLast = false;
    }
}
