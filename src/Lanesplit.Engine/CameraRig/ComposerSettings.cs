namespace Lanesplit.Engine;

/// <summary>
/// Where the aim holds its look-at target on screen: <see cref="ScreenX"/> 0..1 from the left and
/// <see cref="ScreenY"/> 0..1 from the top (0.5, 0.5 is the centre). A class, so the framing can be
/// set or tweened in place (<c>vcam.Composer.ScreenX = 0.58f</c>).
/// </summary>
public sealed class ComposerSettings
{
    public float ScreenX { get; set; } = 0.5f;
    public float ScreenY { get; set; } = 0.5f;
}
