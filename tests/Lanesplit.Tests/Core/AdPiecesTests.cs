/*
 * Exercises the small parts around ads: the rewarded popup, the commercial break, the carousel,
 * the timed switch-off and the native overlays. The constructor starts an ads manager on quick
 * test settings and waits until it is initialised; the tests then build the UI they need and
 * advance the host's time. Components whose fields must be set first are added to inactive
 * objects, because becoming active starts their work. Setting Time.TimeScale to 0 stands for a
 * paused game.
 */
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Platform.RemoteConfig;

namespace Lanesplit.Tests.Core;

/// <summary>The rewarded-ad popup, the commercial break, the ad carousel, the timed switch-off and native overlays.</summary>
public sealed class AdPiecesTests : IDisposable
{
    private readonly GameTestHost t = new();
    private AdsManager_AdmobMediation ads = null!;
    private Transform ui = null!;

    public AdPiecesTests()
    {
        // The check is left pending so that remote reads stay on the defaults while the device
        // counts as online. This and the quick ad settings are in place before the scene creates
        // the manager that uses them.
        RemoteConfigSdk.Current = new FakeRemoteConfigSdk { PendingCheck = new TaskCompletionSource<Lanesplit.Platform.DependencyStatus>() };
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        TestAdsSettings.Current = Lanesplit.Tests.Ads.AdsTestKit.Quick();
        t.Load(_ =>
        {
            var go = new GameObject("Services");
            go.AddComponent<Lanesplit.Core.RemoteConfigManager_Firebase>().isAutoInitilized = false;
            ads = go.AddComponent<AdsManager_AdmobMediation>().UseShippedSettings();
            // Two ids give two native records, which the overlay test needs to see them take
            // turns.
            ads.nativeID = new() { "ca-app-pub-7730591500000000/1100000011", "ca-app-pub-7730591500000000/1100000013" };
            ads.adLoadPriority = new() { AdsManager_AdmobMediation.AdLoadPriority.Rewarded };
            ui = UiFactory.Canvas("UI").Transform;
        });
        Assert.True(t.RunUntil(() => ads.initilizeStatus == AdsManager_AdmobMediation.InitilizeStatus.Initilized, 120));
    }

    public void Dispose() => t.Dispose();

    private (RewardedAdPopup popup, Label label) Popup()
    {
        var root = UiFactory.Rect(ui, "Popup", new Vector2(600f, 300f));
        // Inactive while it is built, so that the popup is not enabled before its slider and label
        // are set. Open switches it on.
        root.GameObject.SetActive(false);
        var popup = root.GameObject.AddComponent<RewardedAdPopup>();
        popup.slider = UiFactory.Slider(root.Transform, "Slider");
        popup.timeLeftText = UiFactory.Label(root.Transform, "Time Left", "");
        return (popup, popup.timeLeftText);
    }

    [Fact]
    public void The_rewarded_popup_is_refused_without_a_callback()
    {
        var (popup, _) = Popup();
        Assert.False(popup.Open(null));
        Assert.False(popup.GameObject.ActiveSelf);

        // The same refusal must hold when Open is bypassed: the popup switches itself off again at
        // once.
        popup.GameObject.SetActive(true);                       // switched on by hand, still without a reward
        Assert.False(popup.GameObject.ActiveSelf);
        // Longer than the five-second countdown, so a count that was still running would have
        // asked for its ad by now.
        t.Host.Advance(6f);
        Assert.Null(ads._callback);
        Assert.Contains(t.Logs.Lines, l => l.text.Contains("without a reward callback", StringComparison.Ordinal));
    }

    [Fact]
    public void The_rewarded_popup_counts_down_in_game_time_then_asks_once_for_its_reward()
    {
        // The ad must be loaded first, or the end of the countdown would have nothing to show and
        // no reward could follow.
        Assert.True(t.RunUntil(() => ads.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, false), 120));
        var (popup, label) = Popup();
        int rewards = 0;
        Assert.True(popup.Open(() => rewards++));
        Assert.Equal("Ad opening in 5", label.Text);
        t.Host.Advance(1.05f);
        Assert.Equal("Ad opening in 4", label.Text);

        // The count runs on scaled time, so three seconds at scale 0 take nothing off it.
        Time.TimeScale = 0f;                                     // paused: the count holds
        t.Host.Advance(3f);
        Assert.Equal("Ad opening in 4", label.Text);
        Time.TimeScale = 1f;

        // 1.05 s and 4.5 s make 5.55 s of game time, past the five of the countdown; the paused 3
        // s do not count.
        t.Host.Advance(4.5f);
        Assert.False(popup.GameObject.ActiveSelf);
        Lanesplit.Tests.Ads.AdsTestKit.Watch(t.Host, toTheEnd: true, () => rewards > 0);
        Assert.Equal(1, rewards);
        // The name of the clicked button is reset to the text "NULL" once the reward is paid, so
        // it cannot be credited to a later ad.
        Assert.Equal("NULL", Lanesplit.Analytics.AdsAnalytics.last_Rewarded_ButtonClicked);

        Assert.True(popup.Open(() => rewards++));               // a new opening, a new countdown
        Assert.Equal("Ad opening in 5", label.Text);
    }

    [Fact]
    public void The_commercial_break_counts_three_two_one_zooms_out_and_comes_back_after_the_break_time()
    {
        var canvas = UiFactory.Canvas("Break");
        var brk = canvas.GameObject.AddComponent<CommercialBreak>();
        brk.CommercialBreakUI = canvas;
        brk.TimerPanel = UiFactory.Rect(canvas.Transform, "Timer", new Vector2(200f, 200f)).GameObject;
        brk.BlackImage = UiFactory.Image(canvas.Transform, "Black", Color.Black, new Vector2(100f, 100f));
        brk.FillerImage = UiFactory.Image(canvas.Transform, "Filler", Color.White, new Vector2(100f, 100f));
        brk.WaitTimeText = UiFactory.Label(canvas.Transform, "Count", "");
        // The break is due after 10 s of play and counts down from 3.
        brk.AdBreakTime = 10;
        brk.WaitTime = 3;
        t.Step();
        Assert.False(canvas.Enabled);

        var shown = new List<string>();
        // Samples the label every 0.1 s and notes a text when it differs from the last one noted
        // and the canvas is visible. The result is the sequence of numbers a player sees, without
        // repeats.
        void Watch(float seconds)
        {
            for (float s = 0f; s < seconds; s += 0.1f)
            {
                t.Host.Advance(0.1f);
                string text = brk.WaitTimeText!.Text;
                if (canvas.Enabled && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            }
        }
        // 9.8 s is just short of the 10 s break time; the next second carries play to about 10.8 s
        // and opens the canvas.
        Watch(9.8f);
        Assert.False(canvas.Enabled);
        Watch(1f);
        Assert.True(canvas.Enabled);
        Time.TimeScale = 0f;
        t.Host.Advance(5f);                                      // paused: the countdown holds
        Assert.True(canvas.Enabled);
        Time.TimeScale = 1f;
        // The countdown shows 3, 2, 1 and 0 for about a second each, so the break lasts some 4 s.
        // About 0.8 s had passed before the pause, and 4.5 s more is enough to end it.
        Watch(4.5f);
        Assert.False(canvas.Enabled);
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);
        Assert.Equal(0f, brk.FillerImage!.FillAmount);
        Watch(8f);                                               // about 9.3 s of play since the break ended
        Assert.False(canvas.Enabled);
        // Brings play since the break to about 11.3 s, past the 10 s at which the next one is due.
        // The wait is thus counted from the end of a break, not from its start.
        Watch(2f);
        Assert.True(canvas.Enabled);
    }

    [Fact]
    public void The_carousel_moves_every_five_seconds_and_takes_swipes_past_a_fifth_of_the_screen()
    {
        var strip = UiFactory.Rect(ui, "Strip", new Vector2(400f, 100f));
        strip.GameObject.SetActive(false);
        var slider = strip.GameObject.AddComponent<AdSliderSwipe>();
        slider.Silder = strip;
        // Four cards 400 apart, which gives the indices 0 to 3 and makes the fourth automatic move
        // wrap to 0.
        slider.itemPositions = new List<float> { 0f, -400f, -800f, -1200f };
        strip.GameObject.SetActive(true);
        var seen = new List<int> { slider.CurrentIndex };
        for (int i = 0; i < 4; i++)
        {
            // Slightly more than the five-second interval, so each pass of the loop sees exactly
            // one move.
            t.Host.Advance(5.02f);
            seen.Add(slider.CurrentIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, seen);

        float w = Screen.Width;
        slider.Swipe(0.5f * w, 0.4f * w);                        // 10 %: nothing
        Assert.Equal(0, slider.CurrentIndex);
        // The swipe covers 40 % of the width. The same movement goes forward from the first card
        // but back from the second, so two in a row end on card 0.
        slider.Swipe(0.2f * w, 0.6f * w);                        // back on the first card: forward
        Assert.Equal(1, slider.CurrentIndex);
        slider.Swipe(0.2f * w, 0.6f * w);
        Assert.Equal(0, slider.CurrentIndex);
        // The index changes at once while the strip needs time to slide there, hence the wait and
        // the tolerance of 1.
        t.Host.Advance(2f);
        Assert.Equal(0f, strip.Transform.LocalPosition.X, 1f);
    }

    [Fact]
    public void Switched_off_early_and_on_again_the_timed_object_waits_a_full_time()
    {
        var go = new GameObject("Timed");
        go.SetActive(false);
        go.AddComponent<DisableAfterTime>().time = 6f;
        go.SetActive(true);
        t.Host.Advance(2f);
        go.SetActive(false);
        go.SetActive(true);
        // With the 2 s from before the switch-off this makes 7.5 s, so a countdown that carried on
        // would have ended at 6. Being still active shows that it began anew; 0.7 s more makes 6.2
        // s and ends it.
        t.Host.Advance(5.5f);
        Assert.True(go.ActiveSelf);
        t.Host.Advance(0.7f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Two_native_overlays_take_turns_and_a_hidden_one_is_destroyed_and_asked_for_again()
    {
        var slot = UiFactory.Rect(ui, "Native Slot", new Vector2(300f, 250f));
        // Asked for before anything has loaded: the request is remembered, and one of the two
        // overlays shows once it is ready.
        ads.ShowNative(slot);
        Assert.True(t.RunUntil(() => ads.NativeData.Values.Count(r => r.IsLoaded) == 2, 120));
        var first = ads.NativeData.Values.Single(r => r.IsShowing);
        Assert.True(first.GetAd!.IsVisible);
        Assert.True(ads.IsNativeShow);

        ads.HideNative(false);
        Assert.True(first.GetAd.IsDestroyed);
        // The dictionary now holds a new record under the old key, still loading, while first
        // keeps the old record with its destroyed ad.
        Assert.NotSame(first, ads.NativeData[first.ID]);          // its key asked for again
        Assert.False(ads.NativeData[first.ID].IsLoaded);
        Assert.False(ads.IsNativeShow);
        // Waits for the replacement, so that both records are loaded again and the next choice is
        // a real one.
        Assert.True(t.RunUntil(() => ads.NativeData.Values.Count(r => r.IsLoaded) == 2, 120));
        ads.ShowNative(slot);
        var second = ads.NativeData.Values.Single(r => r.IsShowing);
        ads.HideNative(true);
        Assert.True(second.GetAd!.IsDestroyed);
        ads.ShowNative(slot);
        // No wait is needed this time: the other overlay was already loaded, and its different id
        // shows that the two take turns.
        Assert.True(ads.IsNativeShow);
        Assert.NotEqual(second.ID, ads.NativeData.Values.Single(r => r.IsShowing).ID);
    }
}
