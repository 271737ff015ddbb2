using Lanesplit.Engine;
using Lanesplit.Modes;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>The offer's backdrop: dark enough that the riding interface under it reads as out of play.</summary>
    private static readonly Color ReviveBackdrop = new(0.02f, 0.02f, 0.03f, 0.82f);
    private static readonly Color ReviveCard = new(0.1f, 0.11f, 0.14f, 1f);
    private static readonly Color ReviveNote = new(0.8f, 0.82f, 0.86f, 1f);
    private static readonly Color ExtraLifeColor = new(0.85f, 0.2f, 0.3f, 0.95f);

    /// <summary>
    /// The revive offer: a full-screen backdrop that takes every pointer hit (so nothing under it,
    /// the pause button included, can be pressed while it counts) with an opaque card in the middle.
    /// Top to bottom, each on a band of its own: the title, the seconds left, the countdown bar, the
    /// two choices side by side, each with a note under it saying what it costs or why it is greyed,
    /// and a decline button. The extra-life badge of the bonus-life booster sits on the riding interface.
    /// </summary>
    private static RevivePanelController BuildRevive(Transform overlay, Transform riding, GameMode mode)
    {
        var reviveGo = UiFactory.Rect(overlay, "Revive", Vector2.Zero).Stretch().GameObject;
        var revive = reviveGo.AddComponent<RevivePanelController>();
        var backdrop = UiFactory.Blocker(reviveGo.Transform, "Revive Panel", ReviveBackdrop);
        var card = UiFactory.Image(backdrop.Transform, "Card", ReviveCard, new Vector2(900f, 560f));
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 560f));
        var top = new Vector2(0.5f, 1f);
        Text(card.Transform, "Title", "CRASHED! REVIVE?", 54f, top, new Vector2(0f, -20f), new Vector2(820f, 80f), TextAnchor.MiddleCenter);
        revive.countdownText = Text(card.Transform, "Countdown", RevivePanelController.CountdownSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            84f, top, new Vector2(0f, -105f), new Vector2(200f, 100f), TextAnchor.MiddleCenter);
        var bar = UiFactory.Slider(card.Transform, "Countdown Bar", 0f, RevivePanelController.CountdownSeconds, RevivePanelController.CountdownSeconds, new Vector2(640f, 24f));
        bar.RectTransform.Place(top, new Vector2(0f, -220f), new Vector2(640f, 24f));
        bar.Interactable = false;
        bar.HandleRect?.GameObject.SetActive(false);   // a bar that empties, not a control
        revive.slider = bar;

        var keys = UiFactory.Button(card.Transform, "Keys Button", RevivePanelController.KeysPrice.ToString(System.Globalization.CultureInfo.InvariantCulture) + " KEYS",
            new Vector2(360f, 96f), null, 38f);
        keys.RectTransform.Place(top, new Vector2(-200f, -275f), new Vector2(360f, 96f));
        var ad = UiFactory.Button(card.Transform, "Ad Button", "WATCH AD", new Vector2(360f, 96f), null, 38f);
        ad.RectTransform.Place(top, new Vector2(200f, -275f), new Vector2(360f, 96f));
        revive.KeyBtn = keys;
        revive.AdsBtn = ad;
        revive.KeyNote = Note(card.Transform, "Keys Note", -200f);
        revive.AdNote = Note(card.Transform, "Ad Note", 200f);
        var decline = UiFactory.Button(card.Transform, "Decline Button", "NO THANKS", new Vector2(300f, 70f), revive.Decline, 30f);
        decline.RectTransform.Place(top, new Vector2(0f, -455f), new Vector2(300f, 70f));
        decline.GetComponent<Image>()!.Color = UiFactory.TrackColor;
        switch (mode)
        {
            case GameMode.WorldTourMode:
                keys.OnClick.AddListener(revive.ReviveWithKeyWordTourFuc);
                ad.OnClick.AddListener(revive.ReviveWithAdsWordTour);
                break;
            case GameMode.TimeTrialMode:
                keys.OnClick.AddListener(revive.ReviveWithKeysTimeTrial);
                ad.OnClick.AddListener(revive.ReviveWithAdsTimeTrial);
                break;
            case GameMode.ChallengeMode:
                keys.OnClick.AddListener(revive.ReviveWithKeysFuc);
                ad.OnClick.AddListener(revive.ReviveWithAdsChallenging);
                break;
            default:
                keys.OnClick.AddListener(revive.ReviveWithKeysFuc);
                ad.OnClick.AddListener(revive.RevivedWithAdsFuc);
                break;
        }
        backdrop.GameObject.SetActive(false);
        revive.revivePanel = backdrop.GameObject;

        if (mode is GameMode.EndlessMode or GameMode.WorldTourMode)
        {
            // On the left halfway down: clear of the top band, of the horn and brake below it and of
            // the speed cluster.
            var badge = UiFactory.Image(riding, "Extra Life", ExtraLifeColor, new Vector2(230f, 54f));
            badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(230f, 54f));
            badge.RaycastTarget = false;
            var label = UiFactory.Label(badge.Transform, "Label", "+1 LIFE", 30f);
            label.RectTransform.Stretch();
            badge.GameObject.SetActive(false);
            revive.ExtraLife = badge.GameObject;
        }
        return revive;
    }

    private static Label Note(Transform card, string name, float x)
    {
        var note = Text(card, name, "", 25f, new Vector2(0.5f, 1f), new Vector2(x, -380f), new Vector2(380f, 36f), TextAnchor.MiddleCenter);
        note.Color = ReviveNote;
        return note;
    }
}
