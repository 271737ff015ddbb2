using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Menu.Daily;

/// <summary>The daily-challenge screen: the next challenge's number and objective, its availability
/// marker or the countdown to it, the overall count and the launch button.</summary>
public static class DailyChallengesScreen
{
    private static readonly Color Orange = new(0.85f, 0.45f, 0.15f, 1f);

    public static GameObject Build(Transform root, HR_MainMenuHandler menu, MainMenuAdsController? ads)
    {
        var screen = MainMenuScene.Screen(root, "Daily Challenges", "DAILY CHALLENGES", ads);
        var t = screen.Transform;
        var number = Text(t, "Challenge Number", 56f, 210f);
        var description = Text(t, "Challenge Description", 46f, 110f);
        var available = Text(t, "Available Icon", 44f, 10f);
        available.Text = "AVAILABLE NOW";
        available.Color = new Color(0.4f, 1f, 0.4f, 1f);
        var timerRoot = new GameObject("Timer");
        timerRoot.Transform.SetParent(t, false);
        var waiting = Text(timerRoot.Transform, "Next Challenge In", 36f, 30f);
        waiting.Text = "NEXT CHALLENGE IN";
        var timer = Text(timerRoot.Transform, "Timer Text", 56f, -30f);
        var overall = Text(t, "Overall Count", 32f, -300f);
        var launch = MainMenuScene.AddButton(t, "Launch Button", "PLAY", new Vector2(0f, -160f), () => { }, new Vector2(420f, 100f));
        launch.Image!.Color = Orange;

        // Set before the component wakes: it populates the screen as soon as it is enabled.
        var c = screen.AddComponent<DailyChallengesController>();
        c.menu = menu;
        c.challengeDescriptionText = description;
        c.launchButton = launch;
        c.mainMenuAvailableIcon = available.GameObject;
        c.mainMenuTimer = timerRoot;
        c.timerTextList.Add(timer);
        c.overAllTxt = overall;
        c.challengeNumberText = number;
        c.PopulateDailyChallenges();
        NewUser_FirstSession.IsDailyChallengeAvailable = c.IsDailyChallengeAvailable;
        return screen;
    }

    private static Label Text(Transform parent, string name, float size, float y)
    {
        var l = UiFactory.Label(parent, name, "", size, TextAnchor.MiddleCenter, new Vector2(1500f, size * 1.5f));
        l.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(1500f, size * 1.5f));
        return l;
    }
}
