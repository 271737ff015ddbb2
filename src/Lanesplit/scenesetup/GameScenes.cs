using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The build list. Until the splash exists, index 0 is the demo scene. Index 90 is a diagnostic
/// scene the window tests use to check that the backend draws what the engine's camera sees.
/// </summary>
public static class GameScenes
{
    public const int Demo = 0;
    public const int RenderCheck = 90;
    /// <summary>The render-check scene's look show-case: sky, fog, shadows, screen effects, render
    /// textures, projector, lens flare, lightmaps.</summary>
    public const int RenderLooks = 91;

    public static void RegisterAll(SceneSystem scenes)
    {
        scenes.Register(Demo, "Demo", DemoScene.Build);
        scenes.Register(RenderCheck, "RenderCheck", RenderCheckScene.Build);
        scenes.Register(RenderLooks, "RenderLooks", RenderCheckScene.BuildLooks);
        scenes.Register(DebugScene.BuildIndex, DebugScene.Name, DebugScene.Build);
        scenes.Register(AdsTestScene.BuildIndex, AdsTestScene.Name, AdsTestScene.Build);
        // The placeholder menu (1) and the run scenes (2..6).
        MenuPlaceholder.Register(scenes);
        RunScenes.RegisterAll(scenes);
    }
}
