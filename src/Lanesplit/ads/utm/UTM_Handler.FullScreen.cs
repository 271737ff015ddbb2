using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// The in-house full-screen promotions: the interstitial (a video, else a picture), the rewarded
/// video, their closing, and the retiring of clicked videos. A full-screen video must report that it
/// is prepared (<see cref="VideoPrepared"/>, called by the player on "videoUTM") within
/// <see cref="VideoPrepareTimeoutSeconds"/> of real time after it is shown; otherwise it closes by
/// itself, the time scale and audio come back, no reward is granted and the caller hears false, so
/// the game is never left frozen behind a video that cannot play.
/// </summary>
public sealed partial class UTM_Handler
{
    public const float DefaultVideoPrepareTimeoutSeconds = 5f;

    /// <summary>Real seconds a full-screen video may take to prepare before it is closed.</summary>
    public static float VideoPrepareTimeoutSeconds { get; set; } = DefaultVideoPrepareTimeoutSeconds;

    private Routine? prepareWatch;
    private bool videoPreparedThisShow;

    /// <summary>The full-screen video of the current show has been prepared by its player.</summary>
    public bool IsVideoPreparedThisShow => videoPreparedThisShow;

    /// <summary>The player on "videoUTM" reports its video prepared (it may then play and count down).</summary>
    public void VideoPrepared()
    {
        videoPreparedThisShow = true;
        if (prepareWatch is { } w) StopRoutine(w);
        prepareWatch = null;
    }

    public void ShowInterstitial(float timeScaleAfterAd, Action<bool>? action, InterstitialType type)
    {
        if (type == InterstitialType.VideoThenStatic && IsVideoLoaded(VideoPlayFor.Interstitial)) ShowInterstitialVideo(timeScaleAfterAd, action);
        else if (IsInterstitualStaticLoaded()) ShowInterstitialStatic(timeScaleAfterAd, action);
        else NothingToShow(timeScaleAfterAd, action);
    }

    public void ShowInterstitialVideo(float timeScaleAfterAd, Action<bool>? action)
    {
        if (!IsVideoLoaded(VideoPlayFor.Interstitial)) { NothingToShow(timeScaleAfterAd, action); return; }
        ShowVideo(timeScaleAfterAd, action, VideoPlayFor.Interstitial, UTM_Video_Type.interstitialvideo);
    }

    public void ShowRewardedVideo(float timeScaleAfterAd, Action<bool>? action)
    {
        if (!IsVideoLoaded(VideoPlayFor.RewardedVideo)) { NothingToShow(timeScaleAfterAd, action); return; }
        ShowVideo(timeScaleAfterAd, action, VideoPlayFor.RewardedVideo, UTM_Video_Type.rewardedvideo);
    }

    public void ShowInterstitialStatic(float timeScaleAfterAd, Action<bool>? action)
    {
        if (!IsInterstitualStaticLoaded()) { NothingToShow(timeScaleAfterAd, action); return; }
        Freeze(timeScaleAfterAd);
        interstitialAdCloseAction = action;
        ShowDebugLog("Interstitial Show", DebugType.Log);
        CoverThen(() => InterstitialObject.SetActive(true));
    }

    /// <summary>The video kind the full-screen player should play next (set before "videoUTM" is activated).</summary>
    public UTM_Video_Type FullScreenVideoType { get; private set; } = UTM_Video_Type.interstitialvideo;

    /// <summary>The video player's side of a show (the slots' partial may implement it: it sets
    /// the kind of the video slot on "videoUTM").</summary>
    partial void SetFullScreenVideoType(GameObject videoObject, UTM_Video_Type kind);

    private void ShowVideo(float timeScaleAfterAd, Action<bool>? action, VideoPlayFor playFor, UTM_Video_Type kind)
    {
        GetLastVideoPlayFor = playFor;
        Freeze(timeScaleAfterAd);
        videoAdCloseAction = action;
        FullScreenVideoType = kind;
        SetFullScreenVideoType(VideoObject, kind);
        ShowDebugLog("Video Show", DebugType.Log);
        videoPreparedThisShow = false;
        CoverThen(() =>
        {
            VideoObject.SetActive(true);
            if (prepareWatch is { } w) StopRoutine(w);
            prepareWatch = StartRoutine(WatchPrepare());
        });
    }

    private IEnumerator WatchPrepare()
    {
        yield return Wait.Realtime(VideoPrepareTimeoutSeconds);
        prepareWatch = null;
        if (videoPreparedThisShow || !VideoObject.ActiveSelf) yield break;
        Log.Warn("Cross-promotion: the full-screen video did not start within " + VideoPrepareTimeoutSeconds + " s; it is closed and the game goes on");
        CloseVideo(prepared: false);
    }

    /// <summary>Audio paused and time stopped; <paramref name="timeScaleAfterAd"/> comes back at the close.</summary>
    private void Freeze(float timeScaleAfterAd)
    {
        lastAudioListenerState = AudioListener.Pause;
        AudioListener.Pause = true;
        lastTimeScale = timeScaleAfterAd;
        Time.TimeScale = 0f;
        isUTMShowingFullScreenAd = true;
    }

    /// <summary>App-open ads held back, the ads manager's loading background shown, then after its
    /// delay of real time <paramref name="show"/> and the background hidden.</summary>
    private void CoverThen(Action show)
    {
        var ads = AdsManager_AdmobMediation.Instance;
        if (ads is null)
        {
            StartRoutine(AfterRealtime(0.2f, show));
            return;
        }
        ads.IsAppOpenCanShow = false;
        ads.ShowLoadingAdBG();
        ads.ActionsPerformWithDelay(() =>
        {
            if (!this.IsAlive() || !isUTMShowingFullScreenAd) return;
            show();
            ads.HideLoadingAdBG();
        }, ads.loadingAdTimeDelay);
    }

    private IEnumerator AfterRealtime(float seconds, Action then)
    {
        yield return Wait.Realtime(seconds);
        if (isUTMShowingFullScreenAd) then();
    }

    private static void NothingToShow(float timeScaleAfterAd, Action<bool>? action)
    {
        Time.TimeScale = timeScaleAfterAd;
        Answer(action, false);
    }

    private static void Answer(Action<bool>? action, bool result)
    {
        if (action is null) return;
        try { action(result); }
        catch (Exception e) { Log.Error("Cross-promotion: a result action failed: " + e.Message); }
    }

    /// <summary>The video player's close button (and the retiring of a clicked video).</summary>
    public void CloseVideo() => CloseVideo(prepared: true);

    private void CloseVideo(bool prepared)
    {
        if (prepareWatch is { } w) StopRoutine(w);
        prepareWatch = null;
        AudioListener.Pause = lastAudioListenerState;
        Time.TimeScale = lastTimeScale;
        isUTMShowingFullScreenAd = false;
        var ads = AdsManager_AdmobMediation.Instance;
        if (prepared && GetLastVideoPlayFor == VideoPlayFor.RewardedVideo)
        {
            ShowDebugLog("GetReward", DebugType.Log);
            ads?.GetReward(true);
        }
        if (ads is not null)
        {
            ads.HideLoadingAdBG();
            ads.AfterLoadingBGBannerToShow(false);
            ads.lastTimeScale = lastTimeScale;
            ads.IsAppOpenCanShow = true;
        }
        VideoObject.SetActive(false);
        var action = videoAdCloseAction;
        videoAdCloseAction = null;
        Answer(action, prepared);
    }

    /// <summary>The full-screen picture's close button.</summary>
    public void CloseInterstitial()
    {
        InterstitialObject.SetActive(false);
        AudioListener.Pause = lastAudioListenerState;
        Time.TimeScale = lastTimeScale;
        isUTMShowingFullScreenAd = false;
        var action = interstitialAdCloseAction;
        interstitialAdCloseAction = null;
        Answer(action, true);
        var ads = AdsManager_AdmobMediation.Instance;
        if (ads is null) return;
        ads.HideLoadingAdBG();
        ads.AfterLoadingBGBannerToShow(false);
        ads.lastTimeScale = lastTimeScale;
        ads.IsAppOpenCanShow = true;
    }

    /// <summary>A full-screen video was clicked: the first click of a video in this launch only marks
    /// it; a second retires it from rotation (unless it is the kind's only video), replaces it with
    /// the first waiting one and closes the promotion.</summary>
    public void VideoClicked(VideoData video, UTM_Video_Type kind, Component? slot)
    {
        if (video is null || kind is not (UTM_Video_Type.interstitialvideo or UTM_Video_Type.rewardedvideo)) return;
        bool rewarded = kind == UTM_Video_Type.rewardedvideo;
        var clicked = rewarded ? rewardedVideoListForDeletion ??= new() : interstitialVideoListForDeletion ??= new();
        var list = ListFor(kind);
        if (!clicked.Contains(video))
        {
            clicked.Add(video);
            return;
        }
        if (list.Count < 2)
        {
            CloseVideo();
            return;
        }
        list.Remove(video);
        clicked.Remove(video);
        var waiting = rewarded ? rewardedVideoListForOnDemandDownload : interstitialVideoListForOnDemandDownload;
        if (waiting is not { Count: > 0 })
        {
            CloseVideo();
            return;
        }
        var next = waiting[0];
        waiting.RemoveAt(0);
        DownloadVideoOnDemand(next, rewarded ? VideoPlayFor.RewardedVideo : VideoPlayFor.Interstitial);
        CloseVideo();
    }
}
