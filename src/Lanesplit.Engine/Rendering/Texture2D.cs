namespace Lanesplit.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A readable pixel texture held by the engine; the backend uploads it when <see cref="Version"/>
/// changes. Row 0 is the bottom row of the image, so texture coordinate (0, 0) is its bottom-left
/// corner (PNG files, which start at the top, are flipped on load).
/// Pixel writes are seen by the backend after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    private Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>A texture filled with one colour.</summary>
    public Texture2D(int width, int height, Color fill) : this(width, height) => Array.Fill(pixels, fill.ToColor32());

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Whether the backend builds mip levels (sharper at a distance off, smoother on).</summary>
    public bool MipMaps { get; set; } = true;
    /// <summary>Pixel reads work on every engine texture.</summary>
    public static bool IsReadable => true;

    /// <summary>Bumped by <see cref="Apply"/> and <see cref="Resize"/>; the backend re-uploads on change.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The pixels, row by row from the bottom; edit in place and call <see cref="Apply"/>.</summary>
    public Color32[] Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return pixels[y * Width + x].ToColor();
    }

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return pixels[y * Width + x];
    }

    /// <summary>The colour at a texture coordinate (0..1), filtered between the four nearest pixels.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        u -= MathF.Floor(u);
        v -= MathF.Floor(v);
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color a = Wrapped(x0, y0), b = Wrapped(x0 + 1, y0), c = Wrapped(x0, y0 + 1), d = Wrapped(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(a, b, tx), Color.LerpUnclamped(c, d, tx), ty);
    }

    private Color Wrapped(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        return GetPixel(x, y);
    }

    /// <summary>Writes one pixel; writes outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = color.ToColor32();
    }

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = color;
    }

    /// <summary>Fills a rectangle (clipped to the texture).</summary>
    public void FillRect(int x, int y, int width, int height, Color color)
    {
        var c = color.ToColor32();
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        for (int yy = y0; yy < y1; yy++)
            Array.Fill(pixels, c, yy * Width + x0, Math.Max(0, x1 - x0));
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] source)
    {
        if (source.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {source.Length}", nameof(source));
        Array.Copy(source, pixels, pixels.Length);
    }

    /// <summary>Publishes pixel changes to the backend.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Decodes a PNG file (8-bit grey, grey+alpha, RGB, RGBA or palette, not interlaced);
    /// null with an error line when the data cannot be read.</summary>
    public static Texture2D? FromPng(byte[] data, string name = "")
    {
        if (!Png.TryDecode(data, out int w, out int h, out var rgba, out var error))
        {
            Log.Error($"Texture '{name}': cannot decode PNG: {error}");
            return null;
        }
        var t = new Texture2D(w, h) { Name = name };
        // PNG rows start at the top; engine rows start at the bottom.
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w * 4, dst = y * w;
            for (int x = 0; x < w; x++, src += 4)
                t.pixels[dst + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        return t;
    }

    /// <summary>Encodes the texture as an RGBA PNG file.</summary>
    public byte[] EncodeToPng()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int src = (Height - 1 - y) * Width, dst = y * Width * 4;
            for (int x = 0; x < Width; x++, dst += 4)
            {
                var p = pixels[src + x];
                rgba[dst] = p.R; rgba[dst + 1] = p.G; rgba[dst + 2] = p.B; rgba[dst + 3] = p.A;
            }
        }
        return Png.Encode(Width, Height, rgba);
    }
}
