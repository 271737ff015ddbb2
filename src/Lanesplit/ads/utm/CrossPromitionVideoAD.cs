using System.Collections;
using System.Globalization;
using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// The video slot: plays the downloaded videos of one <see cref="UTM_Video_Type"/> into a texture
/// shown by a raw picture. On a screen it plays muted videos one after another; as the handler's
/// full-screen player ("videoUTM") it plays an interstitial or rewarded video with sound, a countdown
/// text ("Skip after 5s" … or "Reward after 10s" …) and a close button that becomes usable when the
/// countdown ends, and replays the last 1.5 s until the promotion closes. A video that cannot play
/// (no ffmpeg, a broken file) leaves the slot on its default picture and default link; a full-screen
/// one closes at once and the game goes on.
/// </summary>
public sealed class CrossPromitionVideoAD : Component
{
    public const string InteractableAreaName = "interactableArea";
    public const string CrossButtonName = "crossBtn";
    public const string CountdownPanelName = "rewardtxtBG";
    public const string CountdownTextName = "rewardWaitingTxt";
    public const string RenderTextureName = "RenderTextureForVideo";
    /// <summary>Decoding size of the full-screen kinds (the picture is stretched over the screen).</summary>
    public const int FullScreenWidth = 640, FullScreenHeight = 360;
    /// <summary>Decoding size of the on-screen kinds.</summary>
    public const int OnScreenSize = 256;

    public UTM_Video_Type videoType = UTM_Video_Type.iconvideo;
    public Screen_Name screenName = Screen_Name.MainMenu;
    public string defaultURL = "";
    public Button? button;
    public RawImage? rawImage;
    public VideoPlayer? videoPlayer;
    public static float interstitialWaitingTime = 6f;
    public static float rewardedWaitingTime = 11f;
    public static float videoRepeatingTime = 1.5f;
    public bool isTimeCalculating;
    public float calculateRemainTime;
    public int iconVideoIndex, bannerVideoIndex, nativeVideoIndex;
    public static int interstitialVideoIndex, rewardedVideoIndex;
    public string waitingTxt = "";
    public Button? crossButton;
    public GameObject? rewardTxtBG;
    public Label? rewardWaitingTxt;
    public Texture2D? renderTexture;
    public bool isVideoPreparedHandlerRegister;
    public Routine? temp_CalculateTimeIenum, temp_RepeatVideoIenum;
    public IEnumerator? manageOnPause_CalculateTimeIenum, manageOnPause_RepeatVideoIenum;
    private IEnumerator? countdownSteps, endWatchSteps;
    private bool errorHandlerRegistered;
    /// <summary>The picture the raw image held before any video (shown while no video plays).</summary>
    private Texture2D? defaultTexture;
    private bool defaultTaken;

    static CrossPromitionVideoAD() => Engine.Engine.RegisterStaticReset(static () =>
    {
        interstitialVideoIndex = rewardedVideoIndex = 0;
        interstitialWaitingTime = 6f;
        rewardedWaitingTime = 11f;
        videoRepeatingTime = 1.5f;
    });

    public bool IsFullScreen => videoType is UTM_Video_Type.interstitialvideo or UTM_Video_Type.rewardedvideo;

    /// <summary>The video on show, or null while the slot shows its default picture.</summary>
    public VideoData? Shown { get; private set; }

    protected override void OnEnable()
    {
        if (PromoSlotFactory.Constructing) return;
        StartSlot();
    }

    /// <summary>The slot's start: components, player settings, countdown set-up, first pick.</summary>
    public void StartSlot()
    {
        button ??= GetComponent<Button>();
        rawImage ??= GetComponent<RawImage>();
        videoPlayer ??= GetComponent<VideoPlayer>();
        if (videoPlayer is null || rawImage is null) return;
        if (!defaultTaken)
        {
            defaultTexture = rawImage.Texture;
            defaultTaken = true;
        }
        EnsureRenderTexture();
        videoPlayer.Stop();
        if (rawImage.Texture is not null) rawImage.Enabled = false;
        if (!IsFullScreen)
        {
            videoPlayer.Mute = true;
            videoPlayer.IsLooping = false;
        }
        else
        {
            FindFullScreenParts();
            rewardTxtBG?.SetActive(false);
            if (crossButton is not null)
            {
                crossButton.Interactable = false;
                crossButton.GameObject.SetActive(false);
            }
            videoPlayer.Mute = false;
            videoPlayer.IsLooping = false;
            bool rewarded = videoType == UTM_Video_Type.rewardedvideo;
            calculateRemainTime = rewarded ? rewardedWaitingTime : interstitialWaitingTime;
            waitingTxt = rewarded ? "Reward after" : "Skip after";
            isTimeCalculating = false;
        }
        PickVideo();
    }

    private void EnsureRenderTexture()
    {
        int w = IsFullScreen ? FullScreenWidth : OnScreenSize, h = IsFullScreen ? FullScreenHeight : OnScreenSize;
        if (renderTexture is null || renderTexture.Width != w || renderTexture.Height != h)
            renderTexture = new Texture2D(w, h) { Name = RenderTextureName, MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        videoPlayer!.TargetTexture = renderTexture;
    }

    private void FindFullScreenParts()
    {
        var area = Transform.Find(InteractableAreaName);
        if (area is null) return;
        crossButton ??= area.Find(CrossButtonName)?.GameObject.GetComponent<Button>();
        rewardTxtBG ??= area.Find(CountdownPanelName)?.GameObject;
        rewardWaitingTxt ??= rewardTxtBG?.Transform.Find(CountdownTextName)?.GameObject.GetComponent<Label>();
    }

    protected override void OnDisable()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.PrepareCompleted -= OnVideoPrepareCompleted;
            videoPlayer.ErrorReceived -= OnVideoError;
        }
        isVideoPreparedHandlerRegister = errorHandlerRegistered = false;
        StopRoutine(temp_CalculateTimeIenum);
        StopRoutine(temp_RepeatVideoIenum);
        temp_CalculateTimeIenum = temp_RepeatVideoIenum = null;
        manageOnPause_CalculateTimeIenum = manageOnPause_RepeatVideoIenum = null;
        countdownSteps = endWatchSteps = null;
        isTimeCalculating = false;
    }

    // ---- picking ----

    private ref int Position()
    {
        switch (videoType)
        {
            case UTM_Video_Type.bannervideo: return ref bannerVideoIndex;
            case UTM_Video_Type.nativevideo: return ref nativeVideoIndex;
            case UTM_Video_Type.interstitialvideo: return ref interstitialVideoIndex;
            case UTM_Video_Type.rewardedvideo: return ref rewardedVideoIndex;
            default: return ref iconVideoIndex;
        }
    }

    private void PickVideo()
    {
        try
        {
            var list = UTM_Handler.GetList(videoType);
            ref int p = ref Position();
            if (list is not { Count: > 0 })
            {
                ShowDefault();
                return;
            }
            var item = PromoRotation.Next(list, ref p, IsFullScreen ? null : screenName.ToString());
            if (item is null) ShowDefault();
            else Play(item);
        }
        catch (Exception e)
        {
            Log.Warn("Cross-promotion: the " + videoType + " slot on " + screenName + " could not pick a video: " + e.Message);
        }
    }

    /// <summary>No video: the default link, and the default picture shown again.</summary>
    private void ShowDefault()
    {
        Shown = null;
        SetClick(defaultURL, "Default", null);
        if (rawImage is not null)
        {
            rawImage.Texture = defaultTexture;
            if (rawImage.Texture is not null) rawImage.Enabled = true;
        }
    }

    private void Play(VideoData item)
    {
        Shown = item;
        var player = videoPlayer!;
        if (!isVideoPreparedHandlerRegister)
        {
            player.PrepareCompleted += OnVideoPrepareCompleted;
            isVideoPreparedHandlerRegister = true;
        }
        if (!errorHandlerRegistered)
        {
            player.ErrorReceived += OnVideoError;
            errorHandlerRegistered = true;
        }
        SetClick(item.link, item.title, item);
        UTM_Handler.Instance?.AnalyticsSent(item.title + "_" + screenName + "_" + videoType);
        player.Url = item.videoPath;
    }

    private void SetClick(string url, string clickName, VideoData? video)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => ButtonClickOpenURL(url, clickName, videoType, video));
    }

    // ---- the player's reports ----

    public void OnVideoPrepareCompleted(VideoPlayer player)
    {
        if (IsFullScreen)
        {
            UTM_Handler.Instance?.VideoPrepared();
            crossButton?.GameObject.SetActive(true);
            rewardTxtBG?.SetActive(true);
            isTimeCalculating = true;
            Restart(ref temp_CalculateTimeIenum, ref countdownSteps, CalculateTime());
        }
        if (rawImage is not null && videoPlayer is not null)
        {
            rawImage.Enabled = true;
            rawImage.Texture = renderTexture;
            videoPlayer.Play();
        }
        Restart(ref temp_RepeatVideoIenum, ref endWatchSteps, RepeatVideo());
    }

    /// <summary>The video cannot play: the slot shows its default picture and link; a full-screen
    /// promotion closes without its reward.</summary>
    private void OnVideoError(VideoPlayer player, string why)
    {
        ShowDefault();
        StopRoutine(temp_RepeatVideoIenum);
        temp_RepeatVideoIenum = null;
        if (IsFullScreen) UTM_Handler.Instance?.FullScreenVideoFailed(why);
    }

    private void Restart(ref Routine? running, ref IEnumerator? steps, IEnumerator fresh)
    {
        StopRoutine(running);
        steps = fresh;
        running = StartRoutine(fresh);
    }

    // ---- countdown and end watch ----

    /// <summary>Counts the full-screen caption down once a second of real time, then frees the close button.</summary>
    private IEnumerator CalculateTime()
    {
        while (isTimeCalculating)
        {
            if (calculateRemainTime > 1f)
            {
                calculateRemainTime -= 1f;
                if (rewardWaitingTxt is not null)
                    rewardWaitingTxt.Text = waitingTxt + " " + MathF.Round(calculateRemainTime).ToString(CultureInfo.InvariantCulture) + "s";
                yield return Wait.Realtime(1f);
            }
            else
            {
                isTimeCalculating = false;
                rewardTxtBG?.SetActive(false);
                if (crossButton is not null) crossButton.Interactable = true;
            }
        }
        temp_CalculateTimeIenum = null;
    }

    /// <summary>Watches for the end of the video every 0.3 s: a full-screen video replays its last
    /// <see cref="videoRepeatingTime"/> seconds, an on-screen slot moves to its next video.</summary>
    private IEnumerator RepeatVideo()
    {
        yield return Wait.Realtime(0.3f);
        while (true)
        {
            if (videoPlayer is null) yield break;
            if (!videoPlayer.IsPlaying)
            {
                if (!IsFullScreen)
                {
                    temp_RepeatVideoIenum = null;
                    PickVideo();
                    yield break;
                }
                videoPlayer.Seek(videoPlayer.Length - videoRepeatingTime);
                videoPlayer.Play();
                yield return Wait.Realtime(videoRepeatingTime - 0.3f);
            }
            yield return Wait.Realtime(0.3f);
        }
    }

    /// <summary>While the app is away the countdown and the end watch stand still; on return each
    /// goes on at once with its next step (the interrupted wait counts as done).</summary>
    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            if (temp_CalculateTimeIenum is not null) { manageOnPause_CalculateTimeIenum = countdownSteps; StopRoutine(temp_CalculateTimeIenum); temp_CalculateTimeIenum = null; }
            if (temp_RepeatVideoIenum is not null) { manageOnPause_RepeatVideoIenum = endWatchSteps; StopRoutine(temp_RepeatVideoIenum); temp_RepeatVideoIenum = null; }
            return;
        }
        if (manageOnPause_CalculateTimeIenum is { } c) { manageOnPause_CalculateTimeIenum = null; temp_CalculateTimeIenum = StartRoutine(c); }
        if (manageOnPause_RepeatVideoIenum is { } r) { manageOnPause_RepeatVideoIenum = null; temp_RepeatVideoIenum = StartRoutine(r); }
    }

    // ---- click ----

    /// <summary>The click: a full-screen video hands the clicked video to the handler (which may close
    /// the promotion), then the store link opens with this slot's referrer.</summary>
    public void ButtonClickOpenURL(string url, string UTMname, UTM_Video_Type type, VideoData? videoData)
        => PromoLinks.Click(url, defaultURL, UTMname, type.ToString(), screenName.ToString(),
            videoData is null ? null : () => UTM_Handler.Instance?.VideoClicked(videoData, type, this));
}
