/*
 * Checks buying, previewing and wearing looks: paint, skins, gloves and helmets. LooksPurchase
 * decides a purchase from the saved ownership, free items and coins; GarageManager drives tabs,
 * previews and the buy button; BikeMaterials puts the result on a model. The first tests call the
 * purchase rules alone, the middle ones use a small garage built by hand, and later ones press
 * buttons in the full screens. A preview changes the materials of the bike on show but not the
 * saved choice, so many tests compare both. The last two cover turning the showroom bike and
 * opening its parts.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Garage.Showroom;
using Lanesplit.Ride.Vehicle;
using Lanesplit.Tests.Core;
using Zelmar;
using R = Lanesplit.Garage.LookPurchaseResult;

namespace Lanesplit.Tests.Garage;

public sealed class GarageLooksTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    public enum Item { Paint, Skin, Glove, Helmet }

    /// <summary>
    /// These indexes are chosen so that nothing is owned at the start; skin 0 would not do, as it
    /// is owned on each bike that takes skins.
    /// </summary>
    private const int Bike = 2, SkinIndex = 3, GloveIndex = 3, HelmetIndex = 2;
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Writes the saved state directly, not through LooksPurchase, so the already-owned cases don't
    /// lean on the code under test.
    /// </summary>
    private static void Own(Item item)
    {
        switch (item)
        {
            case Item.Paint:
                GameState.SaveBikeColor(Bike, Red);
                // Paint takes two entries: the stored colour, and this flag, which says the bike
                // wears its paint and not a skin.
                Prefs.SetInt(GarageManager.ColPurKey(Bike), 1);
                break;
            case Item.Skin: Prefs.SetInt(GarageManager.SkinOwnedKey(Bike, SkinIndex), 1); break;
            case Item.Glove: GameState.Unlock_Glove(GloveIndex); break;
            default: GameState.Unlock_Helmet(HelmetIndex); break;
        }
    }

    /// <summary>
    /// For paint this asks for both the owned colour and the bike wearing it, so a purchase that
    /// stored the colour but left the flag unset would fail.
    /// </summary>
    private static bool Owned(Item item) => item switch
    {
        Item.Paint => LooksPurchase.PaintOwned(Bike, Red) && GarageManager.WearsPaint(Bike),
        Item.Skin => GarageManager.IsSkinOwned(Bike, SkinIndex),
        Item.Glove => GameState.isGloveUnlocked(GloveIndex),
        _ => GameState.IsHelmetUnlocked(HelmetIndex),
    };

    private static R Buy(Item item) => item switch
    {
        Item.Paint => LooksPurchase.Paint(Bike, Red),
        Item.Skin => LooksPurchase.Skin(Bike, SkinIndex),
        Item.Glove => LooksPurchase.Glove(GloveIndex),
        _ => LooksPurchase.Helmet(HelmetIndex),
    };

    private static GarageFreeItem FreeKind(Item item) => item switch
    {
        Item.Paint => GarageFreeItem.Color,
        Item.Skin => GarageFreeItem.Skin,
        Item.Glove => GarageFreeItem.Glove,
        _ => GarageFreeItem.Helmet,
    };

    /// <summary>
    /// The order of the checks shows in the numbers. An owned item costs neither coins nor a free
    /// item; a free item goes before coins, so 2 free skins and 2000 coins leave 1 and 2000;
    /// otherwise the price is 1500, which 1500 coins just cover and 1499 do not.
    /// </summary>
    [Theory]
    [InlineData(Item.Paint, false, 0, 2000, R.Bought, 500, 0)]
    [InlineData(Item.Paint, false, 1, 0, R.BoughtWithFree, 0, 0)]
    [InlineData(Item.Paint, false, 0, 1499, R.NotEnough, 1499, 0)]
    [InlineData(Item.Paint, true, 1, 2000, R.AlreadyOwned, 2000, 1)]
    [InlineData(Item.Skin, false, 0, 2000, R.Bought, 500, 0)]
    [InlineData(Item.Skin, false, 2, 2000, R.BoughtWithFree, 2000, 1)]
    [InlineData(Item.Skin, false, 0, 1499, R.NotEnough, 1499, 0)]
    [InlineData(Item.Skin, true, 1, 2000, R.AlreadyOwned, 2000, 1)]
    [InlineData(Item.Glove, false, 0, 1500, R.Bought, 0, 0)]
    [InlineData(Item.Glove, false, 1, 0, R.BoughtWithFree, 0, 0)]
    [InlineData(Item.Glove, false, 0, 10, R.NotEnough, 10, 0)]
    [InlineData(Item.Glove, true, 0, 2000, R.AlreadyOwned, 2000, 0)]
    [InlineData(Item.Helmet, false, 0, 1500, R.Bought, 0, 0)]
    [InlineData(Item.Helmet, false, 1, 0, R.BoughtWithFree, 0, 0)]
    [InlineData(Item.Helmet, false, 0, 0, R.NotEnough, 0, 0)]
    [InlineData(Item.Helmet, true, 3, 9000, R.AlreadyOwned, 9000, 3)]
    public void Every_purchase_checks_ownership_then_takes_a_free_item_or_the_price(Item item, bool ownedBefore, int free, int coins,
        R expected, int coinsAfter, int freeAfter)
    {
        // The bike must be unlocked first, since paint and skins of a locked bike are refused as
        // not offered.
        GameState.UnlockBike(Bike);
        if (ownedBefore) Own(item);
        Prefs.SetInt(GarageManager.FreeItemKey(FreeKind(item)), free);
        GameState.GoldCoins = coins;

        Assert.Equal(expected, Buy(item));
        Assert.Equal(coinsAfter, GameState.GoldCoins);
        Assert.Equal(freeAfter, Prefs.GetInt(GarageManager.FreeItemKey(FreeKind(item)), 0));
        // Each result but NotEnough must end with the item owned, including the case where it was
        // owned before.
        Assert.Equal(expected != R.NotEnough, Owned(item));
    }

    [Fact]
    public void Looks_a_bike_does_not_offer_are_refused_without_a_charge()
    {
        GameState.GoldCoins = 5000;
        Prefs.SetInt(GarageManager.FreeItemKey(GarageFreeItem.Skin), 1);
        for (int b = 1; b <= 14; b++) GameState.UnlockBike(b);
        Assert.Equal(R.NotOffered, LooksPurchase.Paint(13, Red));            // bike 13 takes no paint
        Assert.Equal(R.NotOffered, LooksPurchase.Skin(12, 1));               // 12, 13 and 14 take no skins
        Assert.Equal(R.NotOffered, LooksPurchase.Skin(14, 1));
        // Skin indexes run from 0 to SkinsPerBike - 1, so the count itself is the first index out
        // of range; the glove count below works the same way, and -1 tests the lower end.
        Assert.Equal(R.NotOffered, LooksPurchase.Skin(Bike, GarageManager.SkinsPerBike));
        Assert.Equal(R.NotOffered, LooksPurchase.Glove(LooksPurchase.GloveCount));
        Assert.Equal(R.NotOffered, LooksPurchase.Helmet(-1));
        Prefs.DeleteKey(GameState.BikeOwnershipKey(5));
        Assert.Equal(R.NotOffered, LooksPurchase.Skin(5, 1));                // a locked bike's skin
        Assert.Equal(R.AlreadyOwned, LooksPurchase.Skin(Bike, 0));           // skin 0 is always owned
        // One check after all the refusals is enough: a single charge, in coins or in the free
        // skin, would change these totals.
        Assert.Equal(5000, GameState.GoldCoins);
        Assert.Equal(1, GarageManager.Free_Skin);
    }

    /// <summary>
    /// Builds the least a GarageManager needs to preview and sell paint, without the menu. The
    /// order of the children matters, as they are found by index: 1 is the coin price and 2 the
    /// free look.
    /// </summary>
    private (GarageManager garage, BikeMaterials looks) Garage(int bike)
    {
        GarageManager garage = null!;
        GameObject model = null!;
        t.Load(scene =>
        {
            garage = new GameObject("Garage").AddComponent<GarageManager>();
            var buy = new GameObject("Colour Buy Button");
            buy.AddComponent<Button>();
            buy.AddComponent<CanvasGroup>();
            _ = new GameObject("Label", buy.Transform);
            _ = new GameObject("Coin Price", buy.Transform);
            _ = new GameObject("Free Look", buy.Transform);
            garage.colorBuyBtn = buy.GetComponent<Button>();
            model = BikeTemplates.BuildShowroom(bike);
        });
        t.Step();
        model.SetActive(true);
        // In the full screen these two are set when the menu makes a bike; here they must be set
        // by hand before a colour or skin is tried.
        GarageManager.bikeIndex = bike;
        garage._garageBike = model.GetComponent<BikeMaterials>();
        return (garage, garage._garageBike!);
    }

    /// <summary>
    /// Reads the material of the one renderer named Paint, inactive ones included; Single throws if
    /// the model has none or several.
    /// </summary>
    private static Material PaintOf(BikeMaterials looks)
        => looks.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.GameObject.Name == "Paint").SharedMaterial!;

    [Fact]
    public void Bought_red_paint_is_stored_as_text_and_a_preview_of_it_cannot_be_bought_again()
    {
        GameState.UnlockBike(Bike);
        GameState.GoldCoins = 1600;
        var (garage, looks) = Garage(Bike);
        // The half-transparent pick still ends as FF0000FF, so paint is stored and worn fully
        // opaque.
        garage.OnColorChange(new Result(Red.WithAlpha(0.5f), Red));
        Assert.True(garage.colorBuyBtn!.Interactable);

        garage.BuyColorWithCoins();
        Assert.Equal("FF0000FF", Prefs.GetString(GameState.BikeColorKey(Bike), ""));
        Assert.Equal(1, Prefs.GetInt(GarageManager.ColPurKey(Bike), 0));
        // 1600 - 1500 = 100. The second call below must leave this amount, even though it skips
        // the disabled button and calls the method directly.
        Assert.Equal(100, GameState.GoldCoins);
        Assert.Equal(Red, PaintOf(looks).Color);

        garage.OnColorChange(new Result(Red, Red));
        Assert.True(garage.isColorBought);
        Assert.False(garage.colorBuyBtn.Interactable);
        garage.BuyColorWithCoins();
        Assert.Equal(100, GameState.GoldCoins);

        // Channels are stored as whole steps of 255, and 0.4 of a step rounds to 0, so this green
        // also gives FF0000FF. Comparing the raw floats would sell the same paint twice.
        var near = new Color(1f, 0.4f / 255f, 0f);   // the same stored text: the same paint
        garage.OnColorChange(new Result(near, near));
        Assert.False(garage.colorBuyBtn.Interactable);
        garage.OnColorChange(new Result(Color.Blue, Color.Blue));
        // The button depends on ownership, not on coins: with 100 left it is still enabled for
        // blue.
        Assert.True(garage.colorBuyBtn.Interactable);
        Assert.False(garage.isColorBought);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Paint_for_a_rewarded_ad_is_stored_only_for_an_ad_watched_to_the_end(bool toTheEnd)
    {
        GameState.UnlockBike(Bike);
        GameState.GoldCoins = 3000;
        var (garage, looks) = Garage(Bike);
        Lanesplit.Tests.Ads.AdsTestKit.RewardedReady(t.Host);
        garage.OnColorChange(new Result(Color.Yellow, Color.Yellow));

        garage.BuyColorWithRewardAd();
        // The condition waits until the full-screen ad is gone; the 30 steps after it give the
        // reward time to arrive.
        Lanesplit.Tests.Ads.AdsTestKit.Watch(t.Host, toTheEnd, () => Lanesplit.Ads.AdsManager_AdmobMediation.Instance?.IsAdmobShowingFullScreenAd == false);
        t.Step(30);

        // The coins stay at 3000 in both cases, since an ad pays in place of coins. An ad left
        // early must save neither the colour nor the flag.
        Assert.Equal(3000, GameState.GoldCoins);
        Assert.Equal(toTheEnd, LooksPurchase.PaintOwned(Bike, Color.Yellow));
        Assert.Equal(toTheEnd, GarageManager.WearsPaint(Bike));
        if (toTheEnd) Assert.Equal(Color.Yellow, PaintOf(looks).Color);
    }

    [Fact]
    public void A_free_paint_is_used_before_coins_and_the_coin_look_comes_back()
    {
        GameState.UnlockBike(Bike);
        GarageManager.Free_Color = 1;
        var (garage, _) = Garage(Bike);
        garage.OnColorChange(new Result(Color.Green, Color.Green));
        var buy = garage.colorBuyBtn!.Transform;
        // With a free paint in store the button shows its free look. Using up the last one must
        // bring back the coin price, or the next paint would look free.
        Assert.True(buy.GetChild(2).GameObject.ActiveSelf);
        garage.BuyColorWithCoins();
        Assert.Equal(0, GarageManager.Free_Color);
        Assert.True(LooksPurchase.PaintOwned(Bike, Color.Green));
        Assert.True(buy.GetChild(1).GameObject.ActiveSelf);
        Assert.False(buy.GetChild(2).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_skin_preview_on_a_painted_bike_gives_the_paint_back_and_only_a_chosen_owned_skin_takes_it_off()
    {
        GameState.UnlockBike(Bike);
        // Both a selected skin and a bought paint are saved; the flag at 1 decides for the paint,
        // so the bike starts out blue.
        Prefs.SetInt(GarageManager.SkinOwnedKey(Bike, 2), 1);
        Prefs.SetInt(GarageManager.SkinSelectedKey(Bike), 2);
        GameState.SaveBikeColor(Bike, Color.Blue);
        Prefs.SetInt(GarageManager.ColPurKey(Bike), 1);
        var (garage, looks) = Garage(Bike);
        Assert.Equal(Color.Blue, PaintOf(looks).Color);            // dressed in its paint when made

        // The skin tab and a locked skin are previews: leaving them puts the bought paint back.
        garage.SelectCustomization(1);
        // Opening the skin tab (1) shows the selected skin 2 as a preview and leaves the flag
        // alone.
        Assert.Same(LookTextures.Skin(Bike, 2), PaintOf(looks).Texture);
        garage.BikeSkin(4);
        Assert.Same(LookTextures.Skin(Bike, 4), PaintOf(looks).Texture);
        garage.NextCustomization(1);
        Assert.Equal(1, Prefs.GetInt(GarageManager.ColPurKey(Bike), 0));
        // The paint look has no texture. A skin texture left behind would show through the blue,
        // so it has to be cleared too.
        Assert.Null(PaintOf(looks).Texture);
        Assert.Equal(Color.Blue, PaintOf(looks).Color);
        garage.SetBackToLoadValues();
        Assert.Equal(Color.Blue, PaintOf(looks).Color);

        // Choosing an owned skin in the tab is the player's choice: the bike wears it from then on.
        garage.SelectCustomization(1);
        garage.BikeSkin(2);
        // -10 is no tab, so this call closes the tabs. The paint must not come back now, because
        // an owned skin was picked.
        garage.SelectCustomization(-10);
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, Prefs.GetInt(GarageManager.ColPurKey(Bike), -1));
        Assert.Same(LookTextures.Skin(Bike, 2), PaintOf(looks).Texture);

        garage.SelectCustomization(0);
        // Opening the paint tab (0) makes the bike wear its bought paint again, and this time the
        // flag is saved with it.
        Assert.Equal(1, Prefs.GetInt(GarageManager.ColPurKey(Bike), 0));
        Assert.Equal(Color.Blue, PaintOf(looks).Color);
    }

    [Fact]
    public void Browsing_an_owned_skin_selects_it_and_a_locked_one_shows_its_buy_panel()
    {
        GameState.UnlockBike(Bike);
        Prefs.SetInt(GarageManager.SkinOwnedKey(Bike, 1), 1);
        var (garage, _) = Garage(Bike);
        for (int i = 0; i < GarageManager.SkinsPerBike; i++)
        {
            var b = new GameObject("Skin " + i).AddComponent<Button>();
            // The garage finds the parts of a skin button by index, so the tree must be complete:
            // child 2 is the buy panel with its three badges and child 3 the mark of the worn
            // skin.
            for (int c = 0; c < 4; c++) _ = new GameObject("Child " + c, b.Transform);
            for (int c = 0; c < 3; c++) _ = new GameObject("Badge " + c, b.Transform.GetChild(2));
            garage.skinsBtns.Add(b);
        }
        garage.BikeSkin(1);
        Assert.Equal(1, GarageManager.SelectedSkin(Bike));
        Assert.True(garage.skinsBtns[1].Transform.GetChild(3).GameObject.ActiveSelf);   // worn

        garage.BikeSkin(4);
        // Skin 4 is not owned, so browsing it shows the buy panel but leaves skin 1 selected.
        Assert.Equal(1, GarageManager.SelectedSkin(Bike));
        var locked = garage.skinsBtns[4].Transform;
        Assert.True(locked.GetChild(2).GameObject.ActiveSelf);
        Assert.False(locked.GetChild(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void In_the_garage_screen_a_bought_skin_shows_on_the_bike_on_show_and_the_next_model_wears_it()
    {
        GameState.GoldCoins = 2000;
        t.Load(Lanesplit.SceneSetup.GarageCheckScene.Build);
        var menu = Lanesplit.Menu.HR_MainMenuHandler.Instance!;
        // The bikes are not there as soon as the scene is built, so the test waits for the first
        // one and for the garage to take it over; pressing the tabs earlier would find no bike to
        // dress.
        Assert.True(t.RunUntil(() => menu._createdBikes.Length > 0 && menu._createdBikes[0].IsAlive() && GarageManager.Instance?._garageBike is not null, 600));
        t.Step(5);
        var shown = menu._createdBikes[0]!.GetComponent<BikeMaterials>()!;

        t.Host.PressButton("Skin Button");
        t.Step();
        t.Host.PressButton("Skins 3");
        t.Step();
        // Button names count from 1 and skin indexes from 0, so "Skins 3" is skin 2.
        Assert.Same(LookTextures.Skin(0, 2), PaintOf(shown).Texture);        // browsed: shown, not selected
        Assert.Equal(0, GarageManager.SelectedSkin(0));
        t.Host.PressButton("Skins 3/Buy Panel");
        t.Step();
        Assert.Equal(500, GameState.GoldCoins);
        // Buying also selects the skin, which takes 1500 of the 2000 coins. That is why it stays
        // on the bike when the gloves tab opens, unlike a mere preview.
        Assert.Equal(2, GarageManager.SelectedSkin(0));
        Assert.Throws<InvalidOperationException>(() => t.Host.PressButton("Skins 3/Buy Panel"));   // hidden: the skin is owned

        t.Host.PressButton("Gloves Button");
        t.Step();
        Assert.Same(LookTextures.Skin(0, 2), PaintOf(shown).Texture);
        GameObject next = null!;
        // A new model reads the saved choice by itself, so no garage call is needed to dress it.
        t.Host.Call(() => { next = BikeTemplates.BuildShowroom(0); next.SetActive(true); });
        t.Step();
        Assert.Same(LookTextures.Skin(0, 2), PaintOf(next.GetComponent<BikeMaterials>()!).Texture);
    }

    [Fact]
    public void A_press_on_the_colour_chart_previews_its_colour_on_the_bike_and_leaving_asks_first()
    {
        t.Load(Lanesplit.SceneSetup.GarageCheckScene.Build);
        var menu = Lanesplit.Menu.HR_MainMenuHandler.Instance!;
        Assert.True(t.RunUntil(() => GarageManager.Instance?._garageBike is not null, 600));
        var garage = GarageManager.Instance!;
        var shown = garage._garageBike!;
        t.Host.PressButton("Paint Button");
        t.Step(2);
        // Taken before the click, as this is the colour the bike must return to when the preview
        // is dropped.
        var factory = PaintOf(shown).Color;

        var chart = garage.colorPicker!.colorTextureImage!;
        var centre = RectUtility.ScreenCenter(chart.RectTransform);
        t.Host.ClickAt(centre);
        t.Step(2);
        // Checked first, because a click that missed the chart would leave the colour as it was
        // and make the next comparison say little.
        Assert.NotEqual(factory, garage.pickedColor);
        Assert.Equal(garage.pickedColor, PaintOf(shown).Color);
        Assert.False(garage.isColorBought);

        // Riding on with the preview unbought asks for an ad first; closing the question puts the paint back.
        t.Host.PressButton("RIDE");
        t.Step(2);
        var popups = Lanesplit.Menu.MainMenuInnerPopUp.Instance!;
        Assert.True(popups.generic!.ActiveInHierarchy);
        Assert.Equal("Watch Ad To Apply Color", popups.objTxt!.Text);
        // The garage menu must still be open: the question holds the ride back until it is
        // answered.
        Assert.True(menu.garageMenu!.ActiveInHierarchy);
        t.Host.PressButton(popups.closeBtn!.Transform.Path);
        t.Host.Advance(1f);
        Assert.Equal(factory, PaintOf(shown).Color);
        Assert.False(garage.isColorSelected);
    }

    [Fact]
    public void The_menu_tutorial_points_at_the_paint_tab_of_a_bike_that_takes_paint()
    {
        Lanesplit.Menu.NewUser_FirstSession.RemoteBool = _ => false;
        GameState.Session_Garage = 3;
        t.Load(Lanesplit.Menu.MainMenuScene.Build);
        t.Step(3);
        // The first-session flow has to end before the tutorial can be tested; the limit is 300
        // steps.
        Assert.True(t.RunUntil(() => !Lanesplit.Menu.NewUser_FirstSession.IsRunning, 60 * 5));
        var menu = Lanesplit.Menu.HR_MainMenuHandler.Instance!;
        var tutorial = EngineObject.FindFirstOfType<Lanesplit.Menu.OnBoardMainMenu>()!;
        Assert.Equal("Paint Button", tutorial.onBoardData[6].target?.Name);
        Assert.False(Lanesplit.Menu.OnBoardMainMenu.IsColorAwailableForBike!(13));

        // Step 6 is tied to the garage menu, so opening it starts the step, which is then saved as
        // done and shown on screen.
        menu.EnableMenu(menu.garageMenu);
        t.Host.Advance(1.5f);
        Assert.Equal(1, Prefs.GetInt(Lanesplit.Menu.OnBoardMainMenu.StepKey(6), 0));
        Assert.True(tutorial.IsOnBoardShoiwing());
    }

    public enum Saved { Nothing, Skin, Paint, PaintWithoutColour }

    [Theory]
    [InlineData(Saved.Nothing, false)]
    [InlineData(Saved.Skin, false)]
    [InlineData(Saved.Paint, false)]
    [InlineData(Saved.PaintWithoutColour, false)]
    [InlineData(Saved.Skin, true)]
    [InlineData(Saved.Paint, true)]
    public void A_bike_built_from_its_template_wears_the_saved_choices(Saved saved, bool riding)
    {
        const int bike = 4;
        // The same colour as the stored text 1E90FFFF: hex 1E is 30, 90 is 144 and FF is 255.
        var paint = new Color(30f / 255f, 144f / 255f, 1f);
        switch (saved)
        {
            case Saved.Skin:
                Prefs.SetInt(GarageManager.SkinOwnedKey(bike, 3), 1);
                Prefs.SetInt(GarageManager.SkinSelectedKey(bike), 3);
                break;
            case Saved.Paint:
                Prefs.SetString(GameState.BikeColorKey(bike), "1E90FFFF");
                Prefs.SetInt(GarageManager.ColPurKey(bike), 1);
                break;
            case Saved.PaintWithoutColour:
                // The flag says paint but no colour was saved; the bike must then come out plain
                // white without a texture, and not fail.
                Prefs.SetInt(GarageManager.ColPurKey(bike), 1);
                break;
        }
        GameState.Unlock_Glove(4);
        GameState.SelectedGlove = 4;
        GameState.SelectedHelmet = 2;
        GameObject model = null!;
        // The ride and the showroom have separate builders, and both must read the same saved
        // choices.
        t.Load(_ => model = riding ? BikeTemplates.Build(bike) : BikeTemplates.BuildShowroom(bike));
        model.SetActive(true);
        t.Step();

        var looks = model.GetComponent<BikeMaterials>()!;
        var m = PaintOf(looks);
        // A skin needs a white material, since the colour is multiplied into the texture and
        // another one would tint it. Paint and the factory look are the reverse: a colour without
        // a texture.
        var (colour, texture) = saved switch
        {
            Saved.Skin => (Color.White, LookTextures.Skin(bike, 3)),
            Saved.Paint => (paint, null),
            Saved.PaintWithoutColour => (Color.White, null),
            _ => (LookTextures.FactoryPaint(bike), (Texture2D?)null),
        };
        // Compared as stored text, because colours that went through whole steps of 255 need not
        // match as floats.
        Assert.Equal(PaintColor.Format(colour), PaintColor.Format(m.Color));
        Assert.Same(texture, m.Texture);
        Assert.Same(LookTextures.Glove(4), looks.gloveMat!.Texture);
        Assert.Equal(Color.White, looks.gloveMat.Color);
        Assert.Same(LookTextures.Helmet(2), looks.helmetMat!.Texture);
        var gloves = model.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Glove").ToList();
        Assert.Equal(2, gloves.Count);
        // Both gloves must share the one material that the looks hold; with a copy each, changing
        // the glove would leave a hand in the old look.
        Assert.All(gloves, r => Assert.Same(looks.gloveMat, r.SharedMaterial));
    }

    /// <summary>
    /// The sign is turned and the result is kept within the limit: 200 becomes -200 and is cut to
    /// -150, while -100 and 40 are only negated.
    /// </summary>
    [Theory]
    [InlineData(200f, -150f)]
    [InlineData(-100f, 100f)]
    [InlineData(40f, -40f)]
    public void A_drag_step_drives_the_coasting_negated_and_limited(float step, float drive)
        => Assert.Equal(drive, RotateAround.DragStep(step));

    [Fact]
    public void A_showroom_part_toggles_once_per_press_however_long_it_is_held()
    {
        var input = new TestInputSource();
        Input.Source = input;
        CarAnimations door = null!;
        Car_Animation_Handler handler = null!;
        t.Load(_ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            // The camera stands 5 units in front of the door, looking along +Z, so the middle of
            // the screen falls on its collider.
            cam.Transform.Position = new Vector3(0f, 0f, -5f);
            var part = new GameObject("Door") { Tag = "Player" };
            part.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.2f);
            door = part.AddComponent<CarAnimations>();
            door.req_angleAmount = new Vector3(0f, 70f, 0f);
            handler = new GameObject("Handler").AddComponent<Car_Animation_Handler>();
        });
        t.Step(3);
        input.MovePointer(Screen.Width / 2f, Screen.Height / 2f);

        input.PointerDown();
        // Held for 30 steps, the press must count once. A toggle on each step would flip the door
        // 30 times, so where it ended would depend on the length of the press.
        t.Step(30);
        Assert.True(door.isOpen);
        input.PointerUp();
        // The release needs steps of its own before the next press, or the two would merge into
        // one long press.
        t.Step(2);
        input.PointerDown();
        t.Step(10);
        Assert.False(door.isOpen);
        input.PointerUp();
        t.Step(2);

        input.Click();
        t.Step(3);
        Assert.True(door.isOpen);
        // Disabling the handler closes the open parts at once in state, while the door needs
        // further steps to swing back to its closed angle.
        handler.Enabled = false;
        Assert.False(door.isOpen);
        t.Step(90);
        Assert.True(door.Transform.LocalEulerAngles.Length() < 0.5f);
    }
}
