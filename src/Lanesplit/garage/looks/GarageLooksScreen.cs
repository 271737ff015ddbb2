/*
 * Build lays out the panel once and stores what it creates (tab headers, tab backdrops, item
 * buttons, labels, picker, sound) in fields of the GarageManager it is given, so the garage can
 * switch looks on and off later. The handlers wired here go back to that garage, and a tab's
 * number, 0 to 3, ties its header, content and Next button together. Tabs and several looks start
 * switched off; GarageLooksDriver, added last, has the garage draw the first state and passes it
 * the picker's colour changes. Child order inside an item button is part of the contract, because
 * looks are found by position.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;
using Zelmar;

namespace Lanesplit.Garage;

/// <summary>
/// Builds the garage's customisation column right of the bike: four tab headers (paint, skin,
/// gloves, helmet) and, under them, the open tab's content: the colour chart with the paint's buy
/// controls, or a grid of item buttons. Every item button has its four looks by position (owned,
/// locked, buy panel with its free badge, worn mark) and the item's icon in a frame as child 4.
/// </summary>
public static class GarageLooksScreen
{
    /// <summary>
    /// Distances of the panel from the parent's right, bottom and top edges, in the parent's layout
    /// units. ItemTab's column and row steps come from ItemW, ItemH and Gap.
    /// </summary>
    public const float Width = 440f, RightInset = 170f, Bottom = 190f, Top = 140f;
    public const float ItemW = 130f, ItemH = 170f, Gap = 12f;
    /// <summary>
    /// Index is the tab number, as in TabButtonNames and handleSpecs, so the three must keep the
    /// same order.
    /// </summary>
    private static readonly string[] TabNames = ["PAINT", "SKIN", "GLOVES", "HELMET"];
    /// <summary>The tab headers' object names (the main-menu tutorial points at "Paint Button").</summary>
    public static readonly string[] TabButtonNames = ["Paint Button", "Skin Button", "Gloves Button", "Helmet Button"];

    /// <summary>
    /// Needs a garage whose button and icon lists and four handleSpecs slots already exist, since
    /// they are filled here and not created. A second call on the same garage would append a second
    /// set of buttons to the lists.
    /// </summary>
    public static GameObject Build(GarageManager garage, Transform parent)
    {
        var panel = UiFactory.Rect(parent, "Customise Panel", Vector2.Zero);
        var rt = panel;
        rt.AnchorMin = new Vector2(1f, 0f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(1f, 0.5f);
        // Both anchors sit on the parent's right edge, so the offsets alone give the width: from
        // -610 to -170, which is 440. The height follows the parent, less 190 below and 140 above.
        rt.OffsetMin = new Vector2(-RightInset - Width, Bottom);
        rt.OffsetMax = new Vector2(-RightInset, -Top);
        var p = panel.Transform;
        var headerBg = MenuLook.RoundedPanel(p, "Header Backdrop", MenuLook.Panel, Vector2.Zero);
        headerBg.RectTransform.StretchAlongEdge(RectEdge.Top, 0f, 146f);
        var title = UiFactory.Label(p, "Customise Title", "CUSTOMISE", 30f, TextAnchor.MiddleLeft);
        title.RectTransform.StretchAlongEdge(RectEdge.Top, 14f, 44f, 20f, 20f);
        title.Color = MenuLook.Accent;
        title.FontStyle = FontStyle.Bold;

        // Takes 20 of padding on each side and three gaps of 8 from the width: (440 - 40 - 24) / 4
        // = 94. The headers start at 20, 122, 224 and 326, and the last ends at 420.
        float tabW = (Width - 40f - 3f * 8f) / 4f;
        for (int t = 0; t < 4; t++) garage.handleSpecs[t] = Tab(garage, p, t, 20f + t * (tabW + 8f), tabW);

        garage.ColorParent = ColourTab(garage, p);
        // The skins get no picture here because a skin's icon depends on the bike as well as the
        // index. Their empty images are collected in skinBikeIcons so that they can be filled
        // later; glove and helmet icons need only the index and are set at once.
        garage.bikeSkinParent = ItemTab(garage, p, 1, "Skins", GarageManager.SkinsPerBike, garage.skinsBtns,
            i => garage.BikeSkin(i), i => garage.BuyBikeSkin(i), i => null, out garage.freeCustSkinsTxt, out garage.skinNextBtn, garage.skinBikeIcons);
        // BuyGlove takes no index, unlike BuyBikeSkin, so the glove bought depends on the garage's
        // own state and not on which button's buy panel was pressed. BuyHelmet works the same way.
        garage.glovesTexuresParent = ItemTab(garage, p, 2, "Gloves", LooksPurchase.GloveCount, garage.gloveBtns,
            garage.SelectGlove, _ => garage.BuyGlove(), LookTextures.GloveIcon, out garage.freeCustGloveTxt, out garage.glovesNextBtn, null);
        garage.helmetsParent = ItemTab(garage, p, 3, "Helmets", LooksPurchase.HelmetCount, garage.helmetBtns,
            garage.SelectHelmet, _ => garage.BuyHelmet(), LookTextures.HelmetIcon, out garage.freeCustHelmetTxt, out garage.helmetsNextBtn, null);
        // ItemTab returns the backdrop, and its child 0 is expected to be the padded area Content
        // made. A child placed ahead of that area would move the worn helmet's picture out of the
        // layout.
        garage.helmetView = HelmetWorn(garage.helmetsParent.Transform.GetChild(0));

        var sound = panel.GameObject.AddComponent<AudioSource>();
        sound.Clip = AudioClips.Get("Chime");
        sound.PlayOnAwake = false;
        // Lets the chime sound even while the audio listener is paused.
        sound.IgnoreListenerPause = true;
        garage.upgradeSound = sound;
        panel.GameObject.AddComponent<GarageLooksDriver>().garage = garage;
        // The menu tutorial's paint step asks the garage which bikes take paint.
        OnBoardMainMenu.IsColorAwailableForBike ??= GarageManager.IsColorAwailableForBike;
        return panel.GameObject;
    }

    private static GarageManager.HandleSpecs Tab(GarageManager garage, Transform p, int t, float x, float w)
    {
        var header = UiFactory.Rect(p, TabButtonNames[t], new Vector2(w, 60f));
        header.Place(new Vector2(0f, 1f), new Vector2(x, -70f), new Vector2(w, 60f), new Vector2(0f, 1f));
        header.GameObject.AddComponent<CanvasGroup>();
        // Both header looks ignore pointer hits, so this invisible image is what gives the button
        // an area to press.
        var bg = header.GameObject.AddComponent<Image>();
        bg.Color = Color.Clear;
        var btn = header.GameObject.AddComponent<Button>();
        // The open state is read at the moment of the click, so pressing the open tab's header
        // closes it. The value -10 is no tab's number; the driver passes it too, to start with
        // every tab closed.
        btn.OnClick.AddListener(() => garage.SelectCustomization(IsOpen(garage, t) ? -10 : t));
        var off = HeaderLook(header.Transform, "Unselected", TabNames[t], MenuLook.Neutral, Color.White);
        var on = HeaderLook(header.Transform, "Selected", TabNames[t], MenuLook.Accent, Ink);
        on.SetActive(false);
        return new GarageManager.HandleSpecs { name = TabNames[t], btn = btn, selectedObj = on, UnSelectedObj = off };
    }

    /// <summary>
    /// Reads the garage's own flags, so no second record of the open tab can drift from it. A
    /// number outside 0 to 2 is answered with the helmet flag.
    /// </summary>
    private static bool IsOpen(GarageManager g, int t) => t switch
    {
        0 => g.isColorSelected,
        1 => g.isSkinSelected,
        2 => g.isGlovesSelected,
        _ => g.isHelmetSelected,
    };

    private static GameObject HeaderLook(Transform header, string name, string text, Color colour, Color textColour)
    {
        var img = Tag(header, name, text, colour, 20f, textColour);
        img.RectTransform.Stretch();
        return img.GameObject;
    }

    /// <summary>A tab's content: a backdrop under the headers (switched off until the tab opens) and the padded area inside it.</summary>
    private static RectTransform Content(Transform p, string name)
    {
        // The top inset of 156 clears the 146 high header backdrop and leaves a gap of 10.
        var backdrop = MenuLook.RoundedPanel(p, name, MenuLook.Panel, Vector2.Zero);
        backdrop.RectTransform.Stretch(0f, 0f, 0f, 156f);
        backdrop.GameObject.SetActive(false);
        var c = UiFactory.Rect(backdrop.Transform, "Area", Vector2.Zero);
        c.Stretch(20f, 20f, 20f, 20f);
        return c;
    }

    /// <summary>
    /// Content hands out the inner area, but a tab has to be switched by its backdrop, or the empty
    /// panel would stay visible. Only valid for an area made by Content, whose parent is certain to
    /// exist.
    /// </summary>
    private static GameObject Backdrop(RectTransform area) => area.Transform.Parent!.GameObject;

    private static GameObject ColourTab(GarageManager garage, Transform p)
    {
        var c = Content(p, "Colour Content");
        var chartTex = ColorPicker.CreateChart();
        var chart = UiFactory.Image(c.Transform, "Colour Chart", Color.White, new Vector2(Width - 40f, 200f), Sprite.Create(chartTex));
        chart.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Width - 40f, 200f), new Vector2(0.5f, 1f));
        var pointer = UiFactory.Image(chart.Transform, "Pointer", Color.White, new Vector2(22f, 22f), UiFactory.CircleSprite(32));
        // The pivot is the pointer's centre, so the position ColorPicker writes, measured from the
        // chart's lower left corner, is the spot the circle is centred on.
        pointer.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(22f, 22f), new Vector2(0.5f, 0.5f));
        pointer.RaycastTarget = false;
        var picker = c.GameObject.AddComponent<ColorPicker>();
        // The picker's region is left unset, so its Setup creates one over this chart and moves
        // the pointer into it. With no alpha slider assigned, picks carry alpha 1.
        picker.colorTextureImage = chart;
        picker.pointerImage = pointer;
        garage.colorPicker = picker;

        var buy = MenuLook.BigButton(c.Transform, "Colour Buy Button", "APPLY", new Vector2(Width - 40f, 84f), MenuLook.Action, garage.BuyColorWithCoins, 30f);
        // The parts are stacked from the top: the chart takes 0 to 200, this button 220 to 304 and
        // the ad button 320 to 390. Changing one height means moving those below it.
        buy.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(Width - 40f, 84f), new Vector2(0.5f, 1f));
        buy.GameObject.AddComponent<CanvasGroup>();
        // Fetched before the price and free labels are added, so the search can only meet the
        // button's own caption. The argument true includes inactive objects.
        var label = buy.GetComponentInChildren<Label>(true)!;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.Stretch(24f, 0f, 24f, 0f);
        var price = UiFactory.Label(buy.Transform, "Coin Price", GameState.BikeColor_ApplyAmountInCoins.ToString(CultureInfo.InvariantCulture) + " COINS", 28f, TextAnchor.MiddleRight);
        price.RectTransform.Stretch(24f, 0f, 24f, 0f);
        price.FontStyle = FontStyle.Bold;
        // Fills the same space as the coin price and would be drawn over it, so it starts hidden;
        // whoever shows one has to hide the other.
        var free = UiFactory.Label(buy.Transform, "Free Look", "FREE", 28f, TextAnchor.MiddleRight);
        free.RectTransform.Stretch(24f, 0f, 24f, 0f);
        free.FontStyle = FontStyle.Bold;
        free.Color = MenuLook.Accent;
        free.GameObject.SetActive(false);
        garage.colorBuyBtn = buy;
        garage.freeCustColorTxt = CountBadge(buy.Transform);

        var ad = MenuLook.BigButton(c.Transform, "Colour Ad Button", "APPLY FOR AN AD", new Vector2(Width - 40f, 70f), new Color(0.65f, 0.25f, 0.9f), garage.BuyColorWithRewardAd, 26f);
        ad.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -320f), new Vector2(Width - 40f, 70f), new Vector2(0.5f, 1f));
        garage.colorNextBtn = NextButton(garage, c.Transform, 0);
        return Backdrop(c);
    }

    /// <summary>
    /// Adds count buttons in index order, so an item's place in the list is also the index its
    /// handlers receive. Object names count from 1: index 0 of the skins is "Skins 1". Pass null
    /// for icons when the pictures never change after building.
    /// </summary>
    private static GameObject ItemTab(GarageManager garage, Transform p, int tab, string name, int count, List<Button> buttons,
        Action<int> browse, Action<int> buy, Func<int, Sprite?> icon, out Label freeLabel, out GameObject next, List<Image>? icons)
    {
        var c = Content(p, name + " Content");
        var grid = UiFactory.Rect(c.Transform, name + " Grid", Vector2.Zero);
        // Keeps 90 free at the bottom for the 70 high Next button.
        grid.Stretch(0f, 90f, 0f, 0f);
        for (int i = 0; i < count; i++)
        {
            // The handlers run long after the loop, and a for loop has one shared variable;
            // without this copy each button would pass count.
            int index = i;
            // Three columns, filled row by row, with y going down. Item 4 is in column 1 of row 1:
            // x = 142, y = -182.
            float x = (i % 3) * (ItemW + Gap), y = -(i / 3) * (ItemH + Gap);
            var b = Item(grid.Transform, name + " " + (i + 1).ToString(CultureInfo.InvariantCulture), () => browse(index), () => buy(index), icon(i), out var iconImage);
            b.RectTransform.Place(new Vector2(0f, 1f), new Vector2(x, y), new Vector2(ItemW, ItemH), new Vector2(0f, 1f));
            buttons.Add(b);
            icons?.Add(iconImage);
        }
        freeLabel = CountBadge(c.Transform);
        var badge = freeLabel.Transform.Parent!;
        // Moves the badge from the top corner, where CountBadge put it, to the lower right just
        // above the Next button, which ends at 70.
        badge.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(0f, 100f), new Vector2(56f, 40f), new Vector2(1f, 0f));
        // The count's caption goes with its badge (shown while a free item is held).
        var caption = UiFactory.Label(badge, "Caption", "FREE " + name.ToUpperInvariant() + " HELD", 20f, TextAnchor.MiddleRight);
        // Anchored to the badge's left edge with its own right edge as pivot, so the text ends 10
        // before the badge and grows leftwards.
        caption.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(-10f, 0f), new Vector2(300f, 40f), new Vector2(1f, 0.5f));
        caption.Color = MenuLook.Accent;
        next = NextButton(garage, c.Transform, tab);
        return Backdrop(c);
    }

    /// <summary>An item button: 0 owned look, 1 locked look, 2 buy panel (its child 2 the free
    /// badge), 3 worn mark, 4 the icon's frame with the icon.</summary>
    private static Button Item(Transform parent, string name, Action browse, Action buy, Sprite? sprite, out Image icon)
    {
        var bg = MenuLook.RoundedPanel(parent, name, new Color(0.16f, 0.17f, 0.24f), new Vector2(ItemW, ItemH));
        var b = bg.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(browse);

        // These calls fix the child positions 0 to 4 by their order, so a new child belongs after
        // the icon frame.
        Strip(b.Transform, "Owned", "OWNED", new Color(0.12f, 0.55f, 0.3f));
        Strip(b.Transform, "Locked", "LOCKED", new Color(0.3f, 0.3f, 0.36f));
        // The same amount is written on skin, glove and helmet buttons alike, so changing that
        // constant changes the text on all three tabs.
        var panel = MenuLook.BigButton(b.Transform, "Buy Panel", GameState.BikeSkin_AmountInCoins.ToString(CultureInfo.InvariantCulture), new Vector2(ItemW, 40f),
            new Color(0.95f, 0.65f, 0.08f), buy, 22f);
        panel.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ItemW, 40f), new Vector2(0.5f, 0f));
        // Has to come before the free badge: with the button's caption as child 0 and the coin as
        // child 1, the badge becomes child 2. It also lets the badge cover both when shown.
        var coin = UiFactory.Image(panel.Transform, "Coin", new Color(1f, 0.85f, 0.2f), new Vector2(18f, 18f), UiFactory.CircleSprite(32));
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(18f, 18f), new Vector2(0f, 0.5f));
        coin.RaycastTarget = false;
        var freeBadge = Tag(panel.Transform, "Free Badge", "FREE", MenuLook.Accent, 22f, Ink);
        freeBadge.RectTransform.Stretch();
        freeBadge.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);

        var worn = Tag(b.Transform, "Worn Mark", "WORN", MenuLook.Accent, 18f, Ink);
        worn.RectTransform.StretchAlongEdge(RectEdge.Top, 0f, 28f);
        worn.GameObject.SetActive(false);

        var frame = UiFactory.Image(b.Transform, "Icon Frame", new Color(1f, 1f, 1f, 0.12f), Vector2.Zero);
        // Leaves 46 below for the 40 high strip or buy panel and 34 above for the 28 high worn
        // mark, a margin of 6 in each case.
        frame.RectTransform.Stretch(10f, 46f, 10f, 34f);
        frame.RaycastTarget = false;
        icon = UiFactory.Image(frame.Transform, "Icon", Color.White, Vector2.Zero, sprite);
        icon.RectTransform.Stretch(4f, 4f, 4f, 4f);
        icon.RaycastTarget = false;
        return b;
    }

    /// <summary>
    /// As high as the buy panel and at the same edge, so the owned, locked and buy looks occupy one
    /// place and only one should be on.
    /// </summary>
    private static void Strip(Transform parent, string name, string text, Color colour)
        => Tag(parent, name, text, colour, 20f, Color.White).RectTransform.StretchAlongEdge(RectEdge.Bottom, 0f, 40f);

    /// <summary>Dark text on the accent colour.</summary>
    private static readonly Color Ink = new(0.1f, 0.08f, 0.05f);

    /// <summary>A rounded panel that takes no pointer hits with a bold label filling it; the caller places it.</summary>
    private static Image Tag(Transform parent, string name, string text, Color colour, float fontSize, Color textColour)
    {
        var img = MenuLook.RoundedPanel(parent, name, colour, Vector2.Zero);
        // Presses pass through to the button the tag lies on.
        img.RaycastTarget = false;
        var l = UiFactory.Label(img.Transform, "Label", text, fontSize);
        l.RectTransform.Stretch();
        l.FontStyle = FontStyle.Bold;
        l.Color = textColour;
        return img;
    }

    /// <summary>A round badge with a count label; the label's parent is the badge.</summary>
    private static Label CountBadge(Transform parent)
    {
        var badge = MenuLook.RoundedPanel(parent, "Free Count Badge", MenuLook.Danger, new Vector2(56f, 40f));
        // Shifted 10 right and 14 up, so the badge overhangs its parent's top right corner.
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(10f, 14f), new Vector2(56f, 40f), new Vector2(1f, 1f));
        badge.RaycastTarget = false;
        var l = UiFactory.Label(badge.Transform, "Count", "0", 24f);
        l.RectTransform.Stretch();
        l.FontStyle = FontStyle.Bold;
        // The badge itself is switched off, not the label returned, so showing the count means
        // activating the label's parent.
        badge.GameObject.SetActive(false);
        return l;
    }

    /// <summary>
    /// The last tab's button reads DONE but calls the same method; NextCustomization decides from
    /// the tab number what follows.
    /// </summary>
    private static GameObject NextButton(GarageManager garage, Transform content, int tab)
    {
        var next = MenuLook.BigButton(content, "Tab Next Button", tab >= 3 ? "DONE" : "NEXT", new Vector2(200f, 70f), MenuLook.Neutral,
            () => garage.NextCustomization(tab), 28f);
        next.RectTransform.Place(new Vector2(1f, 0f), Vector2.Zero, new Vector2(200f, 70f), new Vector2(1f, 0f));
        return next.GameObject;
    }

    /// <summary>The worn helmet's picture in the helmet tab.</summary>
    private static HelmetView HelmetWorn(Transform helmetTab)
    {
        var caption = UiFactory.Label(helmetTab, "Worn Helmet Caption", "WORN", 22f, TextAnchor.MiddleLeft);
        // Caption and picture share the bottom strip below the grid, to the left of the Next
        // button. Both are centred at height 40: 20 + 40 / 2 and 12 + 56 / 2.
        caption.RectTransform.Place(Vector2.Zero, new Vector2(0f, 20f), new Vector2(80f, 40f), Vector2.Zero);
        var img = UiFactory.Image(helmetTab, "Worn Helmet", Color.White, new Vector2(56f, 56f));
        img.RectTransform.Place(Vector2.Zero, new Vector2(84f, 12f), new Vector2(56f, 56f), Vector2.Zero);
        img.RaycastTarget = false;
        // HelmetView refreshes its picture when enabled, so opening the tab brings it up to date.
        // A helmet changed while the tab is open needs a call to Show, for which the garage keeps
        // the view.
        var view = img.GameObject.AddComponent<HelmetView>();
        view.helmetImg = img;
        return view;
    }
}

/// <summary>Keeps the garage's looks in step with the screen: the paint preview listens to the
/// colour picker while the garage is enabled, the rows start drawn with every tab closed, and the
/// looks' frame gate runs after each frame's updates.</summary>
public sealed class GarageLooksDriver : Component
{
    /// <summary>
    /// Has to be set, with its colorPicker, by the time OnEnable runs for the preview to be
    /// subscribed; while it is null the driver's methods do nothing.
    /// </summary>
    public GarageManager? garage;

    protected override void OnEnable()
    {
        if (garage?.colorPicker is { } p) p.onColorChanged += garage.OnColorChange;
    }

    protected override void OnDisable()
    {
        // Pairs with the subscription in OnEnable. Without it, each further enable would add
        // another handler and one pick would reach the garage several times.
        if (garage?.colorPicker is { } p) p.onColorChanged -= garage.OnColorChange;
    }

    protected override void Start()
    {
        if (garage is null) return;
        // The rows are drawn first and the tabs closed afterwards, so the garage begins with no
        // tab open.
        garage.GloveRow();
        garage.SelectCustomization(-10);
    }

    protected override void LateUpdate() => garage?.LooksFrameGate();
}
