using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt menu until the real menus are built: the balance, and one button per level of the
/// stunt mode (the playable ones open, the rest locked); a level button starts its race.
/// </summary>
public sealed class StuntMenuStandIn : Component
{
    public Label? coinsText;
    public Button[] levelButtons = [];
    /// <summary>The level the race button started (0 before).</summary>
    public int startedLevel;

    protected override void Start()
    {
        var g = GlobalManager.Shared;
        g.mode = GameModeType.Stunt;
        g.SelectedModeIndex = g.StuntModeIndex;
        int playable = g.GetCompletedLevels(g.SelectedModeIndex);
        for (int i = 0; i < levelButtons.Length; i++) levelButtons[i].Interactable = i + 1 <= playable;
        if (coinsText is { } c) c.Text = StuntAssets.UserData.GetUserData().currency.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts level <paramref name="levelNo"/> of the stunt mode when it is playable.</summary>
    public void PlayLevel(int levelNo)
    {
        var g = GlobalManager.Shared;
        if (levelNo > g.GetCompletedLevels(g.SelectedModeIndex) || startedLevel != 0) return;
        startedLevel = levelNo;
        g.LevelNo = levelNo;
        g.PFlow = PanelFlow.LevelSelection;
        Scenes.LoadAsync((int)ActiveScene.GamePlay);
    }
}
