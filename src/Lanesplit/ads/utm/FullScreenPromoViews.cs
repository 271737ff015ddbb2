/*
 * Builds the object trees of the full-screen picture and video promotions in code, on two objects
 * the caller supplies. Build skips an object that already carries its slot component; otherwise it
 * adds the canvas, a backdrop, the media and a close button wired to the handler. Once built, the
 * slot components drive the content, and the video slot also controls when its close button can be
 * used.
 */
using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// Lays out the handler's two full-screen objects: "interstitialUTM", a picture slot of kind
/// <c>interstitial</c> over a dark backdrop with a close button, and "videoUTM", the full-screen
/// video slot with its "interactableArea": the close button "crossBtn" and the countdown panel
/// "rewardtxtBG" holding the text "rewardWaitingTxt". Both are canvases drawn over the game and
/// under the ads manager's loading background.
/// </summary>
public static class FullScreenPromoViews
{
    public const int SortOrder = AdsManager_AdmobMediation.LoadingBackgroundSortOrder - 100;
    public const string PictureName = "Picture";
    public const string VideoName = "Video";
    public const string CloseButtonName = "closeBtn";

    /// <summary>
    /// Adds only the components that are missing, so an object that already has a canvas keeps it
    /// and just gets these settings.
    /// </summary>
    private static void MakeCanvas(GameObject go)
    {
        go.Layer = 5;
        if (go.GetComponent<RectTransform>() is null) go.AddComponent<RectTransform>();
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortOrder = SortOrder;
        (go.GetComponent<CanvasScaler>() ?? go.AddComponent<CanvasScaler>()).MatchWidthOrHeight = 0.5f;
        if (go.GetComponent<GraphicRaycaster>() is null) go.AddComponent<GraphicRaycaster>();
    }

    private static Button CloseButton(Transform parent, string name, Action close)
    {
        var b = UiFactory.Button(parent, name, "X", new Vector2(110f, 110f), close, 56f);
        b.Image!.Sprite = UiFactory.CircleSprite();
        b.Image.Color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        b.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-90f, -90f), new Vector2(110f, 110f));
        return b;
    }

    /// <summary>
    /// The two checks differ because the picture slot sits on a child of its object, while the
    /// video slot sits on the object itself.
    /// </summary>
    public static void Build(UTM_Handler handler, GameObject interstitialObject, GameObject videoObject)
    {
        if (interstitialObject.GetComponentInChildren<CrossPromitionAD>(true) is null) BuildInterstitial(handler, interstitialObject);
        if (videoObject.GetComponent<CrossPromitionVideoAD>() is null) BuildVideo(handler, videoObject);
    }

    private static void BuildInterstitial(UTM_Handler handler, GameObject go)
    {
        MakeCanvas(go);
        UiFactory.Panel(go.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.92f));
        var picture = UiFactory.Image(go.Transform, PictureName, Color.White, Vector2.Zero);
        picture.RectTransform.Stretch(60f, 60f, 60f, 60f);
        picture.PreserveAspect = true;
        picture.GameObject.AddComponent<Button>();
        var slot = picture.GameObject.AddComponent<CrossPromitionAD>();
        slot.type = UTM_Type.interstitial;
        // Opens when a promoted item has no link or its link is rejected; promotedGames needs at
        // least one entry, or the index throws.
        slot.defaultURL = GameURL_SO.Instance.StoreWebPage(GameURL_SO.Instance.promotedGames[0]);
        CloseButton(go.Transform, CloseButtonName, handler.CloseInterstitial);
    }

    private static void BuildVideo(UTM_Handler handler, GameObject go)
    {
        MakeCanvas(go);
        UiFactory.Panel(go.Transform, "Backdrop", Color.Black);
        var video = UiFactory.Rect(go.Transform, VideoName, Vector2.Zero);
        video.Stretch();
        var raw = video.GameObject.AddComponent<RawImage>();
        var button = video.GameObject.AddComponent<Button>();
        var player = video.GameObject.AddComponent<VideoPlayer>();

        // The area and its children carry the names that CrossPromitionVideoAD searches for when
        // its references are unset, so the hierarchy must match that lookup.
        var area = UiFactory.Rect(go.Transform, CrossPromitionVideoAD.InteractableAreaName, Vector2.Zero);
        area.Stretch();
        var cross = CloseButton(area.Transform, CrossPromitionVideoAD.CrossButtonName, handler.CloseVideo);
        var panel = UiFactory.Image(area.Transform, CrossPromitionVideoAD.CountdownPanelName, new Color(0f, 0f, 0f, 0.7f), new Vector2(360f, 80f), UiFactory.RoundedSprite());
        panel.Type = ImageType.Sliced;
        // Lets clicks on the countdown pass through to the video's button.
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-340f, -90f), new Vector2(360f, 80f));
        var text = UiFactory.Label(panel.Transform, CrossPromitionVideoAD.CountdownTextName, "", 38f);
        text.RectTransform.Stretch();

        // The slot's own lookup covers only its own object, but the button, raw image and player
        // are on the child, so they must be assigned here; without the image or player StartSlot
        // returns early.
        var slot = go.AddComponent<CrossPromitionVideoAD>();
        // Selects the full-screen behaviour with the skip countdown: from the default 6 s the text
        // starts at "Skip after 5s", and the close button is freed after "1s".
        slot.videoType = UTM_Video_Type.interstitialvideo;
        slot.button = button;
        slot.rawImage = raw;
        slot.videoPlayer = player;
        slot.crossButton = cross;
        slot.rewardTxtBG = panel.GameObject;
        slot.rewardWaitingTxt = text;
        slot.defaultURL = GameURL_SO.Instance.StoreWebPage(GameURL_SO.Instance.promotedGames[0]);
    }
}
