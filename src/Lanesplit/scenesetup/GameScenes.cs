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

    public static void RegisterAll(SceneSystem scenes)
    {
        scenes.Register(Demo, "Demo", DemoScene.Build);
        scenes.Register(RenderCheck, "RenderCheck", RenderCheckScene.Build);
        scenes.Register(DebugScene.BuildIndex, DebugScene.Name, DebugScene.Build);
        // The placeholder menu (1) and the run scenes (2..6).
        MenuPlaceholder.Register(scenes);
        RunScenes.RegisterAll(scenes);
    }
}
