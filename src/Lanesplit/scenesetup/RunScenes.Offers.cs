/*
 * Builds the offers and level-reward popups of the results panel and hands them to GameOverPopUps,
 * which gets their objects, labels and actions. BuildOffers fills that component's fields: Offer
 * makes the small cards in the two top corners, RewardPopUp the large panels, and BikePopUp looks
 * up a bike before passing on to RewardPopUp. Each piece is built hidden, and the ResultsShown
 * event of the panel starts the component once the results have their figures. Colours and the
 * Text and GoldEdgedPanel helpers are shared with the rest of RunScenes.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.Navigation;
using Lanesplit.Modes.Offers;
using Lanesplit.Modes.Results;
using Lanesplit.Ride.Hud;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using Rung = Lanesplit.Modes.Offers.RewardLadder.Rung;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    private static readonly Color OfferBack = new(0.13f, 0.12f, 0.09f, 0.98f);
    private static readonly Vector2 OfferSize = new(460f, 94f);
    /// <summary>
    /// Used for both the button's size and the width left for the text, so the two stay in step.
    /// </summary>
    private const float OfferButtonWidth = 140f;

    /// <summary>
    /// The offers of the results card. The rotating offer takes the card's top-right corner and a
    /// gift of the mode (double score, or in a challenge three keys) the top-left one, both beside
    /// the header and above the figures; the level-reward popups open over the card once the
    /// experience bar has settled. The offers start when the results have their figures.
    /// </summary>
    internal static GameOverPopUps BuildOffers(HR_GameOverPanel panel, GameMode mode)
    {
        var popups = panel.GameObject.AddComponent<GameOverPopUps>();
        // The results card must already exist on the panel: it is used here without a null check.
        var card = panel.levelResults!.Transform;
        popups.gameOverStats = card.GameObject.GetComponentInChildren<GameOverStats>(true);
        popups.rewardAdClaimClip = GameProperties.Instance?.audioClips?.reward;
        popups.skipLevelAction = SkipLevelForAKey;
        // Looks the handler up when the action runs, not now, and does nothing if there is none.
        popups.mainMenuAction = () => HR_OptionsHandler.instance?.MainMenu();

        // ---- the rotation: top right ----
        popups.skipLvlObj = Offer(card, "Skip Level Offer", right: true, "SKIP LEVEL", "Go on to the next level.", "SKIP\n1 KEY", popups.SkipLevelChallenge).root;
        // The offers on the right share one position, so only one of them can be up at a time
        // without overlapping. The amount stands both in the text and in the call; change them
        // together.
        popups.coins3000Obj = Offer(card, "Coins Offer", right: true, "3000 COINS", "Watch an ad: 3000 coins free.", "WATCH AD", () => popups.RevardAd_Coins(3000)).root;
        popups.doubleCoinsObj = Offer(card, "Double Coins Offer", right: true, "DOUBLE COINS", "Watch an ad: this run's coins 2X.", "2X COINS", popups.RevardAd_DoubleCoins).root;
        // Has no title and an empty text: its label is kept below so that the wording can be set
        // later.
        var adFree = Offer(card, "Remove Ad Offer", right: true, null, "", "WATCH AD", popups.RewardRemoveAd);
        popups.rewardRemoveAdObj = adFree.root;
        popups.rewardRemoveAdDiscTxt = adFree.detail;

        // ---- the mode's gifts: top left ----
        popups.doubleScoreObj = Offer(card, "Double Score Gift", right: false, "DOUBLE SCORE", "Watch an ad: score and XP 2X.", "2X SCORE", popups.RevardAd_DoubleScore).root;
        // The gifts share the left corner, so one can stand beside a rotating offer but not beside
        // another gift. As with the coins, the 3 in the text and in the call must agree.
        popups.key3Obj = Offer(card, "Keys Gift", right: false, "3 KEYS", "Watch an ad: 3 keys free.", "WATCH AD", () => popups.RevardAd_Keys(3)).root;
        popups.doubleKeysObj = Offer(card, "Double Keys Gift", right: false, "DOUBLE KEYS", "Watch an ad: this run's keys 2X.", "2X KEYS", popups.RevardAd_DoubleKeys).root;
        // Picks the mode's regular gift. Island runs have none, challenges give keys, and any
        // other mode, including one added later, falls through to the double score.
        popups.everyRunGift = mode switch
        {
            GameMode.IslandMode => null,
            GameMode.ChallengeMode => popups.key3Obj,
            _ => popups.doubleScoreObj,
        };

        // ---- level rewards ----
        var root = panel.Transform;
        // These hang from the panel and not from the card, and are created after it, so they draw
        // over the card and its offers.
        popups.rewTimeTrialMode = RewardPopUp(root, popups, Rung.TimeTrialMode, "TIME TRIAL UNLOCKED", "Race the clock from checkpoint to checkpoint.");
        popups.rewRaceMode = RewardPopUp(root, popups, Rung.RaceMode, "RACING UNLOCKED", "Take on the computer riders.");
        popups.rewMorning = RewardPopUp(root, popups, Rung.Morning, "MORNING RIDES", "The morning can be picked with the environment.");
        popups.rewWinterSnowEnv = RewardPopUp(root, popups, Rung.WinterSnowEnv, "SNOW UNLOCKED", "The winter highway is open.");
        popups.rewWorldTourMode = RewardPopUp(root, popups, Rung.WorldTourMode, "WORLD TOUR UNLOCKED", "Ride the long road around the world.");
        popups.rewEvening = RewardPopUp(root, popups, Rung.Evening, "EVENING RIDES", "The evening can be picked with the environment.");
        popups.rewEndlessTwoWay = RewardPopUp(root, popups, Rung.EndlessTwoWay, "TWO-WAY ENDLESS", "Endless runs against the oncoming traffic.");
        popups.rewTimeTrialTwoWay = RewardPopUp(root, popups, Rung.TimeTrialTwoWay, "TWO-WAY TIME TRIAL", "Beat the clock against the oncoming traffic.");
        popups.rewNight = RewardPopUp(root, popups, Rung.Night, "NIGHT RIDES", "The night can be picked with the environment.");
        // The last argument is the experience level a bike asks for, not its index; the garage's
        // bike list decides which bike that is.
        popups.rewBikeNinja = BikePopUp(root, popups, Rung.BikeNinja, 4);
        popups.rewSecondBike = BikePopUp(root, popups, Rung.SecondBike, 7);

        // Subscribed last, so the handler finds the fields above already filled.
        panel.ResultsShown += popups.OnResultsShown;
        return popups;
    }

    /// <summary>The skip offer: one key for the next level through the pause handler; the failures in a row start again.</summary>
    private static void SkipLevelForAKey()
    {
        // Both checks come before any change: with no key or no handler the press does nothing and
        // the count of failures stays. The key is not deducted here.
        if (GameState.Keys <= 0 || HR_OptionsHandler.instance is not { } options) return;
        GameOverPopUps.consecutiveChallengeLvlFailCount = 0;
        options.HandleSkipLevelButton();
    }

    /// <summary>One offer in a top corner of the card: title and text on the left, the reward button
    /// (the offer's first button) and a close mark on the right. A null title gives the text the whole height.</summary>
    private static (GameObject root, Label detail) Offer(Transform card, string name, bool right, string? title, string detail, string buttonText, Action onClick)
    {
        // A thin gold rim: the gold rectangle with the dark face inset by a few units.
        var corner = new Vector2(right ? 1f : 0f, 1f);
        var rim = UiFactory.Image(card, name, ResultsGold, OfferSize, UiFactory.RoundedSprite(64, 18));
        rim.Type = ImageType.Sliced;
        // The offset changes sign with the side, so the offer sits 14 units inside the card's edge
        // in either corner.
        rim.RectTransform.Place(corner, new Vector2(right ? -14f : 14f, -6f), OfferSize);
        var face = UiFactory.Image(rim.Transform, "Face", OfferBack, Vector2.Zero, UiFactory.RoundedSprite(64, 16));
        face.Type = ImageType.Sliced;
        face.RectTransform.Stretch(3f, 3f, 3f, 3f);
        face.RaycastTarget = false;

        // Created before the close button, so that a search for the offer's first button finds
        // this one; keep the order.
        var claim = UiFactory.Button(rim.Transform, "Reward Button", buttonText, new Vector2(OfferButtonWidth, 66f), onClick, 24f);
        claim.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-56f, 0f), new Vector2(OfferButtonWidth, 66f));
        claim.GetComponent<Image>()!.Color = ResultsAd;
        var pulse = claim.GameObject.AddComponent<TweenAnimation>();
        pulse.AnimationType = TweenAnimationType.Scale;
        pulse.EndValueV3 = new Vector3(1.06f, 1.06f, 1f);
        pulse.Duration = 0.6f;
        pulse.Loops = -1;
        pulse.LoopType = LoopType.Yoyo;
        // Keeps the pulse moving on unscaled time, even when the game's time scale is zero.
        pulse.Unscaled = true;

        var close = UiFactory.Button(rim.Transform, "Close Button", "X", new Vector2(38f, 38f), () => GameOverPopUps.Close(rim.GameObject), 22f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(38f, 38f));
        close.GetComponent<Image>()!.Color = ResultsGrey;

        // What is left beside the button: 460 - 140 - 86 = 234. The 86 covers the 18 before the
        // text, the 56 to the right of the button and a gap of 12 between them.
        float textWidth = OfferSize.X - OfferButtonWidth - 86f;
        Label text;
        if (title is null)
        {
            text = Text(rim.Transform, "Text", detail, 19f, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(textWidth + 10f, 88f), TextAnchor.MiddleCenter);
            // The text breaks only where it has its own line breaks, as it is centred over nearly
            // the full height.
            text.WordWrap = false;
        }
        else
        {
            var head = Text(rim.Transform, "Title", title, 28f, new Vector2(0f, 1f), new Vector2(18f, -8f), new Vector2(textWidth, 38f), TextAnchor.MiddleLeft);
            head.Color = ResultsGold;
            head.WordWrap = false;
            text = Text(rim.Transform, "Text", detail, 21f, new Vector2(0f, 0f), new Vector2(18f, 6f), new Vector2(textWidth, 48f), TextAnchor.MiddleLeft);
            text.Color = Caption;
            text.WordWrap = true;
        }
        // Set for both layouts, so a text filled in later may carry style tags.
        text.RichText = true;
        rim.GameObject.SetActive(false);
        // The label goes back with the root because the ad-free offer's text is filled in later;
        // the other callers take only the root.
        return (rim.GameObject, text);
    }

    /// <summary>A level-reward popup over the card: what the level brings and an OK (plus, for a bike, a view-bike button).</summary>
    private static GameOverPopUps.Rew_PopUp RewardPopUp(Transform root, GameOverPopUps popups, Rung rung, string headline, string detail, int bikeIndex = -1)
    {
        // The rung only names the object here; which level shows the popup is not decided in this
        // method.
        var p = GoldEdgedPanel(root, "Level Reward " + rung, new Vector2(820f, 440f));
        var cap = Text(p.Transform, "Caption", "LEVEL REWARD", 30f, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(760f, 44f), TextAnchor.MiddleCenter);
        cap.Color = Caption;
        var head = Text(p.Transform, "Headline", headline, 60f, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(780f, 84f), TextAnchor.MiddleCenter);
        head.Color = ResultsGold;
        var text = Text(p.Transform, "Text", detail, 30f, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(760f, 50f), TextAnchor.MiddleCenter);
        var ok = UiFactory.Button(p.Transform, "OK Button", "OK", new Vector2(280f, 84f), () => GameOverPopUps.Close(p.GameObject), 32f);
        // An index of 0 or more means a known bike and two buttons: each is 280 wide and centred
        // 155 from the middle, which leaves 30 between them. The default of -1 gives a single
        // centred OK.
        if (bikeIndex >= 0)
        {
            ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(155f, 70f), new Vector2(280f, 84f));
            var view = UiFactory.Button(p.Transform, "View Bike Button", "VIEW BIKE", new Vector2(280f, 84f), () => popups.BikeViewBtn(bikeIndex), 32f);
            view.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-155f, 70f), new Vector2(280f, 84f));
            view.GetComponent<Image>()!.Color = ResultsGreen;
        }
        else ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(280f, 84f));
        p.GameObject.SetActive(false);
        // Returned hidden, with the detail label so that the popups can change the text.
        return new GameOverPopUps.Rew_PopUp { obj = p.GameObject, txt = text };
    }

    /// <summary>The popup of the first bike that needs experience level <paramref name="level"/>.</summary>
    private static GameOverPopUps.Rew_PopUp BikePopUp(Transform root, GameOverPopUps popups, Rung rung, int level)
    {
        // With no bike list the search runs over an empty array and finds nothing, which takes the
        // same path as a level without a bike.
        var bikes = PlayerBikes.Instance?.bikes ?? Array.Empty<PlayerBikes.Bike>();
        // Takes the first bike in list order whose level matches exactly; one that needs level 5
        // is not found for 4. The result is -1 when there is none, and that gives the general
        // headline and, passed on below, a popup without the view button.
        int index = Array.FindIndex(bikes, b => b.playerXp == level);
        // The invariant upper case keeps the name the same under any system language.
        string name = index >= 0 ? bikes[index].bikeName.ToUpperInvariant() : "A NEW BIKE";
        return RewardPopUp(root, popups, rung, name, "Your level opens this bike in the garage.", index);
    }
}
