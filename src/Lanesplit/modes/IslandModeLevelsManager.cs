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

    private Transform? selectedButton;

    protected override void Start() => LevelListStart.SelectNext(LevelMode.Island, SelectLevel);

    /// <summary>The chosen level (1-based).</summary>
    public int SelectedLevel { get; private set; }

    // The list lays its buttons out and scrolls: the highlighter stays on the chosen one.
    protected override void LateUpdate()
    {
        if (levelHighlighter is not null && selectedButton is not null && selectedButton.GameObject.IsAlive()) levelHighlighter.Position = selectedButton.Position;
    }

    public void SelectLevel(int levelNum)
    {
        SelectedLevel = levelNum;
        if (levelObjective is not null)
            levelObjective.Text = string.Format(CultureInfo.InvariantCulture, "Complete the stunts in island Level: {0}", levelNum);
        GameState.CurrentIslandLevel = levelNum;
        if (levelHighlighter is not null)
        {
            int child = levelNum - 1;
            if (child >= 0 && child < Transform.ChildCount)
            {
                selectedButton = Transform.GetChild(child);
                levelHighlighter.Position = selectedButton.Position;
            }
            else Log.Warn(string.Create(CultureInfo.InvariantCulture, $"IslandModeLevelsManager: no level button for level {levelNum}; the highlighter stays"));
        }
        levelStartButton?.SetActive(LevelProgress.IsPlayable(LevelMode.Island, levelNum));
    }
}
