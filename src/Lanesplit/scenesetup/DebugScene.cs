/*
 * Builds a screen of five tabbed developer panels on the left and a permanent view of the sent
 * events on the right. Build first makes the empty panels and their tab buttons, then fills the
 * panels by index, and ends with ShowTab, which leaves one active. Each panel pairs a test
 * component with input fields and buttons: the fields are stored on the component or passed to it
 * by the click handlers. Object names matter beyond layout, since DebugSceneTour finds the buttons
 * by them when there is no window.
 */
using Lanesplit.Analytics;
using Lanesplit.Analytics.Debug;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The analytics debug scene (build index <see cref="BuildIndex"/>, <c>--scene 20</c>): the
/// game's services and five tabbed developer panels (remote configuration, attribution, analytics,
/// ad revenue, crash reporting), with a view of what reached analytics.jsonl and attribution.jsonl
/// and of the crash reports. Run headless, a short tour presses the panels' buttons once, so the
/// run writes their events.
/// </summary>
public static class DebugScene
{
    public const string Name = "AnalyticsDebug";
    /// <summary>Beyond the game's own scenes (0 to 6).</summary>
    public const int BuildIndex = 20;

    /// <summary>Whether the tour runs when the engine has no window (tests of the panels switch it off).</summary>
    public static bool TourWhenHeadless = true;

    static DebugScene()
    {
        // Registered from the static constructor, so it is in place before code can change the
        // switch: setting the field is itself what first runs this constructor.
        Engine.Engine.RegisterStaticReset(static () => TourWhenHeadless = true);
    }

    /// <summary>
    /// A row is one control plus one gap, 60 + 16 = 76. The three values have to be changed
    /// together, or rows overlap or drift apart.
    /// </summary>
    private const float RowHeight = 76f;
    private const float ControlHeight = 60f;
    private const float Gap = 16f;
    private const float FontSize = 24f;

    /// <summary>
    /// The order is tied to the panel indexes used in Build, and the texts to the "Tab ..." names
    /// in the tour's steps, so renaming or moving an entry means changing those too.
    /// </summary>
    public static readonly string[] Tabs = { "Remote config", "Attribution", "Analytics", "Ad revenue", "Crash reporting" };

    public static void Build(Scene scene)
    {
        _ = scene;
        GameServices.EnsureCreated();

        var canvas = UiFactory.Canvas("Debug Canvas");
        var root = canvas.Transform;
        UiFactory.Panel(root, "Background", new Color(0.07f, 0.08f, 0.1f, 1f));

        Place(UiFactory.Label(root, "Title", "Analytics debug panels  ·  build index " + BuildIndex, 34f, TextAnchor.MiddleLeft).RectTransform, 24f, 12f, 1150f, 52f);

        var panels = new GameObject[Tabs.Length];
        var area = UiFactory.Rect(root, "Panels", Vector2.Zero);
        Place(area, 24f, 156f, 1150f, 900f);
        for (int i = 0; i < Tabs.Length; i++)
        {
            var p = UiFactory.Rect(area.Transform, Tabs[i] + " panel", Vector2.Zero);
            // All five panels fill the same area and lie on top of each other, so the screen is
            // readable only while a single one is active.
            p.Stretch();
            panels[i] = p.GameObject;
        }
        var tabButtons = new Button[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            // A for loop has one variable for all its passes, so each handler needs its own copy.
            // Without it, each tab would call ShowTab with 5, which matches no panel and would
            // hide them all.
            int index = i;
            tabButtons[i] = UiFactory.Button(root, "Tab " + Tabs[i], Tabs[i], new Vector2(218f, 64f), () => ShowTab(panels, tabButtons, index), FontSize);
            // Tabs are 218 wide and 15 apart. The fifth starts at 24 + 4 * 233 = 956 and ends at
            // 1174, level with the right edge of the panel area.
            Place(tabButtons[i].RectTransform, 24f + i * 233f, 76f, 218f, 64f);
        }

        BuildRemoteConfig(panels[0].Transform);
        BuildAttribution(panels[1].Transform);
        BuildAnalytics(panels[2].Transform);
        BuildAdRevenue(panels[3].Transform);
        BuildCrash(panels[4].Transform);
        BuildSentView(root);
        // Comes after the panels are filled, so their components are added while the panels are
        // still active, and it also gives the first tab its highlight.
        ShowTab(panels, tabButtons, 0);

        if (TourWhenHeadless && Engine.Engine.Current is { Backend.IsHeadless: true })
            new GameObject("Debug tour").AddComponent<DebugSceneTour>();
    }

    /// <summary>
    /// Needs a tab for each panel at the same index. Exactly one panel stays active for an index in
    /// range, and none for one outside it.
    /// </summary>
    private static void ShowTab(GameObject[] panels, Button[] tabs, int index)
    {
        for (int i = 0; i < panels.Length; i++)
        {
            panels[i].SetActive(i == index);
            // The colour is set on both kinds of tab, as the one selected before has to go back to
            // the normal button colour.
            if (tabs[i] is { } b && b.GetComponent<Image>() is { } img)
                img.Color = i == index ? new Color(0.95f, 0.55f, 0.2f, 1f) : UiFactory.ButtonColor;
        }
    }

    // ---- layout helpers: positions from the top-left of the parent ----

    private static RectTransform Place(RectTransform rt, float x, float y, float w, float h)
        => rt.Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h), new Vector2(0f, 1f));

    /// <summary>
    /// The field is filled with a usable value, so the panel's buttons have input without typing,
    /// which the headless tour relies on.
    /// </summary>
    private static InputField Field(Transform parent, string name, string placeholder, string text, float x, float y, float w)
    {
        var f = UiFactory.InputField(parent, name, placeholder, new Vector2(w, ControlHeight));
        f.Text = text;
        Place(f.RectTransform, x, y, w, ControlHeight);
        return f;
    }

    /// <summary>
    /// Name and text are separate because texts such as "Random" and "Save" occur in several rows,
    /// while a lookup by name needs to tell them apart.
    /// </summary>
    private static Button Press(Transform parent, string name, string text, float x, float y, float w, Action onClick)
    {
        var b = UiFactory.Button(parent, name, text, new Vector2(w, ControlHeight), onClick, FontSize);
        Place(b.RectTransform, x, y, w, ControlHeight);
        return b;
    }

    /// <summary>
    /// With the default height the text is centred vertically; a taller box starts at the top,
    /// which suits the multi-line status texts. Overflow is cut off and markup is shown as plain
    /// text, since the content comes from services and files.
    /// </summary>
    private static Label Caption(Transform parent, string name, string text, float x, float y, float w, float h = ControlHeight, float size = FontSize)
    {
        var l = UiFactory.Label(parent, name, text, size, h > ControlHeight ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
        l.RichText = false;
        l.WordWrap = true;
        l.VerticalOverflow = VerticalWrapMode.Truncate;
        Place(l.RectTransform, x, y, w, h);
        return l;
    }

    // ---- panels ----

    private static void BuildRemoteConfig(Transform p)
    {
        var panel = p.GameObject.AddComponent<RemoteConfig_Testing>();
        (string key, string button, Action<RemoteConfig_Testing> action)[] rows =
        {
            ("mode_order", "Get string", static t => t.Get_RemoteConfig_String()),
            ("SingularSdkInit", "Get boolean", static t => t.Get_RemoteConfig_Boolean()),
            ("EndlessMode_UnlockKeys", "Get long", static t => t.Get_RemoteConfig_Long()),
            ("DistanceBaseAd_Endless_WT", "Get double", static t => t.Get_RemoteConfig_Double()),
            ("RemoveAdsbyRew_Time", "Get string (has value)", static t => t.Get_RemoteConfig_StringAll()),
            ("InternetPopup", "Has value", static t => t.Check_Has_Values()),
        };
        var fields = new InputField[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // These variables belong to a single pass of the loop, so the handler below keeps the
            // action of its own row.
            var (key, button, action) = rows[i];
            fields[i] = Field(p, "Key " + button, "remote-configuration key", key, 0f, i * RowHeight, 560f);
            Press(p, button, button, 576f, i * RowHeight, 360f, () => action(panel));
        }
        // The fields are matched to the component by row number, so adding or moving a row above
        // means changing these indexes as well. For example, fields[4] has to remain the one
        // beside "Get string (has value)".
        panel.inputString = fields[0];
        panel.inputBoolean = fields[1];
        panel.inputLong = fields[2];
        panel.inputDouble = fields[3];
        panel.inputStringAll = fields[4];
        panel.inputHasvalue = fields[5];
        // Sits below the six rows, at 6 * 76 + 16 = 472. The component writes its results to this
        // label.
        panel.infoTxt = Caption(p, "Remote config info", "", 0f, rows.Length * RowHeight + Gap, 1140f, 400f, 22f);
    }

    private static void BuildAttribution(Transform p)
    {
        var panel = p.GameObject.AddComponent<SingularSDK_Testing>();
        // Left edges of four columns with gaps of 16: 0 + 300 + 16 = 316, then 582, then 848. The
        // 292 wide buttons end at 1140. The event name in the first row spans two columns, 316 +
        // 250 = 566.
        float c1 = 0f, c2 = 316f, c3 = 582f, c4 = 848f;
        panel.EventNameInputField = Field(p, "Attribution event name", "event name", "debug_event", c1, 0f, 566f);
        Press(p, "Send event", "Send event", c4, 0f, 292f, panel.SendEvent);

        float y = RowHeight;
        panel.eventNameInputField_Parameterize = Field(p, "Parameter event name", "event name", "debug_param_event", c1, y, 300f);
        panel.paremeterKeyInputField_Parameterize = Field(p, "Parameter key", "key", "level", c2, y, 250f);
        panel.parameterValueInputField_Parameterize = Field(p, "Parameter value", "value", "3", c3, y, 250f);
        Press(p, "Send with parameter", "Send with parameter", c4, y, 292f, panel.SendEventWithParameter);

        y += RowHeight;
        panel.eventNameInputField_CustumRevenue = Field(p, "Revenue event name", "event name", "debug_revenue", c1, y, 300f);
        panel.currencyNameInputField_CustumRevenue = Field(p, "Revenue currency", "currency", "USD", c2, y, 250f);
        panel.currencyValueInputField_CustumRevenue = Field(p, "Revenue amount", "amount", "1.99", c3, y, 250f);
        Press(p, "Send custom revenue", "Send custom revenue", c4, y, 292f, panel.SendEventCustomRevenue);

        y += RowHeight;
        panel.networkNameInputField_AdRevenue = Field(p, "Ad revenue network", "network", "Admob", c1, y, 300f);
        panel.currencyNameInputField_AdRevenue = Field(p, "Ad revenue currency", "currency", "USD", c2, y, 250f);
        // The placeholder asks for micros, so 2500 stands for 0.0025 of the currency, while the
        // custom revenue row above takes a plain amount such as 1.99.
        panel.currencyValueInputField_AdRevenue = Field(p, "Ad revenue amount", "amount (micros)", "2500", c3, y, 250f);
        Press(p, "Send ad revenue", "Send ad revenue", c4, y, 292f, panel.SendEventAdRevenue);

        var status = Caption(p, "Attribution status", "", 0f, 4 * RowHeight + Gap, 1140f, 300f, 22f);
        // Bind follows directly on adding the component, because the view does nothing without a
        // label. It gets its own component and refreshes itself from then on.
        p.GameObject.AddComponent<DebugStatusView>().Bind(status, DebugStatusView.Attribution);
    }

    private static void BuildAnalytics(Transform p)
    {
        var panel = p.GameObject.AddComponent<Test_FirebaseAnalytics>();
        for (int level = 1; level <= 3; level++)
        {
            // Copies the loop variable for the three handlers. Otherwise all nine buttons would
            // send level 4, the value at which the loop ends.
            int l = level;
            float x = (level - 1) * 376f;
            // The names carry the level number, and the tour relies on that: it presses
            // "OnlyLevel_1", "LevelWithParam 2" and "LevelDictionary 3", one of each kind.
            Press(p, "OnlyLevel_" + l, "OnlyLevel_" + l, x, 0f, 360f, () => panel.LevelSend(l));
            Press(p, "LevelWithParam " + l, "LevelWithParam " + l, x, RowHeight, 360f, () => panel.LevelWithParameter(l));
            Press(p, "LevelDictionary " + l, "LevelDictionary " + l, x, 2 * RowHeight, 360f, () => panel.LevelWithDictionary(l));
        }
        var status = Caption(p, "Analytics status", "", 0f, 3 * RowHeight + Gap, 1140f, 300f, 22f);
        p.GameObject.AddComponent<DebugStatusView>().Bind(status, DebugStatusView.Analytics);
    }

    private static void BuildAdRevenue(Transform p)
    {
        var panel = p.GameObject.AddComponent<TestingAdRevenueAnalytics>();
        const float label = 230f, field = 330f, small = 170f;
        // Each column starts where the one before it ends plus a gap, giving 246, 592, 778 and
        // 964. The last button ends at 1134.
        float xField = label + Gap, xB1 = xField + field + Gap, xB2 = xB1 + small + Gap, xB3 = xB2 + small + Gap;
        float y = 0f;

        Caption(p, "Network caption", "Network", 0f, y, label);
        // Starts without options; the component receives the dropdown itself two steps below, and
        // hears of a new choice through the listener.
        var dropdown = UiFactory.Dropdown(p, "Ad network", Array.Empty<string>(), new Vector2(field, ControlHeight));
        Place(dropdown.RectTransform, xField, y, field, ControlHeight);
        dropdown.OnValueChanged.AddListener(panel.NetworkDropDownChange);
        panel.adNetworkDropDown = dropdown;

        (string title, Action<TestingAdRevenueAnalytics, InputField> save)[] formats =
        {
            ("SmallBanner", static (t, f) => t.SaveScreenName_SmallBanner(f)),
            ("LargeBanner", static (t, f) => t.SaveScreenName_LargeBanner(f)),
            ("Interstitial", static (t, f) => t.SaveScreenName_Interstitial(f)),
            ("AppOpen", static (t, f) => t.SaveScreenName_AppOpen(f)),
            ("Rewarded", static (t, f) => t.SaveScreenName_Rewarded(f)),
        };
        foreach (var (title, save) in formats)
        {
            // Advancing before drawing leaves row 0 to the network choice, so the five formats
            // take y 76 to 380. The same pattern goes on down the panel, so a new row here moves
            // all the later ones.
            y += RowHeight;
            Caption(p, title + " caption", title + " screen", 0f, y, label);
            // Both f and the foreach variables are new in each pass, so the handlers can capture
            // them directly without the copies that the for loops need.
            var f = Field(p, "Screen " + title, "screen name", "MainMenu", xField, y, field);
            Press(p, "Random screen " + title, "Random", xB1, y, small, () => panel.GetRandomScreenName(f));
            Press(p, "Save " + title, "Save", xB2, y, small, () => save(panel, f));
        }
        y += RowHeight;
        Caption(p, "Button caption", "Rewarded button", 0f, y, label);
        var buttonField = Field(p, "Rewarded button", "button name", "Revive_Game", xField, y, field);
        Press(p, "Random button", "Random", xB1, y, small, () => panel.GetRandomButtonName(buttonField));
        // This row has no Save button. The component holds the field itself instead, so it can
        // read the button name when it needs it.
        panel.lastRewardedText = buttonField;

        y += RowHeight;
        Caption(p, "Mode caption", "Mode", 0f, y, label);
        var modeField = Field(p, "Mode", "mode name", "Endless", xField, y, field);
        Press(p, "Random mode", "Random", xB1, y, small, () => panel.GetRandomModeName(modeField));
        Press(p, "Save mode", "Save", xB2, y, small, () => panel.SaveModeName(modeField));

        y += RowHeight;
        Caption(p, "Level caption", "Level", 0f, y, label);
        var levelField = Field(p, "Level", "level number", "1", xField, y, field);
        Press(p, "Level minus", "-", xB1, y, small, () => panel.SubtractLevelNumber(levelField));
        Press(p, "Level plus", "+", xB2, y, small, () => panel.AddLevelNumber(levelField));
        // Saving is a step of its own: the minus and plus buttons work on the same field, and this
        // one hands that field over to be stored.
        Press(p, "Save level", "Save", xB3, y, small, () => panel.SaveLevelNumber(levelField));

        y += RowHeight;
        Press(p, "Reset mode and level", "Reset mode and level", 0f, y, 400f, () => panel.ResetModeAndLevel(modeField));

        (string text, Action<TestingAdRevenueAnalytics> act)[] ads =
        {
            ("Small banner", static t => t.ShowSmallBanner()), ("Large banner", static t => t.ShowLargeBanner()), ("Hide banners", static t => t.HideBanner()),
            ("Load inter", static t => t.LoadInterstitial()), ("Show inter", static t => t.ShowInterstitial()),
            ("Load app open", static t => t.LoadAppOpen()), ("Show app open", static t => t.ShowAppOpen()),
            ("Load rewarded", static t => t.LoadRewarded()), ("Show rewarded", static t => t.ShowRewarded()),
        };
        const float adWidth = 216f;
        for (int i = 0; i < ads.Length; i++)
        {
            var (text, act) = ads[i];
            // Starts a new row at indexes 0 and 5, so the nine buttons form rows of five and four
            // at y 760 and 836. The second row ends at 896, just inside the panel height of 900,
            // so a third row would not fit.
            if (i % 5 == 0) y += RowHeight;
            Press(p, "Ad " + text, text, (i % 5) * (adWidth + 13f), y, adWidth, () => act(panel));
        }
    }

    private static void BuildCrash(Transform p)
    {
        var panel = p.GameObject.AddComponent<Crashyltics_Test_Script>();
        Press(p, "Send fake crash report", "Send fake crash report", 0f, 0f, 420f, Crashyltics_Test_Script.Send_FakeCrashReport);
        // Starts one row and a gap down, at 92, with a tall box, because this status also holds
        // the folder path and the last report.
        var status = Caption(p, "Crash status", "", 0f, RowHeight + Gap, 1140f, 700f, 22f);
        p.GameObject.AddComponent<DebugStatusView>().Bind(status, DebugStatusView.Crash);
    }

    /// <summary>
    /// Attached to the root and not to a tab's panel, so it stays visible while tabs change and
    /// shows the effect of a press at once. Its bottom edge, 76 + 980 = 1056, lines up with that of
    /// the panels, 156 + 900.
    /// </summary>
    private static void BuildSentView(Transform root)
    {
        var bg = UiFactory.Image(root, "Sent", new Color(0.12f, 0.13f, 0.16f, 1f), Vector2.Zero);
        Place(bg.RectTransform, 1196f, 76f, 700f, 980f);
        var t = bg.Transform;
        Caption(t, "Sent title", "What was sent (newest first)", 16f, 8f, 668f, 44f, 28f);
        var context = Caption(t, "Ad context", "", 16f, 56f, 668f, 84f, 19f);
        Caption(t, "Analytics title", "analytics.jsonl", 16f, 146f, 668f, 36f, 24f);
        // Long entries wrap, so twelve of them may need more than the box height. As the newest
        // come first, it is the oldest text at the bottom that gets cut.
        var analytics = Caption(t, "Analytics lines", "", 16f, 184f, 668f, 470f, 18f);
        Caption(t, "Attribution title", "attribution.jsonl", 16f, 664f, 668f, 36f, 24f);
        var attribution = Caption(t, "Attribution lines", "", 16f, 702f, 668f, 270f, 18f);
        // The labels are assigned after the component is added. The view skips a label that is
        // still null and does not record the file length for it, so no content is missed.
        var view = bg.GameObject.AddComponent<SentEventsView>();
        view.analyticsLines = analytics;
        view.attributionLines = attribution;
        view.contextLine = context;
    }
}
