namespace Lanesplit.Engine;

/// <summary>
/// A virtual camera's settable lens. A class, so scene code can write
/// <c>vcam.Lens.FieldOfView = 70</c> or tween it with <see cref="Tween.To(Func{float},Action{float},float,float)"/>.
/// </summary>
public sealed class LensSettings
{
    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = float.IsFinite(value) ? MathX.Clamp(value, 1f, 179f) : fieldOfView; }
    /// <summary>Roll about the view direction in degrees.</summary>
    public float Dutch { get; set; }
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    internal LensState ToState() => new() { FieldOfView = fieldOfView, Dutch = Dutch, NearClip = NearClip, FarClip = FarClip };
}
