/*
 * Checks two looks that work without the weather controller: the sci-fi environment's sky, which
 * moves on by one with each run, and a changer that steps through fog presets. Both tests build
 * small scenes in a WorldFixture and read the outcome from the static RenderSettings. The sky
 * index is static too, so the runs of the first test depend on their order.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Weather;
using Lanesplit.Ride.World;
using Lanesplit.Tests.World;

namespace Lanesplit.Tests.Weather;

/// <summary>The sci-fi environment's sky from the catalogue, and the fog presets.</summary>
public sealed class SciFiLookTests
{
    [Fact]
    public void Each_sci_fi_run_shows_the_next_sky_and_other_environments_remove_the_controller()
    {
        using var f = new WorldFixture();
        var shown = new List<string>();
        // Four runs expect three different skies and then the first again, so the last run proves
        // that the index wraps.
        for (int run = 0; run < 4; run++)
        {
            GameState.CurrentEnvironment = GameState.Environment.SciFi;
            WeatherManager? weather = null;
            f.T.Load(_ =>
            {
                weather = WeatherScene.Build(GameState.Environment.SciFi);
                new GameObject("SciFi").AddComponent<SciFiEnvController>().scifiSkyboxMaterials = SciFiEnvController.SkyReferences();
            });
            // The index carries over from run to run, so a change from this value, not a fixed
            // number, tells that the controller has taken its sky.
            int before = SciFiEnvController.skyboxIndex;
            Assert.True(f.Await(() => SciFiEnvController.skyboxIndex != before));
            shown.Add(RenderSettings.SkyMaterial!.Name);
            Assert.False(((EngineObject?)weather).IsAlive());   // no weather in the sci-fi environment
            Assert.Null(WeatherManager.instance);
            Assert.Equal(4000f, RenderSettings.FogEnd);
            f.Host.Step(60);
            Assert.InRange(RenderSettings.SkyMaterial!.GetFloat(SkyMaterials.Rotation), 1.5f, 2.5f); // 2 degrees a second
        }
        var keys = Array.ConvertAll(SciFiEnvController.Skies, s => s.key);
        Assert.Equal([keys[0], keys[1], keys[2], keys[0]], shown);

        GameState.CurrentEnvironment = GameState.Environment.Highway;
        SciFiEnvController? c = null;
        f.T.Load(_ => c = new GameObject("SciFi").AddComponent<SciFiEnvController>());
        f.Host.Step();
        Assert.False(((EngineObject?)c).IsAlive());
        // The index points at the next sky: the runs showed 0, 1, 2 and 0, which leaves it at 1.
        Assert.Equal(1, SciFiEnvController.skyboxIndex); // untouched
    }

    [Fact]
    public void The_fog_changer_cycles_its_presets_from_the_first()
    {
        using var f = new WorldFixture();
        FogChanger? changer = null;
        Label? label = null;
        f.T.Load(_ =>
        {
            var canvas = UiFactory.Canvas("C", 0);
            label = UiFactory.Label(canvas.Transform, "Index", "", 20f, TextAnchor.MiddleCenter, new Vector2(100f, 40f));
            changer = new GameObject("Fog").AddComponent<FogChanger>();
            changer.FogIndex_text = label;
            changer.Fogs =
            [
                new FogSetting { _color = Color.Red, fogType = FogType.linear, Start = 10, End = 90 },
                new FogSetting { _color = Color.Green, fogType = FogType.exponential, Density = 0.02f },
                new FogSetting { _color = Color.Blue, fogType = FogType.squaredExponential, Density = 0.03f },
            ];
        });
        // The presets and label are set during the load, before this step, after which the first
        // preset is expected to be in force.
        f.Host.Step();
        var seen = new List<string> { label!.Text };
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        Assert.Equal(90f, RenderSettings.FogEnd);
        // The label counts from one: it starts at 1, and three changes give 2, 3 and 1 again.
        for (int i = 0; i < 3; i++) { changer!.ChangeFog(); seen.Add(label.Text); }
        Assert.Equal(["1", "2", "3", "1"], seen);
        // A fourth change leaves preset 1 for preset 2, the green exponential one.
        changer!.ChangeFog();
        Assert.Equal(FogMode.Exponential, RenderSettings.FogMode);
        Assert.Equal(Color.Green, RenderSettings.FogColor);
    }
}
