/*
 * Drives the demo scene headlessly and checks its three parts: the falling bodies, the sky and fog
 * controls, and the camera blending. Each test starts from Load, finds the live objects by type,
 * then advances time or presses the on-screen buttons by name and reads the result from the scene,
 * the labels or RenderSettings.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;

namespace Lanesplit.Tests.Scenes;

public class DemoSceneTests
{
    /// <summary>
    /// The scene has to be registered before it can be loaded, and the one step afterwards lets it
    /// start before tests look objects up. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Load(int seed = 1)
    {
        var host = new HeadlessHost(seed);
        host.Scene(GameScenes.Demo, "Demo", DemoScene.Build);
        host.LoadScene(GameScenes.Demo);
        host.Step();
        return host;
    }

    private static DemoDropper Dropper() => EngineObject.FindFirstOfType<DemoDropper>()!;

    [Fact]
    public void Bodies_fall_onto_the_ramp_and_the_drop_button_puts_them_back_on_top()
    {
        using var host = Load();
        var bodies = Dropper().Bodies;
        Assert.InRange(bodies.Count, 6, 10);
        var start = new float[bodies.Count];
        for (int i = 0; i < bodies.Count; i++) start[i] = bodies[i].Position.Y;

        host.Step(20);
        for (int i = 0; i < bodies.Count; i++)
            Assert.True(bodies[i].Position.Y < start[i] - 0.1f, $"{bodies[i].GameObject.Name} did not fall: {start[i]} -> {bodies[i].Position.Y}");

        // After a while the first ones have slid down past the middle of the deck, toward the road's start.
        host.Advance(3f);
        // Both tests are needed: a body must be lower than the deck's centre and also on the near
        // side of it, so one that dropped off the far end does not count.
        int down = 0;
        foreach (var b in bodies) if (b.Position.Z < DemoRamp.Centre.Z && b.Position.Y < DemoRamp.Centre.Y) down++;
        Assert.True(down >= 2, $"only {down} bodies came down the ramp");

        host.PressButton(DemoUi.DropButton);
        foreach (var b in bodies) Assert.True(b.Position.Y > DemoRamp.DropPoint.Y - 1f, $"{b.GameObject.Name} was not dropped again (y {b.Position.Y})");
    }

    [Fact]
    public void Same_seed_gives_the_same_tumble()
    {
        Vector3[] Run()
        {
            // The first host is disposed before the second run builds its own, so only the seed is
            // shared. The positions after 240 steps must match exactly, with no tolerance.
            using var host = Load(seed: 42);
            host.Step(240);
            var bodies = Dropper().Bodies;
            var p = new Vector3[bodies.Count];
            for (int i = 0; i < p.Length; i++) p[i] = bodies[i].Position;
            return p;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Fog_button_toggles_the_fog_and_the_slider_moves_the_time_of_day()
    {
        using var host = Load();
        Assert.True(RenderSettings.FogEnabled);
        var fog = host.PressButton(DemoUi.FogButton);
        Assert.False(RenderSettings.FogEnabled);
        Assert.Equal("Fog: off", fog.GetComponentInChildren<Label>()!.Text);
        host.PressButton(DemoUi.FogButton);
        Assert.True(RenderSettings.FogEnabled);

        // Taken before the slider moves; returning it to 0.5 must bring back the same colour,
        // while 0 reads as 06:00.
        var noonHorizon = RenderSettings.SkyHorizon;
        var slider = EngineObject.FindFirstOfType<Slider>()!;
        slider.Value = 0f;
        Assert.NotEqual(noonHorizon, RenderSettings.SkyHorizon);
        Assert.Equal(RenderSettings.SkyHorizon, RenderSettings.FogColor);
        Assert.Contains(EngineObject.FindAllOfType<Label>(), l => l.Text == "06:00");
        slider.Value = 0.5f;
        Assert.Equal(noonHorizon, RenderSettings.SkyHorizon);
    }

    [Fact]
    public void Brain_blends_to_the_ramp_view_on_schedule_and_back_on_the_camera_button()
    {
        using var host = Load();
        var brain = EngineObject.FindFirstOfType<CameraBrain>()!;
        var director = EngineObject.FindFirstOfType<DemoCameraDirector>()!;
        Assert.Same(director.RoadView, brain.ActiveVirtualCamera);
        var roadStart = brain.Transform.Position;

        // Stops 0.2 seconds into the blend, so the camera must still be on its way. Waiting a full
        // BlendSeconds after that leaves the same 0.2 seconds as margin.
        host.Advance(director.FirstSwitchSeconds + 0.2f);
        Assert.Same(director.RampView, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        Assert.True(Vector3.Distance(brain.Transform.Position, DemoCameras.RampViewPosition) > 1f, "the switch was a cut");

        host.Advance(DemoCameras.BlendSeconds);
        Assert.False(brain.IsBlending);
        Assert.True(Vector3.Distance(brain.Transform.Position, DemoCameras.RampViewPosition) < 0.5f, $"camera at {brain.Transform.Position}");
        Assert.NotEqual(roadStart, brain.Transform.Position);

        host.PressButton(DemoUi.CameraButton);
        Assert.Same(director.RoadView, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        Assert.Equal("View: road", EngineObject.FindAllOfType<Button>().Find(b => b.GameObject.Name == DemoUi.CameraButton)!.GetComponentInChildren<Label>()!.Text);
    }
}
