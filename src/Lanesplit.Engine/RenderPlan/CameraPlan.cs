namespace Lanesplit.Engine;

/// <summary>
/// What one camera draws this frame, decided from the camera, the scene's fog and the quality level:
/// the drawn far distance (the camera's far clip times <see cref="Quality.DrawDistanceScale"/>), the
/// fog that goes with it, whether shadows and screen effects are drawn, and the share of its pixel
/// size the scene is drawn at (<see cref="Quality.RenderScale"/> for cameras that draw to the screen
/// and clear what they draw over; a camera drawing into a render texture, or only clearing depth
/// over the cameras before it, draws at full size). The backend draws what the plan says; tests
/// read the same plan.
/// <para>Fog stays consistent with the shortened distance: fog that would end beyond the drawn far
/// distance is squeezed (start and end scaled alike) to end there, and when the scene has no fog
/// but the distance is cut, a fog in the sky's horizon colour fades the last 40 % out so the cut
/// does not show as a hard edge.</para>
/// </summary>
public readonly record struct CameraPlan(
    float FarClip,
    bool FogEnabled,
    float FogStart,
    float FogEnd,
    Color FogColor,
    bool Shadows,
    bool PostEffects,
    float RenderScale = 1f)
{
    /// <summary>Where the fog added for a shortened draw distance starts, as a share of it.</summary>
    public const float CutFogStart = 0.6f;

    public static CameraPlan For(Camera camera)
    {
        float near = MathF.Max(1e-4f, camera.NearClip);
        float far = MathF.Max(near + 1e-3f, camera.FarClip * Quality.DrawDistanceScale);
        bool fog = RenderSettings.FogEnabled;
        float fs = 0f, fe = 0f;
        var fogColor = RenderSettings.FogColor;
        if (fog)
        {
            RenderSettings.GetLinearFogRange(out fs, out fe);
            if (fe > far)
            {
                float k = far / fe;
                fs *= k;
                fe = far;
            }
        }
        else if (Quality.DrawDistanceScale < 1f && !camera.Orthographic)
        {
            fog = true;
            fs = far * CutFogStart;
            fe = far;
            RenderSettings.GetSkyColors(out _, out var horizon, out _);
            fogColor = horizon with { A = 1f };
        }
        bool effects = Quality.PostEffects && PostEffect.AnyActive(camera);
        float scale = camera.TargetTexture is null && camera.ClearFlags != CameraClearFlags.DepthOnly ? Quality.RenderScale : 1f;
        return new CameraPlan(far, fog, fs, fe, fogColor, Quality.Shadows, effects, scale);
    }

    /// <summary>Whether the scene is drawn smaller than the camera's pixel size and stretched.</summary>
    public bool Scaled => RenderScale < 1f;

    /// <summary>The size the scene is drawn at for a camera of <paramref name="width"/> x
    /// <paramref name="height"/> pixels: scaled by <see cref="RenderScale"/>, rounded, at least 1.</summary>
    public (int Width, int Height) ScaledSize(int width, int height)
    {
        float s = float.IsFinite(RenderScale) ? Math.Clamp(RenderScale, 0.05f, 1f) : 1f;
        return (Math.Max(1, (int)MathF.Round(width * s)), Math.Max(1, (int)MathF.Round(height * s)));
    }

    /// <summary>The order cameras draw in: cameras drawing into a render texture first (so the main
    /// view can show their pictures in the same frame), then the screen cameras; each group by
    /// ascending depth, equal depths keeping the world's order.</summary>
    public static void Order(IReadOnlyList<Camera> cameras, List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < cameras.Count; i++) into.Add(cameras[i]);
        // Insertion sort: stable and allocation-free.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(into[j], c)) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    private static bool DrawsAfter(Camera a, Camera b)
    {
        bool ta = a.TargetTexture is not null, tb = b.TargetTexture is not null;
        if (ta != tb) return tb;
        return a.Depth > b.Depth;
    }
}
