using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes.Navigation;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    private static readonly Color PauseDim = new(0.01f, 0.02f, 0.04f, 0.5f);
    private static readonly Color PauseCard = new(0.07f, 0.08f, 0.11f, 0.96f);
    private static readonly Color PauseAccent = new(0.3f, 0.75f, 1f, 1f);
    private static readonly Color PauseResume = new(0.2f, 0.66f, 0.38f, 1f);
    private static readonly Color PauseNeutral = new(0.24f, 0.28f, 0.36f, 1f);
    private static readonly Color PauseHint = new(1f, 1f, 1f, 0.55f);

    private const float PauseCardWidth = 640f;
    private const float PauseButtonPitch = 112f;
    private static readonly Vector2 PauseButtonSize = new(470f, 92f);

    /// <summary>
    /// The pause menu over the dimmed run (resume, restart, controls, the other mode while it is
    /// locked, main menu), the booster panel between two runs, the loading screen of the way to the
    /// menu, and the run's <see cref="HR_OptionsHandler"/> with the results' buttons it rewires during
    /// a daily challenge. Arrows and Enter choose in the menus as the pointer does.
    /// </summary>
    private static HR_OptionsHandler BuildPause(Transform overlay, GameMode mode, HR_GameOverPanel results)
    {
        var handler = new GameObject("Options Handler").AddComponent<HR_OptionsHandler>();
        handler.EnviornmentSpawningData = Ride.World.EnviornmentSpawningData.Instance;

        // ---- the pause menu: the buttons are the panel's children (the controls panel takes their place) ----
        var pause = UiFactory.Image(overlay, "Pause Panel", PauseDim, Vector2.Zero);
        pause.RectTransform.Stretch();
        var p = pause.Transform;
        bool otherMode = HR_OptionsHandler.OffersOtherMode(mode);
        int rows = otherMode ? 5 : 4;
        float height = 170f + rows * PauseButtonPitch + 60f;
        float top = height / 2f;
        var card = UiFactory.Image(p, "Card", PauseCard, new Vector2(PauseCardWidth, height), UiFactory.RoundedSprite(64, 28));
        card.Type = ImageType.Sliced;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PauseCardWidth, height));
        card.RaycastTarget = false;
        var title = Text(p, "Title", "PAUSED", 84f, new Vector2(0.5f, 0.5f), new Vector2(0f, top - 72f), new Vector2(560f, 100f), TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        var subtitle = Text(p, "Subtitle", PauseSubtitle(mode), 30f, new Vector2(0.5f, 0.5f), new Vector2(0f, top - 132f), new Vector2(560f, 40f), TextAnchor.MiddleCenter);
        subtitle.Color = PauseAccent;
        var rule = UiFactory.Image(p, "Rule", PauseAccent with { A = 0.5f }, new Vector2(PauseCardWidth - 120f, 3f));
        rule.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, top - 162f), new Vector2(PauseCardWidth - 120f, 3f));
        rule.RaycastTarget = false;

        float y = top - 170f - PauseButtonPitch / 2f;
        PauseButton(p, "Resume Button", "RESUME", y, PauseResume, HR_OptionsHandler.ResumeButton);
        y -= PauseButtonPitch;
        handler.pauseRestartButton = PauseButton(p, "Restart Button", "RESTART", y, UiFactory.ButtonColor, HR_OptionsHandler.PauseRestartButton);
        y -= PauseButtonPitch;
        ControlsSettings(p, y);
        if (p.Find("Controls Button")?.GameObject.GetComponent<Button>() is { } controls) StylePauseButton(controls, y, PauseNeutral);
        if (otherMode)
        {
            y -= PauseButtonPitch;
            handler.tryModeBtn = PauseButton(p, "Try Mode Button", mode == GameMode.ChallengeMode ? "TRY ENDLESS" : "TRY CHALLENGES", y, PauseNeutral, null);
        }
        y -= PauseButtonPitch;
        PauseButton(p, "Menu Button", "MAIN MENU", y, PauseNeutral, HR_OptionsHandler.MenuButton);
        var hint = Text(p, "Keys Hint", "ARROWS choose     ENTER select     P / ESC resume", 24f, new Vector2(0.5f, 0.5f), new Vector2(0f, -top + 34f), new Vector2(PauseCardWidth - 40f, 30f), TextAnchor.MiddleCenter);
        hint.Color = PauseHint;
        pause.GameObject.AddComponent<KeyMenuNavigator>();
        pause.GameObject.SetActive(false);
        handler.pausedMenu = pause.GameObject;

        // The native ad's frame: no native overlay is offered in a run, so it stays hidden.
        var native = UiFactory.Image(overlay, "Pause Native Banner", PauseCard, new Vector2(600f, 320f));
        native.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(600f, 320f));
        native.GameObject.SetActive(false);
        handler.pauseNativeBanner = native.GameObject;

        handler.BoosterPanel = BoosterPanel(overlay, mode, handler);

        var loading = UiFactory.Image(overlay, "Menu Loading", new Color(0.02f, 0.03f, 0.05f, 0.97f), Vector2.Zero);
        loading.RectTransform.Stretch();
        Text(loading.Transform, "Text", "LOADING...", 64f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 100f), TextAnchor.MiddleCenter);
        loading.GameObject.SetActive(false);
        handler.menuLoading = loading.GameObject;

        // ---- the results' buttons, for the daily challenge's rewiring; arrows and Enter there too ----
        var buttons = results.levelResults?.Transform.Find("Buttons");
        Button? ResultButton(string name) => buttons?.Find(name)?.GameObject.GetComponent<Button>();
        handler.endMainMenuButton = ResultButton("Menu Button");
        handler.endRestartButton = handler.endFailRestartButton = mode == GameMode.RacingMode ? null : ResultButton("Restart Button");
        handler.endRaceRestartButton = mode == GameMode.RacingMode ? ResultButton("Restart Button") : null;
        handler.endNextButton = ResultButton("Next Level Button");
        buttons?.GameObject.AddComponent<KeyMenuNavigator>();
        return handler;
    }

    private static string PauseSubtitle(GameMode mode)
    {
        static string Level(string name, int level) => name + "  -  LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        return mode switch
        {
            GameMode.ChallengeMode => Level("CHALLENGE", GameState.CurrentChallengeLevel),
            GameMode.RacingMode => Level("RACE", GameState.CurrentRacingLevel),
            GameMode.IslandMode => Level("ISLAND", GameState.CurrentIslandLevel),
            GameMode.TimeTrialMode => "TIME TRIAL",
            GameMode.WorldTourMode => "WORLD TOUR",
            _ => "ENDLESS",
        };
    }

    private static Button PauseButton(Transform parent, string name, string text, float y, Color colour, Action? onClick)
    {
        var b = UiFactory.Button(parent, name, text, PauseButtonSize, onClick, 40f);
        StylePauseButton(b, y, colour);
        return b;
    }

    /// <summary>A big rounded button of the pause menu, centred at height <paramref name="y"/>.</summary>
    private static void StylePauseButton(Button b, float y, Color colour)
    {
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), PauseButtonSize);
        var img = b.GameObject.GetComponent<Image>()!;
        img.Sprite = UiFactory.RoundedSprite(64, 24);
        img.Type = ImageType.Sliced;
        img.Color = colour;
        if (b.GetComponentInChildren<Label>() is { } label)
        {
            label.FontSize = 40f;
            label.FontStyle = FontStyle.Bold;
            label.ShadowColor = UiFactory.TextShadow;
        }
    }

    /// <summary>The panel between two runs with its two continue buttons, bound to the mode's actions.</summary>
    private static BoosterPanels BoosterPanel(Transform overlay, GameMode mode, HR_OptionsHandler handler)
    {
        var dim = UiFactory.Image(overlay, "Booster Panel", PauseDim, Vector2.Zero);
        dim.RectTransform.Stretch();
        var panel = dim.GameObject.AddComponent<BoosterPanels>();
        var size = new Vector2(900f, 460f);
        var card = UiFactory.Image(dim.Transform, "Card", PauseCard, size, UiFactory.RoundedSprite(64, 28));
        card.Type = ImageType.Sliced;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        card.RaycastTarget = false;
        var title = Text(dim.Transform, "Title", "BOOSTERS", 72f, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(800f, 90f), TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        var note = Text(dim.Transform, "Note", "Boosters for the next run are on their way.\nReady to ride?", 32f, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(800f, 110f), TextAnchor.MiddleCenter);
        note.Color = PauseHint with { A = 0.8f };
        panel.NextBtn = PauseButton(dim.Transform, "Booster Next Button", "NEXT LEVEL", -130f, PauseResume, handler.NextActionFor(mode));
        panel.RestartBtn = PauseButton(dim.Transform, "Booster Restart Button", "RESTART", -130f, UiFactory.ButtonColor, handler.RestartActionFor(mode));
        dim.GameObject.AddComponent<KeyMenuNavigator>();
        dim.GameObject.SetActive(false);
        return panel;
    }
}
