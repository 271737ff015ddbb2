namespace Lanesplit.Stunt;

/// <summary>The stunt game's scenes, equal to their build indices in its scene table.</summary>
public enum ActiveScene
{
    Splash = 0,
    MainMenu = 1,
    GamePlay = 2,
}
