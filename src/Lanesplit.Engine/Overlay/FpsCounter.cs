using System.Globalization;

namespace Lanesplit.Engine;

/// <summary>
/// Shows the frames per second on the debug overlay: a smoothed rate of real frame time, refreshed
/// every <see cref="RefreshSeconds"/> so the label is readable (and the text is rebuilt only then).
/// </summary>
public sealed class FpsCounter : OverlayBehaviour
{
    private float smoothed;
    private float sinceRefresh;
    private string text = "";

    /// <summary>Where the label goes, in screen pixels from the top-left.</summary>
    public Rect Rect { get; set; } = new(10f, 80f, 200f, 50f);
    public Color Color { get; set; } = Color.White;
    public float TextSize { get; set; } = 18f;
    /// <summary>Seconds over which the rate is averaged (exponentially).</summary>
    public float SmoothingSeconds { get; set; } = 0.5f;
    public float RefreshSeconds { get; set; } = 0.5f;
    public string Suffix { get; set; } = " FPS";

    /// <summary>The smoothed rate.</summary>
    public float Fps => smoothed;

    /// <summary>The text shown.</summary>
    public string Text => text;

    protected internal override void Update()
    {
        float dt = Time.UnscaledDelta;
        if (dt <= 0f) return;
        float instant = 1f / dt;
        if (smoothed <= 0f) smoothed = instant;
        else
        {
            float k = SmoothingSeconds > 0f ? 1f - MathF.Exp(-dt / SmoothingSeconds) : 1f;
            smoothed += (instant - smoothed) * k;
        }
        sinceRefresh += dt;
        if (text.Length == 0 || sinceRefresh >= RefreshSeconds)
        {
            sinceRefresh = 0f;
            text = MathF.Round(smoothed).ToString("0", CultureInfo.InvariantCulture) + Suffix;
        }
    }

    protected internal override void OnOverlay()
    {
        if (text.Length > 0) DebugOverlay.Label(Rect, text, Color, TextSize);
    }
}
