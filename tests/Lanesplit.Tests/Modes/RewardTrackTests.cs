/*
 * Checks the reward track on the results card, which turns ridden distance or won challenge levels
 * into free garage items. GameState.GameMode picks the distance or the level track, and step and
 * progress live in static fields of RewardOnComplete, so a test sets those before the track
 * updates. Two tests ride through RideHost until the card shows the track; others build one with
 * Track() and call TrackUpdate themselves. Claims are then read back from the GarageManager
 * counters, the unlocked bikes and the request that opens the garage from the menu.
 */
using Lanesplit.Core;
using Lanesplit.Menu;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Tests.Core;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using MenuRequests = Lanesplit.Menu.HR_MainMenuHandler;

namespace Lanesplit.Tests.Modes;

public sealed class RewardTrackTests
{
    /// <summary>A reward track with its slider, text and claim button, not started.</summary>
    private static RewardOnComplete Track()
    {
        var root = new GameObject("Track");
        var t = root.AddComponent<RewardOnComplete>();
        t.progressBar = UiFactory.Slider(root.Transform, "Bar");
        t.rewardTxt = UiFactory.Label(root.Transform, "Text", "scene text");
        t.getBtn = UiFactory.Button(root.Transform, "Claim", "CLAIM");
        return t;
    }

    /// <summary>The results' reward track once the card is up.</summary>
    private static RewardOnComplete? Shown() => GameObject.Find("Reward Track")?.GetComponent<RewardOnComplete>();

    [Fact]
    public void A_run_that_reaches_the_distance_step_enables_the_claim_moves_the_slider_and_asks_for_a_review_once()
    {
        using var ride = new RideHost();
        // The stored 2.9 is just short of the first step's 3. The run's 0.2 is added when the
        // results come up, giving 3.1, which is enough for the claim.
        RewardOnComplete.rewardItem_OnDistane_Progress = 2.9f;
        var bike = ride.StartRace();
        bike.DisableBike();
        bike.Distance = 0.2;
        HR_PlayerHandler.RaiseBikeCrashed();
        Assert.True(ride.RunUntil(() => Shown() is { IsShown: true }, 900));
        var track = Shown()!;
        // The stored total keeps the full 3.1, while the slider further down stops at its maximum
        // of 3.
        Assert.Equal(3.1f, RewardOnComplete.rewardItem_OnDistane_Progress, 4);
        Assert.True(track.getBtn!.Interactable);
        Assert.Equal("Get Free Color", track.rewardTxt!.Text);
        Assert.Equal(3f, track.progressBar!.MaxValue);
        // The slider starts from the progress before this run, so the player can watch the gain
        // being added.
        Assert.Equal(2.9f, track.progressBar.Value, 4);
        // Four seconds after the card is up the slider has still not moved and no review is
        // recorded; both have happened by 6.5 seconds.
        ride.Advance(4f);
        Assert.Equal(2.9f, track.progressBar.Value, 4);
        Assert.Equal(0, Prefs.GetInt(RewardOnComplete.ReviewCalledKey));
        ride.Advance(2.5f);
        Assert.Equal(3f, track.progressBar.Value, 4);
        Assert.Equal(1, Prefs.GetInt(RewardOnComplete.ReviewCalledKey));
        // The key is already 1 here; the extra 0.2 s lets the request reach the review manager.
        ride.Advance(0.2f);
        Assert.Equal(1, InAppReviewManager.Instance!.RequestsSent);       // the review manager was asked
        // A direct call finds the review already recorded, so the count of sent requests must stay
        // at 1.
        track.CallInGameReview();
        ride.Advance(0.2f);
        Assert.Equal(1, InAppReviewManager.Instance!.RequestsSent);       // and only once
    }

    [Fact]
    public void A_distance_claim_grants_its_item_once_however_often_it_is_tapped_and_asks_for_the_garage()
    {
        using var ride = new RideHost();
        RewardOnComplete.rewardItem_OnDistane = 3;
        // Step 3 is the last distance step and needs 4, so 4.2 makes it claimable.
        RewardOnComplete.rewardItem_OnDistane_Progress = 4.2f;
        var bike = ride.StartRace();
        bike.DisableBike();
        HR_PlayerHandler.RaiseBikeCrashed();
        Assert.True(ride.RunUntil(() => Shown() is { IsShown: true }, 900));
        var track = Shown()!;
        Assert.Equal("Get Free Skin", track.rewardTxt!.Text);
        // The first claim goes through the button's scene path and the next two call the handlers
        // directly, past the disabled button. The progress drops to 0 rather than keeping the
        // surplus 0.2, which leaves the later calls nothing to grant.
        ride.Host.PressButton("Results/Level Results/Reward Track/Claim Button");
        track.ClaimRewardOnBtn_Distane();
        track.ClaimRewardOnBtn_Level();
        Assert.Equal((1, 0, 0), (GarageManager.Free_Skin, GarageManager.Free_Color, GarageManager.Free_Glove));
        Assert.Equal((0, 0f), (RewardOnComplete.rewardItem_OnDistane, RewardOnComplete.rewardItem_OnDistane_Progress));
        Assert.True(MenuRequests.isGarageMenuOnStart);
        Assert.False(track.getBtn!.Interactable);
        // The claim also leads to the main menu. The counter is read again there to show that the
        // scene change neither loses nor repeats the grant.
        Assert.True(ride.RunUntil(() => ride.Host.Engine.SceneSystem.ActiveScene.BuildIndex == HR_GamePlayHandler.MainMenuIndex, 300));
        Assert.Equal(1, GarageManager.Free_Skin);
    }

    [Fact]
    public void A_short_run_with_nothing_stored_leaves_the_slider_and_asks_for_no_review()
    {
        using var game = new GameTestHost();
        GameState.GameMode = GameMode.EndlessMode;
        var track = Track();
        track.TrackUpdate();
        Assert.False(track.getBtn!.Interactable);
        // Eight seconds is longer than the slider needs to move after a rewarded run, so an
        // unchanged slider means that no move was started.
        game.Host.Advance(8f);
        Assert.Equal(0f, track.progressBar!.Value);
        Assert.Equal(0, Prefs.GetInt(RewardOnComplete.ReviewCalledKey));
        // Calling the handler directly skips the disabled button, so the handler must itself
        // refuse a claim without enough progress.
        track.ClaimRewardOnBtn_Distane();
        Assert.Equal(0, GarageManager.Free_Color);
        Assert.False(MenuRequests.isGarageMenuOnStart);
    }

    /// <summary>
    /// A stored step is pulled to the nearest end of its table before use. Distance 7 becomes step
    /// 3, whose claim wraps to 0, and -2 becomes step 0, which moves on to 1. Level 5 becomes step
    /// 4, the last, which stays at 4 after the claim.
    /// </summary>
    public static TheoryData<bool, int, string, float, int> OutOfTableSteps() => new()
    {
        // distance track?, stored step, text shown, slider maximum, step after the claim
        { true, 7, "Get Free Skin", 4f, 0 },
        { true, -2, "Get Free Color", 3f, 1 },
        { false, 5, "Get Free Glove", 12f, 4 },
        { false, -1, "Get Free City Dash", 3f, 1 },
    };

    [Theory]
    [MemberData(nameof(OutOfTableSteps))]
    public void A_stored_step_outside_its_table_is_shown_and_claimed_as_the_nearest_step(bool distance, int stored, string text, float max, int after)
    {
        using var game = new GameTestHost();
        GameState.GameMode = distance ? GameMode.EndlessMode : GameMode.ChallengeMode;
        // With the challenge not won, TrackUpdate adds no level, so the progress stays at the 20
        // set below, above each maximum in the table.
        ChallengeModeController.IsChallengeWon = false;
        if (distance)
        {
            RewardOnComplete.rewardItem_OnDistane = stored;
            RewardOnComplete.rewardItem_OnDistane_Progress = 20f;
        }
        else
        {
            RewardOnComplete.rewardItem_OnLevels = stored;
            RewardOnComplete.reward_OnLevel_Progress = 20;
        }
        var track = Track();
        track.TrackUpdate();
        Assert.Equal(text, track.rewardTxt!.Text);
        Assert.Equal(max, track.progressBar!.MaxValue);
        Assert.True(track.getBtn!.Interactable);
        Assert.Contains(game.Logs.Lines, l => l.text.Contains("is outside the track", StringComparison.Ordinal));
        track.getBtn.OnClick.Invoke();
        Assert.Equal(after, distance ? RewardOnComplete.rewardItem_OnDistane : RewardOnComplete.rewardItem_OnLevels);
        // Adding up the possible rewards, with bike 1 counted as one, shows that a single item was
        // given whatever its kind.
        Assert.Equal(1, GarageManager.Free_Skin + GarageManager.Free_Color + GarageManager.Free_Glove + (GameState.IsBikeUnlocked(1) ? 1 : 0));
    }

    [Fact]
    public void A_challenge_level_counts_once_and_only_when_won_and_the_level_claims_give_bikes_then_gloves()
    {
        using var game = new GameTestHost();
        GameState.GameMode = GameMode.ChallengeMode;
        GameState.CurrentChallengeLevel = 4;
        ChallengeModeController.IsChallengeWon = false;
        var track = Track();
        track.TrackUpdate();
        Assert.Equal(0, RewardOnComplete.reward_OnLevel_Progress);
        Assert.Equal(0, Prefs.GetInt(RewardOnComplete.ChallengeCountedKey(4)));
        ChallengeModeController.IsChallengeWon = true;
        track.TrackUpdate();
        // The second update finds level 4 already marked under its ChallengeCountedKey, so the
        // progress stays at 1.
        track.TrackUpdate();
        Assert.Equal(1, RewardOnComplete.reward_OnLevel_Progress);
        Assert.Equal("Get Free City Dash", track.rewardTxt!.Text);
        Assert.False(track.getBtn!.Interactable);

        // Step 0 (3 levels) gives bike 1 and asks the garage to show it.
        RewardOnComplete.reward_OnLevel_Progress = 3;
        // The challenge still reads as won, but level 4 is already counted, so the update leaves
        // the progress at 3.
        track.TrackUpdate();
        Assert.True(track.getBtn.Interactable);
        // This older handler throws if it is ever run, so the claim has to replace it; merely
        // adding to it would fail the test at the call below.
        MenuRequests.actionOnStartGarage = () => throw new InvalidOperationException("an older request");
        track.getBtn.OnClick.Invoke();
        // The second tap finds the progress back at 0, so the step stays at 1 instead of moving to
        // 2.
        track.getBtn.OnClick.Invoke();
        Assert.True(GameState.IsBikeUnlocked(1));
        Assert.Equal((1, 0), (RewardOnComplete.rewardItem_OnLevels, RewardOnComplete.reward_OnLevel_Progress));
        Assert.True(MenuRequests.isGarageMenuOnStart);
        MenuRequests.actionOnStartGarage!();   // in the menu: shows the unlock two seconds later, then clears itself
        Assert.NotNull(MenuRequests.actionOnStartGarage);
        game.Host.Advance(2.2f);
        Assert.Null(MenuRequests.actionOnStartGarage);

        // The last step gives a glove and stays.
        RewardOnComplete.rewardItem_OnLevels = 4;
        RewardOnComplete.reward_OnLevel_Progress = 12;
        // Two rounds show that the last step can be claimed again. The progress is refilled after
        // each claim so that the next round has enough.
        for (int run = 0; run < 2; run++)
        {
            track.TrackUpdate();
            track.getBtn.OnClick.Invoke();
            RewardOnComplete.reward_OnLevel_Progress = 12;
        }
        Assert.Equal(2, GarageManager.Free_Glove);
        Assert.Equal(4, RewardOnComplete.rewardItem_OnLevels);
    }

    [Fact]
    public void A_bike_unlocked_through_levels_moves_the_level_track_on_but_not_past_its_last_step()
    {
        using var game = new GameTestHost();
        RewardOnComplete.reward_OnLevel_Progress = 2;
        // Bike 1 is not yet marked as unlocked through levels, so this call must leave step and
        // progress alone.
        RewardOnComplete.SetAnotherBikeReward(1);
        Assert.Equal((0, 2), (RewardOnComplete.rewardItem_OnLevels, RewardOnComplete.reward_OnLevel_Progress));
        // With the condition set to OnLevels the same call moves step 0 to 1 and clears the
        // progress of 2.
        PlayerBikes.Instance!.bikes[1].garageBtn2Condition = PlayerBikes.GarageBtnEnum.OnLevels;
        RewardOnComplete.SetAnotherBikeReward(1);
        Assert.Equal((1, 0), (RewardOnComplete.rewardItem_OnLevels, RewardOnComplete.reward_OnLevel_Progress));
        // Step 4 is the end of the level track, so a further bike must not push it to 5.
        RewardOnComplete.rewardItem_OnLevels = 4;
        RewardOnComplete.SetAnotherBikeReward(1);
        Assert.Equal(4, RewardOnComplete.rewardItem_OnLevels);
    }
}
