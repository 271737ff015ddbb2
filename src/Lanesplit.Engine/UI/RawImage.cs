namespace Lanesplit.Engine;

/// <summary>A texture (or a part of it, <see cref="UvRect"/> in 0..1) drawn over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public override Texture2D? MainTexture => Texture;

    protected internal override void Populate(UiDrawList list, in UiXform xf, float alpha)
    {
        var c = FinalColor(alpha);
        var uv = UvRect;
        AddRectQuad(list, xf, Texture, RectTransform.Rect, uv.Position, uv.Position + uv.Size, c);
    }

    public void SetNativeSize()
    {
        if (Texture is { } t) RectTransform.SizeDelta = new Vector2(t.Width * UvRect.Width, t.Height * UvRect.Height);
    }
}
