using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage.Store;

/// <summary>
/// The store screen's free cards: draws each card as claimed, waiting (the current one with its
/// countdown) or ready, binds the cards' buttons and claims the ready card for a rewarded ad.
/// A card view's children: 0 the claimed look, 1 the waiting look (its child 1 the countdown), 2 the
/// ready look, 4 the reward label.
/// </summary>
public sealed class BundleTimer : Component
{
    public enum State { Claimed = 0, ReadyForClaim = 1, UnClaimed = 2 }

    /// <summary>One card's record.</summary>
    public sealed class Card
    {
        public int time;
        public int rewardCoins;
        public int rewardKeys;
        public State state = State.UnClaimed;
    }

    public int[] bundleGold = DefaultGold();
    public int[] bundleKeys = DefaultKeys();
    public Transform[] bundles = [];
    public Color timerColor = Color.White;

    private readonly string[] shownTime = new string[1];
    private int shownSeconds = -1;
    private bool claiming;

    private static int[] DefaultGold()
    {
        var g = new int[BundleTimerManager.totalBundle];
        for (int i = 0; i < g.Length; i++) g[i] = i % 3 == 2 ? 0 : 250 + 250 * (i / 3);
        return g;
    }

    private static int[] DefaultKeys()
    {
        var k = new int[BundleTimerManager.totalBundle];
        for (int i = 0; i < k.Length; i++) k[i] = i % 3 == 2 ? 1 + i / 9 : 0;
        return k;
    }

    protected override void Start()
    {
        for (int i = 0; i < bundles.Length; i++)
        {
            int card = i;
            if (bundles[i].GameObject.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => ClaimReward(card));
            if (bundles[i].ChildCount > 4 && bundles[i].GetChild(4).GameObject.GetComponent<Label>() is { } reward)
                reward.Text = RewardText(i);
        }
    }

    /// <summary>"2,500" + a smaller "Gold Coins", or the keys (which win when both are set).</summary>
    internal string RewardText(int i)
    {
        string text = "";
        if (i < bundleGold.Length && bundleGold[i] > 0) text = string.Format(CultureInfo.CurrentCulture, "{0:N0}<size=28>\r\nGold Coins", bundleGold[i]);
        if (i < bundleKeys.Length && bundleKeys[i] > 0) text = string.Format(CultureInfo.InvariantCulture, "{0}<size=28>\r\nkeys", bundleKeys[i]);
        return text;
    }

    protected override void LateUpdate()
    {
        if (BundleTimerManager.Instance is not { } m) return;
        UpdateBundleUI();
        if (m.currentCardIndex >= bundles.Length || bundles[m.currentCardIndex].ChildCount < 2) return;
        var waiting = bundles[m.currentCardIndex].GetChild(1);
        if (waiting.ChildCount < 2 || waiting.GetChild(1).GameObject.GetComponent<Label>() is not { } label) return;
        label.Color = timerColor;
        int seconds = Math.Max(0, (int)m.timer);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            shownTime[0] = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
        }
        label.Text = shownTime[0];
    }

    /// <summary>Claimed cards show their claimed look, the others the waiting look; the ready current card its ready look.</summary>
    public void UpdateBundleUI()
    {
        var m = BundleTimerManager.Instance;
        for (int i = 0; i < bundles.Length; i++)
        {
            var view = bundles[i];
            for (int c = 0; c < 3 && c < view.ChildCount; c++) SetActive(view.GetChild(c), false);
            bool claimed = Prefs.GetInt(BundleTimerManager.ClaimedKey(i), 0) == 1 && !(m is not null && i == m.currentCardIndex);
            if (view.ChildCount > 1) SetActive(view.GetChild(claimed ? 0 : 1), true);
        }
        if (m is not null && m.currentCardIndex < bundles.Length && m.cards[m.currentCardIndex].state == State.ReadyForClaim && bundles[m.currentCardIndex].ChildCount > 2)
        {
            SetActive(bundles[m.currentCardIndex].GetChild(1), false);
            SetActive(bundles[m.currentCardIndex].GetChild(2), true);
        }
    }

    private static void SetActive(Transform t, bool on)
    {
        if (t.GameObject.ActiveSelf != on) t.GameObject.SetActive(on);
    }

    /// <summary>The card's button: the ready current card is claimed for a rewarded ad; without an ad one is requested.</summary>
    public void ClaimReward(int cardIndex)
    {
        Log.Error("card " + cardIndex.ToString(CultureInfo.InvariantCulture));
        var m = BundleTimerManager.Instance;
        if (m is not null && m.isRewardReady && cardIndex == m.currentCardIndex && !claiming)
        {
            if (CustomAd.IsRewardAdLoaded())
            {
                AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.Store,
                    AdRevenueAnalytics.ButtonName.FreeCoin_01 + Math.Clamp(cardIndex, 0, 20));
                CustomAd.ClickAndSetRewardAdEvent("Rew_Store_" + (cardIndex + 1).ToString(CultureInfo.InvariantCulture));
                claiming = true;
                CustomAd.ShowRewardAd(() => Reward(cardIndex), () => claiming = false, () => claiming = false);
                return;
            }
            CustomAd.LoadRewardedAd();
        }
        HR_CreateAudioSource.PlayInterfaceClip(GameProperties.Instance?.buttonClickAudioClip);
    }

    private void Reward(int cardIndex)
    {
        claiming = false;
        var m = BundleTimerManager.Instance;
        // The reward arrives later; the store may have moved on (or reset) in between.
        if (m is null || cardIndex != m.currentCardIndex) return;
        m.ClaimCurrent(cardIndex < bundleGold.Length ? bundleGold[cardIndex] : 0, cardIndex < bundleKeys.Length ? bundleKeys[cardIndex] : 0);
        if (!this.IsAlive()) return;
        UpdateBundleUI();
        Invoke(nameof(AfterClaim), 1f);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "called by name through Invoke, which looks up instance methods")]
    private void AfterClaim()
    {
        CustomAd.LoadRewardedAd();
        HR_CreateAudioSource.PlayInterfaceClip(GameProperties.Instance?.audioClips?.panelPopAppear);
    }
}
