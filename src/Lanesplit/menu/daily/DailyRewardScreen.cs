/*
 * Builds the login-reward calendar and its claim popup, then keeps the calendar current while the
 * component is enabled. Build creates one button per day of the cycle, the status line, the claim
 * button and a DailyRewardPanel, and also installs the static hooks through which
 * NewUser_FirstSession queries and pays rewards. Claim only opens the panel, which handles the
 * paying and calls back through Changed. RefreshCalendar reads DailyLoginRewards afresh each time,
 * so the screen stores no claim state itself.
 */
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Menu.Daily;

/// <summary>
/// The daily login reward's screen: the calendar of the cycle's days (claimed, available with
/// "READY" or the time left, waiting), the claim button, and the claim popup that pays the day step
/// by step. The calendar refreshes every second while shown.
/// </summary>
public sealed class DailyRewardScreen : Component
{
    private static readonly Color Gold = new(1f, 0.78f, 0.2f, 1f);
    private static readonly Color Orange = new(0.85f, 0.45f, 0.15f, 1f);

    /// <summary>
    /// In cycle order: index 0 holds day 1, because Build numbers the days from 1.
    /// </summary>
    public readonly List<DailyRewardBtnNew> days = new();
    public DailyRewardPanel? panel;
    public Button? claimButton;
    public Label? status;
    /// <summary>
    /// Unscaled time from which Update may refresh again. It starts at zero, so the first Update
    /// refreshes without waiting.
    /// </summary>
    private float nextRefresh;

    public static GameObject Build(Transform root, HR_MainMenuHandler menu, MainMenuAdsController? ads)
    {
        _ = menu;
        var screen = MainMenuScene.Screen(root, "Daily Reward", "DAILY REWARD", ads);
        // The component is added before its fields are filled. A refresh at this point finds an
        // empty day list and null references, which RefreshCalendar tolerates.
        var s = screen.AddComponent<DailyRewardScreen>();
        int n = DailyLoginRewards.CycleLength;
        const float w = 230f, gap = 16f;
        // Centres the row on the screen: the first day lies half the row's span to the left. With
        // 7 days, for example, the step is 246, x0 is -738 and the last day lands at +738.
        float x0 = -(n - 1) * (w + gap) / 2f;
        for (int i = 0; i < n; i++) s.days.Add(DayButton(screen.Transform, i + 1, new Vector2(x0 + i * (w + gap), 90f), new Vector2(w, 300f)));

        var status = UiFactory.Label(screen.Transform, "Status", "", 40f, TextAnchor.MiddleCenter, new Vector2(1400f, 60f));
        status.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(1400f, 60f));
        s.status = status;
        s.claimButton = MainMenuScene.AddButton(screen.Transform, "Claim Day Button", "CLAIM", new Vector2(0f, -240f), () => s.Claim(), new Vector2(420f, 100f));
        s.claimButton.Image!.Color = Orange;

        // The claim popup, over the calendar.
        var holder = UiFactory.Rect(screen.Transform, "Claim Reward Panel", Vector2.Zero);
        // The panel component sits on this holder, while only the popup below it is switched on
        // and off. Hiding the popup therefore leaves the DailyRewardPanel itself active.
        holder.Stretch();
        var p = holder.GameObject.AddComponent<DailyRewardPanel>();
        var popup = UiFactory.Blocker(holder.Transform, "Claim Reward Popup", new Color(0f, 0f, 0f, 0.65f));
        var box = UiFactory.Image(popup.Transform, "Box", new Color(0.1f, 0.11f, 0.15f, 1f), new Vector2(900f, 560f));
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 560f));
        var title = UiFactory.Label(box.Transform, "Title", "DAILY REWARD", 56f, TextAnchor.MiddleCenter, new Vector2(800f, 80f));
        title.Color = Gold;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 80f));
        p.titleEnvRewardImg = Badge(box.Transform, "Title Mode", new Vector2(-300f, -60f));
        p.titleBikeRewardImg = Badge(box.Transform, "Title Bike", new Vector2(300f, -60f));
        p.coinsObj = StepView(box.Transform, "Coins Step", "COINS", out p.coinDiscriptionTxt);
        p.keysObj = StepView(box.Transform, "Keys Step", "KEYS", out p.keyDiscriptionTxt);
        // This step keeps no reference to its offer label. Its large "Amount" label is fetched by
        // name on the next line and used as the panel's icon text.
        p.genericObj = StepView(box.Transform, "Mode Or Bike Step", "UNLOCKED", out _);
        // Depends on the child name given in StepView. Renaming "Amount" there makes this lookup
        // fail while the screen is being built.
        p.icon = p.genericObj.Transform.Find("Amount")!.GameObject.GetComponent<Label>();
        // Both step buttons are made without a click action. The panel gets the references and has
        // to attach the behaviour.
        p.cliamBtn = UiFactory.Button(box.Transform, "Claim Step Button", "COLLECT", new Vector2(340f, 96f), null, 36f);
        p.cliamBtn.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-190f, 90f), new Vector2(340f, 96f));
        p.rewardADBtn = UiFactory.Button(box.Transform, "Ad Step Button", "WATCH AD", new Vector2(340f, 96f), null, 36f);
        p.rewardADBtn.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(190f, 90f), new Vector2(340f, 96f));
        p.rewardADBtn.Image!.Color = Orange;
        p.claimRewardPopUp = popup.GameObject;
        // Starts closed. The three step views inside are also inactive, so opening the popup alone
        // shows no step.
        popup.GameObject.SetActive(false);
        // Updates the calendar as soon as the panel reports a change, without waiting for the next
        // one-second refresh.
        p.Changed += s.RefreshCalendar;
        s.panel = p;
        // What the session chain asks of the login reward: is a day ready, and pay it.
        NewUser_FirstSession.DailyRewardState = static () => (DailyLoginRewards.IsReady, "DAY " + DailyLoginRewards.AvailableDay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The hook is static and can outlive this screen, so it checks that the captured panel is
        // still alive and otherwise does nothing. Building the screen again replaces the hook with
        // one for the new panel.
        NewUser_FirstSession.GiveDailyReward = () => { if (p.IsAlive()) p.GiveOnlyReward(); };
        // And of the daily goals: the rows that can be claimed now, and closing their reward popup.
        NewUser_FirstSession.ClaimableGoalRows = static async () =>
        {
            var rows = new List<RectTransform>();
            // The controller is looked up at call time and not when the screen is built. Without
            // one the caller gets an empty list, not null.
            if (DailyGoalsController.Instance is not { } goals) return rows;
            // The components arrive after an await, so each is checked for being alive before its
            // RectTransform is taken. Those without one are left out.
            foreach (var c in await goals.GetActiveComponents())
                if (c.IsAlive() && c.GameObject.GetComponent<RectTransform>() is { } rt) rows.Add(rt);
            return rows;
        };
        NewUser_FirstSession.HideGoalRewardPopup = static () => DailyGoalsController.Instance?.ClosePanel();
        return screen;
    }

    private static Label Badge(Transform parent, string name, Vector2 at)
    {
        var l = UiFactory.Label(parent, name, "", 28f, TextAnchor.MiddleCenter, new Vector2(220f, 44f));
        l.Color = Gold;
        l.RectTransform.Place(new Vector2(0.5f, 1f), at, new Vector2(220f, 44f));
        return l;
    }

    /// <summary>
    /// Builds one page of the claim popup, inactive, with an amount, a fixed word and an offer
    /// line. The child name "Amount" is a contract: Build and SetAmount both find the label by it.
    /// </summary>
    private static GameObject StepView(Transform parent, string name, string word, out Label? offer)
    {
        var view = UiFactory.Rect(parent, name, new Vector2(800f, 260f));
        view.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(800f, 260f));
        var amount = UiFactory.Label(view.Transform, "Amount", "", 72f, TextAnchor.MiddleCenter, new Vector2(800f, 100f));
        amount.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(800f, 100f));
        var w = UiFactory.Label(view.Transform, "Word", word, 34f, TextAnchor.MiddleCenter, new Vector2(800f, 50f));
        w.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -5f), new Vector2(800f, 50f));
        offer = UiFactory.Label(view.Transform, "Offer", "", 30f, TextAnchor.MiddleCenter, new Vector2(800f, 50f));
        offer.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(800f, 50f));
        view.GameObject.SetActive(false);
        return view.GameObject;
    }

    private static DailyRewardBtnNew DayButton(Transform parent, int day, Vector2 at, Vector2 size)
    {
        var bg = UiFactory.Image(parent, "Day " + day.ToString(CultureInfo.InvariantCulture), new Color(0.14f, 0.16f, 0.21f, 0.96f), size);
        bg.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        var b = bg.GameObject.AddComponent<DailyRewardBtnNew>();
        b.day = day;
        // Three full-size backgrounds are stacked here: selected, unclaimed and claimed. A later
        // one covers an earlier one when both are active, and the texts built after them stay on
        // top.
        var selected = UiFactory.Image(bg.Transform, "Selected", Orange, Vector2.Zero);
        selected.RectTransform.Stretch();
        selected.RaycastTarget = false;
        var unclaimed = UiFactory.Image(bg.Transform, "Unclaimed", new Color(0.2f, 0.22f, 0.28f, 1f), Vector2.Zero);
        unclaimed.RectTransform.Stretch();
        unclaimed.RaycastTarget = false;
        var claimed = UiFactory.Image(bg.Transform, "Claimed", new Color(0.16f, 0.42f, 0.26f, 1f), Vector2.Zero);
        claimed.RectTransform.Stretch();
        claimed.RaycastTarget = false;
        // Child of the claimed background, so it appears only along with it. It shares its spot at
        // the bottom with the wait text, so the two would overlap if both had something to show.
        var tick = UiFactory.Label(claimed.Transform, "Claimed Text", "CLAIMED", 28f, TextAnchor.MiddleCenter, new Vector2(size.X, 40f));
        tick.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(size.X, 40f));
        var dayText = UiFactory.Label(bg.Transform, "Day Text", "", 40f, TextAnchor.MiddleCenter, new Vector2(size.X, 56f));
        dayText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(size.X, 56f));
        // Leaves 16 units of the cell's width free, so a 230-unit cell gets a 214-unit text box.
        var coins = UiFactory.Label(bg.Transform, "Reward Text", "", 24f, TextAnchor.MiddleCenter, new Vector2(size.X - 16f, 110f));
        coins.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(size.X - 16f, 110f));
        var mode = UiFactory.Label(bg.Transform, "Mode", "", 22f, TextAnchor.MiddleCenter, new Vector2(size.X, 30f));
        mode.Color = Gold;
        mode.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -62f), new Vector2(size.X, 30f));
        var bike = UiFactory.Label(bg.Transform, "Bike", "", 22f, TextAnchor.MiddleCenter, new Vector2(size.X, 30f));
        bike.Color = Gold;
        bike.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -92f), new Vector2(size.X, 30f));
        var wait = UiFactory.Label(bg.Transform, "Wait Text", "", 30f, TextAnchor.MiddleCenter, new Vector2(size.X, 40f));
        wait.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(size.X, 40f));
        b.selected = selected.GameObject;
        b.unclaimed = unclaimed.GameObject;
        b.claimed = claimed.GameObject;
        // The button's fields hold collections of labels; this layout supplies one label for each.
        b.dayTxts = [dayText];
        b.coinTxts = [coins];
        b.modeImg = [mode];
        b.bikeImg = [bike];
        b.waitTxt = wait;
        return b;
    }

    /// <summary>
    /// Brings the calendar up to date the moment the screen is shown, so old state is not visible
    /// until the next timed refresh.
    /// </summary>
    protected override void OnEnable() => RefreshCalendar();

    protected override void Update()
    {
        // Unscaled time keeps the countdown running even when game time is slowed or stopped.
        if (Time.Unscaled < nextRefresh) return;
        // The next refresh is counted from now, not from the missed deadline, so a long frame
        // leads to one refresh and not a burst of them.
        nextRefresh = (float)Time.Unscaled + 1f;
        RefreshCalendar();
    }

    /// <summary>
    /// Pays nothing by itself: it hands over to the panel, and does nothing if there is none.
    /// </summary>
    public void Claim() => panel?.ShowRewardedPanel();

    public void RefreshCalendar()
    {
        foreach (var d in days) d.SetUI(null, false);
        // Read once so that the button and the status text agree within one refresh.
        bool ready = DailyLoginRewards.IsReady;
        if (claimButton is not null) claimButton.Interactable = ready;
        if (status is not null)
            status.Text = ready
                ? "DAY " + DailyLoginRewards.AvailableDay.ToString(CultureInfo.InvariantCulture) + " IS READY TO CLAIM"
                : "NEXT REWARD IN " + DailyLoginRewards.TimeLeftText();
        // Fills in the coin and key amounts while the panel holds a day's reward and its steps are
        // not finished. Once the step is Done, the texts keep their last values.
        if (panel?.dailyRewardData is { } e && panel.current != DailyRewardPanel.Step.Done)
        {
            SetAmount(panel.coinsObj, e.coins.ToString(CultureInfo.InvariantCulture));
            SetAmount(panel.keysObj, e.keys.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Writes to the "Amount" label of a step view. A null view, a missing child or a child without
    /// a Label leaves everything unchanged.
    /// </summary>
    private static void SetAmount(GameObject? view, string text)
    {
        if (view?.Transform.Find("Amount")?.GameObject.GetComponent<Label>() is { } l) l.Text = text;
    }
}
