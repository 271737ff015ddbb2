/*
 * Takes stunt races through their start, pause, finish, failure and the scene that follows,
 * without the bot. Tests prepare a level, load the gameplay scene, then call the finish or failure
 * on GameManager, or let the timer run out, and press buttons by their path in the UI. Results are
 * read from the panels, GlobalManager, the saved level file and the currency balance. GM and UI
 * look up the current instance at each use, so after a scene change they mean the new race; a test
 * that has to tell two races apart keeps the old GameManager in a local first.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;
using Lanesplit.Tests.Core;
using QRV.LevelManager;

namespace Lanesplit.Tests.Stunt;

/// <summary>The stunt race run headless through its scene table: finish, fail, skip, next,
/// restart and the menu, pressed through the race screen's buttons.</summary>
public sealed class StuntRaceFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// host, disposed after it.
    /// </summary>
    private readonly GameTestHost t = new();

    /// <summary>
    /// The scenes must be in the scene table before any test loads one by its index.
    /// </summary>
    public StuntRaceFlowTests() => StuntScenes.RegisterAll(t.Host.Engine.SceneSystem);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Usable only while a GameManager exists. After a move to the menu, read G or the active scene
    /// index instead.
    /// </summary>
    private static GameManager GM => GameManager.Instance!;
    private static GP_UIManager UI => GM.UI!;
    private static GlobalManager G => GlobalManager.Shared;

    /// <summary>
    /// Read again at each use, so a reward paid during the test shows up in the next comparison.
    /// </summary>
    private static int Balance => StuntAssets.UserData.GetUserData().currency;
    /// <summary>
    /// Reads the stunt mode's file whichever mode the race was loaded in, so it says nothing about
    /// mega-ramp or island progress.
    /// </summary>
    private static LevelManagerData StuntFile => new LevelDataJason("StuntLevelData").GetLevelsData();

    /// <summary>Loads stunt level <paramref name="level"/> with levels 1..<paramref name="playable"/> open, up to the start signal.</summary>
    private void LoadRace(int level, int playable = 1, QualitySetting quality = QualitySetting.High, string mode = "stunt")
    {
        // With playable at 1 nothing is written, and the race starts from the progress of a new
        // install.
        if (playable > 1)
        {
            // The file is found by position, so the catalogue's Modes must keep the order of
            // ModeNames. An unknown mode name gives index -1 and throws here.
            var file = new LevelDataJason(StuntAssets.Catalogue.Modes[Array.FindIndex(StuntLaunch.ModeNames, m => m.name == mode)].fileName);
            var d = file.GetLevelsData();
            d.LastCompletedLevel = playable;
            file.PushDataToJson(d);
        }
        // Runs after the progress is written and before the scene loads, so the race comes up with
        // the open levels already in the file.
        StuntLaunch.Prepare(level, autoplay: false, mode);
        G.Quality = quality;
        t.Host.LoadScene((int)ActiveScene.GamePlay);
        SkipAnyIntro();
    }

    /// <summary>Up to the start signal, skipping the intro when one plays.</summary>
    private void SkipAnyIntro()
    {
        // Either sign ends the wait: a race without an intro clears the halt by itself, one with
        // an intro shows the skip button while still halted.
        Assert.True(t.RunUntil(() => !GM.IsGamePlayHalted || UI.SkipIntro!.ActiveSelf, 30), "neither the start signal nor the intro came");
        if (GM.IsGamePlayHalted) t.Host.PressButton("SkipIntro");
        Assert.False(GM.IsGamePlayHalted, "the race never got its start signal");
    }

    [Fact]
    public void The_intro_holds_the_race_until_it_is_skipped()
    {
        // The template is static and would leak into other tests, so the installed one is put back
        // in the finally block. A stub is added only when none is installed, which makes sure
        // there is an intro to skip.
        var installed = StuntHooks.IntroTemplate;
        StuntHooks.IntroTemplate ??= new Prefab("Test Intro", () => new GameObject("Test Intro"));
        try
        {
            StuntLaunch.Prepare(1, autoplay: false);
            t.Host.LoadScene((int)ActiveScene.GamePlay);
            t.Step(3);
            Assert.True(GM.IsGamePlayHalted);
            Assert.True(GM.CinaObj.IsAlive());
            float timer = GM.Timer;
            t.Host.Advance(0.5f);
            Assert.Equal(timer, GM.Timer); // the timer waits for the start
            t.Host.PressButton("SkipIntro");
            Assert.False(GM.IsGamePlayHalted);
            Assert.False(GM.CinaObj.IsAlive());
            Assert.True(UI.GamePlay!.ActiveSelf && UI.ActualGamePlayPanel!.ActiveSelf);
            Assert.False(UI.SkipIntro!.ActiveSelf);
        }
        finally { StuntHooks.IntroTemplate = installed; }
    }

    /// <summary>Waits out the loading screen into the next scene.</summary>
    private void AwaitLoad(GameManager before)
    {
        // Two conditions are needed: a reload of the gameplay scene keeps the same index and shows
        // only as a new GameManager, while a move to the menu shows in the index.
        Assert.True(t.RunUntil(() => GameManager.Instance != before || Engine.Scenes.ActiveIndex != (int)ActiveScene.GamePlay, 400), "the loading screen never loaded a scene");
    }

    [Theory]
    // level, playable before, playable after, game completed, reward
    [InlineData(1, 1, 2, false, 500)] // new install: the first finish unlocks level 2
    [InlineData(1, 3, 3, false, 500)] // a replay unlocks nothing and completes nothing, yet pays
    [InlineData(5, 5, 5, true, 1500)] // the real last level completes the game
    public void A_finish_advances_progress_and_pays_the_level_reward_once(int level, int playable, int after, bool completed, int reward)
    {
        LoadRace(level, playable);
        GM.isCompleted = true;
        GM.FinishLineReached();

        Assert.True(GM.IsGamePlayHalted);
        Assert.True(UI.StuntComplete!.ActiveSelf);
        Assert.False(UI.GamePlay!.ActiveSelf);
        Assert.False(GM.Race!.GameObject.ActiveSelf);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), UI.rewardAmountTxt!.Text);
        Assert.Equal(PanelFlow.LevelComplete, G.PFlow);
        Assert.Equal(after, StuntFile.LastCompletedLevel);
        Assert.Equal(completed, G.IsGameCompleted());
        Assert.Equal("won", GM.Outcome);

        // Repeats both ways into the finish. For level 1 the balance must stay at 500, where
        // paying again would make it 1000 or more.
        GM.FinishLineReached();
        UI.ShowCompleteUI();
        Assert.Equal(reward, Balance);
    }

    [Fact]
    public void Next_plays_the_following_level_after_the_loading_screen()
    {
        LoadRace(1);
        GM.FinishLineReached();
        var before = GM;
        t.Host.PressButton("StuntComplete/Box/Next");
        Assert.True(UI.Loading!.ActiveSelf);
        Assert.Equal("2", UI.loading_LevelNO!.Text);
        // Stops 0.1 s short of the show time, so the old race must still be the current one.
        t.Host.Advance(GP_UIManager.LoadingShowSeconds - 0.1f);
        Assert.Same(before, GameManager.Instance); // the level number shows for 2 s first
        AwaitLoad(before);
        Assert.Equal((int)ActiveScene.GamePlay, Engine.Scenes.ActiveIndex);
        Assert.Equal(2, G.LevelNo);
        Assert.Equal("Race Stunt02", GM.Race!.GameObject.Name);
        Assert.Equal("running", GM.Outcome);
    }

    [Theory]
    [InlineData("stunt", 5)]
    [InlineData("megaramp", 3)] // fewer tracks than levels: the mode ends at its last track
    [InlineData("island", 3)]
    public void Next_after_the_last_level_returns_to_the_menu(string mode, int last)
    {
        LoadRace(last, last, mode: mode);
        GM.FinishLineReached();
        var before = GM;
        t.Host.PressButton("StuntComplete/Box/Next");
        AwaitLoad(before);
        Assert.Equal((int)ActiveScene.MainMenu, Engine.Scenes.ActiveIndex);
        // The level number stays on the last level and is not counted past the end.
        Assert.Equal(last, G.LevelNo);
    }

    [Fact]
    public void The_count_down_fails_the_race_and_stands_still_while_paused()
    {
        LoadRace(1);
        var race = GM.Race!;
        Assert.True(race.isReverseTimer);
        t.Host.Advance(1f);
        // Null means that the listener has not been called yet, which a plain bool could not tell
        // from a resume.
        bool? paused = null;
        UI.onDidPause.AddListener(p => paused = p);
        t.Host.PressButton("GamePlay/PauseBtn");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(paused);
        Assert.True(UI.Pause!.ActiveSelf);
        Assert.Equal(PanelFlow.Pause, G.PFlow);
        float frozen = GM.Timer;
        // Advance still runs frames while the time scale is 0, so an unchanged timer shows that
        // the pause stops it.
        t.Host.Advance(3f);
        Assert.Equal(frozen, GM.Timer);
        t.Host.PressButton("Pause/Box/Resume");
        Assert.Equal((1f, false), (Time.TimeScale, paused));
        Assert.True(UI.GamePlay!.ActiveSelf);

        // The limit is the race's full time plus two seconds, at 60 frames a second. One second
        // has already been used, so there is slack.
        Assert.True(t.RunUntil(() => UI.Stunt_Fail!.ActiveSelf, (int)((race.TimeRequired + 2) * 60)));
        // The race fails only once the timer has dropped below zero, so the label has to be cut
        // off separately, as checked at the end.
        Assert.True(GM.Timer < 0f);
        Assert.True(GM.IsGamePlayHalted);
        Assert.Equal("failed", GM.Outcome);
        Assert.Equal(PanelFlow.LevelFailed, G.PFlow);
        float atFail = GM.Timer;
        t.Host.Advance(2f);
        Assert.Equal(atFail, GM.Timer); // halted after the end
        Assert.Equal(("0", "0.00"), (UI.Min!.Text, UI.Sec!.Text)); // the label stops at zero
        Assert.Equal(0, Balance);
    }

    [Fact]
    public void A_count_up_race_never_fails_on_time()
    {
        LoadRace(1);
        // Level 1 counts down, so its race is switched to counting up after the load, and the
        // timer is set to zero to make the elapsed time readable from it.
        GM.Race!.isReverseTimer = false;
        GM.Race.isForwardTimer = true;
        GM.Timer = 0f;
        t.Host.Advance(2f);
        Assert.InRange(GM.Timer, 1.9f, 2.1f);
        Assert.Equal("running", GM.Outcome);
    }

    [Fact]
    public void Skip_unlocks_without_pay_and_moves_on()
    {
        LoadRace(1);
        GM.FailGame();
        var before = GM;
        t.Host.PressButton("Stunt_Fail/Box/Skip");
        // Checked before the next scene loads, so the unlock has to be saved by the button press
        // itself.
        Assert.Equal(2, StuntFile.LastCompletedLevel);
        AwaitLoad(before);
        Assert.Equal(2, G.LevelNo);
        Assert.Equal(0, Balance);
    }

    [Fact]
    public void Restart_loads_the_same_level_afresh()
    {
        LoadRace(2, 2);
        GM.FailGame();
        var before = GM;
        t.Host.PressButton("Stunt_Fail/Box/Restart");
        AwaitLoad(before);
        Assert.Equal((int)ActiveScene.GamePlay, Engine.Scenes.ActiveIndex);
        Assert.Equal(2, G.LevelNo);
        Assert.Equal("running", GM.Outcome);
        // The tolerance leaves room for frames that the new race may already have run.
        Assert.Equal(GM.Race!.TimeRequired, GM.Timer, 0.5f);
    }

    [Fact]
    public void The_menu_offers_the_unlocked_levels_and_starts_them()
    {
        LoadRace(1);
        GM.FinishLineReached();
        var before = GM;
        t.Host.PressButton("StuntComplete/Box/Continue");
        AwaitLoad(before);
        Assert.Equal((int)ActiveScene.MainMenu, Engine.Scenes.ActiveIndex);
        t.Step(10);
        t.Host.PressButton("Start");
        t.Host.Advance(0.5f);
        t.Host.PressButton("Mode Stunt");
        t.Host.Advance(0.5f);
        var levels = EngineObject.FindFirstOfType<QRV.LevelManager.LevelManagerUI>()!;
        // The menu's count is one below the saved value: finishing level 1 stores 2 as
        // LastCompletedLevel, which shows here as 1 completed.
        Assert.Equal(1, levels.completedLevels); // levels 1 and 2 are open
        t.Host.PressButton("Level 3");
        Assert.Equal(1, G.LevelNo); // locked: nothing happens
        t.Host.PressButton("Level 2");
        t.Host.Advance(0.5f);
        t.Host.PressButton("Play");
        // The scene index alone is not enough; the wait also asks for a GameManager other than the
        // finished race's, so that the checks below read the new one.
        Assert.True(t.RunUntil(() => Engine.Scenes.ActiveIndex == (int)ActiveScene.GamePlay && GameManager.Instance is { } gm && gm != before, 400));
        Assert.Equal(2, G.LevelNo);
        // Also asserts that the race started from the menu gets its start signal.
        SkipAnyIntro();
    }

    /// <summary>Loads a race and stops right after its set-up (before the cameras' own start).</summary>
    private static void LoadJustSetUp(GameTestHost t, QualitySetting quality)
    {
        // Unlike LoadRace, this steps no frames after the load and skips no intro, so the race is
        // still halted when the caller looks at it.
        StuntLaunch.Prepare(1, autoplay: false);
        G.Quality = quality;
        t.Host.LoadScene((int)ActiveScene.GamePlay);
    }

    [Theory]
    [InlineData(QualitySetting.Low, 600f, false)]
    [InlineData(QualitySetting.Medium, 700f, true)]
    public void Quality_sets_the_far_clip_and_the_props(QualitySetting quality, float farClip, bool props)
    {
        LoadJustSetUp(t, quality);
        Assert.Equal(farClip, GM._camera!.FarClip);
        // One flag covers both parents: Low switches off the physical props and the moving ones,
        // Medium keeps both.
        Assert.Equal(props, GM.Race!.PhysicalPropsParent!.GameObject.ActiveSelf);
        Assert.Equal(props, GM.Race.DynamicsParent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_race_instance_takes_its_track_spawn_and_path()
    {
        LoadJustSetUp(t, QualitySetting.High);
        var race = GM.Race!;
        Assert.Equal("Race Stunt01", race.GameObject.Name);
        Assert.NotNull(race.SpawnPoint);
        // The camera has either a parent of its own or just the rig; whichever is there must stand
        // at the spawn point.
        var rig = GM._camera_Parent.IsAlive() ? GM._camera_Parent!.GameObject : GM.cameraRig!;
        Assert.Equal(race.SpawnPoint!.Position, rig.Transform.Position);
        Assert.True(race.RacePaths[0].nodes.Length > 10);
        // The same object, not merely the same position: the path's last node serves as the end
        // wall.
        Assert.Same(race.RacePaths[0].nodes[^1], race.EndWall);
        Assert.Equal(ActiveScene.GamePlay, G.activeScene);
        Assert.True(UI.TimerPanel!.ActiveSelf);
        Assert.True(GM.IsGamePlayHalted); // until the start signal
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_whose_saved_effects_volume_reaches_the_race_sounds()
    {
        LoadRace(1);
        t.Host.PressButton("GamePlay/PauseBtn");
        t.Host.PressButton("Pause/Box/Settings");
        Assert.False(UI.Pause!.ActiveSelf);
        // Each press takes off 0.1, so four bring the volume from its default of 1 down to 0.6.
        for (int i = 0; i < 4; i++) t.Host.PressButton("Settings/Box/Sound/Sfx Minus");
        t.Host.PressButton("Settings/Box/Sound/Save");
        // The fallback of 1 lies outside the tolerance, so a volume that was never saved fails
        // here.
        Assert.Equal(0.6f, Prefs.GetFloat(Settings_Manager.SfxKey, 1f), 0.01f);
        // The stored value alone would only affect later loads; saving must also change the source
        // that is playing in the paused race.
        Assert.Equal(0.6f, ((AudioManager_GP)GM.Audio!).SFX!.Volume, 0.01f);
        t.Host.PressButton("Settings/Box/Back");
        Assert.True(UI.Pause.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale); // still paused
    }
}
