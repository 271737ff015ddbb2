/*
 * Lays out a test screen around one Test component, which the buttons act on and which receives
 * the labels and rows it is to fill. Build first makes sure the game services and the leaderboard
 * manager exist, then creates the widgets and hands the status label, the player's row and the
 * list rows to that component. The log label goes to an AdsTestStatusView on the same object.
 * Positions are fixed and measured from the canvas's top left corner through TopLeft.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Online;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The leaderboard test scene (build index <see cref="BuildIndex"/>, <c>--scene 22</c>): the
/// leaderboard test panel's buttons, the player's row and 100 list rows, the panel's status line
/// and the last log lines.
/// </summary>
public static class LeaderboardTestScene
{
    public const string Name = "LeaderboardTest";
    public const int BuildIndex = 22;

    private const float ButtonWidth = 380f, ButtonHeight = 60f, Gap = 12f;

    /// <summary>The panel's buttons: (button name and text, operation).</summary>
    internal static (string name, Action<Test> press)[] Buttons { get; } =
    {
        ("Get My Player", p => p.GetMyPlayer()),
        ("Get Top 100 Global Users", p => p.GetTop100GlobalUsers()),
        ("Get Top 100 Local Users", p => p.GetTop100LocalUsers()),
        ("Increase Time Scale", p => p.IncreaseTimeScale(1f)),
        ("Decrease Time Scale", p => p.IncreaseTimeScale(-1f)),
        ("GGGGGGGGG", p => p.GGGGGGGGG()),
        ("Add Test Players", p => p.AddTestPlayers()),
    };

    public static void Build(Scene scene)
    {
        // The scene is not used; the parameter is there because GameScenes registers this method
        // as a scene builder.
        _ = scene;
        GameServices.EnsureCreated();
        LeaderboardManager.EnsureCreated();

        var canvas = UiFactory.Canvas("Leaderboard Test Canvas");
        var root = canvas.Transform;
        UiFactory.Panel(root, "Background", new Color(0.07f, 0.08f, 0.1f, 1f));
        var title = UiFactory.Label(root, "Title", "Leaderboard test panel  ·  build index " + BuildIndex.ToString(CultureInfo.InvariantCulture), 30f, TextAnchor.MiddleLeft);
        TopLeft(title.RectTransform, 24f, 10f, 1400f, 50f);

        var panelGo = new GameObject("Test", root);
        panelGo.AddComponent<RectTransform>();
        var panel = panelGo.AddComponent<Test>();
        // The name and action are declared inside the loop, so each click handler keeps its own
        // pair while sharing the one panel. Buttons are 60 + 12 = 72 apart: the first is at 80,
        // the seventh at 512.
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (name, press) = Buttons[i];
            var b = UiFactory.Button(root, name, name, new Vector2(ButtonWidth, ButtonHeight), () => press(panel), 24f);
            TopLeft(b.RectTransform, 24f, 80f + i * (ButtonHeight + Gap), ButtonWidth, ButtonHeight);
        }
        var status = UiFactory.Label(root, "Status", "", 24f, TextAnchor.UpperLeft);
        // With rich text off, markup in a message shows as plain characters.
        status.RichText = false;
        status.WordWrap = true;
        // Placed from the button count, so it moves down as buttons are added: seven put it at 80
        // + 7 * 72 = 584, ending at 704, above the log at 730.
        TopLeft(status.RectTransform, 24f, 80f + Buttons.Length * (ButtonHeight + Gap), ButtonWidth, 120f);
        panel.statusTxt = status;

        const float x = 440f, width = 1450f, rowHeight = 56f;
        var mine = LB_User.Build(root, "My Row", new Vector2(width, 64f));
        TopLeft(mine.RectTransform, x, 80f, width, 64f);
        // The player's row and the list rows start hidden, so no blank entries show before there
        // is data.
        mine.GameObject.SetActive(false);
        panel.myLbProfile = mine;

        var list = UiFactory.ScrollView(root, "List", new Vector2(width, 560f), horizontal: false, vertical: true, new Color(0f, 0f, 0f, 0.3f));
        TopLeft(list.GetComponent<RectTransform>()!, x, 156f, width, 560f);
        list.MovementType = ScrollMovementType.Clamped;
        // The content must be as tall as the rows' total, 60 units apiece, for the last one to be
        // reachable; 100 rows need 6000 units in a 560-unit window.
        list.Content!.SizeDelta = new Vector2(0f, LeaderboardUIManager.RowCount * (rowHeight + 4f));
        for (int i = 0; i < LeaderboardUIManager.RowCount; i++)
        {
            var row = LB_User.Build(list.Content.Transform, "Row " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(width - 20f, rowHeight));
            TopLeft(row.RectTransform, 10f, i * (rowHeight + 4f), width - 20f, rowHeight);
            row.GameObject.SetActive(false);
            // Added from top to bottom, so index i in the list is the object named "Row i+1".
            panel.lbUsers.Add(row);
        }

        var log = UiFactory.Label(root, "Log", "", 20f, TextAnchor.UpperLeft);
        log.RichText = false;
        log.WordWrap = true;
        log.VerticalOverflow = VerticalWrapMode.Truncate;
        TopLeft(log.RectTransform, 24f, 730f, 1870f, 330f);
        var view = panelGo.AddComponent<AdsTestStatusView>();
        view.log = log;
        view.lines = 13;
    }

    /// <summary>
    /// Takes y as a distance down from the top and negates it, because the canvas's y axis points
    /// up. Anchor and pivot are both the top left corner, so (24, 80) is where the widget's own
    /// corner lands.
    /// </summary>
    private static void TopLeft(RectTransform rt, float x, float y, float w, float h)
        => rt.Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h), new Vector2(0f, 1f));
}
