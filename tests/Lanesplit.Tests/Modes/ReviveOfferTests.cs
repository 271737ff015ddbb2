/*
 * Checks the revive offer, which gives a crashed or timed-out run another chance for keys or a
 * rewarded ad before it ends. Riding builds a moving run with a key balance and, if wanted, a
 * loaded ad; OpenOffer then brings the mode to the point where the offer counts down. From there a
 * test makes its choice and follows the state from Counting, perhaps through WaitingForAd, to
 * Revived and back to Hidden, or to Expired. Keys, tokens, respawns and end events are compared
 * along the way, so that a revive is charged once and a run ends once. The caller owns the host
 * that Riding returns and disposes it.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using Offer = Lanesplit.Modes.RevivePanelController.OfferState;
using Lanesplit.Tests.Ads;

namespace Lanesplit.Tests.Modes;

public sealed class ReviveOfferTests
{
    public enum Choice { Keys, AdWatched, AdClosedEarly, Expiry, Decline, SecondCrash }

    /// <summary>A run of the mode, riding, with keys to spend and, when asked, a rewarded test ad
    /// loaded before the run scene starts (where the offer decides its choices).</summary>
    private static (RideHost ride, HR_PlayerHandler bike, RevivePanelController offer) Riding(GameMode mode, int keys = 5, bool adReady = true)
    {
        var ride = new RideHost(mode, beforeRun: adReady ? h => AdsTestKit.RewardedReady(h) : null);
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Set before the race starts, because the offer reads the balance when it decides whether
        // the keys button can be used.
        GameState.Keys = keys;
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 90f;
        ride.Step(2);
        return (ride, bike, RevivePanelController.instance!);
    }

    /// <summary>What opens the offer in the mode: a crash past 3 km (the decision runs 4 s later), in a
    /// challenge any crash (short of the level's distance; 2 s later), or the time trial's time-out.</summary>
    private static void OpenOffer(RideHost ride, HR_PlayerHandler bike, RevivePanelController offer, GameMode mode)
    {
        // The time trial needs no crash: its revival is started directly, and one step lets the
        // panel come up.
        if (mode == GameMode.TimeTrialMode)
        {
            offer.StartRevival();
            ride.Step();
            return;
        }
        RideHost.CrashAt(bike, mode == GameMode.ChallengeMode ? 0.1f : 4f);
        // The extra 0.1 s carries the run past the moment of the decision, so the state can be
        // checked as soon as this returns.
        ride.Advance(mode == GameMode.ChallengeMode ? RideTuning.ChallengeReviveDecisionSeconds + 0.1f : RideTuning.ReviveDecisionSeconds + 0.1f);
    }

    /// <summary>
    /// A challenge that is lost ends as Failed, while the other modes tested here end as Over.
    /// </summary>
    private static RunOutcome EndOf(GameMode mode) => mode == GameMode.ChallengeMode ? RunOutcome.Failed : RunOutcome.Over;

    /// <summary>
    /// A lost offer leaves through the early return after its checks, and a revive goes on to the
    /// price, the respawn and the return of the controls. Only the second-crash rows then crash
    /// again. The time trial has no such row, and declining is tried in endless mode alone.
    /// </summary>
    [Theory]
    [InlineData(GameMode.EndlessMode, Choice.Keys)]
    [InlineData(GameMode.EndlessMode, Choice.AdWatched)]
    [InlineData(GameMode.EndlessMode, Choice.AdClosedEarly)]
    [InlineData(GameMode.EndlessMode, Choice.Expiry)]
    [InlineData(GameMode.EndlessMode, Choice.Decline)]
    [InlineData(GameMode.EndlessMode, Choice.SecondCrash)]
    [InlineData(GameMode.WorldTourMode, Choice.Keys)]
    [InlineData(GameMode.WorldTourMode, Choice.AdWatched)]
    [InlineData(GameMode.WorldTourMode, Choice.AdClosedEarly)]
    [InlineData(GameMode.WorldTourMode, Choice.Expiry)]
    [InlineData(GameMode.WorldTourMode, Choice.SecondCrash)]
    [InlineData(GameMode.ChallengeMode, Choice.Keys)]
    [InlineData(GameMode.ChallengeMode, Choice.AdWatched)]
    [InlineData(GameMode.ChallengeMode, Choice.AdClosedEarly)]
    [InlineData(GameMode.ChallengeMode, Choice.Expiry)]
    [InlineData(GameMode.ChallengeMode, Choice.SecondCrash)]
    [InlineData(GameMode.TimeTrialMode, Choice.Keys)]
    [InlineData(GameMode.TimeTrialMode, Choice.AdWatched)]
    [InlineData(GameMode.TimeTrialMode, Choice.AdClosedEarly)]
    [InlineData(GameMode.TimeTrialMode, Choice.Expiry)]
    public void The_offer_revives_or_ends_the_run_by_the_modes_rule(GameMode mode, Choice choice)
    {
        var (ride, bike, offer) = Riding(mode);
        using (ride)
        {
            var ends = new List<RunOutcome>();
            // Collects each end that is raised, so a lost offer can be held to exactly one and a
            // revive to none.
            RunEnd.Ended += (_, o) => ends.Add(o);
            var tt = TimeTrialModeController.insance;
            // With half a second left the time trial would be over soon after the revive. The
            // reset to 20 checked below is what carries it through the 2.3 s that follow.
            if (tt is not null) tt._timeLeftToReachNextCheckpoint = 0.5f;
            OpenOffer(ride, bike, offer, mode);
            Assert.Equal(Offer.Counting, offer.State);
            Assert.True(offer.revivePanel!.ActiveSelf);
            if (mode == GameMode.ChallengeMode) Assert.False(ChallengeModeController._Instance!.isGameRunning);   // the level timer waits
            int respawns = bike.RespawnCount;
            float tokens = GameState.TotalTokens;

            switch (choice)
            {
                // The second-crash case also starts with a revive paid in keys, because the bike
                // has to be riding again before it can crash anew.
                case Choice.Keys:
                case Choice.SecondCrash:
                    ride.Host.PressButton("Keys Button");
                    break;
                case Choice.AdWatched:
                case Choice.AdClosedEarly:
                    ride.Advance(1.5f);                              // the label shows 4
                    ride.Host.PressButton("Ad Button");
                    Assert.Equal(Offer.WaitingForAd, offer.State);
                    Assert.False(offer.revivePanel.ActiveSelf);
                    // The last argument tells the helper when to stop: once the offer has left
                    // WaitingForAd, whether or not the reward came.
                    AdsTestKit.Watch(ride.Host, toTheEnd: choice == Choice.AdWatched, () => offer.State != Offer.WaitingForAd);
                    break;
                case Choice.Decline:
                    ride.Host.PressButton("Decline Button");
                    break;
            }
            ride.Step(2);

            bool revived = choice is Choice.Keys or Choice.AdWatched or Choice.SecondCrash;
            if (choice == Choice.AdClosedEarly)
            {
                // The ad ended without its reward: the offer is back where it stopped, and then runs out.
                Assert.Equal(Offer.Counting, offer.State);
                Assert.True(offer.revivePanel.ActiveSelf);
                Assert.Equal(4, offer.CountdownShown);
                Assert.Equal(RevivePanelController.AdClosedEarly, offer.AdNote!.Text);
                Assert.Equal(tokens, GameState.TotalTokens);
                // The count goes on from the whole 4 on the label, not from the 3.5 s that were
                // left when the ad opened. That is why nothing has ended after 3.9 s, and the run
                // is over at 4.2 s.
                ride.Advance(3.9f);
                Assert.Empty(ends);
                ride.Advance(0.3f);
            }
            else if (choice == Choice.Expiry) ride.Advance(5.2f);

            if (!revived)
            {
                Assert.Equal(Offer.Expired, offer.State);
                Assert.False(offer.revivePanel.ActiveSelf);
                // A lost offer takes nothing: the bike is not respawned, the 5 keys are still
                // there, and the run has ended once with the mode's own outcome.
                Assert.Equal(respawns, bike.RespawnCount);
                ride.Step(2);
                Assert.Equal(new[] { EndOf(mode) }, ends);
                Assert.Equal(5, GameState.Keys);
                return;
            }

            Assert.Equal(Offer.Revived, offer.State);
            Assert.False(offer.revivePanel.ActiveSelf);
            // Reviving with keys costs 3, so 5 becomes 2. The watched ad leaves the keys alone and
            // adds one token instead.
            Assert.Equal(choice == Choice.AdWatched ? 5 : 2, GameState.Keys);
            Assert.Equal(choice == Choice.AdWatched ? tokens + 1f : tokens, GameState.TotalTokens);
            Assert.Equal(respawns + 1, bike.RespawnCount);
            // The controls stay hidden while the bike is brought back. Some 2.6 s later they must
            // be visible and the state Hidden, from which a new offer can open.
            Assert.False(offer.PlayerControls!.ActiveSelf);
            Assert.Equal(1f, Time.TimeScale);
            if (mode == GameMode.ChallengeMode) Assert.True(ChallengeModeController._Instance!.isGameRunning);
            if (mode == GameMode.TimeTrialMode)
            {
                Assert.Equal(20f, tt!._timeLeftToReachNextCheckpoint);
                ride.Advance(2.3f);
                Assert.False(tt._isGameOver);
            }
            ride.Advance(2.6f);
            Assert.True(offer.PlayerControls.ActiveSelf);
            Assert.Equal(Offer.Hidden, offer.State);
            Assert.Empty(ends);
            if (choice != Choice.SecondCrash) return;

            // Endless offers once per run, the world tour twice, a challenge on every crash.
            OpenOffer(ride, bike, offer, mode);
            bool offeredAgain = mode != GameMode.EndlessMode;
            // In endless mode the first revive used up the only offer, so this crash shows no
            // panel and ends the run as Over. The other two modes count down again and have raised
            // no end yet.
            Assert.Equal(offeredAgain ? Offer.Counting : Offer.Hidden, offer.State);
            ride.Step(2);
            Assert.Equal(offeredAgain ? Array.Empty<RunOutcome>() : new[] { RunOutcome.Over }, ends);
        }
    }

    /// <summary>
    /// The run has no keys, so the ad is the only choice that could revive it, and closing that ad
    /// early each time must still lead to an end.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_that_never_rewards_never_leaves_the_run_hanging()
    {
        // The viewer closes the ad early every time: each time the offer comes back where it stopped;
        // it never grants the revive, and the run ends when the seconds run out.
        var (ride, bike, offer) = Riding(GameMode.WorldTourMode, keys: 0);
        using (ride)
        {
            int overs = 0;
            // The world tour reports its end through the endless controller's event, so that is
            // where the single game over is counted.
            EndlessModeController.OnEndlessModeGameOver += _ => overs++;
            OpenOffer(ride, bike, offer, GameMode.WorldTourMode);
            var shown = new List<int>();
            for (int i = 0; i < 3; i++)
            {
                ride.Advance(1f);
                offer.ReviveWithAdsWordTour();
                Assert.Equal(Offer.WaitingForAd, offer.State);
                AdsTestKit.Watch(ride.Host, toTheEnd: false, () => offer.State != Offer.WaitingForAd);
                Assert.Equal(Offer.Counting, offer.State);
                shown.Add(offer.CountdownShown);
            }
            // Each round uses up one second of the countdown, and the time spent in the ad is not
            // charged: 5 falls to 4, 3 and 2. The next 2.2 s then outlast the 2 that remain.
            Assert.Equal(new[] { 4, 3, 2 }, shown);
            ride.Advance(2.2f);
            Assert.Equal(Offer.Expired, offer.State);
            Assert.True(bike._gameOver);
            Assert.Equal(1, overs);
            Assert.Equal(0, bike.RespawnCount);
        }
    }

    /// <summary>
    /// The 5 s have run out and raised the crash event once before the three late calls are made.
    /// Each of them meets an Expired offer, so there is no second event, no key is taken and the
    /// bike is not respawned.
    /// </summary>
    [Fact]
    public void A_reward_after_the_offer_ended_the_run_is_refused_and_a_bound_expiry_cannot_end_it_twice()
    {
        var (ride, bike, offer) = Riding(GameMode.EndlessMode);
        using (ride)
        {
            int crashes = 0;
            HR_PlayerHandler.OnBikeCrashed += () => crashes++;
            OpenOffer(ride, bike, offer, GameMode.EndlessMode);
            ride.Advance(5.2f);
            Assert.Equal(1, crashes);
            offer.EndlessRevivPanelFun();                   // a decline button bound straight to the expiry
            offer.ReviveWithKeysFuc();
            offer.RevivedWithAdsFuc();
            ride.Step(3);
            Assert.Equal(1, crashes);
            Assert.Equal(5, GameState.Keys);
            Assert.Equal(0, bike.RespawnCount);
            Assert.Equal(Offer.Expired, offer.State);
        }
    }

    /// <summary>
    /// One row is a key short and has no ad, the other has exactly the price of 3 and an ad, so
    /// both buttons are seen greyed and usable.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_choices_are_decided_at_the_scene_start_and_say_what_they_cost_or_why_they_are_greyed(int keys, bool adOk)
    {
        var (ride, bike, offer) = Riding(GameMode.EndlessMode, keys, adOk);
        using (ride)
        {
            bool keysOk = keys >= 3;
            Assert.Equal(keysOk, offer.KeyBtn!.Interactable);
            Assert.Equal(adOk, offer.AdsBtn!.Interactable);
            Assert.Equal(keysOk ? "Costs 3 of your 3 keys" : "Too few keys: you have 2 of 3", offer.KeyNote!.Text);
            Assert.Equal(adOk ? RevivePanelController.AdFree : RevivePanelController.NoAdReady, offer.AdNote!.Text);

            // Keys earned later do not wake a greyed button: with too few keys a click pays nothing.
            GameState.Keys = keys - 1;
            OpenOffer(ride, bike, offer, GameMode.EndlessMode);
            Assert.Equal(keysOk, offer.KeyBtn.Interactable);
            // In the row with 3 keys the button is still usable although the balance has dropped
            // to 2, so the method has to check the balance itself. It refuses, lets the countdown
            // go on and changes the note.
            offer.ReviveWithKeysFuc();
            Assert.Equal(keys - 1, GameState.Keys);
            Assert.Equal(Offer.Counting, offer.State);
            Assert.StartsWith("Too few keys", offer.KeyNote.Text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void While_the_offer_counts_it_owns_the_screen_and_the_pause_does_nothing()
    {
        var (ride, bike, offer) = Riding(GameMode.EndlessMode);
        using (ride)
        {
            var input = ride.Host.UiInput();
            OpenOffer(ride, bike, offer, GameMode.EndlessMode);
            // The pause is tried by key and by direct call; neither may set the paused flag or
            // change the time scale.
            input.Tap(Key.P);
            ride.Run.PauseResume();
            ride.Step(2);
            Assert.False(ride.Run._paused);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(Offer.Counting, offer.State);
            // The pause button cannot be pressed because the revive panel lies over it, and the
            // exception must name that panel as the obstacle.
            var ex = Assert.Throws<InvalidOperationException>(() => ride.Host.PressButton("Player Controls/Pause Button"));
            Assert.True(ex.Message.Contains("Revive Panel", StringComparison.Ordinal), ex.Message);

            // Once the bike is back and the 3-2-1 is over, the pause works again.
            ride.Host.PressButton("Keys Button");
            ride.Advance(2.7f);
            ride.Run.PauseResume();
            Assert.True(ride.Run._paused);
        }
    }
}
