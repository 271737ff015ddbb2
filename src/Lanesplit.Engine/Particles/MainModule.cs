namespace Lanesplit.Engine;

/// <summary>Where a particle system keeps its particles: in the emitter's own space (they ride with
/// it) or in the world (they stay where they were born while the emitter moves on).</summary>
public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>Checks applied by the modules' setters: a bad value logs one line and keeps a safe one.</summary>
internal static class ParticleSettings
{
    internal static float NonNegative(float value, float fallback, string name)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warn($"Particle setting {name} = {value} is not a finite value >= 0; using {fallback}");
        return fallback;
    }

    internal static float Finite(float value, float fallback, string name)
    {
        if (float.IsFinite(value)) return value;
        Log.Warn($"Particle setting {name} = {value} is not finite; using {fallback}");
        return fallback;
    }
}

/// <summary>The system's cycle and each particle's start values.</summary>
public sealed class MainModule
{
    private float duration = 5f;
    private float startDelay;
    private float gravityModifier;
    private float simulationSpeed = 1f;
    private int maxParticles = 1000;

    /// <summary>Length of one cycle in seconds (at least 0.05).</summary>
    public float Duration
    {
        get => duration;
        set => duration = MathF.Max(0.05f, ParticleSettings.NonNegative(value, 5f, nameof(Duration)));
    }

    /// <summary>Cycles repeat; otherwise the system stops emitting after one and stops once its
    /// particles are gone.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>A looping system starts as if it had already run one full cycle.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Seconds between <see cref="ParticleSystem.Play"/> and the first emission.</summary>
    public float StartDelay { get => startDelay; set => startDelay = ParticleSettings.NonNegative(value, 0f, nameof(StartDelay)); }

    /// <summary>Seconds a particle lives.</summary>
    public MinMaxCurve StartLifetime { get; set; } = 5f;

    /// <summary>Metres per second along the shape's direction at birth.</summary>
    public MinMaxCurve StartSpeed { get; set; } = 5f;

    /// <summary>Width of a particle in metres.</summary>
    public MinMaxCurve StartSize { get; set; } = 1f;

    public MinMaxGradient StartColor { get; set; } = Color.White;

    /// <summary>Share of the physics gravity that pulls the particles (0: none, 1: full).</summary>
    public float GravityModifier { get => gravityModifier; set => gravityModifier = ParticleSettings.Finite(value, 0f, nameof(GravityModifier)); }

    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>Multiplies the time the system runs by.</summary>
    public float SimulationSpeed { get => simulationSpeed; set => simulationSpeed = ParticleSettings.NonNegative(value, 1f, nameof(SimulationSpeed)); }

    /// <summary>Runs in real time (ignores the time scale, so it moves during pause).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Most particles alive at once (before the quality's particle density).</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0) Log.Warn($"Particle setting MaxParticles = {value} is below 0; using 0");
            maxParticles = Math.Max(0, value);
        }
    }

    /// <summary>The system starts playing when it is enabled the first time.</summary>
    public bool PlayOnAwake { get; set; } = true;
}
