using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>The handler's side of the slots: the two full-screen objects, the placeholder
/// conversions and the full-screen video's kind and failure.</summary>
public sealed partial class UTM_Handler
{
    partial void BuildFullScreenObjects(GameObject interstitialObject, GameObject videoObject)
        => FullScreenPromoViews.Build(this, interstitialObject, videoObject);

    partial void SetFullScreenVideoType(GameObject videoObject, UTM_Video_Type kind)
    {
        if (videoObject.GetComponent<CrossPromitionVideoAD>() is { } slot) slot.videoType = kind;
    }

    partial void BecomeVideoSlot(GameObject slotObject, UTM_Video_Type kind) => PromoSlotFactory.BecomeVideoSlot(slotObject, kind);

    partial void BecomePictureSlot(GameObject slotObject, UTM_Type kind) => PromoSlotFactory.BecomePictureSlot(slotObject, kind);

    /// <summary>The full-screen video cannot be played (no ffmpeg, a broken file): the promotion
    /// closes at once as one that never prepared (no reward, the caller hears false).</summary>
    public void FullScreenVideoFailed(string why)
    {
        if (!isUTMShowingFullScreenAd || !VideoObject.ActiveSelf) return;
        Log.Warn("Cross-promotion: the full-screen video cannot play (" + why + "); it is closed and the game goes on");
        CloseVideo(prepared: false);
    }
}
