using Lanesplit.Ads.Utm;
using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads;

/// <summary>
/// The promotion pieces of the home screen, down its right edge: the in-house panel cycling the
/// maker's three games, two icon picture slots that rotate the downloaded icons (offset so they
/// show different ones), an icon placeholder and, along the bottom, a banner placeholder (each
/// becomes a video or a picture slot once matching media is downloaded). Until something is
/// downloaded every slot shows its default picture and opens a promoted game's page. The pictures
/// are drawn in code.
/// </summary>
public static class PromoMenuSlots
{
    public const string InHousePanelName = "In-House Promotion";
    public const string IconSlotName = "Promo Icon";
    public const string IconPlaceholderName = "Promo Icon Video";
    public const string BannerPlaceholderName = "Promo Banner";
    public const float IconSize = 150f;

    public static readonly string[] PromotedGameNames = ["Quiravex", "Plindor", "QZM"];

    private static readonly Color[] GameColors =
    [
        new(0.9f, 0.35f, 0.2f), new(0.2f, 0.65f, 0.9f), new(0.55f, 0.85f, 0.3f),
    ];

    /// <summary>Adds the promotion pieces to the home screen.</summary>
    public static void BuildHome(Transform home)
    {
        var links = GameURL_SO.Instance;
        // Two columns at the right edge, under the top bar's tabs: the in-house panel and the icon
        // placeholder above, the two icon slots below.
        var column = UiFactory.Rect(home, "Promotions", new Vector2(400f, 420f));
        column.Place(new Vector2(1f, 0.5f), new Vector2(-30f, -40f), new Vector2(400f, 420f));

        BuildInHousePanel(column.Transform, links);

        var iconVideo = Slot(column.Transform, IconPlaceholderName, new Vector2(0.25f, 0.8f), new Vector2(IconSize, IconSize), DefaultPicture(GameColors[0], Shape.Stripes));
        var iconPlaceholder = iconVideo.AddComponent<CrossPromitionGeneric>();
        iconPlaceholder.type = UTM_Generic_Type.icon;
        iconPlaceholder.screenName = Screen_Name.MainMenu;
        iconPlaceholder.defaultURL = links.StoreWebPage(links.promotedGames[0]);
        iconVideo.SetActive(true);

        for (int i = 0; i < 2; i++)
        {
            var slotGo = Slot(column.Transform, IconSlotName + " " + (i + 1), new Vector2(i == 0 ? 0.25f : 0.75f, 0.2f), new Vector2(IconSize, IconSize),
                DefaultPicture(GameColors[i + 1], i == 0 ? Shape.Diamond : Shape.Ring));
            var slot = slotGo.AddComponent<CrossPromitionAD>();
            slot.type = UTM_Type.icon;
            slot.screenName = Screen_Name.MainMenu;
            slot.iconIndex = i;
            slot.defaultURL = links.StoreWebPage(links.promotedGames[i + 1]);
            slotGo.SetActive(true);
        }

        var banner = Slot(home, BannerPlaceholderName, new Vector2(0.5f, 0f), new Vector2(640f, 100f), DefaultBanner());
        banner.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(200f, 160f), new Vector2(640f, 100f), new Vector2(0.5f, 0.5f));
        var bannerPlaceholder = banner.AddComponent<CrossPromitionGeneric>();
        bannerPlaceholder.type = UTM_Generic_Type.banner;
        bannerPlaceholder.screenName = Screen_Name.MainMenu;
        bannerPlaceholder.defaultURL = links.StoreWebPage(links.promotedGames[0]);
        banner.SetActive(true);
    }

    /// <summary>The quit screen's row of the three promoted games, each opening its store page tagged
    /// with the screen word "Quit".</summary>
    public static void BuildQuit(Transform screen)
    {
        var links = GameURL_SO.Instance;
        Action[] open = [links.Quiravex_Quit, links.Plindor_Quit, links.QZM_Quit];
        var shapes = new[] { Shape.Stripes, Shape.Diamond, Shape.Ring };
        var caption = UiFactory.Label(screen, "More Games", "MORE GAMES", 34f, TextAnchor.MiddleCenter, new Vector2(600f, 50f));
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(600f, 50f), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < open.Length; i++)
        {
            var b = UiFactory.Button(screen, PromotedGameNames[i] + " Button", "", new Vector2(120f, 120f), open[i]);
            b.Image!.Sprite = DefaultPicture(GameColors[i], shapes[i]);
            b.Image.Color = Color.White;
            b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 200f, -270f), new Vector2(120f, 120f), new Vector2(0.5f, 0.5f));
            var name = UiFactory.Label(b.Transform, "Game Name", PromotedGameNames[i], 26f, TextAnchor.MiddleCenter, new Vector2(200f, 36f));
            name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -24f), new Vector2(200f, 36f), new Vector2(0.5f, 0.5f));
        }
    }

    /// <summary>A clickable picture with a small "AD" badge, placed at a fraction of its parent; made
    /// inactive, so its slot starts with the fields its caller sets before activating it.</summary>
    private static GameObject Slot(Transform parent, string name, Vector2 anchor, Vector2 size, Sprite picture)
    {
        var image = UiFactory.Image(parent, name, Color.White, size, picture);
        image.PreserveAspect = true;
        image.RectTransform.Place(anchor, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        image.GameObject.AddComponent<Button>();
        var badge = UiFactory.Label(image.Transform, "Badge", "AD", 22f, TextAnchor.MiddleCenter, new Vector2(44f, 28f));
        badge.RectTransform.Place(new Vector2(0f, 1f), new Vector2(26f, -18f), new Vector2(44f, 28f));
        badge.Color = new Color(1f, 0.9f, 0.4f);
        image.GameObject.SetActive(false);
        return image.GameObject;
    }

    private static void BuildInHousePanel(Transform parent, GameURL_SO links)
    {
        var button = UiFactory.Button(parent, InHousePanelName, "", new Vector2(IconSize, IconSize));
        button.RectTransform.Place(new Vector2(0.75f, 0.8f), Vector2.Zero, new Vector2(IconSize, IconSize), new Vector2(0.5f, 0.5f));
        button.Image!.Color = Color.White;
        var name = UiFactory.Label(button.Transform, "Game Name", "", 26f, TextAnchor.MiddleCenter, new Vector2(220f, 36f));
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -24f), new Vector2(220f, 36f));
        var caption = UiFactory.Label(button.Transform, "Caption", "MORE GAMES", 24f, TextAnchor.MiddleCenter, new Vector2(220f, 32f));
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 22f), new Vector2(220f, 32f));
        button.GameObject.SetActive(false);
        var panel = button.GameObject.AddComponent<InHouseAds>();
        panel.utm = "MainMenu";
        panel.Btn_Img = button.Image;
        panel.Btn_Label = name;
        panel.IsSIngleButtonForGames = true;
        var shapes = new[] { Shape.Stripes, Shape.Diamond, Shape.Ring };
        panel.GamesData = Enumerable.Range(0, PromotedGameNames.Length)
            .Select(i => new InHouseAds.Info(PromotedGameNames[i], links.promotedGames[i], DefaultPicture(GameColors[i], shapes[i])))
            .ToArray();
        button.OnClick.AddListener(panel.OpenLink);
        button.GameObject.SetActive(true);
    }

    public enum Shape { Stripes, Diamond, Ring }

    /// <summary>A 64×64 rounded tile in <paramref name="color"/> with a light motif.</summary>
    public static Sprite DefaultPicture(Color color, Shape shape)
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "PromoDefault" };
        var dark = new Color(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f, 1f);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f;
                // Rounded corners, radius 10.
                float cx = MathF.Max(MathF.Abs(dx) - 21.5f, 0f), cy = MathF.Max(MathF.Abs(dy) - 21.5f, 0f);
                if (cx * cx + cy * cy > 100f) { t.SetPixel(x, y, new Color(0f, 0f, 0f, 0f)); continue; }
                bool motif = shape switch
                {
                    Shape.Stripes => ((x + y) / 8) % 2 == 0,
                    Shape.Diamond => MathF.Abs(dx) + MathF.Abs(dy) < 22f,
                    _ => MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 16f) < 5f,
                };
                t.SetPixel(x, y, motif ? Color.Lerp(color, Color.White, 0.35f) : dark);
            }
        }
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>A 256×40 banner strip in the game's accent colour.</summary>
    private static Sprite DefaultBanner()
    {
        var t = new Texture2D(256, 40) { Name = "PromoBannerDefault" };
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 256; x++)
                t.SetPixel(x, y, ((x / 16) + (y / 10)) % 2 == 0 ? new Color(0.95f, 0.55f, 0.12f) : new Color(0.6f, 0.3f, 0.05f));
        t.Apply();
        return Sprite.Create(t);
    }
}
