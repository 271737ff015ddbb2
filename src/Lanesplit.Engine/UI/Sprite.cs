namespace Lanesplit.Engine;

/// <summary>
/// A region of a texture drawn by images: the texture, the region in pixels (from the texture's
/// bottom-left), a pivot, pixels per unit and, for sliced drawing, borders in pixels
/// (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, rect, pivot, pixelsPerUnit, border);

    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>Region in pixels from the bottom-left of the texture.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Slicing borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    /// <summary>
    /// The clear middle of the sprite, in texture pixels: the largest rectangle grown from the centre
    /// texel over fully transparent texels, less a texel all round, so a filtered sample taken inside
    /// it reads clear texels only (an image draws nothing there). Empty when the centre is not clear.
    /// Worked out again when the texture's pixels change.
    /// </summary>
    public Rect ClearCentre
    {
        get
        {
            if (clearCentreVersion != Texture.Version)
            {
                clearCentre = FindClearCentre();
                clearCentreVersion = Texture.Version;
            }
            return clearCentre;
        }
    }

    private Rect clearCentre;
    private int clearCentreVersion = -1;

    private Rect FindClearCentre()
    {
        int w = Texture.Width;
        int rx0 = Math.Clamp((int)MathF.Ceiling(Rect.X), 0, w - 1), ry0 = Math.Clamp((int)MathF.Ceiling(Rect.Y), 0, Texture.Height - 1);
        int rx1 = Math.Clamp((int)MathF.Floor(Rect.X + Rect.Width) - 1, 0, w - 1), ry1 = Math.Clamp((int)MathF.Floor(Rect.Y + Rect.Height) - 1, 0, Texture.Height - 1);
        if (rx1 - rx0 < 4 || ry1 - ry0 < 4) return default;
        var px = Texture.Pixels;
        int x0 = (rx0 + rx1) / 2, y0 = (ry0 + ry1) / 2, x1 = x0, y1 = y0;
        if (px[y0 * w + x0].A != 0) return default;
        bool Clear(int ax, int ay, int bx, int by)
        {
            for (int y = ay; y <= by; y++)
                for (int x = ax; x <= bx; x++)
                    if (px[y * w + x].A != 0) return false;
            return true;
        }
        for (bool grew = true; grew;)
        {
            grew = false;
            if (x0 > rx0 && Clear(x0 - 1, y0, x0 - 1, y1)) { x0--; grew = true; }
            if (x1 < rx1 && Clear(x1 + 1, y0, x1 + 1, y1)) { x1++; grew = true; }
            if (y0 > ry0 && Clear(x0, y0 - 1, x1, y0 - 1)) { y0--; grew = true; }
            if (y1 < ry1 && Clear(x0, y1 + 1, x1, y1 + 1)) { y1++; grew = true; }
        }
        // Texels x0..x1 are clear; a bilinear sample at texel coordinate u reads the texels around
        // u - 0.5, so every sample in [x0 + 1, x1] (and the same in y) reads clear ones.
        if (x1 - x0 < 2 || y1 - y0 < 2) return default;
        return Rect.MinMaxRect(x0 + 1, y0 + 1, x1, y1);
    }

    public Vector2 UvMin => new(Rect.X / Texture.Width, Rect.Y / Texture.Height);
    public Vector2 UvMax => new((Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height);

    public override string ToString() => $"Sprite {Name}";
}
