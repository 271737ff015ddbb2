using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The build list: 0 the splash, 1 the main menu, 2..6 the runs, 19 the engine demo for developers.
/// Index 90 is a diagnostic scene the window tests use to check that the backend draws what the
/// engine's camera sees.
/// </summary>
public static class GameScenes
{
    public const int Splash = SplashScene.BuildIndex;
    public const int MainMenu = HR_MainMenuHandler.BuildIndex;
    public const int Demo = 19;
    public const int RenderCheck = 90;
    /// <summary>The render-check scene's look show-case: sky, fog, shadows, screen effects, render
    /// textures, projector, lens flare, lightmaps.</summary>
    public const int RenderLooks = 91;

    public static void RegisterAll(SceneSystem scenes)
    {
        scenes.Register(Splash, SplashScene.Name, SplashScene.Build);
        scenes.Register(Demo, "Demo", DemoScene.Build);
        scenes.Register(RenderCheck, "RenderCheck", RenderCheckScene.Build);
        scenes.Register(RenderLooks, "RenderLooks", RenderCheckScene.BuildLooks);
        scenes.Register(DebugScene.BuildIndex, DebugScene.Name, DebugScene.Build);
        scenes.Register(GarageCheckScene.BuildIndex, GarageCheckScene.Name, GarageCheckScene.Build);
        MainMenuScene.Register(scenes);
        scenes.Register(AdsTestScene.BuildIndex, AdsTestScene.Name, AdsTestScene.Build);
        scenes.Register(LeaderboardTestScene.BuildIndex, LeaderboardTestScene.Name, LeaderboardTestScene.Build);
        RunScenes.RegisterAll(scenes);
    }
}
