using Lanesplit.Ads;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// Builds the store screen: the free timed cards, the rewarded free coins and free keys (the keys
/// through the "Ad opening in" countdown popup) and a carousel of the in-house games that moves on
/// by itself and can be swiped.
/// </summary>
public static class StoreScreen
{
    public static GameObject Build(Transform root, MainMenuAdsController ads)
    {
        var screen = MainMenuScene.Screen(root, "Store", "FREE STORE", ads);
        Garage.Store.FreeStoreCards.Build(screen.Transform, top: 220f, height: 380f);

        var row = UiFactory.Rect(screen.Transform, "Free Rewards", Vector2.Zero);
        row.StretchAlongEdge(RectEdge.Top, 630f, 110f, 60f, 60f);
        var coins = MenuLook.BigButton(row.Transform, "Free Coins Button", "FREE " + MainMenuAdsController.FreeCoins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " COINS",
            Vector2.Zero, MenuLook.Accent, ads.GetFreeGoldCoinsRewardedAd, 38f);
        Half(coins.RectTransform, 0f, 0.49f);
        MainMenuScene.FitText(coins.GetComponentInChildren<Label>()!, 16f);

        var popup = BuildAdPopup(root);
        var keys = MenuLook.BigButton(row.Transform, "Free Keys Button", "FREE " + MainMenuAdsController.FreeKeys.ToString(System.Globalization.CultureInfo.InvariantCulture) + " KEYS",
            Vector2.Zero, new Color(0.3f, 0.6f, 1f), () => popup.Open(ads.GoldKeysRewarded), 38f);
        Half(keys.RectTransform, 0.51f, 1f);
        MainMenuScene.FitText(keys.GetComponentInChildren<Label>()!, 16f);

        BuildCarousel(screen.Transform);
        return screen;
    }

    private static void Half(RectTransform rect, float x0, float x1)
    {
        rect.AnchorMin = new Vector2(x0, 0f);
        rect.AnchorMax = new Vector2(x1, 1f);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>The countdown popup before a rewarded ad ("Ad opening in N"), switched off.</summary>
    private static RewardedAdPopup BuildAdPopup(Transform root)
    {
        var (go, panel) = MenuLook.Popup(root, "Rewarded Ad Popup", new Vector2(820f, 360f));
        var popup = go.AddComponent<RewardedAdPopup>();
        popup.timeLeftText = MenuLook.Text(panel.Transform, "Time Left", "", 50f, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(740f, 100f));
        var slider = UiFactory.Slider(panel.Transform, "Countdown", 0f, popup.time, popup.time, new Vector2(640f, 28f));
        slider.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(640f, 28f));
        slider.Interactable = false;
        slider.Transform.Find("Handle Slide Area")?.GameObject.SetActive(false);
        popup.slider = slider;
        go.SetActive(false);
        return popup;
    }

    /// <summary>The in-house games' carousel along the bottom of the store.</summary>
    private static void BuildCarousel(Transform screen)
    {
        const float CardWidth = 700f;
        var window = UiFactory.Image(screen, "More Games Carousel", new Color(0f, 0f, 0f, 0.35f), Vector2.Zero);
        // Centred pivot: the strip's local position is measured from the window's centre.
        window.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 115f), new Vector2(CardWidth, 150f), new Vector2(0.5f, 0.5f));
        window.GameObject.AddComponent<RectMask>();
        var strip = UiFactory.Rect(window.Transform, "Strip", new Vector2(CardWidth, 150f));
        strip.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 150f), new Vector2(0f, 0.5f));
        var swipe = window.GameObject.AddComponent<AdSliderSwipe>();
        swipe.Silder = strip;
        var names = PromoMenuSlots.PromotedGameNames;
        var links = GameURL_SO.Instance;
        Action[] open = [links.Quiravex_MainMenu, links.Plindor_MainMenu, links.QZM_MainMenu];
        for (int i = 0; i < names.Length; i++)
        {
            var card = MenuLook.BigButton(strip.Transform, "Card " + names[i], "", new Vector2(CardWidth - 40f, 130f), new Color(0.16f, 0.2f, 0.3f, 1f), open[i % open.Length], 40f);
            card.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20f + i * CardWidth, 0f), new Vector2(CardWidth - 40f, 130f), new Vector2(0f, 0.5f));
            var text = UiFactory.Label(card.Transform, "Name", "MORE GAMES: " + names[i].ToUpperInvariant(), 40f, TextAnchor.MiddleCenter);
            text.RectTransform.Stretch(16f, 8f, 16f, 8f);
            text.RaycastTarget = false;
            MainMenuScene.FitText(text, 14f);
            // The strip's local position is measured from the window's centre to the strip's left edge.
            swipe.itemPositions.Add(-CardWidth / 2f - i * CardWidth);
        }
    }
}
