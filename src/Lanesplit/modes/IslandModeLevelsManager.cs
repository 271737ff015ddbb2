using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>
/// The island level list of the menu. Its children are the level buttons in level order; selecting a
/// level moves the highlighter onto that level's button and shows the start button only for a level
/// that may be played.
/// </summary>
public sealed class IslandModeLevelsManager : GenericSingleton<IslandModeLevelsManager>
{
    public Label? levelObjective;
    public Transform? levelHighlighter;
    public GameObject? levelStartButton;

    protected override void Start() => LevelListStart.SelectNext(LevelMode.Island, SelectLevel);

    public void SelectLevel(int levelNum)
    {
        if (levelObjective is not null)
            levelObjective.Text = string.Format(CultureInfo.InvariantCulture, "Complete the stunts in island Level: {0}", levelNum);
        GameState.CurrentIslandLevel = levelNum;
        if (levelHighlighter is not null)
        {
            int child = levelNum - 1;
            if (child >= 0 && child < Transform.ChildCount) levelHighlighter.Position = Transform.GetChild(child).Position;
            else Log.Warn(string.Create(CultureInfo.InvariantCulture, $"IslandModeLevelsManager: no level button for level {levelNum}; the highlighter stays"));
        }
        levelStartButton?.SetActive(LevelProgress.IsPlayable(LevelMode.Island, levelNum));
    }
}
