/*
 * Builds everything shown when a run ends and wires it to the components that run it. BuildResults
 * creates an HR_GameOverPanel and a PlayerExperienceManager on one root object, then passes them
 * to the column, bar and popup builders, which store their labels, buttons and panels in those
 * components' fields. The game mode decides which column, headers and buttons exist, so some
 * fields stay unset in some modes. The banners, the card and the popups begin hidden. BuildPause
 * later finds the card's buttons by name, which makes those names part of the contract between the
 * two.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes.Navigation;
using Lanesplit.Modes.Results;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    private static readonly Color ResultsDim = new(0.02f, 0.03f, 0.05f, 0.78f);
    private static readonly Color ResultsBack = new(0.08f, 0.09f, 0.12f, 0.97f);
    /// <summary>
    /// White at 5 percent: it lightens the card slightly behind a figure and does not cover it.
    /// </summary>
    private static readonly Color ResultsRow = new(1f, 1f, 1f, 0.05f);
    private static readonly Color ResultsGold = new(1f, 0.8f, 0.22f, 1f);
    private static readonly Color ResultsRed = new(0.97f, 0.27f, 0.25f, 1f);
    private static readonly Color ResultsOrange = new(1f, 0.58f, 0.2f, 1f);
    private static readonly Color ResultsGreen = new(0.36f, 0.86f, 0.5f, 1f);
    private static readonly Color ResultsAd = new(0.85f, 0.5f, 0.1f, 1f);
    private static readonly Color ResultsGrey = new(0.32f, 0.35f, 0.42f, 1f);

    /// <summary>Height of the results card: it fits the shortest window the canvases allow (about 800 units).</summary>
    private const float CardHeight = 760f;
    /// <summary>
    /// Holds two columns: the figures centred at -360 and 680 wide, from -700 to -20, and the
    /// statistics centred at 380 and 620 wide, from 70 to 690. The card's edges are at -750 and
    /// 750, so a wider column or a narrower card needs these numbers checked together.
    /// </summary>
    private const float CardWidth = 1500f;
    /// <summary>Distance between the figures' rows.</summary>
    private const float RowPitch = 56f;

    /// <summary>
    /// The end of a run on the overlay canvas: the crash banner, the finish banners, the dim screen
    /// over the frozen road and the results card (the run's figures or a level's reward, the
    /// statistics, the experience bar, the buttons), with the level-up and daily-reward panels over it.
    /// </summary>
    internal static HR_GameOverPanel BuildResults(Transform overlay, GameMode mode)
    {
        // Root of the whole result display. Both components sit here and not on the card, so they
        // do not depend on the card being shown, and the popups can be the card's siblings.
        var root = UiFactory.Rect(overlay, "Results", Vector2.Zero).Stretch();
        var panel = root.GameObject.AddComponent<HR_GameOverPanel>();
        var xp = root.GameObject.AddComponent<PlayerExperienceManager>();

        var crash = Text(root.Transform, "Crash Screen", "CRASHED!", 120f, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(1000f, 160f), TextAnchor.MiddleCenter);
        crash.Color = ResultsOrange;
        // The crash text carries its own timer of two and a half seconds; it starts hidden like
        // the other parts.
        crash.GameObject.AddComponent<HideAfterSeconds>().seconds = 2.5f;
        crash.GameObject.SetActive(false);
        panel.crashScreen = crash.GameObject;

        var dim = UiFactory.Image(root.Transform, "Gameplay Hide Screen", ResultsDim, Vector2.Zero);
        dim.RectTransform.Stretch();
        dim.GameObject.SetActive(false);
        panel.gameplayHideScreen = dim.GameObject;

        // Both banners are built in every mode, and the panel keeps each in its own field. For
        // this one the text alone depends on the mode: a time trial ends with "TIME OVER" instead
        // of a completed level.
        panel.levelFinishPopup = Banner(root.Transform, "Level Finish Popup", mode == GameMode.TimeTrialMode ? "TIME OVER" : "LEVEL COMPLETE", ResultsGold);
        panel.levelFinishPopupForRacing = Banner(root.Transform, "Race Finish Popup", "RACE FINISHED", ResultsGold);

        // ---- the card ----
        var card = UiFactory.Image(root.Transform, "Level Results", ResultsBack, new Vector2(CardWidth, CardHeight), UiFactory.RoundedSprite(64, 24));
        card.Type = ImageType.Sliced;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        var c = card.Transform;
        panel.levelResults = card.GameObject;

        // Wording of the header for a run that did not fail. Modes without a case here, such as
        // endless and time trial, get "RUN OVER".
        string done = mode switch
        {
            GameMode.ChallengeMode => "LEVEL COMPLETE",
            GameMode.WorldTourMode => "TOUR OVER",
            _ => "RUN OVER",
        };
        // The three headers share one place at the top of the card, so showing two at once would
        // print them over each other. Each starts hidden and is reachable through its own field.
        panel.levelCompletePanel = Header(c, "Level Complete", done, ResultsGold);
        panel.levelFailPanel = Header(c, "Level Failed", "LEVEL FAILED", ResultsRed);
        panel.timeOverPanel = Header(c, "Time Over", "TIME OVER", ResultsOrange);
        // Races and island levels have no result header of their own: the card names what it shows.
        if (mode is GameMode.RacingMode or GameMode.IslandMode)
            Header(c, "Results Title", mode == GameMode.RacingMode ? "RACE RESULTS" : "ISLAND RESULTS", ResultsGold).SetActive(true);

        // Just one of the two columns is built, as both take the same place. In a race or island
        // level the distance, near-miss and similar fields therefore stay unset; in the other
        // modes levelRewardResults and its figures do.
        if (mode is GameMode.RacingMode or GameMode.IslandMode) LevelRewardColumn(c, panel, mode);
        else FiguresColumn(c, panel, mode);
        StatsColumn(c);
        ExperienceBar(c, xp);
        RewardTrack(c);

        // ---- buttons: hidden while the experience bar fills ----
        var buttons = UiFactory.Rect(c, "Buttons", new Vector2(CardWidth - 80f, 90f));
        // The row is 1420 wide, 40 less than the card on each side; the button widths below are
        // computed from the same 1420.
        buttons.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(CardWidth - 80f, 90f));
        // Gathered in a list first because the width of each button depends on how many there are.
        // BuildPause looks up "Restart Button", "Menu Button" and "Next Level Button" by these
        // names, so renaming one here leaves its field null there.
        var row = new List<(string name, string text, Action click, Color color)>
        {
            ("Restart Button", "RESTART", HR_OptionsHandler.EndRestartButton, UiFactory.ButtonColor),
            ("Menu Button", "MENU", HR_OptionsHandler.MenuButton, ResultsGrey),
        };
        // Only modes with levels to move on to get this button. Islands advance through the panel,
        // challenges and races through HR_OptionsHandler.
        if (mode is GameMode.ChallengeMode or GameMode.RacingMode or GameMode.IslandMode)
            row.Add(("Next Level Button", "NEXT LEVEL", mode == GameMode.IslandMode ? panel.NextLevel : HR_OptionsHandler.EndNextButton, ResultsGreen));
        row.Add(("Double Coins Button", "2X COINS  (AD)", panel.Handle2XRewardsButton, ResultsAd));
        if (mode is GameMode.ChallengeMode or GameMode.RacingMode) row.Add(("Double Keys Button", "2X KEYS  (AD)", panel.Handle2XKeysButton, ResultsAd));
        // Buttons share the row evenly but grow no wider than 300. With five, (1420 - 96) / 5 =
        // 264.8 wide, the first centre is at -4 * 288.8 / 2 = -577.6 and the outer edges meet the
        // row's at 710. With three, the cap of 300 applies and the centres are -324, 0 and 324.
        float gap = 24f, w = MathF.Min(300f, (CardWidth - 80f - (row.Count - 1) * gap) / row.Count), x0 = -(row.Count - 1) * (w + gap) / 2f;
        for (int i = 0; i < row.Count; i++)
        {
            var b = UiFactory.Button(buttons.Transform, row[i].name, row[i].text, new Vector2(w, 84f), row[i].click, 32f);
            b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x0 + i * (w + gap), 0f), new Vector2(w, 84f));
            b.GetComponent<Image>()!.Color = row[i].color;
            // The names decide which buttons need further wiring, so these strings have to stay
            // equal to those in the list above.
            if (row[i].name == "Double Coins Button") panel.rewards2XButton = b.GameObject;
            if (row[i].name == "Double Keys Button") panel.keys2XButton = b.GameObject;
            // On a challenge the button's visibility is left to ShowWhenWon and in a race to
            // ShowWhenNextRacePlayable; an island level's button gets neither.
            if (row[i].name == "Next Level Button" && mode == GameMode.ChallengeMode) b.GameObject.AddComponent<ShowWhenWon>();
            if (row[i].name == "Next Level Button" && mode == GameMode.RacingMode) b.GameObject.AddComponent<ShowWhenNextRacePlayable>();
        }
        // The row is registered as a whole, so a button added to the list above is hidden and
        // shown along with the others without further work.
        xp.uiItemsToToggle.Add(buttons.GameObject);

        // These popups hang under the root and not under the card, so hiding the card does not
        // take them with it. They are made after the card because they have to lie over it.
        LevelUpPanel(root.Transform, xp);
        DailyRewardPanel(root.Transform, panel);
        // The level-end ad rule's large banner shares the screen: the card and its popups give way to it.
        card.GameObject.AddComponent<Ads.BannerGiveWay>();
        card.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A wide dark strip with one line of text, slightly above the screen's centre. It is returned
    /// hidden, so whoever holds the reference has to activate it.
    /// </summary>
    private static GameObject Banner(Transform parent, string name, string text, Color color)
    {
        var back = UiFactory.Image(parent, name, new Color(0f, 0f, 0f, 0.55f), new Vector2(1100f, 170f));
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1100f, 170f));
        var l = Text(back.Transform, "Text", text, 96f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080f, 150f), TextAnchor.MiddleCenter);
        l.Color = color;
        back.GameObject.SetActive(false);
        return back.GameObject;
    }

    /// <summary>
    /// Title line at the top of the card, returned hidden. A caller that wants it visible from the
    /// start has to switch it on, as the race and island title does.
    /// </summary>
    private static GameObject Header(Transform card, string name, string text, Color color)
    {
        var l = Text(card, name, text, 64f, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1200f, 84f), TextAnchor.MiddleCenter);
        l.Color = color;
        l.GameObject.SetActive(false);
        return l.GameObject;
    }

    /// <summary>A row of the figures: caption on the left, the figure, its coins on the right.</summary>
    private static (Label value, Label? money) FigureRow(Transform column, string caption, float y, bool money, bool countValue, float height = 50f)
    {
        // The row's object is named after its caption, such as "KEYS Row". The height parameter
        // lets a crowded column use flatter rows while the text boxes inside keep their size.
        var row = UiFactory.Image(column, caption + " Row", ResultsRow, new Vector2(680f, height));
        // Anchor and pivot are both the top centre, so y is the row's top edge measured down from
        // the column's top: 0 for the first row, negative for those below.
        row.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(680f, height), new Vector2(0.5f, 1f));
        row.RaycastTarget = false;
        var cap = Text(row.Transform, "Caption", caption, 28f, new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(280f, 50f), TextAnchor.MiddleLeft);
        cap.Color = Caption;
        var value = Text(row.Transform, "Value", "0", 34f, new Vector2(0.5f, 0.5f), new Vector2(60f, 0f), new Vector2(220f, 50f), TextAnchor.MiddleRight);
        // The counting animation is optional for the figure, while a coins label gets it whenever
        // there is one. Without it the value is a plain label that shows whatever text it is
        // given.
        if (countValue) value.GameObject.AddComponent<HR_CountAnimation>().actNow = true;
        Label? coins = null;
        // Without coins the second part of the result is null, which is why callers asking for
        // money store it and the others discard it.
        if (money)
        {
            coins = Text(row.Transform, "Coins", "0", 34f, new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(150f, 50f), TextAnchor.MiddleRight);
            coins.Color = ResultsGold;
            coins.GameObject.AddComponent<HR_CountAnimation>().actNow = true;
            var unit = Text(row.Transform, "Unit", "C", 24f, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(40f, 40f), TextAnchor.MiddleCenter);
            unit.Color = ResultsGold;
        }
        return (value, coins);
    }

    /// <summary>
    /// Empty column hung from the card, its top edge 118 units below the card's. At 400 high it
    /// ends 518 down, which leaves the lowest 242 units of the card for the experience bar, the
    /// reward track and the buttons.
    /// </summary>
    private static Transform Column(Transform card, string name, float x, float width)
    {
        var col = UiFactory.Rect(card, name, new Vector2(width, 400f));
        col.Place(new Vector2(0.5f, 1f), new Vector2(x, -118f), new Vector2(width, 400f), new Vector2(0.5f, 1f));
        return col.Transform;
    }

    /// <summary>
    /// Fills the left column with what the run earned: each row's labels go straight into the
    /// panel's fields, followed by the total and the gift buttons.
    /// </summary>
    private static void FiguresColumn(Transform card, HR_GameOverPanel panel, GameMode mode)
    {
        var col = Column(card, "Figures", -360f, 680f);
        // A challenge has two rows more: its rows are closer, so the gifts still fit under them.
        float pitch = mode == GameMode.ChallengeMode ? 48f : RowPitch, h = pitch - 6f;
        (panel.totalDistance, panel.totalDistanceMoney) = FigureRow(col, "DISTANCE KM", 0f, true, false, h);
        (panel.totalNearMiss, panel.totalNearMissMoney) = FigureRow(col, "NEAR MISSES", -pitch, true, true, h);
        (panel.totalOverspeed, panel.totalOverspeedMoney) = FigureRow(col, "HIGH SPEED", -2f * pitch, true, false, h);
        (panel.totalOppositeDirection, panel.totalOppositeDirectionMoney) = FigureRow(col, "OPPOSITE SEC", -3f * pitch, true, false, h);
        // Top of the first free row under the four common ones: -192 with the challenge's pitch of
        // 48, -224 with the normal 56.
        float y = -4f * pitch;
        if (mode == GameMode.ChallengeMode)
        {
            (panel.objectivesCompleted, panel.objectivesCompletedMoney) = FigureRow(col, "LEVEL WIN", y, true, false, h);
            // Each extra row moves y down, so the total that follows always lands under the last
            // row, whatever the mode.
            y -= pitch;
            (panel.totalKeysForChallenging, _) = FigureRow(col, "KEYS", y, false, true, h);
            y -= pitch;
        }
        // The further 10 units set the total apart. On a challenge it starts at -288 - 10 = -298
        // and, 42 high, ends at -340, just above the gifts, which begin at -354. At the normal
        // pitch it would end at -396 and run into them.
        var total = FigureRow(col, "TOTAL COINS", y - 10f, false, true, h).value;
        total.FontSize = 44f;
        total.Color = ResultsGold;
        panel.totalMoney = total;
        GiftButtons(col);
    }

    /// <summary>The gifts of the results, each for one rewarded ad: coins and keys, along the column's bottom.</summary>
    private static void GiftButtons(Transform column)
    {
        var row = UiFactory.Rect(column, "Gifts", new Vector2(680f, GiftHeight));
        // Pinned by its lower edge to the column's bottom, so the gifts keep their place however
        // many rows hang from the top.
        row.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(680f, GiftHeight), new Vector2(0.5f, 0f));
        // The amounts on both gift buttons are captions; what is granted lies with the handlers,
        // so a changed amount has to be changed in both places. Two buttons of 330 in a row of 680
        // leave 20 between them.
        var coins = UiFactory.Button(row.Transform, "Free Coins Button", "+5000 COINS  (AD)", new Vector2(330f, GiftHeight), HR_GameOverPanel.RewardAdCalCoinsFun, 26f);
        coins.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(330f, GiftHeight), new Vector2(0f, 0.5f));
        coins.GetComponent<Image>()!.Color = ResultsAd;
        var keys = UiFactory.Button(row.Transform, "Free Keys Button", "+3 KEYS  (AD)", new Vector2(330f, GiftHeight), HR_GameOverPanel.RewardAdCalKeysFun, 26f);
        keys.RectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(330f, GiftHeight), new Vector2(1f, 0.5f));
        keys.GetComponent<Image>()!.Color = ResultsAd;
    }

    /// <summary>
    /// Height of the gift buttons and their row. In a column 400 high they take the band from -354
    /// to -400; making it larger eats into the 14 units left below a challenge's total.
    /// </summary>
    private const float GiftHeight = 46f;

    /// <summary>
    /// Counterpart of FiguresColumn for races and island levels, in the same place on the card. It
    /// shows the reward of the level instead of the distance and near-miss figures.
    /// </summary>
    private static void LevelRewardColumn(Transform card, HR_GameOverPanel panel, GameMode mode)
    {
        var col = Column(card, "Level Reward", -360f, 680f);
        // The panel keeps the column itself, not just its labels, because the column starts hidden
        // and has to be shown separately from the card.
        panel.levelRewardResults = col.GameObject;
        (panel.angleDangleDistanceScoreMoney, _) = FigureRow(col, "LEVEL REWARD", 0f, false, true);
        // Island levels have no keys row. The total below keeps its position regardless, at -2 *
        // 56 - 10 = -122, so an island card shows a gap where the keys would be.
        if (mode == GameMode.RacingMode) (panel.totalKeysForRacing, _) = FigureRow(col, "KEYS", -RowPitch, false, true);
        var total = FigureRow(col, "TOTAL COINS", -2f * RowPitch - 10f, false, true).value;
        total.FontSize = 44f;
        total.Color = ResultsGold;
        panel.angleDangleTotalMoney = total;
        var offer = Text(col, "Double Offer", "", 28f, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(680f, 50f), TextAnchor.MiddleCenter);
        // Lets the offer's text carry markup for parts of the line; with this off, the tags would
        // appear as text.
        offer.RichText = true;
        offer.Color = Caption;
        panel.angleDangleTotal2XMoneyAd = offer;
        // An empty, hidden label given to the panel as its points table. It is built for island
        // levels too, so the field is set whenever this column exists.
        var table = Text(col, "Points Table", "", 26f, new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(680f, 40f), TextAnchor.MiddleCenter);
        table.GameObject.SetActive(false);
        panel.RacingPointTablePanel = table.GameObject;
        GiftButtons(col);
        col.GameObject.SetActive(false);
    }

    /// <summary>
    /// Right-hand block with the score, best, coins and keys, built alike in every mode. Its
    /// GameOverStats sits on the column itself and receives the labels, the sounds and the opening
    /// animation.
    /// </summary>
    private static void StatsColumn(Transform card)
    {
        var col = Column(card, "Stats", 380f, 620f);
        // Added first so that the labels created after it are drawn on top; it fills the column
        // and lets pointer input through.
        var back = UiFactory.Image(col, "Back", new Color(0f, 0f, 0f, 0.25f), Vector2.Zero, UiFactory.RoundedSprite(64, 20));
        back.Type = ImageType.Sliced;
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        var stats = col.GameObject.AddComponent<GameOverStats>();

        // The rows hang from their top edges. A new best grows to twice its size for a moment: it
        // grows about its centre, in a row with room above and below it.
        var scoreCap = Text(col, "Score Caption", "SCORE", 28f, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(600f, 32f), TextAnchor.MiddleCenter);
        scoreCap.Color = Caption;
        stats.totalScoreTxt = Text(col, "Score", "0", 80f, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(600f, 84f), TextAnchor.MiddleCenter);

        var bestCap = Text(col, "Best Caption", "BEST", 26f, new Vector2(0.5f, 1f), new Vector2(-150f, -140f), new Vector2(280f, 30f), TextAnchor.MiddleCenter);
        bestCap.Color = Caption;
        stats.highestScoreTxt = Text(col, "High Score", "0", 36f, new Vector2(0.5f, 1f), new Vector2(-150f, -200f), new Vector2(280f, 50f), TextAnchor.MiddleCenter);
        // The pivot is moved to the middle so that scaling spreads evenly to all sides. From a top
        // pivot, growing to twice the size would push the number down into the coins caption.
        stats.highestScoreTxt.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Written again after the pivot, because the same position now means the label's centre.
        // It matches the run score beside it, which hangs from -175 and is 50 high: -175 - 25 =
        // -200.
        stats.highestScoreTxt.RectTransform.AnchoredPosition = new Vector2(-150f, -200f);
        stats.highestScoreTxt.Color = ResultsGold;
        var runCap = Text(col, "Run Caption", "THIS RUN", 26f, new Vector2(0.5f, 1f), new Vector2(150f, -140f), new Vector2(280f, 30f), TextAnchor.MiddleCenter);
        runCap.Color = Caption;
        stats.currentScoreTxt = Text(col, "Run Score", "0", 36f, new Vector2(0.5f, 1f), new Vector2(150f, -175f), new Vector2(280f, 50f), TextAnchor.MiddleCenter);

        var coinsCap = Text(col, "Coins Caption", "COINS EARNED", 26f, new Vector2(0.5f, 1f), new Vector2(-150f, -246f), new Vector2(280f, 30f), TextAnchor.MiddleCenter);
        coinsCap.Color = Caption;
        stats.totalCoinTxt = Text(col, "Coins", "0", 44f, new Vector2(0.5f, 1f), new Vector2(-150f, -278f), new Vector2(280f, 54f), TextAnchor.MiddleCenter);
        stats.totalCoinTxt.Color = ResultsGold;
        var keysCap = Text(col, "Keys Caption", "KEYS EARNED", 26f, new Vector2(0.5f, 1f), new Vector2(150f, -246f), new Vector2(280f, 30f), TextAnchor.MiddleCenter);
        keysCap.Color = Caption;
        stats.totalKeysTxt = Text(col, "Keys", "0", 44f, new Vector2(0.5f, 1f), new Vector2(150f, -278f), new Vector2(280f, 54f), TextAnchor.MiddleCenter);

        stats.txtEvening = Text(col, "Bonus", "", 30f, new Vector2(0.5f, 1f), new Vector2(0f, -342f), new Vector2(600f, 40f), TextAnchor.MiddleCenter);
        stats.txtEvening.Color = ResultsGreen;

        // The sounds are optional: without a GameProperties instance or its clips, both fields
        // become null and the card is still built.
        var clips = GameProperties.Instance?.audioClips;
        stats.statsPanelAudClip = clips?.panelComing;
        // A missing reward sound falls back to the one for a popup appearing; if that is missing
        // too, the clip is null.
        stats.highestScoreAudClip = clips?.reward ?? clips?.panelPopAppear;

        // The block grows in as the card opens; its end is what the level rewards wait for.
        var grow = col.GameObject.AddComponent<TweenAnimation>();
        grow.AnimationType = TweenAnimationType.Scale;
        // With IsFrom set, this is the scale the animation starts at, not the one it ends on: the
        // block opens at 85 percent and grows to its own size, with OutBack carrying it slightly
        // past before it settles.
        grow.EndValueV3 = new Vector3(0.85f, 0.85f, 1f);
        grow.IsFrom = true;
        grow.Duration = 0.5f;
        grow.Ease = Ease.OutBack;
        // Runs on real time, so the block still opens while game time is slowed or stopped.
        grow.Unscaled = true;
        stats.lastStatAnim = grow;
    }

    /// <summary>The experience bar, on the left of the row above the buttons.</summary>
    private static void ExperienceBar(Transform card, PlayerExperienceManager xp)
    {
        // From left to right: the level, the progress track and the figures in text. The track is
        // 240 wide in the middle of 660, so it begins 210 units from the left edge and the level
        // has to fit in front of it.
        var bar = UiFactory.Rect(card, "Experience", new Vector2(660f, 60f));
        bar.Place(new Vector2(0.5f, 0f), new Vector2(-370f, 172f), new Vector2(660f, 60f));
        var lvlCap = Text(bar.Transform, "Level Caption", "LEVEL", 26f, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(100f, 40f), TextAnchor.MiddleCenter);
        lvlCap.Color = Caption;
        xp.levelText = Text(bar.Transform, "Level", "1", 44f, new Vector2(0f, 0.5f), new Vector2(135f, 0f), new Vector2(70f, 56f), TextAnchor.MiddleCenter);
        xp.levelText.Color = ResultsGold;
        var track = UiFactory.Image(bar.Transform, "Track", UiFactory.TrackColor, new Vector2(240f, 26f), UiFactory.RoundedSprite(32, 12));
        track.Type = ImageType.Sliced;
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(240f, 26f));
        var fill = UiFactory.Image(track.Transform, "Fill", ResultsGreen, Vector2.Zero);
        fill.RectTransform.Stretch();
        // The image always spans the whole track and FillAmount sets how much of it is drawn: 0
        // shows nothing, 0.5 shows 120 of the 240 units. Progress therefore needs no change of
        // size.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        xp.experianceProgressBar = fill;
        xp.experienceText = Text(bar.Transform, "Progress", "0 / 2500", 28f, new Vector2(1f, 0.5f), new Vector2(-4f, 0f), new Vector2(200f, 44f), TextAnchor.MiddleRight);
    }

    /// <summary>The reward track, on the right of the row above the buttons: the reward's tile and
    /// text, the slider toward it with its figure, and the claim button.</summary>
    private static void RewardTrack(Transform card)
    {
        var row = UiFactory.Image(card, "Reward Track", new Color(0f, 0f, 0f, 0.45f), new Vector2(620f, 70f), UiFactory.RoundedSprite(64, 20));
        row.Type = ImageType.Sliced;
        row.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(380f, 166f), new Vector2(620f, 70f));
        row.RaycastTarget = false;
        // The component sits on the row and keeps all the references, which is why this builder
        // returns nothing and needs no panel passed in.
        var track = row.GameObject.AddComponent<RewardOnComplete>();
        var tile = UiFactory.Image(row.Transform, "Reward Image", ResultsGold, new Vector2(58f, 58f), UiFactory.RoundedSprite(64, 20));
        tile.Type = ImageType.Sliced;
        tile.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(58f, 58f));
        tile.RaycastTarget = false;
        var gift = Text(tile.Transform, "Glyph", "FREE", 17f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58f, 30f), TextAnchor.MiddleCenter);
        gift.FontStyle = FontStyle.Bold;
        gift.Color = ResultsBack;
        track.rewardImg = tile;
        track.rewardTxt = Text(row.Transform, "Reward Text", "", 24f, new Vector2(0f, 0.5f), new Vector2(82f, 14f), new Vector2(300f, 30f), TextAnchor.MiddleLeft);
        track.rewardTxt.RichText = true;
        // Runs from 0 to 1, so progress has to be given as a share: 0.25 fills a quarter of the
        // bar.
        var slider = UiFactory.Slider(row.Transform, "Progress Bar", 0f, 1f, 0f, new Vector2(200f, 16f));
        slider.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(82f, -16f), new Vector2(200f, 16f));
        // The slider serves as a display: the player cannot drag it, and its handle is hidden
        // below. Handle and fill are each checked first, so a slider without one of them is still
        // accepted.
        slider.Interactable = false;
        if (slider.HandleRect is { } handle) handle.GameObject.SetActive(false);
        if (slider.FillRect?.GameObject.GetComponent<Image>() is { } fillImg) fillImg.Color = ResultsGold;
        track.progressBar = slider;
        track.progressTxt = Text(row.Transform, "Progress", "", 20f, new Vector2(0f, 0.5f), new Vector2(292f, -16f), new Vector2(150f, 26f), TextAnchor.MiddleLeft);
        track.progressTxt.Color = Caption;
        // Created without an action and not clickable. The reward component gets the button
        // through getBtn, and until something enables it a press does nothing.
        var claim = UiFactory.Button(row.Transform, "Claim Button", "CLAIM", new Vector2(150f, 56f), null, 28f);
        claim.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(150f, 56f));
        claim.GetComponent<Image>()!.Color = ResultsGreen;
        claim.Interactable = false;
        track.getBtn = claim;
    }

    /// <summary>
    /// Popup for a new level, with coins on the left and keys on the right. Its labels and the
    /// panel go to the experience manager, whose methods also answer the two buttons.
    /// </summary>
    private static void LevelUpPanel(Transform root, PlayerExperienceManager xp)
    {
        var p = GoldEdgedPanel(root, "Level Up Panel", new Vector2(760f, 480f));
        var title = Text(p.Transform, "Title", "LEVEL UP!", 72f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(700f, 90f), TextAnchor.MiddleCenter);
        title.Color = ResultsGold;
        var coinsCap = Text(p.Transform, "Coins Caption", "COINS", 26f, new Vector2(0.5f, 0.5f), new Vector2(-160f, 70f), new Vector2(260f, 36f), TextAnchor.MiddleCenter);
        coinsCap.Color = Caption;
        xp.rewardText = Text(p.Transform, "Coins", "0", 60f, new Vector2(0.5f, 0.5f), new Vector2(-160f, 10f), new Vector2(300f, 76f), TextAnchor.MiddleCenter);
        xp.rewardText.Color = ResultsGold;
        var keysCap = Text(p.Transform, "Keys Caption", "KEYS", 26f, new Vector2(0.5f, 0.5f), new Vector2(160f, 70f), new Vector2(260f, 36f), TextAnchor.MiddleCenter);
        keysCap.Color = Caption;
        xp.rewardTextKeys = Text(p.Transform, "Keys", "0", 60f, new Vector2(0.5f, 0.5f), new Vector2(160f, 10f), new Vector2(300f, 76f), TextAnchor.MiddleCenter);
        var twice = UiFactory.Button(p.Transform, "Double Button", "2X  (AD)", new Vector2(300f, 84f), xp.DoubleReward, 32f);
        twice.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-165f, 70f), new Vector2(300f, 84f));
        twice.GetComponent<Image>()!.Color = ResultsAd;
        var close = UiFactory.Button(p.Transform, "Close Button", "COLLECT", new Vector2(300f, 84f), xp.ClosePanel, 32f);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(165f, 70f), new Vector2(300f, 84f));
        // Hidden here because GoldEdgedPanel returns its panel active.
        p.GameObject.SetActive(false);
        xp.coinCollectionPanel = p.GameObject;
    }

    /// <summary>A centred panel of the results with a gold edge (the level-up and level-reward popups), clear of a shown banner.</summary>
    private static Image GoldEdgedPanel(Transform root, string name, Vector2 size)
    {
        var p = UiFactory.Image(root, name, ResultsBack, size, UiFactory.RoundedSprite(64, 24));
        p.Type = ImageType.Sliced;
        p.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // The edge is the panel's own rounded shape drawn again in gold without its middle, so the
        // dark panel stays visible inside. Both have to use the same sprite for the corners to
        // line up.
        var ring = UiFactory.Image(p.Transform, "Edge", ResultsGold, Vector2.Zero, UiFactory.RoundedSprite(64, 24));
        ring.Type = ImageType.Sliced;
        ring.FillCenter = false;
        ring.RectTransform.Stretch();
        // The edge covers the whole panel, so it is kept out of pointer handling and does not get
        // between the pointer and the panel.
        ring.RaycastTarget = false;
        p.GameObject.AddComponent<Ads.BannerGiveWay>();
        return p;
    }

    /// <summary>
    /// Popup for the daily challenge's coins, centred like the level-up panel but without the gold
    /// edge. It belongs to the HR_GameOverPanel, which receives the amount's label and the panel
    /// and handles both buttons.
    /// </summary>
    private static void DailyRewardPanel(Transform root, HR_GameOverPanel panel)
    {
        var p = UiFactory.Image(root, "Daily Reward Panel", ResultsBack, new Vector2(760f, 420f), UiFactory.RoundedSprite(64, 24));
        p.Type = ImageType.Sliced;
        p.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 420f));
        var title = Text(p.Transform, "Title", "DAILY CHALLENGE REWARD", 48f, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(720f, 70f), TextAnchor.MiddleCenter);
        title.Color = ResultsGold;
        panel.dailyChallengeRewardText = Text(p.Transform, "Coins", "0", 72f, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(500f, 90f), TextAnchor.MiddleCenter);
        var claim = UiFactory.Button(p.Transform, "Claim Button", "CLAIM  (AD)", new Vector2(300f, 84f), panel.ShowRewardedOnDailyChallenge2x, 32f);
        // At 165 to either side of the centre, two buttons of 300 leave 30 units between them.
        claim.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-165f, 60f), new Vector2(300f, 84f));
        claim.GetComponent<Image>()!.Color = ResultsAd;
        var close = UiFactory.Button(p.Transform, "Close Button", "CLOSE", new Vector2(300f, 84f), panel.CloseDailyRewardPanel, 32f);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(165f, 60f), new Vector2(300f, 84f));
        // GoldEdgedPanel adds this to its own panels; this popup is built without that helper, so
        // it has to add the component itself to make room for a banner.
        p.GameObject.AddComponent<Ads.BannerGiveWay>();
        p.GameObject.SetActive(false);
        panel.dailyChallengeRewardPanel = p.GameObject;
    }
}
