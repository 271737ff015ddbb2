/*
 * Checks the sky colours computed from RenderSettings and the sky material: blending two looks,
 * tint and exposure, a rotated panorama, and fog changes between frames. Each test builds a
 * material, assigns it to RenderSettings.SkyMaterial and samples SkyColor in some direction. The
 * settings are read at the time of the call, so later changes to the same material show in the
 * next sample. Flat colours are used where the direction should not matter, and Near compares red,
 * green and blue but not alpha.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Looks;

public sealed class SkyTests : IDisposable
{
    private static readonly Color Day = new(0.2f, 0.4f, 0.8f), Rain = new(0.4f, 0.4f, 0.4f);
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A sky whose two looks are flat colours (top, horizon and bottom alike).</summary>
    private static Material TwoLooks(Color a, Color b)
    {
        var m = new Material("sky");
        // Each property is stored twice, under its own name for the first look and with
        // SecondSuffix for the second.
        foreach (var p in new[] { SkyState.TopColor, SkyState.HorizonColor, SkyState.BottomColor })
        {
            m.SetColor(p, a);
            m.SetColor(p + SkyState.SecondSuffix, b);
        }
        return m;
    }

    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
    }

    [Theory]
    [InlineData(0f, 0f, true, false)]
    [InlineData(0.5f, 0.5f, true, true)]
    [InlineData(1f, 1f, false, true)]
    [InlineData(3f, 1f, false, true)]            // clamped
    [InlineData(-1f, 0f, true, false)]
    [InlineData(float.NaN, 0f, true, false)]     // unusable values read as "not blended"
    public void Blend_turns_the_first_look_into_the_second(float blend, float expected, bool drawsA, bool drawsB)
    {
        var m = TwoLooks(Day, Rain);
        m.SetFloat(SkyState.Blend1, blend);
        RenderSettings.SkyMaterial = m;

        var sky = SkyState.Current;
        Assert.Equal(expected, sky.Blend, 4);
        // A look without any share is not drawn: at 0 the second is left out, at 1 the first, and
        // in between both are needed.
        Assert.Equal(drawsA, sky.DrawsA);
        Assert.Equal(drawsB, sky.DrawsB);
        // At a blend of 0.5, Day and Rain meet at (0.3, 0.4, 0.6). The looks are flat, so any
        // direction gives the same colour.
        Near(Color.LerpUnclamped(Day, Rain, expected), RenderSettings.SkyColor(new Vector3(0.3f, 0.5f, 1f)));
    }

    [Fact]
    public void A_single_look_blends_over_the_scene_gradient_and_shows_fully_without_a_blend_value()
    {
        // With a black gradient behind it, the single look's share can be read directly from its
        // brightness.
        RenderSettings.SkyTop = RenderSettings.SkyHorizon = RenderSettings.SkyBottom = Color.Black;
        var m = new Material("one look");
        m.SetColor(SkyState.TopColor, Day);
        m.SetColor(SkyState.HorizonColor, Day);
        m.SetColor(SkyState.BottomColor, Day);
        RenderSettings.SkyMaterial = m;
        // No blend value is set yet, and that must count as fully shown and not as 0.
        Near(Day, RenderSettings.SkyColor(Vector3.UnitY));

        m.SetFloat(SkyState.Blend1, 0.25f);
        // A quarter of Day over black is (0.05, 0.1, 0.2).
        Near(Day * 0.25f, RenderSettings.SkyColor(Vector3.UnitY));
        RenderSettings.GetSkyColors(out var top, out _, out _);
        Near(Day * 0.25f, top);
    }

    [Theory]
    [InlineData(0.5f, 1f, 1f)]     // grey tint is neutral
    [InlineData(0.25f, 1f, 0.5f)]
    [InlineData(0.5f, 1.5f, 1.5f)]
    [InlineData(0.5f, -2f, 0f)]    // no negative light
    public void Tint_and_exposure_scale_the_sky(float tint, float exposure, float factor)
    {
        var m = TwoLooks(Day, Rain);
        // Keeps Rain out of the result, so the colour is Day times the factor.
        m.SetFloat(SkyState.Blend1, 0f);
        m.SetColor(SkyState.TintProperty, new Color(tint, tint, tint));
        m.SetFloat(SkyState.ExposureProperty, exposure);
        RenderSettings.SkyMaterial = m;
        // The factor is 2 x tint x exposure, and not below 0: 2 x 0.25 x 1 = 0.5, and 2 x 0.5 x
        // 1.5 = 1.5.
        Near(Day * factor, RenderSettings.SkyColor(Vector3.UnitZ));
    }

    [Fact]
    public void Rotation_turns_a_panorama_about_the_vertical_axis()
    {
        // A panorama that is red in the column straight ahead (+Z) and blue elsewhere.
        var pano = new Texture2D(64, 8) { FilterMode = FilterMode.Point };
        // Columns 30 to 33 surround the middle of the 64, which is where +Z falls. Point filtering
        // keeps red and blue from mixing at the edges.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 64; x++)
                pano.SetPixel(x, y, x is >= 30 and <= 33 ? Color.Red : Color.Blue);
        var m = new Material("pano");
        m.SetTexture(SkyState.Panorama, pano);
        RenderSettings.SkyMaterial = m;
        Near(Color.Red, RenderSettings.SkyColor(Vector3.UnitZ));
        Near(Color.Blue, RenderSettings.SkyColor(Vector3.UnitX));

        m.SetFloat(SkyState.RotationProperty, 450f);      // one turn and a quarter
        // 450 - 360 = 90. The quarter turn carries the red column from +Z to +X, and +Z now shows
        // blue.
        Assert.Equal(90f, SkyState.Current.Rotation, 3);
        Near(Color.Red, RenderSettings.SkyColor(Vector3.UnitX));
        Near(Color.Blue, RenderSettings.SkyColor(Vector3.UnitZ));
    }

    [Fact]
    public void Fog_and_sky_changes_reach_the_next_frame_drawn()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FarClip = 2000f;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogDensity = 0.01f;
        host.Step();
        // Has to be taken before the density changes. The plan keeps its values, so it can still
        // be compared after later frames.
        var before = CameraPlan.For(cam);

        // A fog fade raises the density and recolours the fog while frames run.
        RenderSettings.FogDensity = 0.02f;
        RenderSettings.FogColor = Color.Red;
        host.Step();
        var after = CameraPlan.For(cam);
        // The distance at which exponential fog closes is inversely proportional to its density,
        // so twice the density halves it.
        Assert.Equal(before.FogEnd / 2f, after.FogEnd, 2);
        Assert.Equal(Color.Red, after.FogColor);

        // The fog must also go when it is switched off while running, with no leftover from the
        // frames before.
        RenderSettings.FogEnabled = false;
        host.Step();
        Assert.False(CameraPlan.For(cam).FogEnabled);
    }
}
