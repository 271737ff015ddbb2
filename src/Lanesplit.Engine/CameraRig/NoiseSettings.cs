namespace Lanesplit.Engine;

/// <summary>
/// Procedural handheld shake of a virtual camera: smooth noise on position (units, camera space) and
/// rotation (degrees), scaled by <see cref="AmplitudeGain"/> and sped up by <see cref="FrequencyGain"/>.
/// Gains of 0 give a still camera; the gains can change every frame without jumps.
/// </summary>
public sealed class NoiseSettings
{
    public float AmplitudeGain { get; set; } = 1f;
    public float FrequencyGain { get; set; } = 1f;
    /// <summary>Peak position offset per camera axis at gain 1.</summary>
    public Vector3 PositionAmplitude { get; set; } = Vector3.Zero;
    /// <summary>Peak rotation per axis in degrees (pitch, yaw, roll) at gain 1.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(1f, 1f, 0.5f);
    /// <summary>Base frequency in Hz at gain 1.</summary>
    public float Frequency { get; set; } = 1f;

    internal float time;
    internal int seed;
}
