namespace Lanesplit.Stunt;

/// <summary>The last panel state of the stunt menus and race screen.</summary>
public enum PanelFlow
{
    Nil = 0,
    Pause = 1,
    LevelComplete = 2,
    LevelFailed = 3,
    LevelSelection = 4,
    Settings = 5,
    Home = 6,
}
