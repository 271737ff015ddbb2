namespace Lanesplit.Engine;

/// <summary>How a <see cref="CanvasScaler"/> picks the scale factor.</summary>
public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    /// <summary>The smaller of the width and height ratios: the canvas is at least the reference size in both directions.</summary>
    Expand,
}

/// <summary>
/// Scales a screen-space canvas from a reference resolution: with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the factor blends (in log space) the width ratio and the height ratio by <see cref="MatchWidthOrHeight"/>
/// (0 = match width, 1 = match height). At 1920x1080 with the default reference the factor is 1; at
/// 1280x720 it is 2/3 whatever the match.
/// </summary>
public sealed class CanvasScaler : Component
{
    private float match = 0.5f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 matches the width, 1 the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight { get => match; set => match = MathX.Clamp01(value); }

    /// <summary>The factor in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    // The last answer and what it was worked out from: every canvas asks every frame, and the
    // screen and the settings seldom change.
    private int lastWidth = -1, lastHeight = -1;
    private CanvasScaleMode lastMode;
    private Vector2 lastReference;
    private float lastMatch, lastConstant, lastScale;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (screenWidth == lastWidth && screenHeight == lastHeight && ScaleMode == lastMode && ReferenceResolution == lastReference
            && match == lastMatch && ConstantScaleFactor.Equals(lastConstant)) return lastScale;
        float scale = Scale(screenWidth, screenHeight);
        lastWidth = screenWidth;
        lastHeight = screenHeight;
        lastMode = ScaleMode;
        lastReference = ReferenceResolution;
        lastMatch = match;
        lastConstant = ConstantScaleFactor;
        lastScale = scale;
        return scale;
    }

    private float Scale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ConstantScaleFactor > 0f && float.IsFinite(ConstantScaleFactor) ? ConstantScaleFactor : 1f;
        var r = ReferenceResolution;
        if (r.X <= 0f || r.Y <= 0f || screenWidth <= 0 || screenHeight <= 0) return 1f;
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(screenWidth / r.X, screenHeight / r.Y);
        float logW = MathF.Log2(screenWidth / r.X);
        float logH = MathF.Log2(screenHeight / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
