using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Cookie textures for projected lamps.</summary>
public static class LightCookies
{
    /// <summary>A soft round pool, brightest in the middle; a higher <paramref name="power"/> gives a tighter centre.</summary>
    public static Texture2D Round(int size, int power = 1, string name = "Cookie")
    {
        var t = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Pow(MathX.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy)), power);
                t.SetPixel(x, y, new Color(d, d, d, 1f));
            }
        t.Apply();
        return t;
    }
}
