namespace Lanesplit.Engine;

/// <summary>
/// A sprite (or a whole texture, or a plain colour) drawn over the rectangle: simple, nine-sliced
/// along the sprite's borders, or filled (horizontal, vertical or radial, by <see cref="FillAmount"/>
/// in 0..1). <see cref="ImageType.Tiled"/> draws like <see cref="ImageType.Simple"/>.
/// With <see cref="AlphaHitTestMinimumThreshold"/> above 0 the pointer only hits texels at least that opaque.
/// </summary>
public sealed class Image : Graphic, ILayoutElement, IFillAmountTarget
{
    private Sprite? sprite;
    private Texture2D? texture;
    private float fillAmount = 1f;
    internal Sprite? overrideSprite;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            SetLayoutDirty();
        }
    }

    /// <summary>A whole texture to draw when no sprite is set.</summary>
    public Texture2D? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value)) return;
            texture = value;
            SetLayoutDirty();
        }
    }

    /// <summary>The sprite drawn now: a control's swapped sprite, else <see cref="Sprite"/>.</summary>
    public Sprite? ActiveSprite => overrideSprite ?? sprite;

    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap controls set it).</summary>
    public Sprite? OverrideSprite { get => overrideSprite; set => overrideSprite = value; }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>The start of the fill, one of the Origin enums of the fill method, as an int.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool FillCenter { get; set; } = true;

    /// <summary>0..1 (clamped); how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Fit the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Texels less opaque than this (0..1) let the pointer through; 0 tests the rectangle only.</summary>
    public float AlphaHitTestMinimumThreshold
    {
        get => alphaHitThreshold;
        set
        {
            if (value == alphaHitThreshold) return;
            alphaHitThreshold = value;
            UiSystem.HitsMayChange();
        }
    }

    private float alphaHitThreshold;

    /// <summary>Scales the sprite's pixels per unit (thicker or thinner slice borders).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture2D? MainTexture => ActiveSprite?.Texture ?? texture;

    public bool HasBorder => ActiveSprite is { } s && s.Border != Vector4.Zero;

    /// <summary>Sets the size delta to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is not null) RectTransform.SizeDelta = s.Rect.Size / PixelsPerUnitScale(s);
        else if (texture is not null) RectTransform.SizeDelta = new Vector2(texture.Width, texture.Height);
    }

    private float PixelsPerUnitScale(Sprite s)
    {
        float reference = RectTransform.Canvas?.ReferencePixelsPerUnit ?? 100f;
        float k = s.PixelsPerUnit / reference * (PixelsPerUnitMultiplier > 0f ? PixelsPerUnitMultiplier : 1f);
        return k > 0f ? k : 1f;
    }

    private void GetUv(out Vector2 uvMin, out Vector2 uvMax)
    {
        var s = ActiveSprite;
        if (s is not null) { uvMin = s.UvMin; uvMax = s.UvMax; }
        else { uvMin = Vector2.Zero; uvMax = Vector2.One; }
    }

    private Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Type is ImageType.Sliced) return r;
        Vector2 content;
        if (ActiveSprite is { } s) content = s.Rect.Size;
        else if (texture is not null) content = new Vector2(texture.Width, texture.Height);
        else return r;
        if (content.X <= 0f || content.Y <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        float aspect = content.X / content.Y;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var pivot = RectTransform.Pivot;
        float x = r.X + (r.Width - w) * pivot.X;
        float y = r.Y + (r.Height - h) * pivot.Y;
        return new Rect(x, y, w, h);
    }

    protected internal override void Populate(UiDrawList list, in UiXform xf, float alpha)
    {
        var c = FinalColor(alpha);
        if (c.A == 0) return;
        var tex = MainTexture;
        var r = DrawRect();
        GetUv(out var uvMin, out var uvMax);
        switch (Type)
        {
            case ImageType.Sliced when HasBorder:
                PopulateSliced(list, xf, tex, r, uvMin, uvMax, c);
                break;
            case ImageType.Filled:
                PopulateFilled(list, xf, tex, r, uvMin, uvMax, c);
                break;
            default:
                if (!AddHollowQuad(list, xf, tex, r, uvMin, uvMax, c)) AddRectQuad(list, xf, tex, r, uvMin, uvMax, c);
                break;
        }
    }

    /// <summary>Share of the image a clear middle must cover before the image is drawn as a frame
    /// around it (four quads instead of one).</summary>
    private const float HollowShare = 0.25f;

    /// <summary>
    /// Draws a simple image whose sprite has a large clear middle (an edge glow over the whole screen)
    /// as the frame around that middle, so the pixels it would leave unchanged are not blended at all.
    /// Only for a flat, unrotated image drawn at least texel for texel (so the sampled mip level is the
    /// full picture and the clear middle holds); false when it does not apply.
    /// </summary>
    private bool AddHollowQuad(UiDrawList list, in UiXform xf, Texture2D? tex, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        if (Type != ImageType.Simple || ActiveSprite is not { } s || xf.IsProjected || r.Width <= 0f || r.Height <= 0f) return false;
        var hole = s.ClearCentre;
        if (hole.Width * hole.Height < HollowShare * s.Rect.Width * s.Rect.Height) return false;
        var a = xf.Map(new Vector2(r.X, r.Y));
        var b = xf.Map(new Vector2(r.X + r.Width, r.Y));
        var d = xf.Map(new Vector2(r.X, r.Y + r.Height));
        if (a.Y != b.Y || a.X != d.X) return false;
        if (MathF.Abs(b.X - a.X) < s.Rect.Width || MathF.Abs(d.Y - a.Y) < s.Rect.Height) return false;
        float fx0 = (hole.X - s.Rect.X) / s.Rect.Width, fx1 = (hole.X + hole.Width - s.Rect.X) / s.Rect.Width;
        float fy0 = (hole.Y - s.Rect.Y) / s.Rect.Height, fy1 = (hole.Y + hole.Height - s.Rect.Y) / s.Rect.Height;
        Span<float> xs = stackalloc float[4] { r.X, r.X + r.Width * fx0, r.X + r.Width * fx1, r.X + r.Width };
        Span<float> ys = stackalloc float[4] { r.Y, r.Y + r.Height * fy0, r.Y + r.Height * fy1, r.Y + r.Height };
        Span<float> us = stackalloc float[4] { uvMin.X, uvMin.X + (uvMax.X - uvMin.X) * fx0, uvMin.X + (uvMax.X - uvMin.X) * fx1, uvMax.X };
        Span<float> vs = stackalloc float[4] { uvMin.Y, uvMin.Y + (uvMax.Y - uvMin.Y) * fy0, uvMin.Y + (uvMax.Y - uvMin.Y) * fy1, uvMax.Y };
        // Bottom and top bands the full width, then the two sides between them.
        AddRectQuad(list, xf, tex, Rect.MinMaxRect(xs[0], ys[0], xs[3], ys[1]), new Vector2(us[0], vs[0]), new Vector2(us[3], vs[1]), c);
        AddRectQuad(list, xf, tex, Rect.MinMaxRect(xs[0], ys[2], xs[3], ys[3]), new Vector2(us[0], vs[2]), new Vector2(us[3], vs[3]), c);
        AddRectQuad(list, xf, tex, Rect.MinMaxRect(xs[0], ys[1], xs[1], ys[2]), new Vector2(us[0], vs[1]), new Vector2(us[1], vs[2]), c);
        AddRectQuad(list, xf, tex, Rect.MinMaxRect(xs[2], ys[1], xs[3], ys[2]), new Vector2(us[2], vs[1]), new Vector2(us[3], vs[2]), c);
        return true;
    }

    private void PopulateSliced(UiDrawList list, in UiXform xf, Texture2D? tex, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        var s = ActiveSprite!;
        float k = PixelsPerUnitScale(s);
        var b = s.Border;
        float l = b.X / k, bo = b.Y / k, rt = b.Z / k, t = b.W / k;
        // Shrink the borders when the rectangle is smaller than they are.
        if (l + rt > r.Width && l + rt > 0f) { float f = r.Width / (l + rt); l *= f; rt *= f; }
        if (bo + t > r.Height && bo + t > 0f) { float f = r.Height / (bo + t); bo *= f; t *= f; }
        Span<float> xs = stackalloc float[4] { r.X, r.X + l, r.X + r.Width - rt, r.X + r.Width };
        Span<float> ys = stackalloc float[4] { r.Y, r.Y + bo, r.Y + r.Height - t, r.Y + r.Height };
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = stackalloc float[4] { uvMin.X, uvMin.X + b.X / tw, uvMax.X - b.Z / tw, uvMax.X };
        Span<float> vs = stackalloc float[4] { uvMin.Y, uvMin.Y + b.Y / th, uvMax.Y - b.W / th, uvMax.Y };
        for (int iy = 0; iy < 3; iy++)
        {
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                var cell = Rect.MinMaxRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                AddRectQuad(list, xf, tex, cell, new Vector2(us[ix], vs[iy]), new Vector2(us[ix + 1], vs[iy + 1]), c);
            }
        }
    }

    private void PopulateFilled(UiDrawList list, in UiXform xf, Texture2D? tex, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        float f = fillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f, du = (uvMax.X - uvMin.X) * f;
                if (FillOrigin == (int)OriginHorizontal.Right)
                    AddRectQuad(list, xf, tex, new Rect(r.X + r.Width - w, r.Y, w, r.Height), new Vector2(uvMax.X - du, uvMin.Y), uvMax, c);
                else
                    AddRectQuad(list, xf, tex, new Rect(r.X, r.Y, w, r.Height), uvMin, new Vector2(uvMin.X + du, uvMax.Y), c);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f, dv = (uvMax.Y - uvMin.Y) * f;
                if (FillOrigin == (int)OriginVertical.Top)
                    AddRectQuad(list, xf, tex, new Rect(r.X, r.Y + r.Height - h, r.Width, h), new Vector2(uvMin.X, uvMax.Y - dv), uvMax, c);
                else
                    AddRectQuad(list, xf, tex, new Rect(r.X, r.Y, r.Width, h), uvMin, new Vector2(uvMax.X, uvMin.Y + dv), c);
                return;
            }
        }
        if (f >= 1f && FillMethod == FillMethod.Radial360)
        {
            AddRectQuad(list, xf, tex, r, uvMin, uvMax, c);
            return;
        }
        RadialFan(FillMethod, FillOrigin, FillClockwise, f, r, out var center, out float start, out float sweep);
        AddRadial(list, xf, tex, r, uvMin, uvMax, c, center, start, sweep);
    }

    /// <summary>The centre, start angle and signed sweep (degrees, counter-clockwise positive) of a radial fill.</summary>
    internal static void RadialFan(FillMethod method, int origin, bool clockwise, float fill, Rect r, out Vector2 center, out float start, out float sweep)
    {
        float lo, span;
        switch (method)
        {
            case FillMethod.Radial90:
                span = 90f;
                (center, lo) = (origin & 3) switch
                {
                    1 => (new Vector2(r.X, r.Y + r.Height), -90f),            // top-left
                    2 => (new Vector2(r.X + r.Width, r.Y + r.Height), 180f),  // top-right
                    3 => (new Vector2(r.X + r.Width, r.Y), 90f),              // bottom-right
                    _ => (new Vector2(r.X, r.Y), 0f),                         // bottom-left
                };
                break;
            case FillMethod.Radial180:
                span = 180f;
                (center, lo) = (origin & 3) switch
                {
                    1 => (new Vector2(r.X, r.Y + r.Height * 0.5f), -90f),              // left
                    2 => (new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height), 180f),    // top
                    3 => (new Vector2(r.X + r.Width, r.Y + r.Height * 0.5f), 90f),     // right
                    _ => (new Vector2(r.X + r.Width * 0.5f, r.Y), 0f),                 // bottom
                };
                break;
            default:
                span = 360f;
                center = r.Center;
                lo = (origin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                // A full turn starts and ends at the origin; clockwise goes down from it.
                start = lo;
                sweep = (clockwise ? -360f : 360f) * fill;
                return;
        }
        start = clockwise ? lo + span : lo;
        sweep = (clockwise ? -span : span) * fill;
    }

    /// <summary>Where a ray from <paramref name="c"/> at an angle leaves the rectangle.</summary>
    internal static Vector2 RayToRectEdge(Vector2 c, float degrees, Rect r)
    {
        float a = degrees * MathX.Deg2Rad;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        float t = float.PositiveInfinity;
        if (dx > 0f) t = MathF.Min(t, (r.X + r.Width - c.X) / dx);
        else if (dx < 0f) t = MathF.Min(t, (r.X - c.X) / dx);
        if (dy > 0f) t = MathF.Min(t, (r.Y + r.Height - c.Y) / dy);
        else if (dy < 0f) t = MathF.Min(t, (r.Y - c.Y) / dy);
        if (!float.IsFinite(t) || t < 0f) t = 0f;
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    private static void AddRadial(UiDrawList list, in UiXform xf, Texture2D? tex, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 color,
        Vector2 center, float start, float sweep)
    {
        if (r.Width <= 0f || r.Height <= 0f || sweep == 0f) return;
        // Boundary points: the start ray, every corner strictly inside the sweep (in sweep order), the end ray.
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<float> keys = stackalloc float[4];
        int n = 0;
        pts[n++] = RayToRectEdge(center, start, r);
        float total = MathF.Abs(sweep);
        int cornerCount = 0;
        Span<Vector2> corners = stackalloc Vector2[4]
        {
            new(r.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height), new(r.X + r.Width, r.Y),
        };
        Span<Vector2> picked = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - center;
            if (d.LengthSquared() < 1e-8f) continue; // the fan's own centre
            float ang = MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg;
            float k = sweep < 0f ? start - ang : ang - start;
            k %= 360f;
            if (k < 0f) k += 360f;
            if (k <= 1e-4f || k >= total - 1e-4f) continue;
            // insertion by sweep order
            int at = cornerCount;
            while (at > 0 && keys[at - 1] > k) { keys[at] = keys[at - 1]; picked[at] = picked[at - 1]; at--; }
            keys[at] = k;
            picked[at] = corners[i];
            cornerCount++;
        }
        for (int i = 0; i < cornerCount; i++) pts[n++] = picked[i];
        pts[n++] = RayToRectEdge(center, start + sweep, r);

        int v = list.ReserveTriangles(tex, n + 1, (n - 1) * 3);
        var uvSize = uvMax - uvMin;
        list.VertexAt(v) = new UiVertex(xf.Map(center), uvMin + (center - r.Position) / r.Size * uvSize, color);
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            list.VertexAt(v + 1 + i) = new UiVertex(xf.Map(p), uvMin + (p - r.Position) / r.Size * uvSize, color);
        }
        int ii = list.IndexCount - (n - 1) * 3;
        for (int i = 0; i < n - 1; i++)
        {
            list.IndexAt(ii++) = v;
            list.IndexAt(ii++) = v + 1 + i;
            list.IndexAt(ii++) = v + 2 + i;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0f) return true;
        var tex = MainTexture;
        if (tex is null) return true;
        var r = DrawRect();
        if (r.Width <= 0f || r.Height <= 0f || !r.Contains(localPoint)) return false;
        GetUv(out var uvMin, out var uvMax);
        var n = (localPoint - r.Position) / r.Size;
        var uv = uvMin + n * (uvMax - uvMin);
        int x = (int)MathF.Floor(uv.X * tex.Width), y = (int)MathF.Floor(uv.Y * tex.Height);
        return tex.GetPixel32(x, y).A / 255f >= AlphaHitTestMinimumThreshold;
    }

    // ---- layout element ----

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float PreferredWidth => PreferredSize().X;
    public float PreferredHeight => PreferredSize().Y;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private Vector2 PreferredSize()
    {
        var s = ActiveSprite;
        if (s is null) return texture is null ? Vector2.Zero : new Vector2(texture.Width, texture.Height);
        float k = PixelsPerUnitScale(s);
        if (Type == ImageType.Sliced) return new Vector2(s.Border.X + s.Border.Z, s.Border.Y + s.Border.W) / k;
        return s.Rect.Size / k;
    }
}
