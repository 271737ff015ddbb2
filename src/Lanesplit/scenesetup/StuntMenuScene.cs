/*
 * Lays out the stunt menu over the scene that the stunt builder makes for "Menu". The canvas
 * object carries the menu component, which receives the coin label and the level buttons, and each
 * button calls back into it with its level number. The garage screen is built last and is given
 * the list of objects it covers.
 */
using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.SceneSetup;

/// <summary>The stunt menu (stunt build index 1): its described showroom, the balance and a level button per stunt level.</summary>
public static class StuntMenuScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        StuntSceneBuilder.LayOut("Menu");

        var canvas = UiFactory.Canvas("Menu Canvas");
        var root = canvas.Transform;
        var menu = canvas.GameObject.AddComponent<StuntMenuStandIn>();
        var band = UiFactory.Image(root, "Band", new Color(0.04f, 0.05f, 0.08f, 0.8f), new Vector2(1920f, 420f));
        band.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1920f, 340f));
        var title = UiFactory.Label(root, "Title", "CHOOSE A LEVEL", 84f);
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 370f), new Vector2(1400f, 110f));
        title.Color = StuntRaceScene.Accent;
        title.ShadowColor = UiFactory.TextShadow;

        var coins = UiFactory.Label(root, "Coins", "0", 52f, TextAnchor.MiddleRight);
        coins.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-170f, -70f), new Vector2(300f, 80f));
        coins.ShadowColor = UiFactory.TextShadow;
        menu.coinsText = coins;

        int total = GlobalManager.Shared.TotalLevels;
        var buttons = new Button[total];
        // Centres the row on the anchor with a 260 step: three levels give -260, 0 and 260.
        // Buttons are 240 wide, leaving gaps of 20.
        float x0 = -(total - 1) * 130f;
        for (int i = 0; i < total; i++)
        {
            // A local per pass gives each click handler its own number; capturing the loop
            // variable would leave them all with its final value.
            int level = i + 1;
            var b = UiFactory.Button(root, "Level " + level, "LEVEL " + level.ToString(CultureInfo.InvariantCulture), new Vector2(240f, 130f), () => menu.PlayLevel(level), 38f);
            b.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(x0 + i * 260f, 200f), new Vector2(240f, 130f));
            buttons[i] = b;
        }
        menu.levelButtons = buttons;

        // The garage panel "Garage" (inactive until its button opens it; it hides the level list while shown).
        var covered = new List<GameObject>();
        // Taken before the garage is built, so the garage panel is not in its own covered list.
        // Anything added to the root later must be added by hand, as the open button is.
        foreach (var child in root.Children) covered.Add(child.GameObject);
        var garage = StuntGarageScreen.Build(root);
        var open = UiFactory.Button(root, "Open Garage", "GARAGE", new Vector2(260f, 100f), garage.Open, 38f);
        open.RectTransform.Place(new Vector2(0f, 1f), new Vector2(170f, -70f), new Vector2(260f, 100f));
        covered.Add(open.GameObject);
        garage.coveredObjects = [.. covered];
        var balance = coins.GameObject.AddComponent<QRV.Currency.CurrencyManagerMono>();
        balance.currencyTxt = coins;
        balance.currencySystem = StuntAssets.UserData;
    }
}
