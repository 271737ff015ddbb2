/*
 * Creates the menu's tutorial overlay and, on a canvas of its own, the welcome, leaderboard and
 * daily panels, each handed over as a component with its references filled in. BuildTutorial turns
 * the step table into hidden frames with hints, matched to controls by name, so the home and
 * garage screens must exist first. BuildChain assembles its panels under a root that is switched
 * off and puts OnboardingStarter on the canvas above it. That component waits for the loading
 * overlay and any full-screen ad to go, then activates the root.
 */
using Lanesplit.Engine;
using Lanesplit.Menu.Effects;

namespace Lanesplit.Menu;

/// <summary>
/// Builds the tutorial layer over the menu canvas (blocker, the lifted layer, SKIP, a pointer and a
/// text for each step) and the session chain's own canvas with its panels.
/// </summary>
public static class OnboardingScreens
{
    /// <summary>What each step points at (a button name under the home or garage screen) and says.</summary>
    private static readonly (string control, bool garage, string text)[] Steps =
    {
        ("Play Button", false, "Tap PLAY to pick your bike and ride."),
        ("Daily Reward Button", false, "A free reward waits here every day."),
        ("Daily Challenges Button", false, "A new challenge every day, with its own prize."),
        ("Store Button", false, "Coins, keys and bikes are in the store."),
        ("Profile Button", false, "Your level and records live here."),
        ("Garage Button", false, "Upgrade and paint your bikes in the garage."),
        ("Paint Button", true, "Give your bike a new paint job."),
        ("Full Upgrade Coins", true, "Upgrade the bike to beat the level."),
        ("Unlock Controls", true, "Unlock the bike this level needs."),
        ("Next Button", true, "Now go back to the level."),
        ("Next Button", true, "Ride your new bike in the level."),
    };

    /// <summary>
    /// Looks the controls up once, at build time, so a control created or renamed later is not
    /// picked up. A null screen gives a null target and button, yet the step still takes its place
    /// in the array.
    /// </summary>
    public static OnBoardMainMenu BuildTutorial(Transform root, HR_MainMenuHandler menu)
    {
        var blocker = UiFactory.Blocker(root, "OnBoard Blocker", new Color(0f, 0f, 0f, 0.62f));
        var top = UiFactory.Rect(root, "OnBoard Top", Vector2.Zero);
        top.Stretch();
        var tutorial = top.GameObject.AddComponent<OnBoardMainMenu>();
        tutorial.onBoardTop = top;
        tutorial.blockRaycast = blocker.GameObject;
        // SKIP is a child of the blocker, so it can be seen only while the blocker is active.
        var skip = UiFactory.Button(blocker.Transform, "OnBoard Skip Button", "SKIP", new Vector2(220f, 80f), tutorial.HideAllOnBoard_OnBoardBtn, 34f);
        skip.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-150f, 70f), new Vector2(220f, 80f));
        skip.GameObject.AddComponent<OpenOneTime>();

        tutorial.onBoardData = new OnBoardMainMenu.OnBoardData[Steps.Length];
        for (int i = 0; i < Steps.Length; i++)
        {
            var (control, garage, text) = Steps[i];
            var screen = garage ? menu.garageMenu : menu.mainMenu;
            var target = screen?.Transform.FindDeep(control);
            var frame = UiFactory.Rect(top.Transform, "OnBoard Step " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero);
            // The frame and the hint inside it both start switched off, so a step shows only when
            // both are activated.
            frame.GameObject.SetActive(false);
            tutorial.onBoardData[i] = new OnBoardMainMenu.OnBoardData
            {
                target = target,
                // A group (the lock panel's) is ended by the control it shows when the step comes.
                targetBtn = target?.GameObject.GetComponent<Button>(),
                targetOnBoardUI = Hint(frame.Transform, text, garage),
                frame = frame,
            };
        }
        // Repeats the lookup of the last two rows, so it yields the same button as their
        // targetBtn, or null without a garage screen.
        tutorial.garageNextButton = menu.garageMenu?.Transform.FindDeep("Next Button")?.GameObject.GetComponent<Button>();
        return tutorial;
    }

    /// <summary>The hint art: a pulsing pointer at the control's edge and a text box beside it.</summary>
    private static GameObject Hint(Transform frame, string text, bool garage)
    {
        var hint = UiFactory.Rect(frame, "Hint", Vector2.Zero);
        // Filling the frame makes the anchors below relative to the frame's edges, so the hint
        // follows when the frame is moved or resized.
        hint.Stretch();
        // Home controls sit on the left: the hint goes to their right; garage controls: above, from their left edge.
        var pointer = UiFactory.Image(hint.Transform, "Pointer", MainMenuScene.AccentColor, Vector2.Zero, UiFactory.CircleSprite());
        pointer.RaycastTarget = false;
        var box = UiFactory.Panel(hint.Transform, "Text Box", new Color(0.98f, 0.97f, 0.92f, 0.97f));
        box.RaycastTarget = false;
        var label = UiFactory.Label(box.Transform, "Text", text, 36f, TextAnchor.MiddleCenter);
        label.Color = new Color(0.08f, 0.09f, 0.12f, 1f);
        label.RaycastTarget = false;
        label.RectTransform.Stretch(18f, 10f, 18f, 10f);
        MainMenuScene.FitText(label, 16f);
        // Offsets run outward from the frame. On the home screen the pointer covers 20 to 90 units
        // right of the edge and the box starts at 110; in the garage the pointer covers 16 to 86
        // above the top and the box starts at 100.
        if (garage)
        {
            pointer.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 16f), new Vector2(70f, 70f), new Vector2(0.5f, 0f));
            box.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 100f), new Vector2(640f, 110f), new Vector2(0f, 0f));
        }
        else
        {
            pointer.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(20f, 0f), new Vector2(70f, 70f), new Vector2(0f, 0.5f));
            box.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(110f, 0f), new Vector2(640f, 110f), new Vector2(0f, 0.5f));
        }
        var pulse = pointer.GameObject.AddComponent<LoopingTween>();
        pulse.scaleFactor = 1.3f;
        pulse.duration = 0.6f;
        hint.GameObject.SetActive(false);
        return hint.GameObject;
    }

    /// <summary>
    /// Accepts a null menu: the starter then skips the overlay wait. The returned chain sits on an
    /// inactive object, and its buttons have empty handlers at this point.
    /// </summary>
    public static NewUser_FirstSession BuildChain(HR_MainMenuHandler? menu)
    {
        var canvas = UiFactory.Canvas("Onboarding Canvas", 40);
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.5f;
        var nav = canvas.GameObject.AddComponent<KeyboardNavigator>();
        var root = UiFactory.Panel(canvas.Transform, "Onboarding", new Color(0.02f, 0.03f, 0.05f, 0.78f));
        root.GameObject.SetActive(false);
        var chain = root.GameObject.AddComponent<NewUser_FirstSession>();

        var first = UiFactory.Rect(root.Transform, "First Session", Vector2.Zero);
        first.Stretch();
        chain.newUserFirstSession = first.GameObject;
        chain.firstPanel = Panel(first.Transform, "Welcome Panel", "WELCOME, RIDER",
            "Your first bike is waiting in the garage. Ride through traffic, earn coins and unlock faster bikes.", "LET'S RIDE", out _);
        // Parented to the root and not to the first-session group, so switching that group off
        // does not hide the leaderboard.
        chain.leaderBoard = Panel(root.Transform, "Leaderboard Panel", "LEADERBOARD",
            "Ride far to climb the distance leaderboard. Every kilometre counts.", "CONTINUE", out _);

        // Groups the daily cards. The group itself stays on, but each card starts off, so
        // activating the root alone shows none of them.
        var re = UiFactory.Rect(root.Transform, "Returning Session", Vector2.Zero);
        re.Stretch();
        chain.newUserReSession = re.GameObject;
        chain.dailyReward = Panel(re.Transform, "Daily Reward Panel", "WELCOME BACK", "Your daily reward is ready.", "CLAIM", out var rewardBody);
        chain.dailyRewardDay = rewardBody;
        chain.dailyGoal = Panel(re.Transform, "Daily Goals Panel", "DAILY GOALS", "", "CONTINUE", out var goalsBody);
        // Panel puts the body label directly in the card, so the label's parent is the card; the
        // body text is empty, which leaves the space to the rows.
        var goals = UiFactory.Rect(goalsBody.Transform.Parent!, "Goal Rows", Vector2.Zero);
        goals.Stretch(40f, 150f, 40f, 150f);
        chain.dailyGoalObj = goals;
        chain.dailyChallenge = Panel(re.Transform, "Daily Challenge Panel", "DAILY CHALLENGE", "Today's challenge is open. Take it on?", "LATER", out var challengeBody);
        var go = MainMenuScene.AddButton(challengeBody.Transform.Parent!, "Go To Challenge Button", "PLAY IT", new Vector2(220f, -220f), () => { }, new Vector2(380f, 100f));
        go.Image!.Color = MainMenuScene.AccentColor;
        // Moves the continue button off centre to make room for PLAY IT. Both are 380 wide with
        // positions 440 apart, which leaves a gap of 60.
        chain.dailyChallenge.continueBtn!.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-220f, -220f), new Vector2(380f, 100f));
        chain.gotoChallengeBtn = go;

        var more = UiFactory.Panel(root.Transform, "More Games", new Color(0.12f, 0.14f, 0.2f, 0.95f));
        more.RectTransform.StretchAlongEdge(RectEdge.Bottom, 0f, 110f);
        var moreText = UiFactory.Label(more.Transform, "Text", "MORE GAMES FROM THE LANESPLIT TEAM", 34f, TextAnchor.MiddleCenter);
        moreText.RectTransform.Stretch(20f, 10f, 20f, 10f);
        MainMenuScene.FitText(moreText, 14f);
        more.GameObject.SetActive(false);
        chain.moreGame = more.GameObject;
        var native = UiFactory.Panel(root.Transform, "Native Ad", new Color(0.2f, 0.2f, 0.2f, 0.95f));
        // Uses the same 110-unit bottom band as the More Games strip, so the two overlap if both
        // are active.
        native.RectTransform.StretchAlongEdge(RectEdge.Bottom, 0f, 110f);
        native.GameObject.SetActive(false);
        chain.nativeAd = native.GameObject;

        // Placed on the canvas because a component on the inactive root would not be enabled and
        // could not switch that root on.
        var starter = canvas.GameObject.AddComponent<OnboardingStarter>();
        starter.menu = menu;
        starter.chain = root.GameObject;
        _ = nav;
        return chain;
    }

    /// <summary>
    /// Builds a hidden card and returns it with its button. The body label comes back separately so
    /// that callers can rewrite its text or reach the card through its parent.
    /// </summary>
    private static NewUser_FirstSession._Panel Panel(Transform parent, string name, string title, string body, string button, out Label bodyLabel)
    {
        var card = UiFactory.Panel(parent, name, new Color(0.08f, 0.09f, 0.13f, 0.98f));
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(1200f, 660f));
        var t = UiFactory.Label(card.Transform, "Title", title, 76f, TextAnchor.MiddleCenter);
        t.Color = MainMenuScene.AccentColor;
        t.RectTransform.StretchAlongEdge(RectEdge.Top, 30f, 110f, 40f, 40f);
        MainMenuScene.FitText(t, 24f);
        bodyLabel = UiFactory.Label(card.Transform, "Body", body, 44f, TextAnchor.MiddleCenter);
        bodyLabel.RectTransform.Stretch(70f, 190f, 70f, 160f);
        MainMenuScene.FitText(bodyLabel, 18f);
        var b = MainMenuScene.AddButton(card.Transform, "Continue Button", button, new Vector2(0f, -220f), () => { }, new Vector2(420f, 100f));
        b.Image!.Color = MainMenuScene.AccentColor;
        card.GameObject.SetActive(false);
        return new NewUser_FirstSession._Panel { panel = card.GameObject, continueBtn = b };
    }
}

/// <summary>Starts the session chain once the menu's opening overlay is gone.</summary>
public sealed class OnboardingStarter : Component
{
    public HR_MainMenuHandler? menu;
    public GameObject? chain;
    private bool done;

    protected override void OnEnable()
    {
        if (done) return;
        done = true;
        // Called before the wait begins, so the mark is already in place while the overlay or an
        // ad still covers the menu.
        NewUser_FirstSession.MarkPending();
        _ = StartChain();
    }

    private async Task StartChain()
    {
        // BuildChain assigns menu and chain only after adding this component, so these two frames
        // pass before either field is read.
        await EngineTask.NextFrame(2);
        // The opening overlay lasts a couple of seconds; the wait is bounded in any case.
        await EngineTask.WaitUntil(() => menu is null || !menu.IsAlive() || menu.fakeLoading is null || !menu.fakeLoading.ActiveSelf, 50, 200);
        // A full-screen ad (the app-open ad of the launch) owns the screen: the chain shows after it closed.
        while (Lanesplit.Ads.CustomAd.IsFullScreenAdShowing && this.IsAlive()) await EngineTask.Delay(100);
        // The chain may have been destroyed during the waits, and the ad loop also ends when this
        // component dies, so the object is checked right before use.
        if (chain.IsAlive()) chain!.SetActive(true);
    }
}
