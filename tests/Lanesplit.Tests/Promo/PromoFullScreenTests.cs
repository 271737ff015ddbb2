/*
 * Drives the cross-promotion's full-screen ads through a PromoFixture whose clock the tests
 * advance by hand. Each show call takes the time scale to restore and a callback for the answer;
 * while an ad is up, the time scale is 0. The tests follow an ad from the show call to its end, by
 * time-out, by closing or because nothing was ready, and check the answer and the restored time
 * scale. A last test covers the stored project abbreviation.
 */
using Lanesplit.Ads.Utm;
using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Tests.Promo;

public sealed class PromoFullScreenTests
{
    /// <summary>
    /// Without a settings file the fixture does not point the game at its server; each test adds
    /// the ads it needs itself.
    /// </summary>
    private static PromoFixture Started()
    {
        var f = new PromoFixture(settings: false);
        f.Start();
        f.T.Step(2);
        return f;
    }

    private static void AddInterstitialVideo() => (UTM_Handler.interstitialVideoList ??= new()).Add(new VideoData { title = "V", videoPath = "v.mp4" });

    [SkippableFact]
    public void A_full_screen_video_that_never_prepares_closes_itself_and_gives_the_time_scale_back()
    {
        ExternalProgram.Require("ffmpeg");
        using var f = Started();
        AddInterstitialVideo();
        // Null means the callback has not run. Assert.False also fails on null, so the check at
        // the end proves that an answer came.
        bool? answer = null;
        // 0.5 differs from the usual scale of 1, so a close that merely reset the scale to 1 would
        // be caught.
        f.Handler.ShowInterstitial(0.5f, ok => answer = ok, UTM_Handler.InterstitialType.VideoThenStatic);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        f.T.Host.Advance(1f);
        Assert.True(f.Handler.VideoObject.ActiveSelf);
        Assert.Equal(UTM_Video_Type.interstitialvideo, f.Handler.FullScreenVideoType);

        // VideoPrepared is never called here, so after the second already passed, this step takes
        // the wait beyond the time-out.
        f.T.Host.Advance(UTM_Handler.VideoPrepareTimeoutSeconds);
        Assert.False(f.Handler.VideoObject.ActiveSelf);
        Assert.False(UTM_Handler.IsUTMShowingFullScreenAd);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.False(answer);
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.Contains("did not start within", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_prepared_video_stays_up_until_it_is_closed_and_a_rewarded_one_answers_true()
    {
        ExternalProgram.Require("ffmpeg");
        using var f = Started();
        (UTM_Handler.rewardedVideoList ??= new()).Add(new VideoData { title = "R", videoPath = "r.mp4" });
        bool? answer = null;
        f.Handler.ShowRewardedVideo(1f, ok => answer = ok);
        f.T.Host.Advance(0.5f);
        // The test reports the video as prepared itself, half a second in. The next step goes 5 s
        // past the time-out to show that it no longer applies.
        f.Handler.VideoPrepared();
        f.T.Host.Advance(UTM_Handler.VideoPrepareTimeoutSeconds + 5f);
        Assert.True(f.Handler.VideoObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Null(answer);
        f.Handler.CloseVideo();
        Assert.True(answer);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_interstitial_falls_back_to_the_picture_and_with_nothing_ready_answers_false_at_once()
    {
        using var f = Started();
        bool? answer = null;
        f.Handler.ShowInterstitial(0.7f, ok => answer = ok, UTM_Handler.InterstitialType.VideoThenStatic);
        Assert.False(answer);
        Assert.Equal(0.7f, Time.TimeScale);
        Assert.False(UTM_Handler.IsUTMShowingFullScreenAd);

        // Cleared so that the next check cannot pass on the answer of the interstitial above.
        answer = null;
        f.Handler.ShowRewardedVideo(1f, ok => answer = ok);
        Assert.False(answer);
        Assert.Equal(1f, Time.TimeScale);

        UTM_Handler.AddInterstitialFromInternalGame(null, "com.lanesplit.racer");
        // The answer is still false from the rewarded call, so the true seen after closing must
        // come from this ad. With a picture but no video in the lists, VideoThenStatic moves on to
        // the picture.
        f.Handler.ShowInterstitial(1f, ok => answer = ok, UTM_Handler.InterstitialType.VideoThenStatic);
        Assert.True(UTM_Handler.IsUTMShowingFullScreenAd);
        f.T.Host.Advance(1f);
        Assert.True(f.Handler.InterstitialObject.ActiveSelf);
        Assert.False(f.Handler.VideoObject.ActiveSelf);
        f.Handler.CloseInterstitial();
        Assert.True(answer);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(UTM_Handler.IsUTMShowingFullScreenAd);
    }

    [Fact]
    public void The_abbreviation_is_stored_once_and_kept_when_the_setting_changes()
    {
        using var f = Started();
        f.Handler.projectAbbreviation = "LSP";
        // This first read fixes the abbreviation: LSP is stored, and the later change to NEW has
        // no effect on what is returned.
        Assert.Equal("LSP", f.Handler.GetProjectAbbreviation());
        f.Handler.projectAbbreviation = "NEW";
        Assert.Equal("LSP", f.Handler.GetProjectAbbreviation());
    }
}
