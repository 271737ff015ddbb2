/*
 * Checks the components that shape the picture, without drawing it: render textures, motion blur,
 * ground projectors, lens flares and lightmap colours. Small helpers build a scene in the headless
 * host, and the tests read the values that a renderer would use. Projector and flare results that
 * depend on the ground or on fading are read after host.Step or host.Advance has run frames. The
 * flare's Sees and the lightmap lookup are called directly, with no frame in between.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Looks;

public sealed class LookComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GameObject Ground(float top = 0f)
    {
        var g = new GameObject("ground");
        // The box is 1 high and centred half a unit below top, so its upper face lies exactly at
        // top.
        g.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        return g;
    }

    // ---- render textures ----

    [Fact]
    public void A_render_texture_stands_in_for_a_texture_and_sizes_its_camera()
    {
        var rt = new RenderTexture(320, 160, depth: 20);
        // A requested depth of 20 is raised to 24.
        Assert.Equal(24, rt.Depth);
        Texture2D? asTexture = rt;
        Assert.Same(rt, RenderTexture.Of(asTexture));
        Assert.Null(RenderTexture.Of(new Texture2D(2, 2)));
        var mat = new Material { Texture = rt };
        // Setting the render texture on a material must keep the same object, so that it can be
        // recognised there again.
        Assert.Same(rt, RenderTexture.Of(mat.Texture));

        var cam = new GameObject("mirror").AddComponent<Camera>();
        cam.TargetTexture = rt;
        // The camera takes its size from the target, not from the screen: 320 / 160 gives an
        // aspect of 2.
        Assert.Equal((320, 160, 2f), (cam.PixelWidth, cam.PixelHeight, cam.Aspect));
        cam.Viewport = new ViewportRect(0f, 0f, 0.5f, 1f);
        // Half the target's width: 0.5 x 320 = 160.
        Assert.Equal(160, cam.PixelWidth);
    }

    [Theory]
    [InlineData(0, 64)]
    [InlineData(64, -1)]
    [InlineData(9000, 64)]
    public void A_render_texture_of_a_bad_size_falls_back_to_a_small_square(int w, int h)
    {
        var rt = new RenderTexture(w, h, depth: 0);
        // One bad side replaces both, so 9000 x 64 becomes 256 x 256 and not 256 x 64. The depth
        // asked for is kept.
        Assert.Equal((256, 256, 0), (rt.Width, rt.Height, rt.Depth));
    }

    // ---- motion blur ----

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Motion_blur_amount_is_kept_in_range_and_drives_its_strength(float set, float amount)
    {
        var blur = new GameObject("cam").AddComponent<MotionBlur>();
        blur.Amount = set;
        // The setter does the limiting: 2 reads back as 1, and -1 and NaN as 0. NaN needs a case
        // of its own, since comparisons with it are false.
        Assert.Equal(amount, blur.Amount);
        // Zoom starts from 1, which means no enlargement, while the trail below starts from 0. An
        // amount of 0 therefore leaves the picture as it is.
        Assert.Equal(1f + MotionBlur.MaxZoom * amount, blur.Zoom, 5);
        Assert.Equal(MotionBlur.MaxTrail * amount, blur.Trail, 5);
        Assert.Equal(amount > 0f, blur.IsActive);
    }

    // ---- projector ----

    private static Projector Headlight(Vector3 at, Vector3 euler)
    {
        var go = new GameObject("headlight");
        go.Transform.Position = at;
        // A positive X angle pitches the beam down. From a height of 1 at 30 degrees its centre
        // meets the ground about 1 / tan 30 = 1.7 ahead.
        go.Transform.EulerAngles = euler;
        var p = go.AddComponent<Projector>();
        p.Material = new Material(Color.White);
        p.FarClipPlane = 15f;
        return p;
    }

    [Fact]
    public void A_projector_lays_its_picture_on_the_ground_ahead_within_its_far_plane()
    {
        Ground();
        var p = Headlight(new Vector3(0f, 1f, 0f), new Vector3(30f, 0f, 0f));
        // The projector looks for its ground while frames run, so HasGround and GroundY are read
        // after stepping.
        host.Step(2);
        Assert.True(p.HasGround);
        Assert.Equal(0f, p.GroundY, 3);
        Assert.True(p.IsVisible);

        var pos = new Vector3[Projector.GridVertices];
        var uv = new Vector2[Projector.GridVertices];
        var fade = new float[Projector.GridVertices];
        // The caller owns the three arrays, sized by GridVertices. The method fills them and
        // returns whether there is a picture to draw.
        Assert.True(p.BuildGroundGrid(p.GroundY, pos, uv, fade));
        foreach (var q in pos)
        {
            Assert.Equal(0f, q.Y);
            Assert.InRange(q.Z, 0.5f, 15f);                      // ahead, not past the far plane
        }
        // The bottom row of the picture is the nearest ground; the fade falls off with distance.
        Assert.True(pos[0].Z < pos[^1].Z);
        // The first vertex is the near corner at uv (0, 0) and the last the far corner at (1, 1),
        // so comparing the two ends covers the falloff.
        Assert.True(fade[0] > fade[^1]);
        Assert.Equal((0f, 0f), (uv[0].X, uv[0].Y));
        Assert.Equal((1f, 1f), (uv[^1].X, uv[^1].Y));
    }

    [Fact]
    public void A_projector_draws_nothing_without_material_ground_or_a_view_of_the_ground()
    {
        Ground();
        var up = Headlight(new Vector3(0f, 1f, 0f), new Vector3(-40f, 0f, 0f));   // pointing into the sky
        var high = Headlight(new Vector3(5f, 30f, 0f), new Vector3(10f, 0f, 0f)); // ground beyond its far plane
        var bare = Headlight(new Vector3(-5f, 1f, 0f), new Vector3(30f, 0f, 0f));
        // The pose is the one that was visible in the test above, so the missing material is the
        // sole reason for it to draw nothing.
        bare.Material = null;
        // The ground box reaches from -100 to 100 along X, so at 500 there is nothing below.
        var lost = Headlight(new Vector3(500f, 1f, 0f), new Vector3(30f, 0f, 0f)); // no ground under it
        host.Step(2);
        Assert.False(up.IsVisible);
        Assert.False(high.IsVisible);
        Assert.False(bare.IsVisible);
        Assert.False(lost.HasGround);
        Assert.False(lost.IsVisible);
        Assert.DoesNotContain(Projector.Active, p => p.IsVisible);
    }

    // ---- lens flare ----

    private static LensFlare Lamp(Vector3 at)
    {
        var go = new GameObject("lamp");
        go.Transform.Position = at;
        go.AddComponent<Light>().Type = LightType.Point;
        var f = go.AddComponent<LensFlare>();
        // At 4 per second a full fade takes 0.25 s, or 15 frames. One frame gives 4 / 60, about
        // 0.07.
        f.FadeSpeed = 4f;
        return f;
    }

    private static Camera MainCamera()
    {
        // The flare is never handed a camera when frames are stepped, so the tag has to mark the
        // one it is seen through.
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_lens_flare_fades_in_when_seen_and_out_when_something_is_in_the_way()
    {
        MainCamera();
        var flare = Lamp(new Vector3(2f, 1f, 20f));
        host.Step();
        Assert.True(flare.Seen);
        Assert.InRange(flare.Visibility, 0.01f, 0.2f);            // fading in at 4 per second
        // Half a second is twice what the fade needs, so the visibility must stop at exactly 1.
        host.Advance(0.5f);
        Assert.Equal(1f, flare.Visibility);
        // The lamp stands at X = 2, right of the view axis, so it lands in the right half of the
        // viewport.
        Assert.True(flare.ViewportPosition.X > 0.5f);
        // The span has more room than needed; the return value tells how many entries were
        // written.
        Span<(Vector2, float, float)> sprites = stackalloc (Vector2, float, float)[8];
        Assert.Equal(5, flare.Sprites(sprites));

        var wall = new GameObject("wall");
        // The line from the camera at the origin to the lamp at (2, 1, 20) passes (1, 0.5, 10),
        // the centre of this wall.
        wall.Transform.Position = new Vector3(1f, 0.5f, 10f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
        host.Step(2);
        Assert.False(flare.Seen);
        host.Advance(0.5f);
        Assert.Equal(0f, flare.Visibility);
        Assert.Equal(0, flare.Sprites(sprites));
    }

    [Fact]
    public void A_lens_flare_behind_the_camera_or_off_screen_is_not_seen_and_the_sun_shines_from_the_sky()
    {
        var cam = MainCamera();
        Assert.False(Lamp(new Vector3(0f, 0f, -10f)).Sees(cam, out _));
        // In front of the camera but 50 to the side at a depth of 5, about 84 degrees off the
        // axis.
        Assert.False(Lamp(new Vector3(50f, 0f, 5f)).Sees(cam, out _));

        var sunGo = new GameObject("sun");
        sunGo.Transform.EulerAngles = new Vector3(0f, 180f, 0f);      // light travels to -Z: the sun is ahead
        sunGo.AddComponent<Light>().Type = LightType.Directional;
        var sunFlare = sunGo.AddComponent<LensFlare>();
        // A directional light has no useful position, so the flare's source is placed SunDistance
        // away from the viewer, against the direction of the light.
        Assert.Equal(LensFlare.SunDistance, sunFlare.SourcePosition(Vector3.Zero).Z, 1);
        Assert.True(sunFlare.Sees(cam, out var vp));
        Assert.Equal(0.5f, vp.X, 3);
    }

    // ---- lightmaps ----

    [Fact]
    public void A_renderer_takes_the_mean_of_its_part_of_the_lightmap()
    {
        // Left half red, right half blue.
        var map = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                map.SetPixel(x, y, x < 4 ? Color.Red : Color.Blue);
        map.Apply();
        var r = new GameObject("wall").AddComponent<MeshRenderer>();
        // A white colour leaves a renderer unchanged when it is multiplied in, which makes it the
        // fallback for each missing case below.
        Assert.Equal(Color.White, LightmapSettings.BakedColor(r));       // no index

        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = map }];
        r.LightmapIndex = 0;
        // X and Y scale, Z and W offset. Along the width the part runs from 0.625 to 0.625 + 0.25
        // = 0.875, all of it beyond the colour change at 0.5.
        r.LightmapScaleOffset = new Vector4(0.25f, 1f, 0.625f, 0f);      // inside the blue half
        Assert.Equal(Color.Blue, LightmapSettings.BakedColor(r));
        // This part runs from 0.125 to 0.375, so no blue texel enters the mean.
        r.LightmapScaleOffset = new Vector4(0.25f, 1f, 0.125f, 0f);      // inside the red half
        Assert.Equal(Color.Red, LightmapSettings.BakedColor(r));

        // A repainted lightmap is read again; an index past the list or a set without colours is white.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                map.SetPixel(x, y, Color.Green);
        // The colour was already read from this same texture, so a stored mean must not outlive
        // Apply.
        map.Apply();
        Assert.Equal(Color.Green, LightmapSettings.BakedColor(r));
        // The list holds one lightmap, so 0 is its last valid index.
        r.LightmapIndex = 3;
        Assert.Equal(Color.White, LightmapSettings.BakedColor(r));
        LightmapSettings.Lightmaps = [new LightmapData()];
        r.LightmapIndex = 0;
        Assert.Equal(Color.White, LightmapSettings.BakedColor(r));
    }
}
