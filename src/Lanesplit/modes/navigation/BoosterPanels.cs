using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Modes.Navigation;

/// <summary>One card of the booster panel: its candidates, its labels and the buttons that take it.</summary>
public sealed class BoosterCard
{
    /// <summary>Offer the first candidate that suits the coming level before drawing.</summary>
    public bool CheckForSpecificBooster;
    public Boosters[] SpecificBoosters = Array.Empty<Boosters>();
    public Boosters[] Booster = Array.Empty<Boosters>();
    public Label? Title;
    public Label? Description;
    public Image? Icon;
    /// <summary>The glyph over <see cref="Icon"/> when the booster has no picture.</summary>
    public Label? IconGlyph;
    public Button[] Btns = Array.Empty<Button>();
    /// <summary>The card's own object, hidden when no candidate can be offered.</summary>
    public GameObject? Root;
    /// <summary>Shown over the card once it is taken.</summary>
    public GameObject? TakenMark;
}

/// <summary>
/// The panel between two runs, offered after a run's end before the restart or the next level. It
/// shows one of its two continue buttons: <see cref="NextBtn"/> before the next level,
/// <see cref="RestartBtn"/> before a restart; the scene binds them to the mode's continue action.
/// Each time it is shown it draws one booster for each of its three cards; a card is taken for a
/// rewarded ad, once per showing.
/// </summary>
public sealed class BoosterPanels : Component
{
    public const string FirstTimeBoosters = "FirstTimeBoosters";
    public const string NosRemoveFromOnBoard = "NosRemoveFromOnBoard";
    public const string WheelieRemoveFromOnBoard = "WheelieRemoveFromOnBoard";
    public const string ButtonLabel = "WATCH AD", TakenLabel = "TAKEN";

    /// <summary>Random draws a card makes before it falls back to the first acceptable candidate.</summary>
    public const int MaxDrawAttempts = 16;

    /// <summary>Text of the message panel, written by a booster that may not be granted.</summary>
    public static string Message = "";

    public BoosterCard[] AllBoosters = Array.Empty<BoosterCard>();
    public Button? NextBtn, RestartBtn;
    public GameObject? MessagePanel;
    public Label? MessageText;
    /// <summary>The booster drawn for cards A, B and C; -1 for a hidden card.</summary>
    public int IndexA = -1, IndexB = -1, IndexC = -1;

    static BoosterPanels()
    {
        Engine.Engine.RegisterStaticReset(static () => Message = "");
    }

    /// <summary>Shows the panel with the next button (<paramref name="isNext"/>) or the restart button.</summary>
    public void Show(bool isNext)
    {
        NextBtn?.GameObject.SetActive(isNext);
        RestartBtn?.GameObject.SetActive(!isNext);
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
    }

    protected override void Awake() => WriteFirstStartDefaults();

    /// <summary>The booster keys' defaults, written once per installation.</summary>
    public static void WriteFirstStartDefaults()
    {
        if (Prefs.GetInt(FirstTimeBoosters, 0) != 0) return;
        Prefs.SetInt(WheelieRemoveFromOnBoard, 1);
        Prefs.SetInt(NosRemoveFromOnBoard, 1);
        Prefs.SetInt(FirstTimeBoosters, 1);
        Prefs.SetInt(BoosterKeys.BonusLife, -1);
        Prefs.SetFloat(BoosterKeys.ExtraTime, 0f);
        Prefs.SetInt(BoosterKeys.FullUpgrade, 0);
        Prefs.SetInt(BoosterKeys.LastBikeIndex, -1);
    }

    protected override void OnEnable() => Draw();

    /// <summary>Draws a booster for every card and shows it; a card with nothing to offer is hidden.</summary>
    public void Draw()
    {
        MessagePanel?.SetActive(false);
        foreach (var card in AllBoosters)
            foreach (var b in card.Booster)
                if (b is not null)
                {
                    b.GameObject.SetActive(true);
                    b.Prepare();
                }
        var shown = new List<string>(3);
        for (int c = 0; c < AllBoosters.Length && c < 3; c++)
        {
            var card = AllBoosters[c];
            int index = Choose(card, shown);
            if (index >= 0) shown.Add(card.Booster[index].Title);
            SetIndex(c, index);
            card.Root?.SetActive(index >= 0);
            card.TakenMark?.SetActive(false);
            foreach (var btn in card.Btns)
            {
                btn.Interactable = index >= 0;
                if (btn.GetComponentInChildren<Label>() is { } l) l.Text = ButtonLabel;
            }
            if (index < 0) continue;
            var booster = card.Booster[index];
            if (card.Icon is not null)
            {
                card.Icon.Sprite = booster.img ?? card.Icon.Sprite;
                if (booster.img is null) card.Icon.Color = booster.IconColor;
            }
            if (card.IconGlyph is not null) card.IconGlyph.Text = booster.img is null ? booster.Glyph : "";
            if (card.Title is not null) card.Title.Text = booster.Title.ToUpperInvariant();
            if (card.Description is not null) card.Description.Text = booster.Desc;
        }
    }

    /// <summary>
    /// The booster a card offers: the first candidate suiting the coming level when the card asks
    /// for one, else a random candidate the mode and its own condition allow. After
    /// <see cref="MaxDrawAttempts"/> rejected draws the first acceptable candidate in list order is
    /// taken; -1 when no candidate is acceptable. A booster an earlier card shows
    /// (<paramref name="shownTitles"/>) is drawn only when nothing else is left.
    /// </summary>
    public static int Choose(BoosterCard card, IReadOnlyCollection<string>? shownTitles = null)
    {
        var list = card.Booster;
        int n = list.Length;
        if (n == 0) return -1;
        if (card.CheckForSpecificBooster)
            for (int i = 0; i < n; i++)
                if (list[i] is not null && list[i].SpecificBooster()) return i;
        int index = Rng.Range(0, n);
        for (int attempt = 0; attempt < MaxDrawAttempts; attempt++)
        {
            if (Acceptable(list[index], shownTitles)) return index;
            index = GameState.newIndex(n, index);
        }
        for (int i = 0; i < n; i++)
            if (Acceptable(list[i], shownTitles)) return i;
        // Only boosters another card already shows are left: offer one of them rather than nothing.
        if (shownTitles is { Count: > 0 })
            for (int i = 0; i < n; i++)
                if (Acceptable(list[i], null)) return i;
        Log.Warn("BoosterPanels: no booster of the card can be offered now; the card is hidden");
        return -1;
    }

    private static bool Acceptable(Boosters? b, IReadOnlyCollection<string>? shownTitles)
        => b is not null
            && (shownTitles is null || !shownTitles.Contains(b.Title))
            && Array.IndexOf(b.NotToShowInModes, GameState.GameMode) < 0
            && !(b.CheckCond && b.CheckforCondition());

    private void SetIndex(int card, int index)
    {
        if (card == 0) IndexA = index;
        else if (card == 1) IndexB = index;
        else IndexC = index;
    }

    private int IndexOf(int card) => card switch { 0 => IndexA, 1 => IndexB, _ => IndexC };

    public void OnClickBtnA() => OnClickCard(0);
    public void OnClickBtnB() => OnClickCard(1);
    public void OnClickBtnC() => OnClickCard(2);

    /// <summary>Takes card <paramref name="c"/>'s booster after a rewarded ad (once per showing).</summary>
    public void OnClickCard(int c)
    {
        if (c < 0 || c >= AllBoosters.Length) return;
        var card = AllBoosters[c];
        int index = IndexOf(c);
        if (index < 0 || index >= card.Booster.Length || card.Booster[index] is not { } booster) return;
        if (card.TakenMark is { ActiveSelf: true }) return;
        if (!booster.OnRewardedCondition())
        {
            if (MessageText is not null) MessageText.Text = Message;
            MessagePanel?.SetActive(true);
            return;
        }
        CustomAd.ClickAndSetRewardAdEvent(booster.Title + "_Booster_" + GameState.GameMode);
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.Booster, Boosters.ButtonFor(booster.Title));
        CustomAd.ShowRewardAd(() => Granted(card, booster), CustomAd.LoadRewardedAd);
    }

    private static void Granted(BoosterCard card, Boosters booster)
    {
        booster.GiveReward();
        foreach (var btn in card.Btns)
        {
            btn.Interactable = false;
            if (btn.GetComponentInChildren<Label>() is { } l) l.Text = TakenLabel;
        }
        card.TakenMark?.SetActive(true);
        if (card.IconGlyph is not null) card.IconGlyph.Text = "";
        CustomAd.LoadRewardedAd();
    }

    public void CloseMessage() => MessagePanel?.SetActive(false);
}

/// <summary>Announces, when its scene starts, the last booster granted before it.</summary>
public sealed class BoosterRewardNotification : Component
{
    public static Sprite? GrantedReward;
    public static string GrantedGlyph = "";
    public static Color GrantedColor = Color.White;
    public static string RewardString = "";
    public static bool IsRewardeGranted;

    public Label? RewardText;
    public Image? RewardIcon;
    public Label? RewardGlyph;
    public GameObject? RewardPanel;

    static BoosterRewardNotification()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            GrantedReward = null;
            GrantedGlyph = "";
            GrantedColor = Color.White;
            RewardString = "";
            IsRewardeGranted = false;
        });
    }

    protected override void Start()
    {
        if (!IsRewardeGranted) return;
        if (RewardText is not null) RewardText.Text = RewardString + " GRANTED";
        if (RewardIcon is not null)
        {
            if (GrantedReward is not null) RewardIcon.Sprite = GrantedReward;
            else RewardIcon.Color = GrantedColor;
        }
        if (RewardGlyph is not null) RewardGlyph.Text = GrantedReward is null ? GrantedGlyph : "";
        RewardPanel?.SetActive(true);
        IsRewardeGranted = false;
    }
}
