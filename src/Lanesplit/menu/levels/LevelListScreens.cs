/*
 * Builds the menu's level screens from shared pieces and starts or opens what they lead to. Each
 * list is a six-column scroll grid whose cells are made in level order, since a cell reads its
 * level number from its sibling index. The racing, island and angle-jump lists are pages of one
 * screen, switched by a Shop_Manager, so the tab names, shop_items and the page numbers in Open
 * must keep the same order. In the island and angle-jump lists a cell press chooses the level, and
 * the footer's PLAY button launches it.
 */
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Island;
using static Lanesplit.Menu.Modes.PickerArt;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Menu.Levels;

/// <summary>Builds the level lists (grids of numbered buttons: completed, current, locked), the
/// level-run screen's racing, island and angle-jump pages and the world-tour screen, and opens the
/// list a finished level run asks for.</summary>
public static class LevelListScreens
{
    public static readonly Color CompletedTint = new(0.18f, 0.55f, 0.3f, 1f);

    public static GameObject BuildChallenge(HR_MainMenuHandler menu, Transform root, MainMenuAdsController? ads)
    {
        _ = menu;
        var screen = MainMenuScene.Screen(root, "Challenge Levels", "CHALLENGE LEVELS", ads);
        var list = screen.AddComponent<ChallengeLevelSelection>();
        var content = Grid(screen.Transform, "Challenge Grid", out list.scrollRect, 0.03f, 0.82f);
        var rows = ChallengeModeLevels.Instance?.levels ?? [];
        for (int i = 0; i < rows.Length; i++)
        {
            var b = LevelButton<LevelSelectionButton>(content, "Challenge Level " + (i + 1).ToString(CultureInfo.InvariantCulture));
            var obj = UiFactory.Label(b.Transform, "Objective", "", 18f, TextAnchor.MiddleCenter);
            Fraction(obj.RectTransform, 0.05f, 0.3f);
            MainMenuScene.FitText(obj, 9f);
            b.lvlObjTxt = obj;
            b.upgradePanel = Tag(b.Transform, "Bike Gate", "BIKE NEEDED", new Color(0.8f, 0.3f, 0.15f, 1f));
            // Kept in level order: item 0 is level 1, and ChallengeLevelSelection looks up the
            // cell to scroll to by index.
            list.rectItems.Add(b.GetComponent<RectTransform>()!);
        }
        return screen;
    }

    public static GameObject BuildRacing(HR_MainMenuHandler menu, Transform root, MainMenuAdsController? ads)
    {
        var screen = MainMenuScene.Screen(root, "Racing Levels", "LEVEL RUNS", ads);
        var tabs = screen.AddComponent<Shop_Manager>();
        tabs.normalsprite = MenuLook.TintedSprite(UiFactory.ButtonColor);
        tabs.pressedSprite = MenuLook.TintedSprite(MainMenuScene.AccentColor);
        string[] names = { "RACING", "ISLAND", "ANGLE JUMP" };
        tabs.shop_buttons = new Button?[names.Length];
        for (int t = 0; t < names.Length; t++)
        {
            // A copy per tab: the lambda runs after the loop, and capturing t itself would make
            // every tab ask for page 3, one past the last.
            int index = t;
            var tab = UiFactory.Button(screen.Transform, names[t].Replace(' ', '_') + " Tab", names[t], Vector2.Zero, () => tabs.OpenShop(index), 34f);
            tab.Image!.Color = Color.White;
            tab.Image.Type = ImageType.Sliced;
            // Each tab takes a fifth of the width less 0.01 at each side: 0.21 to 0.39, 0.41 to
            // 0.59 and 0.61 to 0.79.
            tab.RectTransform.AnchorMin = new Vector2(0.2f + t * 0.2f + 0.01f, 0.75f);
            tab.RectTransform.AnchorMax = new Vector2(0.4f + t * 0.2f - 0.01f, 0.83f);
            tab.RectTransform.OffsetMin = tab.RectTransform.OffsetMax = Vector2.Zero;
            tabs.shop_buttons[t] = tab;
        }

        var racing = Page(screen.Transform, "Racing Page");
        var content = Grid(racing.Transform, "Racing Grid", out _, 0f, 1f);
        // The manager sits on the grid's content as a component, not as a child object, so it does
        // not shift the cells' sibling indexes.
        content.GameObject.AddComponent<RacingModeLevelsManager>();
        int racingRows = LevelProgress.Rows(LevelMode.Racing);
        for (int i = 0; i < racingRows; i++) LevelButton<RacingLevelSelection>(content, "Racing Level " + (i + 1).ToString(CultureInfo.InvariantCulture));

        var island = Page(screen.Transform, "Island Page");
        content = Grid(island.Transform, "Island Grid", out _, 0.2f, 1f);
        var islands = content.GameObject.AddComponent<IslandModeLevelsManager>();
        int islandRows = LevelProgress.Rows(LevelMode.Island);
        for (int i = 0; i < islandRows; i++) LevelButton<IslandLevelSelectionButton>(content, "Island Level " + (i + 1).ToString(CultureInfo.InvariantCulture));
        // Parented to the page rather than the grid's content, where the layout would give it a
        // cell and it would count as a sibling. At 274 by 214 it is larger than a 250 by 190 cell
        // by 12 units on each side.
        var highlight = UiFactory.Image(island.Transform, "Island Highlighter", SelectorColor with { A = 1f }, new Vector2(274f, 214f));
        highlight.Sprite = UiFactory.RoundedSprite();
        highlight.Type = ImageType.Sliced;
        highlight.FillCenter = false;
        // Lets presses through to the cell it frames.
        highlight.RaycastTarget = false;
        islands.levelHighlighter = highlight.Transform;
        islands.levelObjective = ListFooter(island.Transform, "Island Objective", out var islandPlay, "Island Play Button", () => StartIsland(menu));
        islands.levelStartButton = islandPlay;

        var angle = Page(screen.Transform, "Angle Jump Page");
        content = Grid(angle.Transform, "Angle Jump Grid", out _, 0.2f, 1f);
        var manager = content.GameObject.AddComponent<AngleDangleModeLevelsManager>();
        int angleRows = LevelProgress.Rows(LevelMode.AngleDangle);
        for (int i = 0; i < angleRows; i++)
        {
            var b = UiFactory.Button(content, "Angle Jump Level " + (i + 1).ToString(CultureInfo.InvariantCulture), (i + 1).ToString(CultureInfo.InvariantCulture), Vector2.Zero, null, 64f);
            var badge = b.Image!;
            // The grey base for later levels, since the cell's Awake recolours only completed and
            // current ones.
            badge.Color = AngleDangleLevelSelectionButton.LaterColor;
            var a = b.GameObject.AddComponent<AngleDangleLevelSelectionButton>();
            a.levelBadge = badge;
            a.lockImage = LockCover(b.Transform);
        }
        manager.levelObjective = ListFooter(angle.Transform, "Objective", out var play, "Angle Jump Play Button", () => StartAngleJump(menu));
        manager.levelStartButton = play;

        tabs.shop_items = [racing, island, angle];
        tabs.totalItems = tabs.shop_items.Length;
        tabs.OpenShop(0);
        return screen;
    }

    /// <summary>The objective line along the bottom of a level page and its play button on the right.</summary>
    private static Label ListFooter(Transform page, string name, out GameObject play, string playName, Action start)
    {
        var objective = UiFactory.Label(page, name, "", 36f, TextAnchor.MiddleLeft);
        // Objective and button share the strip from 0.02 to 0.16 of the page's height, below the
        // grids that are given 0.2 as their bottom; zero offsets make each rectangle exactly its
        // anchored fraction.
        objective.RectTransform.AnchorMin = new Vector2(0.03f, 0.02f);
        objective.RectTransform.AnchorMax = new Vector2(0.7f, 0.16f);
        objective.RectTransform.OffsetMin = objective.RectTransform.OffsetMax = Vector2.Zero;
        var button = UiFactory.Button(page, playName, "PLAY", Vector2.Zero, start, 44f);
        button.Image!.Color = MainMenuScene.AccentColor;
        button.RectTransform.AnchorMin = new Vector2(0.75f, 0.02f);
        button.RectTransform.AnchorMax = new Vector2(0.97f, 0.16f);
        button.RectTransform.OffsetMin = button.RectTransform.OffsetMax = Vector2.Zero;
        play = button.GameObject;
        return objective;
    }

    /// <summary>The island list's start: the level chosen in the list (<see cref="Core.GameState.CurrentIslandLevel"/>) rides in the island scene.</summary>
    public static void StartIsland(HR_MainMenuHandler menu)
    {
        // Mode and flag are set before the scene is selected. Island and angle-jump runs share
        // both IslandMode and RacingScene, so AngleJumpRequested is what tells them apart here,
        // and it must be cleared in case an angle jump set it earlier.
        Core.GameState.GameMode = GameMode.IslandMode;
        IslandRuns.AngleJumpRequested = false;
        menu.SelectModeScene(HR_MainMenuHandler.RacingScene);
    }

    /// <summary>The angle-jump list's start: the chosen level rides in the island scene as an angle jump.</summary>
    public static void StartAngleJump(HR_MainMenuHandler menu)
    {
        Core.GameState.GameMode = GameMode.IslandMode;
        IslandRuns.AngleJumpRequested = true;
        menu.SelectModeScene(HR_MainMenuHandler.RacingScene);
    }

    public static GameObject BuildWorldTour(HR_MainMenuHandler menu, Transform root, MainMenuAdsController? ads)
    {
        _ = menu;
        var screen = MainMenuScene.Screen(root, "World Tour", "WORLD TOUR", ads);
        var wt = screen.AddComponent<WorldTour_MM>();
        var state = Area(screen.Transform, "State Map", 0.3f, 0.3f, 0.7f, 0.82f);
        ModeIcon(state.Transform, "WORLD TOUR");
        var info = UiFactory.Label(screen.Transform, "Route", "Ride the tour road from state to state", 36f, TextAnchor.MiddleCenter);
        Fraction(info.RectTransform, 0.18f, 0.28f);
        MainMenuScene.FitText(info, 14f);
        // The state and country maps fill the same area, so one has to be hidden; the screen
        // starts on the state map.
        wt.statePanel = state.GameObject;
        wt.countryPanel = Area(screen.Transform, "Country Map", 0.3f, 0.3f, 0.7f, 0.82f).GameObject;
        wt.countryPanel.SetActive(false);
        var start = MainMenuScene.AddButton(screen.Transform, "World Tour Start Button", "START TOUR", Vector2.Zero, () => wt.LoadScene(HR_MainMenuHandler.WorldTourScene), new Vector2(380f, 100f), 44f);
        start.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-250f, 100f), new Vector2(380f, 100f));
        start.Image!.Color = MainMenuScene.AccentColor;
        return screen;
    }

    /// <summary>Opens the level list a finished run asked for: challenge and racing lists, or the
    /// level-run screen on its island or angle-jump page. False when the screen is missing.</summary>
    public static bool Open(HR_MainMenuHandler menu, LevelMode list)
    {
        var screen = list == LevelMode.Challenge ? menu.levelsSelectionMenu : menu.racingModeLevelSelectionMenu;
        if (screen is null) return false;
        if (list != LevelMode.Challenge)
        {
            // The page a finished run asks for opens with the screen.
            if (screen.GetComponent<Shop_Manager>() is { } tabs) tabs.itemToOpen = list switch { LevelMode.Island => 1, LevelMode.AngleDangle => 2, _ => 0 };
        }
        // Comes after itemToOpen is set, so the wanted page is known when the screen shows:
        // LevelMode.Island gives 1, the ISLAND tab.
        menu.EnableMenu(screen);
        return true;
    }

    // ---- pieces ----

    private static void Fraction(RectTransform r, float bottom, float top)
    {
        // Spans the parent's width less 8 units at each side, between two height fractions: the
        // objective's 0.05 to 0.3 of a 190-unit cell is 47.5 units.
        r.AnchorMin = new Vector2(0f, bottom);
        r.AnchorMax = new Vector2(1f, top);
        r.OffsetMin = new Vector2(8f, 0f);
        r.OffsetMax = new Vector2(-8f, 0f);
    }

    private static GameObject Page(Transform screen, string name)
    {
        // The top at 0.73 keeps pages just under the tabs, which start at 0.75.
        var page = Area(screen, name, 0.04f, 0.04f, 0.96f, 0.73f);
        return page.GameObject;
    }

    /// <summary>A vertical scroll view filling the parent between two height fractions, its content a grid of level cells.</summary>
    private static Transform Grid(Transform parent, string name, out ScrollRect scroll, float bottom, float top)
    {
        // The size given here does not last: the anchors and zero offsets below size the view by
        // its parent.
        scroll = UiFactory.ScrollView(parent, name, new Vector2(1600f, 700f), false, true, new Color(0f, 0f, 0f, 0.25f));
        var r = scroll.GetComponent<RectTransform>()!;
        r.AnchorMin = new Vector2(0.04f, bottom + 0.02f);
        // A top of 1 reaches the parent's edge; any other is pulled in by 0.02. The challenge
        // list's 0.03 and 0.82 become 0.05 and 0.8, the island list's 0.2 and 1 become 0.22 and 1.
        r.AnchorMax = new Vector2(0.96f, top == 1f ? 1f : top - 0.02f);
        r.OffsetMin = r.OffsetMax = Vector2.Zero;
        var content = scroll.Content!;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(250f, 190f);
        grid.Spacing = new Vector2(22f, 22f);
        grid.Padding = new RectOffset(20, 20, 20, 20);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 6;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // Gives the content the height its grid needs, so the scroll range follows the level
        // count: 20 levels make 4 rows, 4 * 190 + 3 * 22 + 40 = 866 units.
        var fit = content.GameObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        return content.Transform;
    }

    /// <summary>A numbered level cell: the button itself is the play button; the panels show its state.</summary>
    private static T LevelButton<T>(Transform content, string name) where T : LevelListButton, new()
    {
        var b = UiFactory.Button(content, name, "", Vector2.Zero, null, 30f);
        b.Image!.Color = CardColor;
        // Taken before the tags add labels of their own, which the search could otherwise find;
        // the number's text comes from Refresh.
        var number = b.GetComponentInChildren<Label>()!;
        number.FontSize = 72f;
        // Keeps the lower 0.3 of the cell free for the objective line of challenge cells.
        number.RectTransform.AnchorMin = new Vector2(0f, 0.3f);
        number.RectTransform.AnchorMax = new Vector2(1f, 1f);
        var c = b.GameObject.AddComponent<T>();
        c.playBtn = b;
        c.levelTxt = number;
        c.completedPanel = Tag(b.Transform, "Completed", "DONE", CompletedTint);
        c.selectedPanel = Frame(b.Transform);
        c.lockedPanel = LockCover(b.Transform);
        // The lock cover is left showing, so a cell reads as locked until Refresh has set the
        // panels.
        c.completedPanel.SetActive(false);
        c.selectedPanel.SetActive(false);
        return c;
    }

    private static GameObject Tag(Transform cell, string name, string text, Color color)
    {
        // Upper right corner of the cell; the completed and bike-gate tags share this place.
        var tag = Box(cell, name, color, 0.55f, 0.8f, 0.98f, 0.97f);
        var l = UiFactory.Label(tag.Transform, "Text", text, 20f, TextAnchor.MiddleCenter);
        l.RectTransform.Stretch();
        MainMenuScene.FitText(l, 8f);
        return tag.GameObject;
    }

    private static GameObject Frame(Transform cell)
    {
        var f = Selector(cell, "Current");
        // As first sibling the frame is drawn behind the number, and the negative insets let it
        // stand out 8 units past the cell's edges.
        f.Transform.SetAsFirstSibling();
        f.Stretch(-8f, -8f, -8f, -8f);
        return f.GameObject;
    }

    private static GameObject LockCover(Transform cell)
    {
        // Dimmed with a small padlock in the corner, so the number still reads.
        var cover = Box(cell, "Locked", new Color(0f, 0f, 0f, 0.55f), 0f, 0f, 1f, 1f);
        // Upper left, clear of the tags, which start at 0.55 of the width.
        Lock(cover.Transform, 0.02f, 0.62f, 0.28f, 0.97f);
        return cover.GameObject;
    }
}
