namespace Lanesplit.Engine;

/// <summary>
/// A speed blur: the picture is smeared outwards from the screen centre, more towards the edges,
/// and mixed with the previous frames, so the road streaks past. <see cref="Amount"/> 0 leaves the
/// picture as it is, 1 is the full effect (NOS).
/// </summary>
public sealed class MotionBlur : PostEffect
{
    /// <summary>How far the outermost copy is stretched at <see cref="Amount"/> 1 (share of the size).</summary>
    public const float MaxZoom = 0.14f;
    /// <summary>How much of the previous frame stays at <see cref="Amount"/> 1.</summary>
    public const float MaxTrail = 0.55f;

    private float amount = 0.5f;

    /// <summary>Strength, 0..1 (clamped; not a number reads 0).</summary>
    public float Amount
    {
        get => amount;
        set => amount = float.IsFinite(value) ? MathX.Clamp01(value) : 0f;
    }

    /// <summary>Copies stretched from the centre (more is smoother and slower).</summary>
    public int Samples { get; set; } = 8;

    protected internal override bool IsIdle => amount <= 0.001f;

    /// <summary>The stretch of the outermost copy (1 = unstretched).</summary>
    public float Zoom => 1f + MaxZoom * amount;

    /// <summary>The share of the previous frame mixed into this one.</summary>
    public float Trail => MaxTrail * amount;
}
