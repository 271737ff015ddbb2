using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Menu;

/// <summary>The daily-goals widget on the home screen: shown with its rows refreshed there, hidden on
/// every other screen; opening it clears the objects that make room for it.</summary>
public sealed partial class HR_MainMenuHandler
{
    /// <summary>Objects that make room for the widget (the controller's open button joins on first use).</summary>
    public readonly List<GameObject> dailyGoalsToggleableObjects = new();
    /// <summary>The home screen's marker of a claimable goal (switched by the goal rows).</summary>
    public GameObject? dailyGoalIndicator;

    /// <summary>Follows each screen change (the controller hooks it to <see cref="ScreenChanged"/>).</summary>
    public void DailyGoalsScreenShown(MenuScreen target)
    {
        if (DailyGoalsController.Instance is not { } c) return;
        if (target == MenuScreen.Home)
        {
            EnsureDailyGoalIndicator();
            c.PopulateGoalsUI();
            if (c.dailyGoalsMainMenuUI is not null) c.dailyGoalsMainMenuUI.SetActive(true);
            foreach (var b in c.mainMenuToggleButtons)
            {
                b.OnClick.RemoveListener(ToggleDailyGoalsObjects);
                b.OnClick.AddListener(ToggleDailyGoalsObjects);
            }
        }
        else
        {
            if (c.dailyGoalsMainMenuUI is not null)
            {
                c.dailyGoalsMainMenuUI.GetComponent<Effects.TweenPlayToggleForwardBackward>()?.ToggleForwardBackward(false);
                if (c.widgetPanel is not null) c.widgetPanel.GameObject.SetActive(false);
                ToggleDailyGoalsObjects(true);
                c.dailyGoalsMainMenuUI.SetActive(false);
            }
            foreach (var b in c.mainMenuToggleButtons) b.OnClick.RemoveListener(ToggleDailyGoalsObjects);
        }
        ToggleDailyGoalsObjects(target == MenuScreen.Home);
    }

    private void EnsureDailyGoalIndicator()
    {
        if (dailyGoalIndicator.IsAlive() || mainMenu is null) return;
        // Under the widget's open button (top right of the home screen).
        var dot = UiFactory.Label(mainMenu.Transform, "Daily Goal Indicator", "GOAL READY!", 30f, TextAnchor.MiddleCenter, new Vector2(330f, 44f));
        dot.Color = new Color(1f, 0.78f, 0.2f, 1f);
        dot.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -268f), new Vector2(330f, 44f));
        dot.GameObject.SetActive(false);
        dailyGoalIndicator = dot.GameObject;
    }

    private void AddDailyGoalsToggle()
    {
        if (DailyGoalsController.Instance?.toggleButton is { } t && !dailyGoalsToggleableObjects.Contains(t)) dailyGoalsToggleableObjects.Add(t);
    }

    public void ToggleDailyGoalsObjects(bool activeState)
    {
        AddDailyGoalsToggle();
        foreach (var o in dailyGoalsToggleableObjects)
            if (o.IsAlive()) o.SetActive(activeState);
    }

    /// <summary>The toggle buttons' listener: what shows hides at once, what is hidden comes back after the widget's close (0.35 s).</summary>
    public void ToggleDailyGoalsObjects()
    {
        AddDailyGoalsToggle();
        foreach (var o in dailyGoalsToggleableObjects)
        {
            if (!o.IsAlive()) continue;
            if (o.ActiveInHierarchy) o.SetActive(false);
            else StartRoutine(ShowLater(o));
        }
    }

    private static System.Collections.IEnumerator ShowLater(GameObject o)
    {
        yield return Wait.Seconds(0.35f);
        if (o.IsAlive()) o.SetActive(true);
    }

    /// <summary>Clicks the widget's open button.</summary>
    public void DailyGoalBtn()
    {
        if (DailyGoalsController.Instance?.toggleButton?.GetComponentInChildren<Button>() is { } b) b.OnClick.Invoke();
    }
}
