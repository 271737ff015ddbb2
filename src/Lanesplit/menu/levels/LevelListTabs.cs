using Lanesplit.Engine;

namespace Lanesplit.Menu.Levels;

/// <summary>The pages of the level-run screen (racing, island, angle jump): one shows at a time, its tab lit.</summary>
public sealed class LevelListTabs : Component
{
    public readonly List<GameObject> pages = new();
    public readonly List<Button> tabs = new();
    public int Shown { get; private set; }

    public void Show(int index)
    {
        if (index < 0 || index >= pages.Count) return;
        Shown = index;
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == index);
            if (i < tabs.Count && tabs[i].Image is { } img) img.Color = i == index ? MainMenuScene.AccentColor : UiFactory.ButtonColor;
        }
    }
}
