namespace Lanesplit.Engine;

/// <summary>One baked light set: the colour the lighting left on the surfaces it covers.</summary>
public sealed class LightmapData
{
    /// <summary>The baked colours; a renderer reads the part its scale-offset names.</summary>
    public Texture2D? LightmapColor { get; set; }
    /// <summary>Recorded; the renderer does not use baked directions.</summary>
    public Texture2D? LightmapDir { get; set; }
}

/// <summary>
/// The scene's baked light sets. A renderer with a <see cref="Renderer.LightmapIndex"/> into
/// <see cref="Lightmaps"/> is drawn with its lit colour multiplied by its baked colour: the mean of
/// the lightmap over the rectangle its <see cref="Renderer.LightmapScaleOffset"/> names (x, y scale,
/// z, w offset, in texture coordinates). Reset when an engine is disposed.
/// </summary>
public static class LightmapSettings
{
    private static LightmapData[] lightmaps = [];

    static LightmapSettings()
    {
        Engine.RegisterStaticReset(static () => { lightmaps = []; Version++; });
    }

    public static LightmapData[] Lightmaps
    {
        get => lightmaps;
        set { lightmaps = value ?? []; Version++; }
    }

    /// <summary>Bumped whenever <see cref="Lightmaps"/> is assigned.</summary>
    public static int Version { get; private set; }

    private const int SamplesPerSide = 4;

    /// <summary>The colour a renderer's lit colour is multiplied by: white without a lightmap (index
    /// below 0, past the list, or a set without colours).</summary>
    public static Color BakedColor(Renderer r)
    {
        int index = r.LightmapIndex;
        if (index < 0 || index >= lightmaps.Length || lightmaps[index]?.LightmapColor is not { } tex) return Color.White;
        var so = r.LightmapScaleOffset;
        int key = HashCode.Combine(Version, index, tex.Version, so);
        if (r.bakedKey == key && r.bakedSet) return r.bakedColor;
        float sr = 0f, sg = 0f, sb = 0f;
        for (int j = 0; j < SamplesPerSide; j++)
            for (int i = 0; i < SamplesPerSide; i++)
            {
                float u = so.Z + so.X * ((i + 0.5f) / SamplesPerSide);
                float v = so.W + so.Y * ((j + 0.5f) / SamplesPerSide);
                var c = tex.GetPixelBilinear(u, v);
                sr += c.R; sg += c.G; sb += c.B;
            }
        const float n = SamplesPerSide * SamplesPerSide;
        r.bakedColor = new Color(sr / n, sg / n, sb / n, 1f);
        r.bakedKey = key;
        r.bakedSet = true;
        return r.bakedColor;
    }
}
