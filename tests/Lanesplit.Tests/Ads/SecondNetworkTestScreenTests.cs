/*
 * Runs the simulated ads of the second network through the game host, checking focus changes,
 * countdowns, rewards and banner placement. The constructor shortens the test ad timings, builds a
 * scene with both ad managers and a focus probe, installs the test screen and then steps two
 * seconds so that ads can load. Each test asks the manager for an ad, advances simulated time past
 * the moment it appears, and reads the result from the screen, the interface objects or the probe.
 * Time moves only when a test steps it, so the waits must be long enough for the delay and the
 * countdown together.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Tests.Core;
using Bigo = Lanesplit.Ads.AdsManager_Bigo;

namespace Lanesplit.Tests.Ads;

public sealed class SecondNetworkTestScreenTests : IDisposable
{
    private readonly GameTestHost t = new();
    private Bigo bigo = null!;
    private FocusProbe probe = null!;
    private SecondNetworkTestScreen screen = null!;

    /// <summary>
    /// Keeps focus changes in arrival order, so one comparison proves both the sequence and the
    /// absence of extra notifications.
    /// </summary>
    private sealed class FocusProbe : Component
    {
        public readonly List<bool> Seen = new();
        protected override void OnAppFocus(bool focused) => Seen.Add(focused);
    }

    public SecondNetworkTestScreenTests()
    {
        // With a fill rate of 1 and an expiry of 600 s, no test depends on chance or outlives a
        // loaded ad. The 3 s and 2 s countdowns are what the later waits are measured against.
        TestAdsSettings.Current = new TestAdsSettings { InitDelaySeconds = 0.2f, LoadLatencySeconds = 0.5f, FillRate = 1f, ExpirySeconds = 600f, RewardedSeconds = 3f, InterstitialSeconds = 2f };
        Prefs.SetInt(Bigo.LowTotalRamKey, 0);
        t.Load(_ =>
        {
            var go = new GameObject("Services");
            go.AddComponent<AdsManager_AdmobMediation>();
            bigo = go.AddComponent<Bigo>();
            bigo.ApplyShippedSettings();
            probe = go.AddComponent<FocusProbe>();
        });
        screen = SecondNetworkTestScreen.Install()!;
        Seconds(2f);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Converts seconds to steps at 60 per second, rounding up so a wait is not cut short: 2 s
    /// gives 120 steps.
    /// </summary>
    private void Seconds(float s) => t.Step((int)MathF.Ceiling(s * 60f));

    [Fact]
    public void An_interstitial_takes_the_focus_and_closes_only_after_its_countdown()
    {
        int closed = 0;
        Assert.True(bigo.ShowInterstitial(1f, () => closed++));
        Seconds(1.1f);
        Assert.Equal("Interstitial", screen.Current?.Format);
        Assert.Equal(new[] { false }, probe.Seen);
        Assert.False(EngineObject.FindAllOfType<Button>().Single(b => b.GameObject.Name == TestAdScreen.CloseButtonName).Interactable);

        screen.CloseAd();                                // too early: the ad stays
        Assert.NotNull(screen.Current);
        // The ad had only just appeared after the 1.1 s wait, so another 2.1 s outlasts its 2 s
        // countdown and unlocks the button.
        Seconds(2.1f);
        t.Host.PressButton(TestAdScreen.CloseButtonName);
        Assert.Null(screen.Current);
        Assert.Equal(1, closed);
        Assert.Equal(new[] { false, true }, probe.Seen);
        // A further second would expose a close callback that is delivered again later.
        Seconds(1f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_rewarded_video_earns_its_reward_at_the_end_of_the_countdown_once()
    {
        float tokens = GameState.TotalTokens;
        Assert.True(bigo.ShowRewardedVideo(null));
        // The first part brings the ad up and the second outlasts its 3 s countdown; the reward is
        // already counted here, before the ad is closed.
        Seconds(1.1f + 3.1f);
        Assert.Equal(tokens + 1f, GameState.TotalTokens);
        Seconds(1f);
        screen.CloseAd();
        Assert.Null(screen.Current);
        Assert.Equal(tokens + 1f, GameState.TotalTokens);
        Assert.Equal(new[] { false, true }, probe.Seen);
    }

    [Fact]
    public void A_rewarded_video_of_the_second_network_cannot_be_left_before_its_reward_and_names_the_network()
    {
        float tokens = GameState.TotalTokens;
        Assert.True(bigo.ShowRewardedVideo(null));
        Seconds(1.1f);
        // The second network's ad is shown through the shared test ad screen, so both that screen
        // and the network's own one must be empty after closing.
        Assert.Equal("Second network", TestAdScreen.Current?.View?.Network);
        Assert.StartsWith("Second network\n", EngineObject.FindAllOfType<Label>().Single(l => l.GameObject.Name == "Test ad unit").Text, StringComparison.Ordinal);
        // Locked: the mediating network's early close is not offered.
        Assert.False(EngineObject.FindAllOfType<Button>().Single(b => b.GameObject.Name == TestAdScreen.CloseButtonName).Interactable);
        screen.CloseAd();
        Assert.NotNull(screen.Current);
        Assert.Equal(tokens, GameState.TotalTokens);
        Seconds(3.1f);
        t.Host.PressButton(TestAdScreen.CloseButtonName);
        Assert.Null(screen.Current);
        Assert.Null(TestAdScreen.Current);
        Assert.Equal(tokens + 1f, GameState.TotalTokens);
    }

    [Fact]
    public void A_second_network_banner_is_drawn_at_its_place_while_visible()
    {
        bigo.ShowBanner(Bigo.BannerType.LargeBannerType, Bigo.BannerPosition.BottomCenter);
        Seconds(1.5f);
        // The image is looked up while visible and the reference kept, so its active state can
        // still be read after hiding.
        var img = EngineObject.FindAllOfType<Image>().Single(i => i.GameObject.Name == "Second network MRec");
        Assert.True(img.GameObject.ActiveSelf);
        // The expected size is the 300 by 250 banner multiplied by the screen's scale.
        Assert.Equal(new Vector2(300f * SecondNetworkTestScreen.BannerScale, 250f * SecondNetworkTestScreen.BannerScale), img.RectTransform.SizeDelta);
        bigo.HideBanners();
        t.Step();
        Assert.False(img.GameObject.ActiveSelf);
    }
}
