namespace Lanesplit.Engine;

/// <summary>One timed burst of a cycle: <see cref="Count"/> particles at <see cref="Time"/>, repeated
/// <see cref="Cycles"/> times (0: every <see cref="RepeatInterval"/> for the rest of the cycle).</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float RepeatInterval = 0.01f);

/// <summary>How many particles are born: a rate per second and timed bursts.</summary>
public sealed class EmissionModule
{
    private ParticleBurst[] bursts = [];

    /// <summary>Off: no particle is born (the live ones go on).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second; a curve is read over the system's cycle.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    /// <summary>The constant rate (the upper one of two): reading it gives the rate the system was
    /// built with, setting it makes the rate that constant.</summary>
    public float RateOverTimeMultiplier
    {
        get => RateOverTime.Max;
        set => RateOverTime = ParticleSettings.NonNegative(value, 0f, nameof(RateOverTimeMultiplier));
    }

    public int BurstCount => bursts.Length;

    public ParticleBurst GetBurst(int index) => bursts[index];

    public void SetBursts(params ParticleBurst[] list) => bursts = list is null ? [] : (ParticleBurst[])list.Clone();

    internal ParticleBurst[] Bursts => bursts;
}
