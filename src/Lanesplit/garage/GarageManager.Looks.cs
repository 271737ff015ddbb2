using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;
using Zelmar;

namespace Lanesplit.Garage;

/// <summary>
/// The garage's looks: the four customisation tabs (paint, skin, gloves, helmet), the previews on
/// the bike on show, the rows of skin, glove and helmet buttons and the purchases behind them
/// (<see cref="LooksPurchase"/>). The bike on show is dressed through its <see cref="BikeMaterials"/>.
/// </summary>
public partial class GarageManager : IColorChanged
{
    public const float DimmedAlpha = 0.85f;

    /// <summary>One tab header: its button and the objects shown while it is open or closed; the
    /// parent of <see cref="selectedObj"/> carries the tab's canvas group.</summary>
    public sealed class HandleSpecs
    {
        public string name = "";
        public Button? btn;
        public GameObject? selectedObj;
        public GameObject? UnSelectedObj;
    }

    // ---- state ----
    /// <summary>The looks of the model on show.</summary>
    public BikeMaterials? _garageBike;
    /// <summary>The colour in preview.</summary>
    public Color pickedColor = Color.White;
    public int bikeSkinIndex, gloveIndex, helmetIndex;
    public bool isCustomSelected, isColorSelected, isSkinSelected, isGlovesSelected, isHelmetSelected;
    /// <summary>The colour in preview is the bike's bought paint.</summary>
    public bool isColorBought;
    public ColorPicker? colorPicker;

    // ---- scene references ----
    public GameObject? bikeUpgrades, bikeBuyBtnsObj;
    public GameObject? ColorParent, bikeSkinParent, glovesTexuresParent, helmetsParent;
    public GameObject? colorNextBtn, skinNextBtn, glovesNextBtn, helmetsNextBtn;
    /// <summary>Tab headers: colour, skin, gloves, helmet.</summary>
    public HandleSpecs[] handleSpecs = [new(), new(), new(), new()];
    /// <summary>Child 1 is the coin price look, child 2 the free look.</summary>
    public Button? colorBuyBtn;
    /// <summary>Every skin, glove and helmet button has four children: 0 owned look, 1 locked look,
    /// 2 buy panel (whose child 2 is the free badge), 3 worn mark.</summary>
    public List<Button> skinsBtns = new(), gloveBtns = new(), helmetBtns = new();
    public List<Image> skinBikeIcons = new();
    /// <summary>Free-count labels; the parent of each is its badge.</summary>
    public Label? freeCustColorTxt, freeCustSkinsTxt, freeCustGloveTxt, freeCustHelmetTxt;

    /// <summary>The worn helmet's picture in the helmet tab, redrawn when the worn helmet changes.</summary>
    public HelmetView? helmetView;

    private int shownFreeColor = int.MinValue;
    private bool garageBikeMissingTold;

    /// <summary>Paint is offered for every bike but 13.</summary>
    public static bool IsColorAwailableForBike(int index) => index != 13;

    /// <summary>Skins are offered for every bike but 12, 13 and 14.</summary>
    public static bool IsSkinsAwailableForBike(int index) => index is not (12 or 13 or 14);

    // ---- tabs ----

    /// <summary>Opens tab <paramref name="index"/> (0 colour, 1 skin, 2 gloves, 3 helmet); a negative index closes them all.</summary>
    public void SelectCustomization(int index)
    {
        isColorSelected = index == 0;
        isSkinSelected = index == 1;
        isGlovesSelected = index == 2;
        isHelmetSelected = index == 3;
        isCustomSelected = index is >= 0 and <= 3;
        Show(bikeUpgrades, !isCustomSelected);
        Show(bikeBuyBtnsObj, !isCustomSelected);
        GameObject?[] next = [colorNextBtn, skinNextBtn, glovesNextBtn, helmetsNextBtn];
        GameObject?[] content = [ColorParent, bikeSkinParent, glovesTexuresParent, helmetsParent];
        for (int t = 0; t < 4; t++)
        {
            bool open = t == index;
            Show(next[t], open);
            Show(content[t], open);
            if (t < handleSpecs.Length && handleSpecs[t] is { } h)
            {
                Show(h.selectedObj, open);
                Show(h.UnSelectedObj, !open);
            }
        }

        gloveIndex = GameState.SelectedGlove;
        helmetIndex = GameState.SelectedHelmet;
        int b = bikeIndex;
        if (index == 0)
        {
            SetBikeTexure(-1);
            SetBikeDefaultColor();
            if (Prefs.HasKey(GameState.BikeColorKey(b))) Prefs.SetInt(ColPurKey(b), 1);
            colorPicker?.SetupColorPicker(pickedColor);
        }
        // The skin tab previews the selected skin; a painted bike keeps its paint until an owned skin is chosen.
        else if (index == 1) SetBikeTexure(SelectedSkin(b));
        else WearApplied(b);
        GloveRow();
        HelmetRow();
        // What the rider wears again, after any browsing.
        if (_garageBike.IsAlive())
        {
            _garageBike!.WearGlove(GameState.SelectedGlove);
            _garageBike.WearHelmet(GameState.SelectedHelmet);
        }
    }

    /// <summary>The next tab after <paramref name="index"/>; after the last one every tab closes.</summary>
    public void NextCustomization(int index) => SelectCustomization(index >= 3 ? -10 : index + 1);

    /// <summary>Applies a look to the bike on show: negative the paint set in its factory colours, 0..4 skin set 1..5.</summary>
    public void SetBikeTexure(int index)
    {
        if (!_garageBike.IsAlive())
        {
            // Said once until a model comes: the garage is drawn several times before the first bike is made.
            if (!garageBikeMissingTold) Log.Warn("Garage Bike Script Empty");
            garageBikeMissingTold = true;
            return;
        }
        garageBikeMissingTold = false;
        if (index < 0) _garageBike!.WearFactoryPaint();
        else if (index <= 4) _garageBike!.WearSkin(index);
    }

    /// <summary>Shows the bike's bought paint (or the factory colour) and takes it as the preview colour.</summary>
    public void SetBikeDefaultColor()
    {
        if (!_garageBike.IsAlive() || _garageBike!.bike.bikeColoringColTex.Length == 0) return;
        int b = bikeIndex;
        var colour = Prefs.HasKey(GameState.BikeColorKey(b))
            ? GameState.LoadBikeColor(b)
            : _garageBike.bike.bikeColoringColTex[0]?.color ?? Color.White;
        _garageBike.TintPaint(colour);
        pickedColor = colour;
    }

    /// <summary>Ends any preview: closes the tabs, and the bike wears what the player applied again.</summary>
    public void SetBackToLoadValues() => SelectCustomization(-10);

    /// <summary>Dresses the bike on show as saved: its bought paint while it wears paint, else its selected skin.</summary>
    private void WearApplied(int b)
    {
        if (WearsPaint(b))
        {
            SetBikeTexure(-1);
            SetBikeDefaultColor();
        }
        else SetBikeTexure(SelectedSkin(b));
    }

    // ---- paint ----

    /// <summary>The colour picker's notification: previews the picked colour (alpha 1).</summary>
    public void OnColorChange(Result result)
    {
        pickedColor = result.colorWitoutAlpha.WithAlpha(1f);
        RefreshColorPreview();
    }

    /// <summary>Shows <see cref="pickedColor"/> on the bike and sets the buy control for it.</summary>
    public void RefreshColorPreview()
    {
        try
        {
            if (_garageBike.IsAlive()) _garageBike!.TintPaint(pickedColor);
            UpdateColorBuyControl();
        }
        catch (Exception e)
        {
            Log.Warn("GarageManager: the colour preview failed: " + e.Message);
        }
    }

    private void UpdateColorBuyControl()
    {
        int b = bikeIndex;
        if (!GameState.IsBikeUnlocked(b))
        {
            Gate(colorBuyBtn, false);
            return;
        }
        FreePaintLook();
        isColorBought = LooksPurchase.PaintOwned(b, pickedColor);
        Gate(colorBuyBtn, !isColorBought);
    }

    private void FreePaintLook()
    {
        int free = Free_Color;
        if (colorBuyBtn is not null && colorBuyBtn.Transform.ChildCount > 2)
        {
            colorBuyBtn.Transform.GetChild(1).GameObject.SetActive(free <= 0);
            colorBuyBtn.Transform.GetChild(2).GameObject.SetActive(free > 0);
        }
        // The count's text changes rarely: written only then (the preview refreshes every frame).
        if (free != shownFreeColor)
        {
            shownFreeColor = free;
            Badge(freeCustColorTxt, free);
        }
    }

    /// <summary>Buys the preview colour with a free paint or the coin price.</summary>
    public void BuyColorWithCoins()
    {
        var result = LooksPurchase.Paint(bikeIndex, pickedColor);
        if (result is LookPurchaseResult.Bought or LookPurchaseResult.BoughtWithFree) PaintBought();
        else Tell(result, "paint");
        RefreshColorPreview();
    }

    /// <summary>Buys the preview colour for a rewarded ad; without an ad a new one is requested.</summary>
    public void BuyColorWithRewardAd()
    {
        int b = bikeIndex;
        var colour = pickedColor;
        if (b is >= 0 and < 15)
            AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.Garage, (AdRevenueAnalytics.ButtonName)PaintAdButton[b]);
        else
            Log.Warn("Unhandled bike index for AdRevenueAnalytics.");
        CustomAd.ClickAndSetRewardAdEvent(AdsAnalytics.Rewarded_Parameter_Value.BodyColor_Garage);
        CustomAd.ShowRewardAd(() =>
        {
            var result = LooksPurchase.PaintForAd(b, colour);
            if (!this.IsAlive()) return;
            if (result == LookPurchaseResult.Granted && bikeIndex == b) PaintBought();
            RefreshColorPreview();
        }, CustomAd.LoadRewardedAd);
    }

    /// <summary>The ad placement's button value of each bike's paint.</summary>
    public static readonly int[] PaintAdButton = [9, 10, 11, 23, 22, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21];

    private void PaintBought()
    {
        SetBikeDefaultColor();
        PlayUpgradeSound();
    }

    /// <summary>When the colour tab shows a colour not bought, asks to buy it with an ad before
    /// leaving (closing the question puts the bike's paint back and closes the tabs); true when it asked.</summary>
    public bool AskToApplyPreviewColour()
    {
        if (!isColorSelected || isColorBought) return false;
        var popups = MainMenuInnerPopUp.Instance;
        if (popups is null)
        {
            SetBikeDefaultColor();
            SelectCustomization(-10);
            return false;
        }
        popups.ShowPopUpGeneric("Watch Ad To Apply Color", "Watch", BuyColorWithRewardAd, () =>
        {
            SetBikeDefaultColor();
            SelectCustomization(-10);
        });
        return true;
    }

    // ---- skins ----

    /// <summary>Browses skin <paramref name="skinIndex"/> (shown on the bike unless the colour tab is open).</summary>
    public void BikeSkin(int skinIndex)
    {
        bikeSkinIndex = skinIndex;
        // Choosing an owned skin in the skin tab takes the paint off; a locked one is only a preview.
        if (isSkinSelected && IsSkinOwned(bikeIndex, skinIndex)) Prefs.SetInt(ColPurKey(bikeIndex), 0);
        if (!isColorSelected) SetBikeTexure(skinIndex);
        SkinRow();
    }

    /// <summary>Buys skin <paramref name="skinIndex"/> of the bike on show; an owned skin is only browsed.</summary>
    public void BuyBikeSkin(int skinIndex)
    {
        bikeSkinIndex = skinIndex;
        var result = LooksPurchase.Skin(bikeIndex, skinIndex);
        if (result is LookPurchaseResult.Bought or LookPurchaseResult.BoughtWithFree) PlayUpgradeSound();
        else Tell(result, "skin");
        BikeSkin(skinIndex);
    }

    /// <summary>Redraws the skin row; browsing an owned skin selects it.</summary>
    public void SkinRow()
    {
        int b = bikeIndex;
        Row(skinsBtns, bikeSkinIndex, i => IsSkinOwned(b, i), () => SelectedSkin(b), s => Prefs.SetInt(SkinSelectedKey(b), s),
            Free_Skin, freeCustSkinsTxt, hideLockedWhenBrowsed: true);
    }

    // ---- gloves and helmets ----

    public void SelectGlove(int index)
    {
        gloveIndex = index;
        GloveRow();
        if (_garageBike.IsAlive()) _garageBike!.WearGlove(index);
    }

    public void BuyGlove()
    {
        ItemBought(LooksPurchase.Glove(gloveIndex), "Gloves Unlocked ", gloveIndex, "gloves");
        GloveRow();
    }

    /// <summary>After a glove or helmet purchase: the log line and the sound when it was bought, the reason when not.</summary>
    private void ItemBought(LookPurchaseResult result, string logLine, int index, string what)
    {
        if (result is LookPurchaseResult.Bought or LookPurchaseResult.BoughtWithFree)
        {
            Log.Info(logLine + index.ToString(CultureInfo.InvariantCulture));
            PlayUpgradeSound();
        }
        else Tell(result, what);
    }

    public void GloveRow()
        => Row(gloveBtns, gloveIndex, GameState.isGloveUnlocked, static () => GameState.SelectedGlove, static g => GameState.SelectedGlove = g,
            Free_Glove, freeCustGloveTxt, hideLockedWhenBrowsed: false);

    public void SelectHelmet(int index)
    {
        helmetIndex = index;
        HelmetRow();
        if (_garageBike.IsAlive()) _garageBike!.WearHelmet(index);
    }

    public void BuyHelmet()
    {
        ItemBought(LooksPurchase.Helmet(helmetIndex), "Helmet Unlocked ", helmetIndex, "helmet");
        HelmetRow();
    }

    public void HelmetRow()
    {
        Row(helmetBtns, helmetIndex, GameState.IsHelmetUnlocked, static () => GameState.SelectedHelmet, static h => GameState.SelectedHelmet = h,
            Free_Helmet, freeCustHelmetTxt, hideLockedWhenBrowsed: false);
        if (helmetView.IsAlive() && helmetView!.GameObject.ActiveInHierarchy) helmetView.Show();
    }

    /// <summary>One row of item buttons: an owned browsed item becomes the worn one; each button
    /// shows its owned or locked look; the browsed locked item shows its buy panel (with the free
    /// badge while a free item is held); the worn item shows its mark.</summary>
    private static void Row(List<Button> buttons, int browsed, Func<int, bool> owned, Func<int> worn, Action<int> wear, int free, Label? freeLabel, bool hideLockedWhenBrowsed)
    {
        bool browsedOwned = owned(browsed);
        if (browsedOwned && browsed >= 0 && browsed < buttons.Count) wear(browsed);
        for (int i = 0; i < buttons.Count; i++)
        {
            var t = buttons[i].Transform;
            if (t.ChildCount < 4) continue;
            bool has = owned(i);
            t.GetChild(2).GameObject.SetActive(false);
            t.GetChild(3).GameObject.SetActive(false);
            t.GetChild(0).GameObject.SetActive(has);
            t.GetChild(1).GameObject.SetActive(!has);
        }
        if (browsed >= 0 && browsed < buttons.Count && buttons[browsed].Transform.ChildCount >= 4)
        {
            var t = buttons[browsed].Transform;
            if (!browsedOwned)
            {
                if (hideLockedWhenBrowsed) t.GetChild(1).GameObject.SetActive(false);
                var buy = t.GetChild(2);
                buy.GameObject.SetActive(true);
                if (buy.ChildCount > 2) buy.GetChild(2).GameObject.SetActive(free > 0);
            }
        }
        Badge(freeLabel, free);
        int w = worn();
        if (w >= 0 && w < buttons.Count && buttons[w].Transform.ChildCount >= 4) buttons[w].Transform.GetChild(3).GameObject.SetActive(true);
    }

    // ---- the bike on show ----

    /// <summary>Takes the looks of the model the menu holds for the shown bike (the previous one
    /// stays when none is made yet) and browses the bike's selected skin.</summary>
    private void TakeGarageBike()
    {
        var created = HR_MainMenuHandler.Instance?._createdBikes;
        int b = bikeIndex;
        if (created is not null && b >= 0 && b < created.Length && created[b].IsAlive())
            _garageBike = created[b]!.GetComponent<BikeMaterials>() ?? _garageBike;
        bikeSkinIndex = SelectedSkin(b);
    }

    /// <summary>After a bike change: tabs closed, the bike in its paint or its skin, the rows and the skin icons of the bike.</summary>
    private void LooksBikeChanged()
    {
        int b = bikeIndex;
        SelectCustomization(-10);
        if (!WearsPaint(b)) BikeSkin(bikeSkinIndex);
        SkinRow();
        UpdateColorBuyControl();
        var icons = PlayerBikes.Instance?.bikes is { } bikes && b >= 0 && b < bikes.Length ? bikes[b].bikeSkinIcons : Array.Empty<string>();
        for (int i = 0; i < skinsBtns.Count; i++)
        {
            bool offered = i < icons.Length;
            skinsBtns[i].GameObject.SetActive(offered);
            if (!offered || i >= skinBikeIcons.Count) continue;
            bool set = !string.IsNullOrEmpty(icons[i]);
            var icon = skinBikeIcons[i];
            icon.Transform.Parent?.GameObject.SetActive(set);
            if (set) icon.Sprite = LookTextures.SkinIcon(b, i);
        }
    }

    /// <summary>The garage's frame gate for the looks: the colour and skin tabs and the buy
    /// controls follow the bike's download, ownership and offers; an open colour tab refreshes its preview.</summary>
    public void LooksFrameGate()
    {
        if (GameState.CurrentScreen != AdsAnalytics.Screen_State.Garage) return;
        int b = bikeIndex;
        var colourTab = TabGroup(0);
        var skinTab = TabGroup(1);
        var buy = bikeBuyBtnsObj is not null ? bikeBuyBtnsObj.GetComponent<CanvasGroup>() : null;
        if (!GameState.IsBikeDownloaded(b))
        {
            Gate(colourTab, false);
            Gate(skinTab, false);
            Gate(buy, false);
        }
        else if (b is not (12 or 13) || GameState.IsSciFiEnvDownloaded)
        {
            Gate(buy, true);
            bool owned = GameState.IsBikeUnlocked(b);
            Gate(colourTab, owned && IsColorAwailableForBike(b));
            Gate(skinTab, owned && IsSkinsAwailableForBike(b));
            if (isColorSelected) RefreshColorPreview();
        }
        else
        {
            Gate(buy, false);
        }
    }

    private CanvasGroup? TabGroup(int tab)
    {
        var selected = tab < handleSpecs.Length ? handleSpecs[tab]?.selectedObj : null;
        return selected?.Transform.Parent?.GameObject.GetComponent<CanvasGroup>();
    }

    private static void Gate(CanvasGroup? group, bool on)
    {
        if (group is null) return;
        group.Interactable = on;
        group.Alpha = on ? 1f : DimmedAlpha;
    }

    private static void Gate(Button? button, bool on)
    {
        if (button is null) return;
        button.Interactable = on;
        Gate(button.GetComponent<CanvasGroup>(), on);
    }

    private static void Badge(Label? label, int count)
    {
        if (label is null) return;
        var badge = label.Transform.Parent?.GameObject;
        badge?.SetActive(count > 0);
        if (count > 0) label.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive()) go!.SetActive(on);
    }

    private void PlayUpgradeSound()
    {
        if (upgradeSound.IsAlive()) upgradeSound!.Play();
    }

    private static void Tell(LookPurchaseResult result, string what)
    {
        string? text = result switch
        {
            LookPurchaseResult.NotEnough => "Not enough coins",
            LookPurchaseResult.Failed => "Purchase failed, nothing was spent",
            LookPurchaseResult.NotOffered => "This bike offers no " + what,
            _ => null,
        };
        if (text is not null) GeneralPopupMessage.Instance.ShowMessage(text, 2f);
    }
}
