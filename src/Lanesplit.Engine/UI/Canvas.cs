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
    private int drivenVersion = int.MinValue;
    internal int registrationOrder;

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode == value) return;
            renderMode = value;
            drivenWidth = drivenHeight = -1;
            UiSystem.CanvasOrderChanged();
        }
    }

    /// <summary>Order among root canvases of the same mode: higher draws on top.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            UiSystem.CanvasOrderChanged();
        }
    }
    private int sortOrder;

    /// <summary>The camera of a world-space canvas (null: the main camera).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Kept for scene set-up of screen-space camera canvases; the drawing does not use it.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Pointer ray casts reach this canvas's elements (the canvas's touch raycaster switch).
    /// A <see cref="GraphicRaycaster"/> on the same object, when present, must be enabled as well.</summary>
    public bool RaycastEnabled
    {
        get => raycastEnabled;
        set
        {
            if (value == raycastEnabled) return;
            raycastEnabled = value;
            UiSystem.HitsMayChange();
        }
    }

    private bool raycastEnabled = true;

    /// <summary>The raycaster component on this object, if any.</summary>
    public GraphicRaycaster? Raycaster
    {
        get
        {
            LookUpSiblings();
            return raycaster;
        }
    }

    // The raycaster and scaler on this object, looked up again after its components change.
    private GraphicRaycaster? raycaster;
    private CanvasScaler? scaler;
    private int siblingsVersion = -1;

    private void LookUpSiblings()
    {
        var go = GameObject;
        if (siblingsVersion == go.componentsVersion && raycaster is not { destroyed: true } && scaler is not { destroyed: true }) return;
        raycaster = go.GetComponent<GraphicRaycaster>();
        scaler = go.GetComponent<CanvasScaler>();
        siblingsVersion = go.componentsVersion;
    }

    /// <summary>Screen pixels per canvas unit: the <see cref="CanvasScaler"/>'s result when one is on the
    /// object, otherwise the value set here (default 1). World-space canvases use 1.</summary>
    public float ScaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return 1f;
            LookUpSiblings();
            var scaler = this.scaler;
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
            && (t.Version == drivenVersion || t.Position == new Vector3(w * 0.5f, h * 0.5f, 0f)))
        {
            // Unmoved since it was last looked at (the version covers the parents too): the next
            // frame need not work out the world position to know.
            drivenVersion = t.Version;
            return;
        }
        drivenWidth = w;
        drivenHeight = h;
        drivenScale = s;
        rt.Drive(new Vector2(w / s, h / s));
        t.Rotation = Quaternion.Identity;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(s / Nz(parentScale.X), s / Nz(parentScale.Y), 1f / Nz(parentScale.Z));
        t.Position = new Vector3(w * 0.5f, h * 0.5f, 0f);
        rt.ForceUpdateRectTransforms();
        drivenVersion = t.Version;
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;
}
