namespace Lanesplit.Engine;

/// <summary>
/// Base of everything the UI draws: a colour, a raycast-target flag and the drawing of its rectangle.
/// One graphic per object; the <see cref="Color"/> set here is multiplied by the control tint (buttons)
/// and by the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    private Color color = Color.White;
    private RectTransform? rect;
    internal Color tint = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Pointer ray casts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set
        {
            if (value == raycastTarget) return;
            if (value) UiSystem.TreeGrew();
            else UiSystem.HitsMayChange();
            raycastTarget = value;
        }
    }

    private bool raycastTarget = true;

    /// <summary>A material slot for scenes that set one; the UI renderer draws with the colour and texture only.</summary>
    public Material? Material { get; set; }

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The root canvas this graphic is drawn on.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>The texture drawn (null: plain colour).</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The tint the control on this object applies (white when none).</summary>
    public Color Tint => tint;

    /// <summary>The colour multiplied by the control tint and an alpha factor, as bytes.</summary>
    protected Color32 FinalColor(float alpha)
    {
        var c = color * tint;
        return new Color(c.R, c.G, c.B, c.A * alpha).ToColor32();
    }

    /// <summary>Adds this graphic's triangles and text to the draw list.</summary>
    protected internal abstract void Populate(UiDrawList list, in UiXform xf, float alpha);

    /// <summary>Whether a point (in this graphic's local space, inside its rectangle) counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>The rectangle's size changed (labels lay out again).</summary>
    protected internal virtual void OnRectSizeChanged() { }

    /// <summary>Tells layout groups above that this graphic's preferred size may have changed.</summary>
    public void SetLayoutDirty() => RectTransform.MarkLayoutDirty();

    protected internal override void OnEnable()
    {
        var rt = RectTransform;
        if (rt.graphic is null || ReferenceEquals(rt.graphic, this) || !rt.graphic.IsActiveAndEnabled) rt.graphic = this;
        else Log.Warn($"UI: '{Name}' has a second graphic ({GetType().Name}); only {rt.graphic.GetType().Name} is drawn");
        rt.MarkLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        if (rect is not null && ReferenceEquals(rect.graphic, this)) rect.graphic = null;
        rect?.MarkLayoutDirty();
    }

    // ---- shared geometry helpers ----

    /// <summary>A quad over a local rectangle with a texture-coordinate rectangle.</summary>
    protected static void AddRectQuad(UiDrawList list, in UiXform xf, Texture2D? tex, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (xf.IsProjected && (!xf.InFront(new Vector2(x0, y0)) || !xf.InFront(new Vector2(x1, y1)))) return;
        list.AddQuad(tex, xf.Map(new Vector2(x0, y0)), xf.Map(new Vector2(x0, y1)), xf.Map(new Vector2(x1, y1)), xf.Map(new Vector2(x1, y0)), uvMin, uvMax, c);
    }
}
