using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.SceneSetup;

/// <summary>The stunt game's own scene table (started by <c>--stunt</c>): 0 the splash, 1 the menu,
/// 2 the race, matching <see cref="ActiveScene"/>.</summary>
public static class StuntScenes
{
    public static void RegisterAll(SceneSystem scenes)
    {
        StuntHooks.EnsureInstalled();
        scenes.Register((int)ActiveScene.Splash, "StuntSplash", StuntSplashScene.Build);
        scenes.Register((int)ActiveScene.MainMenu, "StuntMenu", StuntMenuScene.Build);
        scenes.Register((int)ActiveScene.GamePlay, "StuntRace", StuntRaceScene.Build);
    }
}
