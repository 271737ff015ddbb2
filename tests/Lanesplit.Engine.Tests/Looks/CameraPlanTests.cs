/*
 * Checks how CameraPlan turns a camera, the Quality settings and RenderSettings into the values a
 * frame is drawn with: draw distance, shadows, screen effects, render scale and fog. A plan is
 * computed when CameraPlan.For is called, so the tests change a setting and ask for a new plan.
 * The last test covers the order in which several cameras draw. Quality and RenderSettings are
 * global, while the cameras belong to the headless host made for each test.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Looks;

public sealed class CameraPlanTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(string name, float depth = 0f, RenderTexture? target = null)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.TargetTexture = target;
        // The base for the distances expected below: level 0 draws to 0.35 x 900 = 315, level 1 to
        // 0.8 x 900 = 720 and level 2 to the full 900.
        cam.FarClip = 900f;
        return cam;
    }

    [Theory]
    [InlineData(0, 315f, false, false, 1f)]
    [InlineData(1, 720f, true, false, 1f)]
    [InlineData(2, 900f, true, true, 1f)]
    public void Quality_level_decides_distance_shadows_screen_effects_and_scale(int level, float far, bool shadows, bool effects, float scale)
    {
        Quality.Level = level;
        var cam = MakeCamera("main");
        // An effect at full strength is present at each level, so the level alone decides whether
        // PostEffects is set.
        cam.GameObject.AddComponent<MotionBlur>().Amount = 1f;
        var plan = CameraPlan.For(cam);
        Assert.Equal(far, plan.FarClip, 2);
        Assert.Equal(shadows, plan.Shadows);
        Assert.Equal(effects, plan.PostEffects);
        Assert.Equal(scale, Quality.RenderScale);
        Assert.Equal(scale, plan.RenderScale);
        Assert.Equal(scale < 1f, plan.Scaled);
    }

    [Fact]
    public void Only_screen_cameras_that_clear_their_picture_draw_scaled()
    {
        Quality.ScaleOverride = 0.65f;
        var main = MakeCamera("main");
        // 1280 x 0.65 = 832 and 720 x 0.65 = 468.
        Assert.Equal((832, 468), CameraPlan.For(main).ScaledSize(1280, 720));
        Assert.Equal((1, 1), CameraPlan.For(main).ScaledSize(1, 1));     // never below a pixel

        main.ClearFlags = CameraClearFlags.SolidColor;
        Assert.True(CameraPlan.For(main).Scaled);
        // Drawing over the cameras before it: a picture of its own would hide theirs.
        main.ClearFlags = CameraClearFlags.DepthOnly;
        Assert.False(CameraPlan.For(main).Scaled);
        // A render texture keeps the size it was made with.
        var mirror = MakeCamera("mirror", target: new RenderTexture(64, 64));
        Assert.Equal(1f, CameraPlan.For(mirror).RenderScale);
        // The override of 0.65 is still set, yet 64 x 64 comes back unchanged because this
        // camera's scale is 1.
        Assert.Equal((64, 64), CameraPlan.For(mirror).ScaledSize(64, 64));
        Quality.ScaleOverride = null;
        Assert.False(CameraPlan.For(main).Scaled);
    }

    [Fact]
    public void Screen_effects_need_an_active_effect_on_the_camera()
    {
        var cam = MakeCamera("main");
        // The default quality level must allow effects for this test to mean anything; the camera
        // simply has none yet.
        Assert.False(CameraPlan.For(cam).PostEffects);

        var blur = cam.GameObject.AddComponent<MotionBlur>();
        blur.Amount = 0f;                                   // idle
        Assert.False(CameraPlan.For(cam).PostEffects);
        blur.Amount = 0.6f;
        Assert.True(CameraPlan.For(cam).PostEffects);
        // The amount stays at 0.6, so switching the component off is enough to drop the effects.
        blur.Enabled = false;
        Assert.False(CameraPlan.For(cam).PostEffects);
    }

    [Fact]
    public void Fog_follows_a_shortened_draw_distance()
    {
        Quality.Level = 0;
        var cam = MakeCamera("main");
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 180f;
        RenderSettings.FogEnd = 900f;
        var squeezed = CameraPlan.For(cam);
        // Linear fog shrinks with the draw distance, by 315 / 900 = 0.35: the start goes from 180
        // to 63 and the end from 900 to 315.
        Assert.Equal(63f, squeezed.FogStart, 2);
        Assert.Equal(315f, squeezed.FogEnd, 2);

        RenderSettings.FogEnd = 300f;                       // ends before the cut: kept
        // 300 lies inside the 315 that is drawn, so the fog already hides the cut and both values
        // pass through unscaled.
        Assert.Equal((180f, 300f), (CameraPlan.For(cam).FogStart, CameraPlan.For(cam).FogEnd));

        // Without fog, a fog in the horizon colour hides the cut.
        RenderSettings.FogEnabled = false;
        RenderSettings.SkyHorizon = Color.Green;
        var cut = CameraPlan.For(cam);
        Assert.True(cut.FogEnabled);
        Assert.Equal(315f * CameraPlan.CutFogStart, cut.FogStart, 2);
        Assert.Equal(315f, cut.FogEnd, 2);
        Assert.Equal(Color.Green, cut.FogColor);

        // Level 2 draws the full 900, so there is no cut to hide and no fog is added.
        Quality.Level = 2;
        Assert.False(CameraPlan.For(cam).FogEnabled);
    }

    [Fact]
    public void Render_texture_cameras_draw_before_the_screen_cameras()
    {
        var rt = new RenderTexture(64, 64);
        // Depths and creation order are mixed so that neither gives the expected result alone.
        // Target cameras come first, by depth (map 2, mirror 10), then the screen cameras, also by
        // depth (main -1, hud 5), although main has the lowest depth of all four.
        var main = MakeCamera("main", depth: -1f);
        var hud = MakeCamera("hud", depth: 5f);
        var mirror = MakeCamera("mirror", depth: 10f, target: rt);
        var map = MakeCamera("map", depth: 2f, target: rt);
        var order = new List<Camera>();
        CameraPlan.Order(RenderWorld.Current!.Cameras, order);
        Assert.Equal(new[] { map, mirror, main, hud }, order);
    }
}
