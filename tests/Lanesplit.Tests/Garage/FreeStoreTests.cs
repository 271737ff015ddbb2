/*
 * Checks the free store, where 21 cards are claimed one after another, each after its countdown.
 * BundleTimerManager keeps the current card, its time left, the claims and the exit time in Prefs;
 * BundleTimer shows the cards and passes on a claim. The tests write that saved state first and
 * then call Open, because the manager reads it and checks the length of the absence when it
 * starts.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage.Store;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Garage;

public sealed class FreeStoreTests : IDisposable
{
    private readonly GameTestHost t = new();
    private BundleTimerManager m = null!;

    public void Dispose() => t.Dispose();

    private void Open()
    {
        t.Load(_ => m = BundleTimerManager.EnsureCreated());
        t.Step(2);
    }

    /// <summary>
    /// Writes the exit time in the round-trip format with the invariant culture, so it reads back
    /// the same under any system culture. A negative span puts it in the future.
    /// </summary>
    private static void LeftAt(TimeSpan ago)
        => Prefs.SetString(BundleTimerManager.EXIT_TIME_KEY, (WallClock.Now - ago).ToString("O", CultureInfo.InvariantCulture));

    private static void StoredProgress()
    {
        Prefs.SetInt(BundleTimerManager.CurrentCardKey, 3);
        Prefs.SetFloat("CardTimer_3", 100f);
        Prefs.SetInt("Claimed2", 1);
        Prefs.SetInt("Claimed25", 1);
    }

    /// <summary>
    /// Exactly two hours, 7200 seconds, keeps the progress; one second more resets it. Both cases
    /// use up the exit time, so an absence is judged once.
    /// </summary>
    [Theory]
    [InlineData(7200, false)]
    [InlineData(7201, true)]
    public void An_absence_of_more_than_two_hours_starts_the_store_again(int secondsAway, bool reset)
    {
        StoredProgress();
        LeftAt(TimeSpan.FromSeconds(secondsAway));
        Open();
        Assert.False(Prefs.HasKey(BundleTimerManager.EXIT_TIME_KEY));
        Assert.Equal(reset ? 0 : 3, m.currentCardIndex);
        Assert.Equal(!reset, Prefs.HasKey("Claimed2"));
        Assert.Equal(!reset, Prefs.HasKey("Claimed25"));   // the reset clears beyond the 21 cards too
        // After a reset the timer holds the full time of card 0, otherwise the stored 100 seconds.
        // One decimal leaves room for the time that passes in Open.
        Assert.Equal(reset ? m.bundlesTime[0] : 100f, m.timer, 1);
    }

    [Fact]
    public void A_clock_set_back_or_an_unreadable_exit_time_resets_nothing()
    {
        StoredProgress();
        // Puts the exit time five hours ahead of now. Such an absence is negative, so nothing is
        // reset and the key stays.
        LeftAt(TimeSpan.FromHours(-5));
        Open();
        Assert.True(Prefs.HasKey(BundleTimerManager.EXIT_TIME_KEY));
        Assert.Equal(3, m.currentCardIndex);

        Prefs.SetString(BundleTimerManager.EXIT_TIME_KEY, "31.12.2026 23:59");
        t.Host.Engine.Pause(false);   // resuming checks again
        Assert.Equal(3, m.currentCardIndex);
        Assert.True(t.Logs.Contains("unreadable"));
    }

    [Fact]
    public void The_current_card_counts_down_in_real_time_and_pausing_saves_it()
    {
        StoredProgress();
        Open();
        Time.TimeScale = 0f;   // a paused run: the store still counts
        t.Host.Advance(10f);
        Assert.InRange(m.timer, 89f, 91f);
        t.Host.Engine.Pause(true);
        Assert.InRange(Prefs.GetFloat("CardTimer_3", 0f), 89f, 91f);
        Assert.True(Prefs.HasKey(BundleTimerManager.EXIT_TIME_KEY));
        // About 90 seconds were left, so 100 more take the card past zero and make it ready.
        t.Host.Advance(100f);
        Assert.True(m.isRewardReady);
        Assert.Equal(BundleTimer.State.ReadyForClaim, m.cards[3].state);
    }

    [Fact]
    public void A_claim_pays_marks_the_claimed_card_and_starts_the_next_from_its_full_time()
    {
        Open();
        // Called directly, ClaimCurrent pays though card 0 is still counting down; the check for a
        // ready card shows in ClaimReward of BundleTimer.
        m.ClaimCurrent(500, 0);
        Assert.Equal(1, m.currentCardIndex);
        Assert.Equal(1, Prefs.GetInt(BundleTimerManager.CurrentCardKey));
        Assert.Equal(1, Prefs.GetInt("Claimed0"));
        Assert.Equal(m.bundlesTime[1], Prefs.GetFloat("CardTimer_1", 0f));
        Assert.Equal(500, GameState.GoldCoins);
    }

    [Fact]
    public void The_last_card_pays_again_after_each_claim_and_restarts_its_countdown()
    {
        Prefs.SetInt(BundleTimerManager.CurrentCardKey, 20);
        Prefs.SetFloat("CardTimer_20", 0f);
        Open();
        Assert.True(m.isRewardReady);
        // Index 20 is the last of 21 cards, so a claim has no next card to move to. Two claims of
        // 2 keys give 4, and each starts the countdown again.
        for (int i = 0; i < 2; i++) m.ClaimCurrent(0, 2);
        Assert.Equal(20, m.currentCardIndex);
        Assert.Equal(4, GameState.Keys);
        Assert.Equal(1, Prefs.GetInt("Claimed20"));
        // The mark belongs on the claimed card, not on the one before it.
        Assert.Equal(0, Prefs.GetInt("Claimed19"));
        Assert.False(m.isRewardReady);
        Assert.Equal(m.bundlesTime[20], m.timer, 1);
    }

    [Fact]
    public void Card_texts_and_a_claim_of_a_card_that_is_not_ready_pays_nothing()
    {
        Open();
        BundleTimer store = null!;
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            store = FreeStoreCards.Build(canvas.Transform);
            // The amounts are set before the first step, so the labels are filled with them. With
            // 0 keys the text names gold alone.
            store.bundleGold[1] = 2500;
            store.bundleKeys[1] = 0;
        });
        t.Step(2);
        Assert.Equal("2,500<size=28>\r\nGold Coins", store.RewardText(1));
        Assert.Equal("2500", store.bundles[1].GetChild(4).GameObject.GetComponent<Label>()!.Text.Split('<')[0].Replace(",", "", StringComparison.Ordinal));
        store.ClaimReward(0);   // counting down, not ready
        Assert.Equal(0, GameState.GoldCoins);
        Assert.Equal(0, BundleTimerManager.Instance!.currentCardIndex);
        var label = store.bundles[0].GetChild(1).GetChild(1).GameObject.GetComponent<Label>()!;
        Assert.Matches(@"^00:\d\d$", label.Text);
    }
}
