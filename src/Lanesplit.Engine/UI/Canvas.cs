namespace Lanesplit.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the whole frame, after the 3D view; world units are screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Like the overlay, but drawn before overlay canvases (the camera only decides the order).</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle placed in the 3D world and seen through a camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI objects. A root canvas in a screen-space mode sizes its rectangle to the
/// screen divided by <see cref="ScaleFactor"/> and places it so that world units are screen pixels
/// (origin at the bottom-left, y up); in world space its rectangle is left as set. The mode can be
/// switched at run time. Canvases draw in ascending <see cref="SortOrder"/> (world space first, then
/// screen-space camera, then overlay); within a canvas children draw after their parents, in sibling
/// order, and pointer events hit the last drawn element first.
/// A canvas nested under another canvas draws as part of it; its own raycast switch still applies.
/// </summary>
public sealed class Canvas : Component
{
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private float scaleFactor = 1f;
    private RectTransform? rect;
    private int drivenWidth = -1, drivenHeight = -1;
    private float drivenScale = -1f;
    internal int registrationOrder;

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode == value) return;
            renderMode = value;
            drivenWidth = drivenHeight = -1;
        }
    }

    /// <summary>Order among root canvases of the same mode: higher draws on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>The camera of a world-space canvas (null: the main camera).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Kept for scene set-up of screen-space camera canvases; the drawing does not use it.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Pointer ray casts reach this canvas's elements (the canvas's touch raycaster switch).
    /// A <see cref="GraphicRaycaster"/> on the same object, when present, must be enabled as well.</summary>
    public bool RaycastEnabled { get; set; } = true;

    /// <summary>The raycaster component on this object, if any.</summary>
    public GraphicRaycaster? Raycaster => GetComponent<GraphicRaycaster>();

    /// <summary>Screen pixels per canvas unit: the <see cref="CanvasScaler"/>'s result when one is on the
    /// object, otherwise the value set here (default 1). World-space canvases use 1.</summary>
    public float ScaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return 1f;
            var scaler = GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.Enabled) return scaler.ComputeScale(Screen.Width, Screen.Height);
            return scaleFactor;
        }
        set => scaleFactor = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>Canvas units per sprite unit (sprites with 100 pixels per unit are drawn 1:1).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    /// <summary>The top-most canvas of this tree (this one when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) root = c;
            return root;
        }
    }

    /// <summary>Size of the canvas rectangle in canvas units.</summary>
    public Vector2 Size => RectTransform.Size;

    protected internal override void OnEnable()
    {
        var rt = RectTransform;
        rt.canvas = this;
        drivenWidth = drivenHeight = -1;
        UiSystem.Current?.AddCanvas(this);
        UpdateScreenRect();
    }

    protected internal override void OnDisable()
    {
        if (rect is not null && ReferenceEquals(rect.canvas, this)) rect.canvas = null;
        UiSystem.Current?.RemoveCanvas(this);
    }

    /// <summary>Sizes and places a root screen-space canvas for the current screen; no work when nothing changed.</summary>
    internal void UpdateScreenRect()
    {
        if (renderMode == RenderMode.WorldSpace) return;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float s = ScaleFactor;
        var rt = RectTransform;
        var t = Transform;
        if (w == drivenWidth && h == drivenHeight && s == drivenScale
            && t.Position == new Vector3(w * 0.5f, h * 0.5f, 0f)) return;
        drivenWidth = w;
        drivenHeight = h;
        drivenScale = s;
        rt.Drive(new Vector2(w / s, h / s));
        t.Rotation = Quaternion.Identity;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(s / Nz(parentScale.X), s / Nz(parentScale.Y), 1f / Nz(parentScale.Z));
        t.Position = new Vector3(w * 0.5f, h * 0.5f, 0f);
        rt.ForceUpdateRectTransforms();
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;
}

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

    public float ComputeScale(int screenWidth, int screenHeight)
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

/// <summary>The canvas's touch raycaster: switch it off to let pointer events pass through the canvas.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Elements facing away from the camera are not hit (world-space canvases).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}

/// <summary>
/// Opacity and input switches for a subtree: <see cref="Alpha"/> multiplies the alpha of everything
/// below; controls below are interactable only while every group above them is (up to a group that
/// ignores its parents); with <see cref="BlocksRaycasts"/> off nothing below is hit by the pointer.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float alpha = 1f;
    private RectTransform? rect;

    /// <summary>0..1 (clamped).</summary>
    public float Alpha { get => alpha; set => alpha = float.IsNaN(value) ? 0f : MathX.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one are ignored for all three values.</summary>
    public bool IgnoreParentGroups { get; set; }

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => RectTransform.group = this;

    protected internal override void OnDisable()
    {
        if (rect is not null && ReferenceEquals(rect.group, this)) rect.group = null;
    }
}

/// <summary>Clips the children of its object to its rectangle (scroll view viewports). Clipping
/// applies to drawing and to pointer hits.</summary>
public class RectMask : Component
{
    private RectTransform? rect;

    /// <summary>Draw the mask object's own graphic (a viewport background); the clip applies either way.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => RectTransform.mask = this;

    protected internal override void OnDisable()
    {
        if (rect is not null && ReferenceEquals(rect.mask, this)) rect.mask = null;
    }
}

/// <summary>A mask as scenes usually name it: clips children to the rectangle of its object.</summary>
public sealed class Mask : RectMask
{
}
