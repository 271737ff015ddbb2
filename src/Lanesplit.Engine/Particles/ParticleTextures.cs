namespace Lanesplit.Engine;

/// <summary>
/// The particle textures made in code: a soft round dot (snow flakes, dust, smoke puffs) and a thin
/// streak bright along its middle and fading at both ends (rain). White with the shape in alpha, so
/// a particle's colour tints them. Made once, on first use.
/// </summary>
public static class ParticleTextures
{
    private const int DotSize = 32;
    private const int StreakWidth = 8;
    private const int StreakHeight = 64;

    private static Texture2D? softDot;
    private static Texture2D? streak;

    public static Texture2D SoftDot => softDot ??= MakeSoftDot();
    public static Texture2D Streak => streak ??= MakeStreak();

    /// <summary>The texture a render mode uses when the material has none.</summary>
    public static Texture2D For(ParticleSystemRenderMode mode) => mode == ParticleSystemRenderMode.Stretch ? Streak : SoftDot;

    private static Texture2D MakeSoftDot()
    {
        var t = new Texture2D(DotSize, DotSize) { Name = "particle-soft-dot", WrapMode = TextureWrapMode.Clamp };
        float c = (DotSize - 1) * 0.5f;
        for (int y = 0; y < DotSize; y++)
            for (int x = 0; x < DotSize; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (c + 0.5f);
                float a = MathX.Clamp01(1f - d);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeStreak()
    {
        var t = new Texture2D(StreakWidth, StreakHeight) { Name = "particle-streak", WrapMode = TextureWrapMode.Clamp };
        float cx = (StreakWidth - 1) * 0.5f;
        for (int y = 0; y < StreakHeight; y++)
        {
            float v = (y + 0.5f) / StreakHeight;
            float along = MathX.Clamp01(MathF.Sin(v * MathF.PI));
            for (int x = 0; x < StreakWidth; x++)
            {
                float across = MathX.Clamp01(1f - MathF.Abs(x - cx) / (cx + 0.5f));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, across * across * along));
            }
        }
        t.Apply();
        return t;
    }
}
