/*
 * Assembles the menu's popups in code and fills in the fields of the MainMenuInnerPopUp holder
 * that shows and closes them. Buttons are wired in two ways. Those kept in holder fields get no
 * action here, because the holder replaces their listeners at each show and an action added now
 * would be lost. The others get a fixed holder method once, at build time.
 */
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>Builds the menu's popups (all switched off) and the holder that drives them.</summary>
public static class InnerPopUps
{
    /// <summary>
    /// Leaves the holder's homeScreen and tutorial unset; as long as homeScreen is null, the holder
    /// does not open the ad-free offer.
    /// </summary>
    public static MainMenuInnerPopUp Build(Transform parent)
    {
        var holderRect = UiFactory.Rect(parent, "Inner Popups", Vector2.Zero);
        holderRect.Stretch();
        var holder = holderRect.GameObject.AddComponent<MainMenuInnerPopUp>();
        var h = holderRect.Transform;

        // Popup gives back the root to switch on and off and the panel inside it. The holder
        // scales the root's first child, so the panel must stay at child index 0.
        var (ads, adsPanel) = MenuLook.Popup(h, "Watch Ads Popup", new Vector2(900f, 520f));
        holder.popup2Panel = ads;
        holder.popup2RwardCounterTxt = MenuLook.Text(adsPanel.Transform, "Counter", "", 50f, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(820f, 90f));
        holder.popup2RewardTimerTxt = MenuLook.Text(adsPanel.Transform, "Timer", "3", 90f, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(300f, 120f));
        holder.popup2RewardTimerTxt.Color = MenuLook.Accent;
        // Range and start value match the 3-second countdown, which sets the maximum again itself
        // and lowers the value every frame.
        var slider = UiFactory.Slider(adsPanel.Transform, "Countdown", 0f, 3f, 3f, new Vector2(700f, 26f));
        slider.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(700f, 26f));
        slider.Interactable = false;
        holder.popup2rewardTimeSlider = slider;
        // Closing sets ispopup2Closed, which ends a running countdown before it reaches the ad.
        Close(adsPanel.Transform, holder.CloseRewardAdPopUp);

        var (bike, bikePanel) = MenuLook.Popup(h, "Message Popup", new Vector2(900f, 460f));
        holder.bikePopUp = bike;
        holder.bikePopUpPanel = bikePanel.Transform;
        holder.bikePopUpTxt = MenuLook.Text(bikePanel.Transform, "Message", "", 46f, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(820f, 220f));
        holder.bikePopUpBtn = Action(bikePanel.Transform, "OK Button", "OK", MenuLook.Action);

        var (gen, genPanel) = MenuLook.Popup(h, "Generic Popup", new Vector2(900f, 460f));
        holder.generic = gen;
        holder.objTxt = MenuLook.Text(genPanel.Transform, "Message", "", 46f, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(820f, 220f));
        // A message of several lines (bikes earned together, up to the whole catalogue) shrinks to fit the box above the button.
        holder.objTxt.AutoSize = true;
        holder.objTxt.MinSize = 12f;
        holder.objTxt.MaxSize = 46f;
        holder.yesBtn = Action(genPanel.Transform, "Yes Button", "OK", MenuLook.Action);
        // The popup is already switched off, so the search has to include inactive objects to find
        // the label.
        holder.okBtnTxt = holder.yesBtn.GetComponentInChildren<Label>(true);
        holder.closeBtn = Close(genPanel.Transform, null);

        var (net, netPanel) = MenuLook.Popup(h, "No Internet Popup", new Vector2(900f, 460f));
        holder.internetNotAvailPopup = net;
        MenuLook.Text(netPanel.Transform, "Message", "No internet connection.\nConnect and try again.", 46f, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(820f, 220f));
        Action(netPanel.Transform, "OK Button", "OK", MenuLook.Action).OnClick.AddListener(holder.CloseInternetPopup);

        var (keys, keysPanel) = MenuLook.Popup(h, "Keys Or Ad Popup", new Vector2(1000f, 520f));
        holder.popup3Panel = keys;
        holder.popup3DiscriptionTxt = MenuLook.Text(keysPanel.Transform, "Description", "", 44f, new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(920f, 220f));
        holder.popup3KeyBtn = MenuLook.BigButton(keysPanel.Transform, "Keys Button", "USE KEYS", new Vector2(360f, 110f), new Color(0.2f, 0.55f, 0.95f), null, 40f);
        holder.popup3KeyBtn.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-200f, 60f), new Vector2(360f, 110f), new Vector2(0.5f, 0f));
        holder.popup3RewardAdBtn = MenuLook.BigButton(keysPanel.Transform, "Ad Button", "WATCH AD", new Vector2(360f, 110f), new Color(0.65f, 0.25f, 0.9f), null, 40f);
        // Both buttons are 360 wide and sit 400 apart, which leaves a gap of 40.
        holder.popup3RewardAdBtn.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(200f, 60f), new Vector2(360f, 110f), new Vector2(0.5f, 0f));
        // The holder's ad button closes the popup by invoking this button's click, so without
        // popup3CloseBtn the popup would stay open after the reward call.
        holder.popup3CloseBtn = Close(keysPanel.Transform, null);

        var (offer, offerPanel) = MenuLook.Popup(h, "Ad Free Offer", new Vector2(1000f, 500f));
        holder.rewRemoveAd = offer;
        holder.rewRemoveAdTxt = MenuLook.Text(offerPanel.Transform, "Message", "", 44f, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(920f, 220f));
        Action(offerPanel.Transform, "Watch Button", "WATCH", MenuLook.Action).OnClick.AddListener(holder.WatchRewardRemoveAd);
        // Closing also runs the home screen's tutorial step, once the panel has shrunk.
        Close(offerPanel.Transform, holder.CloseRewardRemoveAd);
        return holder;
    }

    /// <summary>
    /// Places a 380 by 110 button 50 units above the panel's bottom edge, without a click action;
    /// the caller adds one or leaves it to the holder.
    /// </summary>
    private static Button Action(Transform panel, string name, string text, Color colour)
    {
        var b = MenuLook.BigButton(panel, name, text, new Vector2(380f, 110f), colour, null, 44f);
        b.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(380f, 110f), new Vector2(0.5f, 0f));
        return b;
    }

    /// <summary>
    /// A null onClick is for buttons that the holder wires at each show.
    /// </summary>
    private static Button Close(Transform panel, Action? onClick)
    {
        var b = MenuLook.BigButton(panel, "Close Button", "X", new Vector2(80f, 80f), MenuLook.Danger, onClick, 40f);
        b.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-20f, -30f), new Vector2(80f, 80f), new Vector2(1f, 1f));
        return b;
    }
}
