using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>The angle-jump level list of the menu: the objective names the level's ramp angle, and the
/// start button shows only for a level that may be played.</summary>
public sealed class AngleDangleModeLevelsManager : GenericSingleton<AngleDangleModeLevelsManager>
{
    public Label? levelObjective;
    public GameObject? levelStartButton;

    protected override void Start() => LevelListStart.SelectNext(LevelMode.AngleDangle, SelectLevel);

    public void SelectLevel(int levelNum)
    {
        var rows = AngleDangleModeLevels.Instance?.levels;
        if (levelObjective is not null)
        {
            if (rows is not null && levelNum >= 1 && levelNum <= rows.Length)
                levelObjective.Text = string.Format(CultureInfo.InvariantCulture, "Jump over {0}", rows[levelNum - 1].slopePivotRotation) + "<sup>o</sup> slope";
            else
                Log.Warn(string.Create(CultureInfo.InvariantCulture, $"AngleDangleModeLevelsManager: there is no angle-jump level {levelNum}; the objective stays"));
        }
        GameState.CurrentAngleDangleLevel = levelNum;
        levelStartButton?.SetActive(LevelProgress.IsPlayable(LevelMode.AngleDangle, levelNum));
    }
}
