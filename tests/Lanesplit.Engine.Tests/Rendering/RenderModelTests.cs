/*
 * Covers the state that rendering reads: materials, the list of live renderers and lights, the
 * global sky and fog settings, and PNG textures. Renderers share a material until their Material
 * property is read, which gives them a copy of their own, and many checks depend on when that
 * first read happens. RenderWorld and RenderSettings hang on the running engine, so the host is
 * created first and its disposal resets the settings.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Rendering;

public sealed class RenderModelTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Assigns SharedMaterial, which makes no copy, so tests control when the first copy is made.
    /// Null leaves the renderer without a material.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, Material? shared)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1f);
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Painting_one_renderer_never_repaints_another()
    {
        var shared = new Material(Color.Blue, "paint");
        var a = MakeRenderer("a", shared);
        var b = MakeRenderer("b", shared);

        // Reading Material swaps in a private copy, and the colour is then set on that copy.
        a.Material.Color = Color.Red;
        a.Material.SetFloat("_Glossiness", 0.8f);

        Assert.Equal(Color.Blue, shared.Color);
        Assert.False(shared.HasProperty("_Glossiness"));
        // Has to come before the next line, since reading b.Material replaces b's shared material
        // with a copy.
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Blue, b.Material.Color);
        Assert.NotSame(a.Material, b.Material);
        Assert.Same(a.Material, a.Material);            // one instance per renderer, made once
        Assert.Same(a.Material, a.SharedMaterial);      // the instance is now what the renderer draws

        // Assigning again uses the given material, and the next read copies it again.
        a.Material = shared;
        a.Material.Color = Color.Green;
        Assert.Equal(Color.Blue, shared.Color);

        // Material arrays are instanced element by element.
        var c = MakeRenderer("c", null);
        c.SharedMaterials = [shared, shared];
        var mats = c.Materials;
        // The same material in two slots gives two copies, so painting one slot leaves the other
        // alone.
        Assert.NotSame(mats[0], mats[1]);
        mats[1].Color = Color.Yellow;
        // Only slots 0 and 1 exist; a sub-mesh index past the end uses the last material, the
        // yellow one.
        Assert.Equal(Color.Yellow, c.MaterialForSubMesh(5)!.Color);
        Assert.Equal(Color.Blue, shared.Color);
    }

    [Fact]
    public void Named_properties_map_onto_the_built_in_slots()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material();
        // "_Color", "_MainTex" and "_EmissionColor" reach the material's own members, while other
        // names are kept by name.
        m.SetColor("_Color", Color.Red);
        m.SetTexture("_MainTex", tex);
        m.SetColor("_EmissionColor", Color.Green);
        m.SetColor("_Tint", Color.Cyan);
        m.SetFloat("_Blend", 0.25f);

        Assert.Equal(Color.Red, m.Color);
        Assert.Same(tex, m.Texture);
        Assert.Equal(Color.Green, m.EmissionColor);
        Assert.Equal(Color.Cyan, m.GetColor("_Tint"));
        Assert.Equal(0.25f, m.GetFloat("_Blend"));
        // An unset name reads as black or 0 instead of failing, so only HasProperty can tell
        // "unset" from a stored black or 0.
        Assert.Equal(Color.Black, m.GetColor("_Missing"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.True(m.HasProperty("_Color") && m.HasProperty("_Tint") && m.HasProperty("_Blend"));
        Assert.False(m.HasProperty("_Missing"));

        // The copy must have its own store of named values; with a shared one, these writes would
        // change m as well.
        var copy = new Material(m);
        copy.SetColor("_Tint", Color.Black);
        copy.SetFloat("_Blend", 1f);
        Assert.Equal(Color.Cyan, m.GetColor("_Tint"));
        Assert.Equal(0.25f, m.GetFloat("_Blend"));
    }

    [Fact]
    public void Render_world_follows_enable_disable_activation_and_destroy()
    {
        var world = RenderWorld.Current!;
        Assert.NotNull(world);
        var rs = Enumerable.Range(0, 4).Select(i => MakeRenderer("r" + i, null)).ToArray();
        var lightGo = new GameObject("sun");
        var light = lightGo.AddComponent<Light>();
        Assert.Equal(4, world.Renderers.Count);
        Assert.Single(world.Lights);

        rs[0].Enabled = false;                 // removal from the front swaps the last one in
        Assert.Equal(3, world.Renderers.Count);
        Assert.DoesNotContain(rs[0], world.Renderers);
        // With four entries, removing the first moves rs[3] into its place. If its remembered
        // position were not updated, this removal would take out the wrong entry or none.
        rs[3].GameObject.SetActive(false);     // the moved one must still come out cleanly
        Assert.Equal(2, world.Renderers.Count);
        Assert.DoesNotContain(rs[3], world.Renderers);

        rs[3].GameObject.SetActive(true);
        rs[0].Enabled = true;
        Assert.Equal(4, world.Renderers.Count);
        // The count alone would miss one renderer listed twice while another is absent.
        Assert.Equal(4, world.Renderers.Distinct().Count());

        EngineObject.Destroy(rs[1].GameObject);
        // The removal is checked after a step, the point by which a destroyed object must have
        // left the world.
        host.Step();
        Assert.Equal(3, world.Renderers.Count);
        Assert.DoesNotContain(rs[1], world.Renderers);

        // A renderer created on an inactive object joins only when the object becomes active.
        var hidden = new GameObject("hidden", null, active: false);
        var hr = hidden.AddComponent<MeshRenderer>();
        Assert.False(hr.IsInRenderWorld);
        hidden.SetActive(true);
        Assert.True(hr.IsInRenderWorld);

        light.Enabled = false;
        Assert.Empty(world.Lights);
    }

    [Fact]
    public void Render_settings_reset_when_the_engine_is_disposed()
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = Color.Red;
        RenderSettings.SkyMaterial = new Material();
        host.Dispose();
        Assert.False(RenderSettings.FogEnabled);
        Assert.NotEqual(Color.Red, RenderSettings.FogColor);
        Assert.Null(RenderSettings.SkyMaterial);
    }

    [Fact]
    public void Sky_gradient_and_its_material_override()
    {
        RenderSettings.SkyTop = Color.Blue;
        RenderSettings.SkyHorizon = Color.White;
        RenderSettings.SkyBottom = Color.Black;
        // A level direction has no height, so it gives the pure horizon colour; straight up and
        // straight down give the two ends.
        Assert.Equal(Color.White, RenderSettings.SkyColor(new Vector3(1, 0, 0)));
        Assert.Equal(Color.Blue, RenderSettings.SkyColor(Vector3.UnitY));
        Assert.Equal(Color.Black, RenderSettings.SkyColor(-Vector3.UnitY));

        var sky = new Material();
        sky.SetColor("_TopColor", Color.Red);
        sky.SetFloat("_Blend", 0.5f);
        RenderSettings.SkyMaterial = sky;
        RenderSettings.GetSkyColors(out var top, out var horizon, out _);
        // Half of blue (0, 0, 1) and half of red (1, 0, 0) make (0.5, 0, 0.5). The sky material
        // sets no horizon colour, so that one stays white and is not mixed with the black an unset
        // name reads as.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), top);
        Assert.Equal(Color.White, horizon);
    }

    [Theory]
    [InlineData(FogMode.Exponential, 0.02f)]
    [InlineData(FogMode.ExponentialSquared, 0.01f)]
    public void Linear_stand_in_for_exponential_fog_is_close_at_the_middle(FogMode mode, float density)
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogDensity = density;
        RenderSettings.GetLinearFogRange(out float start, out float end);
        Assert.True(end > start);
        float mid = (start + end) * 0.5f;
        Assert.InRange(RenderSettings.FogAmount(mid), 0.4f, 0.65f);
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_and_bad_data_gives_null()
    {
        // Unequal sides reveal swapped width and height. The four channels follow different
        // formulas, so mixed-up channels show too, and the largest value is 255, so no byte cast
        // wraps.
        var t = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 50), (byte)(y * 100), (byte)(x * y * 10), (byte)(255 - x)));
        var png = t.EncodeToPng();
        var back = Texture2D.FromPng(png, "round")!;
        Assert.Equal(5, back.Width);
        Assert.Equal(3, back.Height);
        Assert.Equal(t.Pixels, back.Pixels);

        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Null(Texture2D.FromPng([1, 2, 3, 4], "junk"));
            // The first half keeps a valid PNG signature, so this fails later in decoding than the
            // four junk bytes do.
            var cut = png.AsSpan(0, png.Length / 2).ToArray();
            Assert.Null(Texture2D.FromPng(cut, "cut"));
            Assert.True(log.Contains("junk") && log.Contains("cut"));
        }
        finally { Log.RemoveSink(log); }
    }
}
