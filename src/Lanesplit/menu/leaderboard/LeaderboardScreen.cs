/*
 * Assembles the leaderboard screen in code and hands its parts to one LeaderboardUIManager. Build
 * adds the manager first, because the tab and retry buttons bind to its methods, then lays the
 * parts out and stores in the manager the references it works with. The list rows are left to a
 * callback, so the screen has none until rowsBuilder is invoked. Build returns the screen
 * inactive, and showing it is up to the caller.
 */
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Menu.Effects;
using Lanesplit.Online;

namespace Lanesplit.Menu.Leaderboard;

/// <summary>
/// Builds the main menu's leaderboard screen: the GLOBAL and COUNTRY tabs, the player's own row,
/// a scrolling list of <see cref="LeaderboardUIManager.RowCount"/> rows, a status line, the
/// loading panel and the panel that says why nothing can be shown (offline, no server).
/// </summary>
public static class LeaderboardScreen
{
    public const float Width = 1500f;
    public const float RowHeight = 72f;
    /// <summary>
    /// Rows repeat every RowHeight + RowGap = 78 units, a step that the content height and the row
    /// positions in Build must share.
    /// </summary>
    public const float RowGap = 6f;

    public static GameObject Build(Transform root, MainMenuAdsController? ads)
    {
        var screen = MainMenuScene.Screen(root, "Leaderboard", "LEADERBOARD", ads);
        screen.SetActive(false);
        var ui = screen.AddComponent<LeaderboardUIManager>();
        ui.selectedSprite = MenuLook.TintedSprite(MainMenuScene.AccentColor);
        ui.unSelectedSprite = MenuLook.TintedSprite(new Color(0.2f, 0.24f, 0.32f, 1f));

        var global = UiFactory.Button(screen.Transform, "Global Tab", "GLOBAL", new Vector2(320f, 70f), ui.GetTop100GlobalUsers, 34f);
        global.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-170f, -250f), new Vector2(320f, 70f));
        var country = UiFactory.Button(screen.Transform, "Country Tab", "COUNTRY", new Vector2(320f, 70f), ui.GetTop100LocalUsers, 34f);
        country.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(170f, -250f), new Vector2(320f, 70f));
        // The selected and unselected colours live in the two sprites, so the images are set to
        // white, which leaves a sprite's own colours unchanged.
        foreach (var tab in new[] { global, country })
        {
            tab.Image!.Color = Color.White;
            tab.Image.Type = ImageType.Sliced;
        }
        ui.globalState = global.Image;
        ui.localState = country.Image;
        global.Image!.Sprite = ui.selectedSprite;
        country.Image!.Sprite = ui.unSelectedSprite;

        var status = UiFactory.Label(screen.Transform, "Status", "", 28f, TextAnchor.MiddleCenter, new Vector2(Width, 40f));
        status.RichText = false;
        status.Color = new Color(1f, 0.75f, 0.3f);
        status.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -312f), new Vector2(Width, 40f));
        ui.statusText = status;

        var mine = LB_User.Build(screen.Transform, "My Row", new Vector2(Width, 84f));
        // Hangs from its top edge 340 units below the screen's top, so at 84 high it ends at 424,
        // 16 units above the list's top at 440.
        mine.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -340f), new Vector2(Width, 84f), new Vector2(0.5f, 1f));
        mine.Update_UI(true);
        mine.GameObject.SetActive(false);
        ui.myLbProfile = mine;

        // The list fills the rest of the screen down to 40 units from the bottom.
        var list = UiFactory.ScrollView(screen.Transform, "List", new Vector2(Width, 500f), horizontal: false, vertical: true, new Color(0f, 0f, 0f, 0.25f));
        var listRect = list.GetComponent<RectTransform>()!;
        listRect.AnchorMin = new Vector2(0.5f, 0f);
        listRect.AnchorMax = new Vector2(0.5f, 1f);
        listRect.Pivot = new Vector2(0.5f, 1f);
        // Both horizontal anchors sit at the centre, so the x offsets give the width; vertically
        // the anchors span the screen, so the height follows it: a screen 1080 units high leaves
        // 1080 - 440 - 40 = 600.
        listRect.OffsetMin = new Vector2(-Width / 2f, 40f);
        listRect.OffsetMax = new Vector2(Width / 2f, -440f);
        list.MovementType = ScrollMovementType.Clamped;
        var content = list.Content!;
        // One gap more than there are rows, for the space above the first and below the last: 10
        // rows would take 10 * 78 + 6 = 786 units.
        content.SizeDelta = new Vector2(0f, LeaderboardUIManager.RowCount * (RowHeight + RowGap) + RowGap);
        // Runs only when invoked with the manager. Appending keeps lbUsers in screen order, and a
        // second call would append a second set in the same places.
        ui.rowsBuilder = m =>
        {
            for (int i = 0; i < LeaderboardUIManager.RowCount; i++)
            {
                var row = LB_User.Build(content.Transform, "Row " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(Width - 24f, RowHeight));
                // Row 0 starts 6 units below the content's top, row 1 at 84 and row 2 at 162; the
                // 12-unit inset on the left and the width of 1476 leave 12 of the 1500 on the
                // right.
                row.RectTransform.Place(new Vector2(0f, 1f), new Vector2(12f, -RowGap - i * (RowHeight + RowGap)), new Vector2(Width - 24f, RowHeight), new Vector2(0f, 1f));
                row.GameObject.SetActive(false);
                m.lbUsers.Add(row);
            }
        };

        var loading = UiFactory.Panel(screen.Transform, "Loading Panel", new Color(0.02f, 0.03f, 0.05f, 0.7f));
        loading.RectTransform.Stretch(0f, 0f, 0f, 290f);
        var dotsLabel = UiFactory.Label(loading.Transform, "Text", "LOADING", 56f, TextAnchor.MiddleCenter, new Vector2(700f, 90f));
        dotsLabel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 90f));
        var dots = dotsLabel.GameObject.AddComponent<TextDotsAnimation>();
        dots.message = "LOADING";
        dots.time = 0.3f;
        loading.GameObject.SetActive(false);
        ui.loadingPanel = loading.GameObject;

        var net = UiFactory.Panel(screen.Transform, "No Internet Panel", new Color(0.05f, 0.06f, 0.09f, 0.96f));
        net.RectTransform.Stretch(0f, 0f, 0f, 230f);
        var netText = UiFactory.Label(net.Transform, "Text", "", 44f, TextAnchor.MiddleCenter, new Vector2(1300f, 200f));
        netText.RichText = false;
        netText.WordWrap = true;
        netText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1300f, 200f));
        var retry = UiFactory.Button(net.Transform, "Retry Button", "TRY AGAIN", new Vector2(360f, 90f), ui.Retry, 36f);
        retry.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(360f, 90f));
        net.GameObject.SetActive(false);
        ui.netcheckPanel = net.GameObject;
        ui.netcheckText = netText;

        screen.AddComponent<ShowHideAnims>().duration = 0.25f;
        return screen;
    }
}
