/*
 * Numbers an angle-jump cell by its place among its siblings and colours its badge. Awake sets
 * number, lock and colour from the mode's progress; a press then recolours all the sibling cells
 * around the pressed level and passes the choice to AngleDangleModeLevelsManager. No run is
 * launched from here.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Island;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Menu.Levels;

/// <summary>An angle-jump level: a badge coloured by progress; pressing it chooses the level for the list's start button.</summary>
public sealed class AngleDangleLevelSelectionButton : Component
{
    public static readonly Color CompletedColor = Rgb(42, 115, 197), CurrentColor = Rgb(14, 194, 76), LaterColor = Rgb(130, 130, 130);

    public int _levelNumber;
    public GameObject? lockImage;
    public Image? levelBadge;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button is null) return;
        button.OnClick.AddListener(SelectLevel);
        _levelNumber = Transform.GetSiblingIndex() + 1;
        int rows = LevelProgress.Rows(LevelMode.AngleDangle);
        button.Interactable = _levelNumber <= rows;
        // Past the table's end the button takes no presses, and its badge and lock keep the look
        // they were built with: with 10 rows, sibling index 10 gives level 11.
        if (_levelNumber > rows) return;
        int last = LevelProgress.Last(LevelMode.AngleDangle);
        Modes.ModeSelectionPanelController.SetActive(lockImage, LevelProgress.IsLocked(_levelNumber, last));
        if (levelBadge is null) return;
        if (LevelProgress.IsCompleted(_levelNumber, last))
        {
            foreach (var img in levelBadge.GameObject.GetComponentsInChildren<Image>(true)) img.Color = new Color(1f, 0.92f, 0.016f, 1f);
            // Set after the loop, because the search includes the badge's own image and would
            // leave it yellow.
            levelBadge.Color = CompletedColor;
        }
        else if (LevelProgress.IsCurrent(_levelNumber, last)) levelBadge.Color = CurrentColor;
    }

    public void SelectLevel()
    {
        var parent = Transform.Parent;
        if (parent is not null)
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var b = parent.GetChild(i).GameObject.GetComponent<AngleDangleLevelSelectionButton>();
                if (b?.levelBadge is null) continue;
                int k = i + 1;
                // Colours follow the pressed level, not progress: pressing 3 of 5 gives 1 and 2
                // CompletedColor, 3 CurrentColor, and 4 and 5 LaterColor.
                b.levelBadge.Color = k < _levelNumber ? CompletedColor : k == _levelNumber ? CurrentColor : LaterColor;
            }
        AngleDangleModeLevelsManager.Instance.SelectLevel(_levelNumber);
    }
}
